/*
 * Opens the menu, gives the screen a new size and checks the rectangles that result. Active
 * buttons must lie inside the screen and must not overlap one another; then the store is opened
 * and its card must fit as well. Rect, Inside and Overlap do the geometry in screen coordinates.
 */
using Vornhaus.Engine.UI;

namespace Vornhaus.Game.Tests;

/// <summary>The menus in windows of other shapes than the 16:9 they were laid out for.</summary>
public class MenuLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1280, 1024)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 520)]
    [InlineData(2560, 1080)]
    public void The_menu_buttons_stay_on_screen_and_apart(int width, int height)
    {
        using var game = ScreensFixture.AtMenu();
        game.Host.Runtime.Screen.Width = width;
        game.Host.Runtime.Screen.Height = height;
        var buttons = game.Find("MainMenu")!.GetComponentsInChildren<Button>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        // Without this floor, an empty or short list would let the loops below pass with little or
        // nothing checked.
        Assert.True(buttons.Count >= 12, buttons.Count + " buttons");

        var screen = new UiRect(0, 0, width, height);
        foreach (var b in buttons)
        {
            Assert.True(Inside(Rect(b), screen), b.SceneObject.Name + " leaves the screen: " + Rect(b));
        }

        for (var i = 0; i < buttons.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a button with itself; 12 buttons
            // make 66 pairs.
            for (var j = i + 1; j < buttons.Count; j++)
            {
                Assert.False(Overlap(Rect(buttons[i]), Rect(buttons[j])), $"{buttons[i].SceneObject.Name} {Rect(buttons[i])} runs into {buttons[j].SceneObject.Name} {Rect(buttons[j])}");
            }
        }

        game.Tap("Store");
        var card = game.Find("Store Panel")!.Transform.FindDeep("Border")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(Inside(card, screen), "the store leaves the screen: " + card);
    }

    private static UiRect Rect(Button b) => b.SceneObject.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Half a unit of slack absorbs rounding: on a 1280 wide screen a right edge at 1280.4 passes
    /// and 1280.6 fails.
    /// </summary>
    private static bool Inside(UiRect r, UiRect screen) =>
        r.X >= screen.X - 0.5f && r.Y >= screen.Y - 0.5f && r.X + r.Width <= screen.X + screen.Width + 0.5f && r.Y + r.Height <= screen.Y + screen.Height + 0.5f;

    /// <summary>
    /// Strict comparisons let edges touch: a button ending at 100 and one starting at 100 are
    /// apart.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
