using Vornhaus.Engine.Core;

namespace Vornhaus.Content;

/// <summary>The scene builders.</summary>
internal static class SceneContent
{
    public static void Register(GameRuntime runtime)
    {
        runtime.Scenes.Register("SplashScreen", ctx => ctx.Create("Splash"));
        runtime.Scenes.Register("GamePlay", ctx => ctx.Create("GamePlay"));
    }
}
