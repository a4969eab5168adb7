using Vornhaus.Engine.Core;

namespace Vornhaus.Content;

/// <summary>Registers the game's scenes, templates and generated assets with a runtime.</summary>
public static class GameSetup
{
    /// <summary>The first scene the engine loads.</summary>
    public const string FirstScene = "SplashScreen";

    /// <summary>The game's name: the window's title and, with the company, the user's data folder.</summary>
    public const string ProductName = "Alien Sweep";

    public const string CompanyName = "Vornhaus";

    /// <summary>
    /// Prepares a fresh runtime for the game: the process-wide game objects start over (one runtime is one
    /// play session), and every scene, template and generated asset is registered.
    /// </summary>
    public static void Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        GameProcess.Reset();
        Shared.InstalledGame.Install(runtime);
        FaderContent.Register(runtime);
        BrandContent.Register(runtime);
        EffectContent.Register(runtime);
        Audio.AudioContent.Register(runtime);
        ServicesContent.Register(runtime);
        SceneContent.Register(runtime);
        MediationContent.Register(runtime);
        FrameworkDemoContent.Register(runtime);
        CrossPromoContent.Register(runtime);
    }
}
