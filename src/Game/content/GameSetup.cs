using Vornhaus.Engine.Core;

namespace Vornhaus.Content;

/// <summary>Registers the game's scenes, templates and generated assets with a runtime.</summary>
public static class GameSetup
{
    /// <summary>The first scene the engine loads.</summary>
    public const string FirstScene = "SplashScreen";

    public static void Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        SceneContent.Register(runtime);
    }
}
