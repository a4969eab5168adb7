/*
 * Starts a demo-seeded backend and a game on its main menu, gives the window a shape, places the
 * icon and video tiles and checks their screen rectangles. Each tile's card must lie inside the
 * window and touch neither the banner nor an active menu button. Rectangles alone do not show what
 * is drawn on top, so a UI raycast also confirms that a press at the centre of the tile's button
 * reaches it.
 */
using Vornhaus.Backend;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Platform.Ads;

namespace Vornhaus.Game.Tests.CrossPromo;

/// <summary>The menu's icon and video tiles against its buttons and its banner, in windows of several shapes.</summary>
public sealed class HouseAdTileLayoutTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 520)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public async Task The_tiles_stay_on_screen_clear_of_the_banner_and_of_the_menu_buttons(int width, int height)
    {
        // Backend and game keep separate folders under one temporary root. The game is declared
        // later and so is disposed first, while its server still runs.
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = Path.Combine(temp.Path, "backend"), SeedDemoWhenEmpty = true, Region = new RegionOptions { Answer = RegionOptions.Outside } });
        using var game = HouseAdsEndToEndTests.ReadyGame(server.BaseUrl.AbsoluteUri, Path.Combine(temp.Path, "game"));
        game.Host.Runtime.Screen.Width = width;
        game.Host.Runtime.Screen.Height = height;
        var sdk = (TestAdMediation)AdMediation.For(game.Host.Runtime)!;
        // The menu asked for its banner when it opened: it shows once loaded.
        Assert.True(game.Host.RunUntil(() => sdk.IsBannerShowing, 30), "the banner never showed");

        // The landscape templates fit all the cases, since each window is wider than it is high.
        SceneObject Tile(string name) => game.Host.Runtime.Instantiate(game.Host.Runtime.Resources.Load<ObjectTemplate>(global::VornAds.TemplateRoot + "Landscape/" + name)!);
        var tiles = new[] { Tile("IconAd"), Tile("VideoAd") };
        // A frame passes before measuring, so that the new tiles are laid out for this window.
        game.Host.Step();

        var screen = new UiRect(0, 0, width, height);
        var banner = Rect(game.Find(TestAdMediation.BannerName)!);
        var menuButtons = game.Find("MainMenu")!.GetComponentsInChildren<Button>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        // Guards the loop below: with no buttons found, the overlap checks would pass without
        // testing anything.
        Assert.True(menuButtons.Count >= 6, menuButtons.Count + " buttons");
        foreach (var tile in tiles)
        {
            var card = Rect(tile.Transform.FindDeep(HouseAdLayout.CardName)!.SceneObject);
            Assert.True(Inside(card, screen), tile.Name + " leaves the screen: " + card);
            Assert.False(Overlap(card, banner), $"{tile.Name} {card} runs into the banner {banner}");
            foreach (var b in menuButtons)
            {
                Assert.False(Overlap(card, Rect(b.SceneObject)), $"{tile.Name} {card} covers {b.SceneObject.Name} {Rect(b.SceneObject)}");
            }

            // The tile's own button is the one pressed: nothing of the menu or the banner sits over it.
            var own = tile.GetComponentInChildren<Button>()!;
            Assert.True(Inside(Rect(own.SceneObject), card));
            // The first hit is the topmost object; an empty hit list fails the test by throwing.
            var top = game.Host.Runtime.UI.RaycastAll(Center(Rect(own.SceneObject)))[0].SceneObject;
            // A hit on something inside the button, such as its label, still counts as the button.
            Assert.True(top == own.SceneObject || top.Transform.IsChildOf(own.Transform), $"{tile.Name}'s button is under {top.Name}");
        }
    }

    private static UiRect Rect(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect;

    private static System.Numerics.Vector2 Center(UiRect r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));

    /// <summary>
    /// Half a pixel of slack absorbs layout rounding: in an 800-wide window a right edge at 800.4
    /// is inside, one at 800.6 is not.
    /// </summary>
    private static bool Inside(UiRect r, UiRect outer) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.X + r.Width <= outer.X + outer.Width + 0.5f && r.Y + r.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x 100 and one starting at 100 are clear of each other.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
