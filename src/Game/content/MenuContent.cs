/*
 * Builds the main menu's widgets and its MORE, exit and reset dialogs, and wires them to one
 * Orx_MainMenu component. Build creates that component early, since the click handlers are bound
 * to its methods, and passes it on to ExitScreen and ResetScreen. The dialogs go under a separate
 * object, are put together while active and then switched off, so the menu starts with them
 * closed. At the end the component is handed the screens and those buttons it has to reach itself.
 */
using System.Numerics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.GamePlay;

namespace Vornhaus.Content;

/// <summary>
/// The main-menu panel: the title and one big PLAY, with the players panel, the store and MORE under it;
/// remove-ads at the top right and exit at the top left. MORE opens a panel of the secondary actions:
/// settings, privacy and restore; share, rate, more games and reset; the social links.
/// </summary>
internal static class MenuContent
{
    /// <summary>The canvas of the exit and settings dialogs: over the house-ad tiles, under the interstitials and the store.</summary>
    public const int DialogSortOrder = 200;

    /// <summary>
    /// Offsets grow downwards: the title sits 70 below the top edge, and a negative y lifts a
    /// button from the bottom edge. Objects created later draw over earlier ones, so the order of
    /// the calls matters as well.
    /// </summary>
    public static void Build(TemplateContext ctx, SceneObject panel, SceneObject dialogs, Texture2D backdrop)
    {
        Ui.Panel(ctx, panel, "Background", Color.White, backdrop);
        var title = Ui.Label(ctx, panel, "Title", "ALIEN SWEEP", 92, Ui.Top, new Vector2(1000, 110), new Vector2(0, 70), Palette.Cream, bold: true);
        title.Shadow = true;
        Ui.Label(ctx, panel, "Tagline", "Scan the crowd. Unmask the aliens. Throw them out.", 26, Ui.Top, new Vector2(1000, 40), new Vector2(0, 178), Palette.Teal);

        // Has to exist before the first Bind, because each handler holds on to this very instance.
        var menu = panel.AddComponent<Orx_MainMenu>();
        // PLAY: the one big button, ringed, in the middle.
        Ui.Image(ctx, panel, "Play Ring", Palette.Cream.WithAlpha(0.3f), Ui.Center, new Vector2(392, 124), new Vector2(0, 0), radius: 62).RaycastTarget = false;
        // The ring made just before it is 12 larger each way, so 6 of it shows all round. Its
        // radius of 62 is half its height, which makes the ends round, and it takes no raycasts,
        // so it cannot catch a press meant for the button.
        Bind(Ui.Button(ctx, panel, "Play", "PLAY", Ui.Center, new Vector2(380, 112), new Vector2(0, 0), Palette.Orange, 56), menu.PlayGame);
        // Three buttons of 190 at -205, 0 and 205 leave gaps of 15 between them. PLAYERS, STORE
        // and MORE share the y of 112, so move them together.
        Bind(Ui.Button(ctx, panel, "Players", "PLAYERS", Ui.Center, new Vector2(190, 60), new Vector2(-205, 112), Palette.Teal, 24), menu.PlayerSelection);
        var store = Ui.Button(ctx, panel, "Store", "STORE", Ui.Center, new Vector2(190, 60), new Vector2(0, 112), Palette.Gold, 24);
        Bind(store, menu.OpenGameStore);
        Bind(Ui.Button(ctx, panel, "More", "MORE", Ui.Center, new Vector2(190, 60), new Vector2(205, 112), Palette.Violet, 24), menu.OpenMoreScreen);

        var removeAds = Ui.Button(ctx, panel, "Remove Ads", "NO ADS", Ui.TopRight, new Vector2(170, 56), new Vector2(-22, 18), Palette.Orange, 22);
        // With the pivot in the button's top right corner, the offset is measured from there: its
        // right edge is 22 in from the screen's and the button extends to the left.
        removeAds.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0);
        // Relies on Ui.Button naming its caption "Label"; under another name this lookup fails
        // while the menu is being built. The caption moves up 8 to make room for the price at 14
        // below the middle.
        var adsLabel = removeAds.SceneObject.Transform.FindDeep("Label")!.SceneObject.GetComponent<RectTransform>()!;
        adsLabel.AnchoredPosition = new Vector2(0, -8);
        var adsPrice = Ui.Label(ctx, removeAds.SceneObject, "Price", string.Empty, 15, Ui.Center, new Vector2(160, 20), new Vector2(0, 14), Palette.Cream, bold: true);
        // No menu method is bound to this button: the purchase component carries the product and
        // is given the price label, which starts out empty.
        removeAds.SceneObject.AddComponent<Orx_InAppButton>(b =>
        {
            b.ProductId = BillingProducts.RemoveAds;
            b.PriceText = adsPrice;
        });

