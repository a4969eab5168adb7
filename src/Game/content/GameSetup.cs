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
    /// <summary>
    /// What the splash shows first, for a window to show before the game's first frame: its backdrop's two
    /// colours, and the studio's mark with its size and its centre's offset from the screen's centre (in
    /// pixels of the 1280x720 reference screen).
    /// </summary>
    public static (Engine.Rendering.Color Top, Engine.Rendering.Color Bottom, Engine.Rendering.Texture2D Mark, float Size, System.Numerics.Vector2 Offset) SplashStill() =>
        (Palette.Deep, Palette.Night, ProceduralTextures.BrandLogo(Orxframe.Settings.OrxSettings.GetBrand()), SceneContent.SplashLogoSize, SceneContent.SplashLogoOffset);

    /// <summary>
    /// Builds ahead, on any thread, the cached meshes and pictures that the first load of the game scene
    /// builds otherwise: every hand style, the house ads' stars, and the figures of the saved level's first
    /// people. The same objects the load would make, so nothing shown changes; only when they are made.
    /// </summary>
    public static void PrepareFirstLoad()
    {
        foreach (var skin in HandSkins.All)
        {
            HandModel.Prepare(skin);
        }

        HouseAdTextures.Stars();
        var saved = Orxframe.SaveData.Instance?.LevelNumber ?? 0;
        var count = Levels.LevelLayouts.Count;
        Characters.CharacterBuilder.Prepare((int)((((long)saved % count) + count) % count), FirstLoadPeople);
    }

    /// <summary>How many of the saved level's people <see cref="PrepareFirstLoad"/> builds: more than any level has.</summary>
    private const int FirstLoadPeople = 14;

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
