using System.Numerics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.GamePlay;

namespace Vornhaus.Content;

/// <summary>
/// The main-menu panel: title, play, the players panel, the store and the settings in the middle; share,
/// rate and more games on the left; remove ads, restore, privacy and reset on the right; the social links
/// along the bottom; the exit button and its dialog.
/// </summary>
internal static class MenuContent
{
    /// <summary>The canvas of the exit and settings dialogs: over the house-ad tiles, under the interstitials and the store.</summary>
    public const int DialogSortOrder = 200;

    /// <summary>The social links stand clear of the bottom band, where the ad banner of the menu goes.</summary>
    private const float SocialBottom = 96;

    public static void Build(TemplateContext ctx, SceneObject panel, SceneObject dialogs, Texture2D backdrop)
    {
        Ui.Panel(ctx, panel, "Background", Color.White, backdrop);
        var title = Ui.Label(ctx, panel, "Title", "ALIEN SWEEP", 92, Ui.Top, new Vector2(1000, 110), new Vector2(0, 70), Palette.Cream, bold: true);
        title.Shadow = true;
        Ui.Label(ctx, panel, "Tagline", "Scan the crowd. Unmask the aliens. Throw them out.", 26, Ui.Top, new Vector2(1000, 40), new Vector2(0, 178), Palette.Teal);

        var menu = panel.AddComponent<Orx_MainMenu>();
        Bind(Ui.Button(ctx, panel, "Play", "PLAY", Ui.Center, new Vector2(320, 96), new Vector2(0, 10), Palette.Orange, 44), menu.PlayGame);
        Bind(Ui.Button(ctx, panel, "Players", "PLAYERS", Ui.Center, new Vector2(230, 68), new Vector2(-250, 125), Palette.Teal, 28), menu.PlayerSelection);
        var store = Ui.Button(ctx, panel, "Store", "STORE", Ui.Center, new Vector2(230, 68), new Vector2(0, 125), Palette.Lime, 28);
        Bind(store, menu.OpenGameStore);
        Bind(Ui.Button(ctx, panel, "Settings", "SETTINGS", Ui.Center, new Vector2(230, 68), new Vector2(250, 125), Palette.Violet, 28), menu.OpenSettingsScreen);

        var share = Side(ctx, panel, "Share", "SHARE", Ui.Left, new Vector2(28, -70), Palette.Sky, menu.ShareGame);
        var rate = Side(ctx, panel, "Rate Us", "RATE US", Ui.Left, new Vector2(28, 0), Palette.Sky, menu.RateGame);
        var more = Side(ctx, panel, "More Games", "MORE GAMES", Ui.Left, new Vector2(28, 70), Palette.Sky, menu.OpenMoreGames);

        var removeAds = Ui.Button(ctx, panel, "Remove Ads", "NO ADS", Ui.Right, new Vector2(210, 62), new Vector2(-28, -105), Palette.Orange, 24);
        var adsLabel = removeAds.SceneObject.Transform.FindDeep("Label")!.SceneObject.GetComponent<RectTransform>()!;
        adsLabel.AnchoredPosition = new Vector2(0, -9);
        var adsPrice = Ui.Label(ctx, removeAds.SceneObject, "Price", string.Empty, 16, Ui.Center, new Vector2(200, 22), new Vector2(0, 16), Palette.Cream, bold: true);
        removeAds.SceneObject.AddComponent<Orx_InAppButton>(b =>
        {
            b.ProductId = BillingProducts.RemoveAds;
            b.PriceText = adsPrice;
        });
        var restore = Ui.Button(ctx, panel, "Restore Purchases", "RESTORE", Ui.Right, new Vector2(210, 56), new Vector2(-28, -35), Palette.Teal, 22);
        restore.SceneObject.AddComponent<Orx_InAppButton>(b => b.ButtonType = ButtonTypes.Restore);
        Side(ctx, panel, "Privacy", "PRIVACY", Ui.Right, new Vector2(-28, 30), Palette.Violet, menu.PrivacyDialogue);
        var reset = Side(ctx, panel, "Reset", "RESET", Ui.Right, new Vector2(-28, 95), Palette.Coral, menu.OpenResetScreen);

        var facebook = Social(ctx, panel, "Facebook", "FACEBOOK", -230, Color.FromHex("#3B5998"), menu.Facebook);
        var youtube = Social(ctx, panel, "Youtube", "YOUTUBE", 0, Color.FromHex("#D62828"), menu.Youtube);
        var instagram = Social(ctx, panel, "Instagram", "INSTAGRAM", 230, Color.FromHex("#C13584"), menu.Instagram);

        var exit = Ui.Button(ctx, panel, "Exit", "EXIT", Ui.TopLeft, new Vector2(120, 52), new Vector2(22, 18), Palette.Coral, 24);
        Bind(exit, menu.OpenExitScreen);
        var exitScreen = ExitScreen(ctx, dialogs, menu);
        var resetScreen = ResetScreen(ctx, dialogs, menu);

        var settingsScreen = SettingsDialogContent.Build(ctx, dialogs);
        menu.SettingsScreen = settingsScreen;
        menu.MainMenuUI = new MainMenu_UI
        {
            ExitScreen = exitScreen,
            RateUs = rate,
            MoreGames = more,
            Share = share,
            Reset = reset,
            ResetScreen = resetScreen,
            RemoveAds = removeAds.SceneObject,
            RestorePurchases = restore.SceneObject,
            GameStore = store.SceneObject,
            Facebook = facebook,
            Youtube = youtube,
            Instagram = instagram,
        };
    }

