namespace Vornhaus.Engine.Desktop.Tests;

/// <summary>raylib has one global window: tests that open it must not run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