        var exit = Ui.Button(ctx, panel, "Exit", "EXIT", Ui.TopLeft, new Vector2(120, 52), new Vector2(22, 18), Palette.Coral, 24);
        Bind(exit, menu.OpenExitScreen);
        var exitScreen = ExitScreen(ctx, dialogs, menu);

        // The secondary actions: a card on the dialogs' canvas, each row centring the buttons it shows.
        var moreScreen = Ui.Panel(ctx, dialogs, "More Screen", Palette.Ink.WithAlpha(0.6f)).SceneObject;
        // The border is 12 larger than the card each way, so a frame of 6 shows; the exit and
        // reset dialogs keep the same difference. Resize border and card together.
        var moreBorder = Ui.Image(ctx, moreScreen, "Border", Palette.Violet, Ui.Center, new Vector2(832, 442), radius: 34, frame: Ui.BorderFrame);
        var card = Ui.Image(ctx, moreScreen, "Card", Palette.Deep, Ui.Center, new Vector2(820, 430), radius: 30).SceneObject;
        Ui.Label(ctx, card, "Title", "MORE", 44, Ui.Top, new Vector2(600, 60), new Vector2(0, 26), Palette.Cream, bold: true).Shadow = true;
        // The rows start 74 apart and are 64 high, so 10 lies between them. The last ends at 312,
        // and CLOSE begins at 430 - 30 - 62 = 338.
        var first = Row(ctx, card, "Account Row", 100);
        var second = Row(ctx, card, "Share Row", 174);
        var third = Row(ctx, card, "Social Row", 248);
        Item(ctx, first, "Settings", "SETTINGS", Palette.Violet, menu.OpenSettingsScreen);
        Item(ctx, first, "Privacy", "PRIVACY", Palette.Violet, menu.PrivacyDialogue);
        // Made by hand instead of through Item, as the purchase component takes the place of a
        // bound menu method; size and font are Item's, so it matches its neighbours.
        var restore = Ui.Button(ctx, first, "Restore Purchases", "RESTORE", Ui.Center, new Vector2(180, 56), default, Palette.Teal, 21);
        restore.SceneObject.AddComponent<Orx_InAppButton>(b => b.ButtonType = ButtonTypes.Restore);
        var share = Item(ctx, second, "Share", "SHARE", Palette.Sky, menu.ShareGame);
        var rate = Item(ctx, second, "Rate Us", "RATE US", Palette.Sky, menu.RateGame);
        var more = Item(ctx, second, "More Games", "MORE GAMES", Palette.Sky, menu.OpenMoreGames);
        var reset = Item(ctx, second, "Reset", "RESET", Palette.Coral, menu.OpenResetScreen);
        var facebook = Item(ctx, third, "Facebook", "FACEBOOK", Color.FromHex("#3B5998"), menu.Facebook);
        var youtube = Item(ctx, third, "Youtube", "YOUTUBE", Color.FromHex("#D62828"), menu.Youtube);
        var instagram = Item(ctx, third, "Instagram", "INSTAGRAM", Color.FromHex("#C13584"), menu.Instagram);
        var close = Ui.Button(ctx, card, "Close More", "CLOSE", Ui.Bottom, new Vector2(200, 62), new Vector2(0, -30), Palette.Teal, 28);
        Bind(close, menu.CloseMoreScreen);
        // Ranks below the 20 on the reset dialog's KEEP button, since that dialog opens over this
        // card; keep that order if either number changes.
        close.SceneObject.AddComponent<BackKey>(b => b.Priority = 15);
        Ui.Ease(moreScreen, moreBorder.SceneObject, card);
        // Switched off only once its children, components and easing are in place.
        moreScreen.SetActive(false);
        menu.MoreScreen = moreScreen;
        // Asked from the MORE card, so drawn over it.
        var resetScreen = ResetScreen(ctx, dialogs, menu);

        var settingsScreen = SettingsDialogContent.Build(ctx, dialogs);
        menu.SettingsScreen = settingsScreen;
        // Holds the buttons and dialogs the component works with beyond their clicks. PLAY,
        // PLAYERS, SETTINGS and PRIVACY are not among them, so they are reached only by being
        // pressed.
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

    /// <summary>A row of the MORE card, its top <paramref name="top"/> below the card's.</summary>
    private static SceneObject Row(TemplateContext ctx, SceneObject card, string name, float top)
    {
        // At a width of 780 a row holds four buttons: 4 * 180 + 3 * 16 = 768. A fifth would need
        // 964, more than the whole card.
        var row = Ui.Group(ctx, card, name);
        row.GetComponent<RectTransform>()!.Place(Ui.Top, new Vector2(780, 64), new Vector2(0, top));
        row.AddComponent<RowLayout>(r => r.Spacing = 16);
        return row;
    }

