namespace Vornhaus.Desktop.Tests;

public class CodeWarmUpTests
{
    [Fact]
    public void Every_assembly_of_the_warm_up_compiles_ahead_without_a_fault()
    {
        // A fault on the warm-up's thread would end the game; a filter that skipped everything would compile nothing.
        foreach (var assembly in CodeWarmUp.Assemblies())
        {
            var compiled = CodeWarmUp.Compile(assembly);
            Assert.True(compiled > 100, $"{assembly.GetName().Name}: {compiled} methods compiled");
        }
    }
}
