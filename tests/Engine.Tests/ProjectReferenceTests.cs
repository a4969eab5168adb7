using Vornhaus.Engine.Core;

namespace Vornhaus.Engine.Tests;

public sealed class ProjectReferenceTests
{
    [Fact]
    public void The_engine_references_none_of_our_other_assemblies()
    {
        // The desktop platform and the video decoding reach the engine through its interfaces, never the other way.
        var ours = typeof(GameRuntime).Assembly.GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("Vornhaus.", StringComparison.Ordinal));
        Assert.Empty(ours);
    }
}