    private static SceneObject Item(TemplateContext ctx, SceneObject row, string name, string caption, Color color, Action action)
    {
        // The position is left at its default because the row's layout places the button.
        var b = Ui.Button(ctx, row, name, caption, Ui.Center, new Vector2(180, 56), default, color, 21);
        Bind(b, action);
        return b.SceneObject;
    }

    /// <summary>
    /// Returns the dialog's dimmed root, which holds border and card, so switching that one object
    /// shows or hides all of it.
    /// </summary>
    private static SceneObject ExitScreen(TemplateContext ctx, SceneObject parent, Orx_MainMenu menu)
    {
        var dim = Ui.Panel(ctx, parent, "Exit Screen", Palette.Ink.WithAlpha(0.6f)).SceneObject;
        var border = Ui.Image(ctx, dim, "Border", Palette.Coral, Ui.Center, new Vector2(572, 302), radius: 34, frame: Ui.BorderFrame).SceneObject;
        var card = Ui.Image(ctx, dim, "Card", Palette.Deep, Ui.Center, new Vector2(560, 290), radius: 30).SceneObject;
        Ui.Label(ctx, card, "Title", "LEAVE THE GAME?", 44, Ui.Top, new Vector2(520, 60), new Vector2(0, 34), Palette.Cream, bold: true).Shadow = true;
        Ui.Label(ctx, card, "Message", "The aliens will still be here when you come back.", 24, Ui.Top, new Vector2(500, 60), new Vector2(0, 104), Palette.Cream.WithAlpha(0.85f));
        Bind(Ui.Button(ctx, card, "Exit Game", "EXIT", Ui.Bottom, new Vector2(200, 68), new Vector2(-115, -34), Palette.Coral, 30), menu.ExitGame);
        var stay = Ui.Button(ctx, card, "Stay", "STAY", Ui.Bottom, new Vector2(200, 68), new Vector2(115, -34), Palette.Teal, 30);
        Bind(stay, menu.CloseExitScreen);
        // The back key is tied to STAY, so pressing it closes the question and does not leave the
        // game.
        stay.SceneObject.AddComponent<BackKey>(b => b.Priority = 20);
        Ui.Ease(dim, border, card);
        dim.SetActive(false);
        return dim;
    }

    /// <summary>Asks before a reset, in the exit dialog's look; what was paid for stays, and the dialog says so.</summary>
    private static SceneObject ResetScreen(TemplateContext ctx, SceneObject parent, Orx_MainMenu menu)
    {
        var dim = Ui.Panel(ctx, parent, "Reset Screen", Palette.Ink.WithAlpha(0.6f)).SceneObject;
        var border = Ui.Image(ctx, dim, "Border", Palette.Coral, Ui.Center, new Vector2(612, 322), radius: 34, frame: Ui.BorderFrame).SceneObject;
        var card = Ui.Image(ctx, dim, "Card", Palette.Deep, Ui.Center, new Vector2(600, 310), radius: 30).SceneObject;
        Ui.Label(ctx, card, "Title", "RESET PROGRESS?", 44, Ui.Top, new Vector2(560, 60), new Vector2(0, 34), Palette.Cream, bold: true).Shadow = true;
        // A promise that this dialog only prints: what is really cleared is up to ResetGame, so
        // change the two together.
        Ui.Label(ctx, card, "Message", "Levels, coins and gems start over. What you bought stays yours.", 24, Ui.Top, new Vector2(540, 80), new Vector2(0, 104), Palette.Cream.WithAlpha(0.85f));
        Bind(Ui.Button(ctx, card, "Confirm Reset", "RESET", Ui.Bottom, new Vector2(200, 68), new Vector2(-115, -34), Palette.Coral, 30), menu.ResetGame);
        var keep = Ui.Button(ctx, card, "Keep Progress", "KEEP", Ui.Bottom, new Vector2(200, 68), new Vector2(115, -34), Palette.Teal, 30);
        Bind(keep, menu.CloseResetScreen);
        keep.SceneObject.AddComponent<BackKey>(b => b.Priority = 20);
        Ui.Ease(dim, border, card);
        dim.SetActive(false);
        return dim;
    }

    /// <summary>
    /// Adds to the handlers already there and does not replace them, so binding a button twice
    /// would run both actions on one click.
    /// </summary>
    private static void Bind(Button button, Action action) => button.OnClick += action;
}
