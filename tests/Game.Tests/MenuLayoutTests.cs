/*
 * Resizes the window after the menu is up and measures the buttons' screen rectangles, once
 * against the window and each other, once against the ad banner. Both tests walk the panels by
 * tapping, so each panel has to be closed before the next is opened. The geometry helpers at the
 * end work in window pixels with Y growing downwards.
 */
using Vornhaus.Engine.UI;

namespace Vornhaus.Game.Tests;

/// <summary>The menus in windows of other shapes than the 16:9 they were laid out for.</summary>
public class MenuLayoutTests
{
    /// <summary>
    /// Width and height pairs on both sides of 16:9 (1.78): 800 by 600 is 1.33, 1280 by 520 is
    /// 2.46.
    /// </summary>
    public static TheoryData<int, int> WindowShapes => new()
    {
        { 1280, 720 },
        { 800, 600 },
        { 1280, 1024 },
        { 1280, 800 },
        { 1920, 1080 },
        { 1280, 520 },
        { 2560, 1080 },
    };

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void The_menu_buttons_stay_on_screen_and_apart(int width, int height)
    {
        using var game = ScreensFixture.AtMenu();
        game.Host.Runtime.Screen.Width = width;
        game.Host.Runtime.Screen.Height = height;
        var screen = new UiRect(0, 0, width, height);
        // The minimum count stops a panel with missing or hidden buttons from passing because
        // there was nothing to measure.
        void OnScreenAndApart(string panel, int atLeast)
        {
            var buttons = game.Find(panel)!.GetComponentsInChildren<Button>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
            Assert.True(buttons.Count >= atLeast, $"{panel}: {buttons.Count} buttons");
            foreach (var b in buttons)
            {
                Assert.True(Inside(Rect(b), screen), b.SceneObject.Name + " leaves the screen: " + Rect(b));
            }

            for (var i = 0; i < buttons.Count; i++)
            {
                // Starting at i + 1 takes each pair once and never a button with itself: six
                // buttons make 15 pairs.
                for (var j = i + 1; j < buttons.Count; j++)
                {
                    Assert.False(Overlap(Rect(buttons[i]), Rect(buttons[j])), $"{buttons[i].SceneObject.Name} {Rect(buttons[i])} runs into {buttons[j].SceneObject.Name} {Rect(buttons[j])}");
                }
            }
        }

        // PLAY, the players, the store, MORE, remove-ads and exit; the rest on the MORE card.
        OnScreenAndApart("MainMenu", 6);
        game.Tap("More");
        OnScreenAndApart("More Screen", 9);
        game.Tap("Close More");

        game.Tap("Store");
        var card = game.Find("Store Panel")!.Transform.FindDeep("Border")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(Inside(card, screen), "the store leaves the screen: " + card);
    }

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void Every_menu_panel_keeps_its_buttons_clear_of_the_banner(int width, int height)
    {
        using var game = ScreensFixture.AtMenu(beforeBoot: null, instantAds: true);
        var banner = game.ShowMenuBanner();
        game.Host.Runtime.Screen.Width = width;
        game.Host.Runtime.Screen.Height = height;
        // The band the banner takes across the bottom of the window, whatever the creative's width.
        var shown = banner.GetComponent<RectTransform>()!.ScreenRect;
        // The banner's lower edge must reach the window's bottom within half a pixel, so at least
        // 719.5 in a window 720 high.
        Assert.True(shown.Height > 0 && shown.Y + shown.Height >= height - 0.5f, "no banner at the bottom: " + shown);
        // Full width, from the banner's top down: a banner starting at 630 in a 1280 by 720 window
        // gives a band 1280 by 90.
        var band = new UiRect(0, shown.Y, width, height - shown.Y);
        // Gathers the offenders from all panels, so one failure message names them together.
        var covered = new List<string>();
        void Check(string panel)
        {
            // Buttons at half opacity or less are skipped, as on a panel that is still fading or
            // held invisible.
            foreach (var b in game.Find(panel)!.GetComponentsInChildren<Button>().Where(b => b.SceneObject.ActiveInHierarchy && CanvasGroup.EffectiveAlpha(b.SceneObject) > 0.5f))
            {
                if (Overlap(Rect(b), band))
                {
                    covered.Add($"{panel}/{b.SceneObject.Name} {Rect(b)}");
                }
            }
        }

        Check("MainMenu");
        game.Tap("Settings");
        Check("SettingsScreen");
        game.Tap("Close");
        // The MORE card gets no tap of its own: it is expected to be up once Settings closes, and
        // Close More then dismisses it.
        Check("More Screen");
        game.Tap("Close More");
        game.Tap("Exit");
        Check("Exit Screen");
        game.Tap("Stay");
        game.Tap("Store");
        Check("Store Panel");
        game.Tap("Close Store");

        // Each hand shows its own buttons: choose, buy with coins, buy with money.
        game.OpenPlayers();
        // Ends when Next Player can't be used, after the last hand has been checked; the bound of
        // ten keeps a button that stays usable from looping for ever.
        for (var i = 0; i < 10; i++)
        {
            Check("PlayerSelection");
            if (!game.IsUsable("Next Player"))
            {
                break;
            }

            game.Tap("Next Player");
        }

        // A button shared by several hands would be listed once per hand, hence Distinct.
        Assert.True(covered.Count == 0, $"under the banner {band}: " + string.Join(", ", covered.Distinct()));

        // And the pointer reaches them: BACK leaves the players panel with the banner up.
        Assert.True(banner.ActiveInHierarchy);
        game.Tap("Back", 1.5f);
        Assert.Null(game.Find("Player Name"));
    }

    private static UiRect Rect(Button b) => b.SceneObject.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Allows half a pixel on each side, so rounding in the layout doesn't count as leaving the
    /// screen.
    /// </summary>
    private static bool Inside(UiRect r, UiRect screen) =>
        r.X >= screen.X - 0.5f && r.Y >= screen.Y - 0.5f && r.X + r.Width <= screen.X + screen.Width + 0.5f && r.Y + r.Height <= screen.Y + screen.Height + 0.5f;

    /// <summary>
    /// Strict comparisons, so rectangles that only touch don't overlap: one ending at X 100 and one
    /// starting at 100 are apart.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
