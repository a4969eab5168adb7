/*
 * A fake keyboard taps Escape for one frame in a headless game, and the tests look at which
 * dialogs are visible and how fast the clock runs. UseKeyboard has to be called before TapEscape,
 * which casts the installed keyboard to the fake one. Levels are opened through LevelDriver and
 * the menu through GameFixture. The last two tests use no keys: they measure the screen rectangles
 * of HUD pieces and compare coin sprites.
 */
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;
using Vornhaus.Platform.Native;

namespace Vornhaus.Game.Tests;

/// <summary>Escape as the back key, the pause button's arrival with "GO", and the HUD pieces keeping apart.</summary>
public class BackKeyAndHudTests
{
    /// <summary>A keyboard whose Escape is down for exactly one frame, the shortest tap the window reports.</summary>
    private sealed class TapKeyboard : IKeyboard
    {
        public bool Escape;

        /// <summary>
        /// The answer stays true for as long as the flag is set, so the one-frame tap depends on
        /// TapEscape clearing it.
        /// </summary>
        public bool WasPressed(NativeKey key) => key == NativeKey.Escape && Escape;
    }

    /// <summary>
    /// The first step lets the game see the key, and the second runs a frame with it up, so that
    /// two taps in a row count as two presses.
    /// </summary>
    private static void TapEscape(Engine.Hosting.HeadlessHost host)
    {
        var keys = (TapKeyboard)NativeKit.For(host.Runtime).Keyboard!;
        keys.Escape = true;
        host.Step();
        keys.Escape = false;
        host.Step();
    }

    private static void UseKeyboard(Engine.Hosting.HeadlessHost host) => NativeKit.For(host.Runtime).Keyboard = new TapKeyboard();

    [Fact]
    public void Escape_pauses_only_once_play_has_started_and_resumes_from_the_pause_dialog()
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        UseKeyboard(d.Host);
        var clock = d.Host.Runtime.Clock;

        // During 3-2-1 there is no pause button, and the key does nothing either.
        Assert.False(d.Visible("Pause"));
        TapEscape(d.Host);
        Assert.False(d.Visible("Pause Dialog"));
        Assert.Equal(1f, clock.TimeScale, 4);

        d.WaitForGo();
        Assert.True(d.Visible("Pause"));
        TapEscape(d.Host);
        Assert.True(d.Visible("Pause Dialog"));
        // Pausing slows the clock to a hundredth instead of stopping it, so a check for zero would
        // fail here.
        Assert.Equal(0.01f, clock.TimeScale, 4);

        TapEscape(d.Host);
        Assert.False(d.Visible("Pause Dialog"));
        Assert.Equal(1f, clock.TimeScale, 4);

