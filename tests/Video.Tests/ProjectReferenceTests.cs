/*
 * Reads the video assembly's compiled reference list and fails unless Vornhaus.Engine is the sole
 * name there starting with "Vornhaus.".
 */
namespace Vornhaus.Video.Tests;

public sealed class ProjectReferenceTests
{
    [Fact]
    public void The_video_project_references_only_the_engine_of_our_assemblies()
    {
        var ours = typeof(VideoDecoding).Assembly.GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("Vornhaus.", StringComparison.Ordinal));
        Assert.Equal(["Vornhaus.Engine"], ours);
    }
}