    private static SceneObject ExitScreen(TemplateContext ctx, SceneObject parent, Orx_MainMenu menu)
    {
        var dim = Ui.Panel(ctx, parent, "Exit Screen", Palette.Ink.WithAlpha(0.6f)).SceneObject;
        Ui.Image(ctx, dim, "Border", Palette.Coral, Ui.Center, new Vector2(572, 302), radius: 34);
        var card = Ui.Image(ctx, dim, "Card", Palette.Deep, Ui.Center, new Vector2(560, 290), radius: 30).SceneObject;
        Ui.Label(ctx, card, "Title", "LEAVE THE GAME?", 44, Ui.Top, new Vector2(520, 60), new Vector2(0, 34), Palette.Cream, bold: true).Shadow = true;
        Ui.Label(ctx, card, "Message", "The aliens will still be here when you come back.", 24, Ui.Top, new Vector2(500, 60), new Vector2(0, 104), Palette.Cream.WithAlpha(0.85f));
        Bind(Ui.Button(ctx, card, "Exit Game", "EXIT", Ui.Bottom, new Vector2(200, 68), new Vector2(-115, -34), Palette.Coral, 30), menu.ExitGame);
        var stay = Ui.Button(ctx, card, "Stay", "STAY", Ui.Bottom, new Vector2(200, 68), new Vector2(115, -34), Palette.Teal, 30);
        Bind(stay, menu.CloseExitScreen);
        stay.SceneObject.AddComponent<BackKey>(b => b.Priority = 20);
        dim.SetActive(false);
        return dim;
    }

    /// <summary>Asks before a reset, in the exit dialog's look; what was paid for stays, and the dialog says so.</summary>
    private static SceneObject ResetScreen(TemplateContext ctx, SceneObject parent, Orx_MainMenu menu)
    {
        var dim = Ui.Panel(ctx, parent, "Reset Screen", Palette.Ink.WithAlpha(0.6f)).SceneObject;
        Ui.Image(ctx, dim, "Border", Palette.Coral, Ui.Center, new Vector2(612, 322), radius: 34);
        var card = Ui.Image(ctx, dim, "Card", Palette.Deep, Ui.Center, new Vector2(600, 310), radius: 30).SceneObject;
        Ui.Label(ctx, card, "Title", "RESET PROGRESS?", 44, Ui.Top, new Vector2(560, 60), new Vector2(0, 34), Palette.Cream, bold: true).Shadow = true;
        Ui.Label(ctx, card, "Message", "Levels, coins and gems start over. What you bought stays yours.", 24, Ui.Top, new Vector2(540, 80), new Vector2(0, 104), Palette.Cream.WithAlpha(0.85f));
        Bind(Ui.Button(ctx, card, "Confirm Reset", "RESET", Ui.Bottom, new Vector2(200, 68), new Vector2(-115, -34), Palette.Coral, 30), menu.ResetGame);
        var keep = Ui.Button(ctx, card, "Keep Progress", "KEEP", Ui.Bottom, new Vector2(200, 68), new Vector2(115, -34), Palette.Teal, 30);
        Bind(keep, menu.CloseResetScreen);
        keep.SceneObject.AddComponent<BackKey>(b => b.Priority = 20);
        dim.SetActive(false);
        return dim;
    }

    private static SceneObject Side(TemplateContext ctx, SceneObject panel, string name, string caption, Vector2 anchor, Vector2 offset, Color color, Action action)
    {
        var b = Ui.Button(ctx, panel, name, caption, anchor, new Vector2(210, 56), offset, color, 22);
        Bind(b, action);
        return b.SceneObject;
    }

    private static SceneObject Social(TemplateContext ctx, SceneObject panel, string name, string caption, float x, Color color, Action action)
    {
        var b = Ui.Button(ctx, panel, name, caption, Ui.Bottom, new Vector2(200, 50), new Vector2(x, -SocialBottom), color, 20);
        Bind(b, action);
        return b.SceneObject;
    }

    private static void Bind(Button button, Action action) => button.OnClick += action;
}