        // After a verdict the key has nothing to pause.
        GameManager.Instance.GameLoose();
        d.Host.Step();
        TapEscape(d.Host);
        Assert.False(d.Visible("Pause Dialog"));
    }

    /// <summary>
    /// One press must have one effect. The pause button is already available after "GO", so without
    /// the dialog this same tap would pause the game.
    /// </summary>
    [Fact]
    public void Escape_that_answers_a_native_dialog_does_not_also_pause()
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        UseKeyboard(d.Host);
        d.WaitForGo();
        var answered = false;
        d.Game.Dialogs.Show(new ModalRequest
        {
            Kind = ModalKind.Alert,
            Title = "Note",
            Message = "Something happened.",
            Buttons = [new ModalButton("OK", false, () => answered = true)],
        });
        // A frame is run so that the dialog is up before the key arrives.
        d.Host.Step();

        TapEscape(d.Host);
        Assert.True(answered);
        Assert.False(d.Game.Dialogs.IsShowing);
        Assert.False(d.Visible("Pause Dialog"));
    }

    /// <summary>
    /// Each row pairs the menu button to tap with the scene object that it opens.
    /// </summary>
    [Theory]
    [InlineData("Exit", "Exit Screen")]
    [InlineData("Settings", "SettingsScreen")]
    [InlineData("Store", "Store Panel")]
    [InlineData("Reset", "Reset Screen")]
    public void Escape_closes_the_menu_dialog_on_top_as_its_close_button_would(string open, string dialog)
    {
        // RESET is shown in the testing stage only.
        using var game = new GameFixture(boot: false);
        Orxframe.Settings.OrxSettings.OverrideProjectStage(Orxframe.Settings.Stage.TESTING);
        game.Host.Boot(Content.GameSetup.FirstScene);
        game.PlayThroughSplash();
        UseKeyboard(game.Host);
        game.Tap(open, 0.5f);
        // Find may return null; comparing with true treats a missing dialog as one that is not
        // open.
        Assert.True(game.Find(dialog)?.ActiveInHierarchy == true, dialog + " did not open");

        TapEscape(game.Host);
        Assert.False(game.Find(dialog)?.ActiveInHierarchy == true, dialog + " stayed open");
        // The key must do no more than close the dialog: time runs on, the menu is still there and
        // no quit was requested.
        Assert.Equal(1f, game.Host.Runtime.Clock.TimeScale, 4);
        Assert.True(game.Find("MainMenu")?.ActiveInHierarchy == true);
        Assert.True(game.Host.Runtime.Application.QuitRequested == false, "the key quit the game");
    }

    [Fact]
    public void The_countdown_bar_and_the_go_label_keep_clear_of_the_counter_pill_and_the_first_hint()
    {
        using var d = LevelDriver.Open(0, tutorial: true);
        d.WaitForGo();
        // The bar is switched on by hand instead of playing until it appears, and the step lets
        // the frame take it in before it is measured.
        d.Scenario.TimeFillerImage!.SetActive(true);
        d.Host.Step();
        UiRect Of(string name) => d.Game.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;

        var pill = Of("Alien Counter");
        var bar = Of("Countdown");
        // Y grows downwards, so a bar whose top is at or beyond the pill's bottom edge lies below
        // it.
        Assert.True(bar.Y >= pill.Bottom, $"the countdown bar ({bar}) overlaps the counter pill ({pill})");

        // "GO" and the first hint are on screen together; the label's glyphs fill the middle of its box.
        Assert.True(d.Visible("Step 0"));
        Assert.Equal("GO", d.Game.Find("Start Counter")!.GetComponentInChildren<Text>()!.Value);
        var hint = Of("Step 0");
        var go = d.Game.Find("Start Counter")!.GetComponentInChildren<Text>()!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        // Glyph height is taken as 0.75 * 160 = 120 in a box 220 high, scaled with the box and
        // centred. At height 220 the glyphs start (220 - 120) / 2 = 50 below the top, at height
        // 110 they start 25 below.
        var glyphTop = go.Y + ((go.Height - (0.75f * 160 * (go.Height / 220))) / 2);
        Assert.True(glyphTop > hint.Bottom, $"GO ({go}) runs into the first hint ({hint})");
    }

    [Fact]
    public void The_level_complete_coin_is_the_same_sprite_as_every_other_coin()
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        // Inactive images are included because the win dialog is still closed at this point.
        var coins = d.Host.Runtime.FindObjectsOfType<Image>(includeInactive: true).Where(i => i.Name == "Coin").ToList();
        var win = coins.Where(c => IsUnder(c, "Win Dialog")).ToList();
        Assert.NotEmpty(win);
        Assert.All(win, c => Assert.NotNull(c.Sprite));
        // Coins without a sprite are left out, since a null would give nothing to compare with.
        // Assert.Same then asks for the very same sprite object, not an equal-looking one.
        var others = coins.Except(win).Where(c => c.Sprite is not null).ToList();
        Assert.NotEmpty(others);
        Assert.All(win, c => Assert.Same(others[0].Sprite, c.Sprite));
    }

    /// <summary>
    /// Climbs from the image's own object to the root, so the image itself counts if it bears the
    /// name; false means that no object on the way did.
    /// </summary>
    private static bool IsUnder(Image image, string name)
    {
        for (var t = image.SceneObject.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.Name == name)
            {
                return true;
            }
        }

        return false;
    }
}
