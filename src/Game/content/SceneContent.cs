using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Content.Audio;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.Generic;

namespace Vornhaus.Content;

/// <summary>The scene builders: the splash screen and the game scene with its three panels.</summary>
internal static class SceneContent
{
    public static void Register(GameRuntime runtime)
    {
        var backdrop = new Lazy<Texture2D>(() => ProceduralTextures.VerticalGradient(4, 256, Palette.Deep, Palette.Night));
        var menuBackdrop = new Lazy<Texture2D>(() => ProceduralTextures.VerticalGradient(4, 256, Color.FromHex("#2B4C7E").WithAlpha(0.78f), Color.FromHex("#0F1A30").WithAlpha(0.9f)));
        runtime.Scenes.Register(nameof(Scenes.SplashScreen), ctx => BuildSplash(ctx, backdrop.Value));
        // The menus sit over the live level, so their backdrop lets it show through.
        runtime.Scenes.Register(nameof(Scenes.GamePlay), ctx => BuildGamePlay(ctx, menuBackdrop.Value));
        runtime.Scenes.Register(nameof(Scenes.LoadingScreen), ctx => BuildLoading(ctx, backdrop.Value));
    }

    /// <summary>The studio's mark on the splash: its size and its centre's offset from the screen's centre.</summary>
    internal const float SplashLogoSize = 240;

    internal static readonly Vector2 SplashLogoOffset = new(0, -40);

    private static void BuildSplash(TemplateContext ctx, Texture2D backdrop)
    {
        // First, so the volumes are loaded before the splash plays its jingle.
        AudioContent.CreateSoundController(ctx);
        var canvas = Ui.Canvas(ctx, "Splash Canvas");
        Ui.Panel(ctx, canvas, "Background", Color.White, backdrop);
        var logo = Ui.RawImage(ctx, canvas, "Brand Logo", Ui.Center, new Vector2(SplashLogoSize), SplashLogoOffset);
        // The brand's name under its emblem; the emblem itself is set by the splash component.
        var brand = Orxframe.Settings.OrxSettings.GetBrand().ToString().ToUpperInvariant();
        Ui.Label(ctx, canvas, "Brand Name", brand, 40, Ui.Center, new Vector2(600, 50), new Vector2(0, 120), Palette.Cream, bold: true);
        Ui.Label(ctx, canvas, "Presents", "presents", 24, Ui.Center, new Vector2(600, 40), new Vector2(0, 165), Palette.Cream.WithAlpha(0.7f));
        canvas.AddComponent<Orx_SplashScreen>(s => s.BrandLogo = logo);
        ctx.Create("Orx_Initializer").AddComponent<Orx_Initializer>();
        ServicesContent.Build(ctx);
        SaveNotice.Build(ctx);
        AddFrameRateOverlay(ctx);
    }

    private static void BuildGamePlay(TemplateContext ctx, Texture2D backdrop)
    {
        var world = GameWorldContent.Build(ctx);
        // The menus span the reference width edge to edge: a window of another shape than 16:9 (4:3, 5:4,
        // 21:9) scales them to fit instead of running the side columns into the middle ones.
        var canvas = Ui.Canvas(ctx, "Interface", keepReference: true);
        var mainMenu = Ui.Group(ctx, canvas, "MainMenu", active: false);
        var players = Ui.Group(ctx, canvas, "PlayerSelection", active: false);
        var gamePlay = Ui.Group(ctx, canvas, "GamePlay", active: false);
        var controller = canvas.AddComponent<Orx_InterfaceController>(c =>
        {
            c.MainMenu = mainMenu;
            c.PlayerSelection = players;
            c.GamePlay = gamePlay;
        });

        // The menu's own dialogs stand above the house-ad tiles of the menu (sort orders 120 to 150), which
        // would otherwise sit on top of the dim sheet and stay pressable; full-screen ads still cover them.
        var menuDialogs = Ui.Canvas(ctx, "Menu Dialogs", sortOrder: MenuContent.DialogSortOrder, keepReference: true);
        MenuContent.Build(ctx, mainMenu, menuDialogs, backdrop);
        PlayerSelectionContent.Build(ctx, players, backdrop);
        HudContent.Build(ctx, gamePlay, world);
        AudioContent.CreateAudioManager(ctx);
        ServicesContent.BuildReminders(ctx);
        SaveNotice.Build(ctx);
        AddFrameRateOverlay(ctx);
    }

    private static void BuildLoading(TemplateContext ctx, Texture2D backdrop)
    {
        var canvas = Ui.Canvas(ctx, "Loading Canvas");
        Ui.Panel(ctx, canvas, "Background", Color.White, backdrop);
        var bar = Ui.Image(ctx, canvas, "Loading Bar", Palette.Deep, Ui.Bottom, new Vector2(700, 28), new Vector2(0, -120), radius: 14);
        var fill = Ui.Image(ctx, bar.SceneObject, "Fill", Palette.Teal, Ui.Center, new Vector2(700, 28), radius: 14);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var icon = Ui.Image(ctx, canvas, "Loading Icon", Palette.Teal, Ui.Center, new Vector2(96, 96), radius: 48);
        Ui.Label(ctx, canvas, "Caption", "Loading...", 30, Ui.Bottom, new Vector2(600, 40), new Vector2(0, -170), Palette.Cream);
        canvas.AddComponent<Orx_LoadingScreen>(l =>
        {
            l.LoadingBar = bar.SceneObject;
            l.LoadingBarFill = fill;
            l.LoadingIcon = icon.SceneObject;
        });
    }

    private static void AddFrameRateOverlay(TemplateContext ctx)
    {
        var canvas = Ui.Canvas(ctx, "Diagnostics", sortOrder: 900);
        var label = Ui.Label(ctx, canvas, "FPS", string.Empty, 18, Ui.TopRight, new Vector2(420, 28), new Vector2(-12, 10), Palette.Cream.WithAlpha(0.8f), align: TextAnchor.UpperRight);
        label.RectTransform.Pivot = new Vector2(1, 0);
        // Off from the first frame in production: the splash has no controller to switch it.
        canvas.AddComponent<FrameRateOverlay>(f =>
        {
            f.Label = label;
            f.Mode = Orxframe.Settings.OrxSettings.GetProjectStage() == Orxframe.Settings.Stage.PRODUCTION ? FrameRateOverlayMode.Off : FrameRateOverlayMode.Normal;
        });
    }
}
