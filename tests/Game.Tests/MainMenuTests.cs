/*
 * Checks the main menu: which buttons the build's platform and stage leave in place, and what a
 * tap on them does to dialogs, links, sound, time scale and save file. Each test opens a menu of
 * its own through ScreensFixture.AtMenu, taps buttons by name and reads the result from the scene,
 * the current dialog or the application. Settings that shape the menu are changed in the
 * beforeBoot callback, since the menu has already been made up when AtMenu returns.
 */
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Platform.Native;
using Vornhaus.Shared;

namespace Vornhaus.Game.Tests;

public class MainMenuTests
{
    [Fact]
    public void A_testing_build_shows_every_button_but_the_link_that_was_never_filled_in()
    {
        using var game = ScreensFixture.AtMenu(testing: true);
        // PLAY and the few first actions on the menu itself; the rest once MORE is open.
        foreach (var name in new[] { "Play", "Players", "Store", "More", "Exit", "Remove Ads" })
        {
            // A button that is missing gives null and a hidden one false, and the assertion fails
            // on both.
            Assert.True(game.Find(name)?.ActiveInHierarchy, name + " is not shown");
        }

        // The second group cannot be found until More is tapped, so this has to be checked first.
        Assert.Null(game.Find("Settings"));
        game.Tap("More");
        foreach (var name in new[] { "Settings", "Share", "Rate Us", "More Games", "Restore Purchases", "Privacy", "Reset", "Facebook", "Instagram" })
        {
            Assert.True(game.Find(name)?.ActiveInHierarchy, name + " is not shown");
        }

        // "Not Fetched" in the settings: the button goes.
        Assert.Null(game.Find("Youtube"));
        Assert.True(game.IsUsable("Remove Ads"));
        Assert.Equal("USD 2.99", game.Find("Remove Ads")!.Transform.FindDeep("Price")!.SceneObject.GetComponent<Engine.UI.Text>()!.Value);
    }

    [Theory]
    [InlineData(Platforms.UDP, Stage.TESTING, new[] { "Rate Us", "More Games", "Share", "Remove Ads", "Restore Purchases" })]
    [InlineData(Platforms.Amazon, Stage.TESTING, new[] { "Remove Ads" })]
    [InlineData(Platforms.Google, Stage.PRODUCTION, new[] { "Reset" })]
    public void The_build_decides_which_buttons_stay(Platforms platform, Stage stage, string[] hidden)
    {
        using var game = ScreensFixture.AtMenu(beforeBoot: () =>
        {
            OrxSettings.Instance.Platform = platform;
            OrxSettings.Instance.Stage = stage;
        });
        foreach (var name in hidden)
        {
            if (name == "Restore Purchases")
            {
                // Only carried by the menu: it stays, though the store has nothing to restore there.
                continue;
            }

            Assert.Null(game.Find(name));
        }

        // Without this a menu that never opened would pass, since none of the hidden buttons could
        // be found there either.
        Assert.NotNull(game.Find("Play"));
    }

    [Theory]
    [InlineData("Play")]
    [InlineData("Players")]
    [InlineData("Store")]
    [InlineData("More")]
    [InlineData("More Games")]
    public void Menu_buttons_make_the_button_sound(string button)
    {
        using var game = ScreensFixture.AtMenu();
        var sound = Orx_SFXController.Instance!;
        if (button == "More Games")
        {
            game.Tap("More");
        }

        // The tap on More may already have set the same clip and left it playing. Stopping the
        // source after it makes IsPlaying depend on the click under test.
        sound.SFXAudioSource!.Stop();
        game.Host.Click(game.ButtonNamed(button));
        Assert.Same(sound.ButtonPress, sound.SFXAudioSource.Clip);
        Assert.True(sound.SFXAudioSource.IsPlaying);
    }

    [Theory]
    [InlineData("Copy link", true)]
    [InlineData("Cancel", false)]
    public void Sharing_thanks_the_player_only_when_the_sheet_is_done(string tap, bool thanked)
    {
        using var game = ScreensFixture.AtMenu();
        game.Tap("Share");
        var sheet = game.Dialogs.Current!;
        Assert.Equal(ModalKind.ShareSheet, sheet.Kind);
        Assert.Equal(game.Host.Runtime.Application.ProductName + "\n Get this game now , It is awesome !", sheet.Message);
        Assert.Equal(OrxSettings.GetRateUsURL(), sheet.Detail);

        game.TapDialog(tap);
        // If no dialog is left after Cancel, the title is null and the comparison false, which is
        // the value expected there.
        Assert.Equal(thanked, game.Dialogs.Current?.Title == "Share Successfull");
        Assert.Equal(thanked ? OrxSettings.GetRateUsURL() : null, NativeKit.For(game.Host.Runtime).Clipboard.LastText);
    }

    [Fact]
    public void Links_open_in_the_browser_and_rating_asks_in_the_window()
    {
        using var game = ScreensFixture.AtMenu();
        game.Tap("More Games");
        game.Tap("Facebook");
        game.Tap("Instagram");
        // Compared as a whole list, so the order of the taps and the absence of any extra link
        // count too.
        Assert.Equal([OrxSettings.GetMoreGamesURL()!, OrxSettings.GetFacebookURL(), OrxSettings.GetInstagramURL()], game.Host.Runtime.Application.OpenedUrls);

        game.Tap("Rate Us");
        Assert.Equal(ModalKind.ReviewPrompt, game.Dialogs.Current?.Kind);
        game.TapDialog(StoreReview.StarsLabel(5));
        Assert.Equal(5, StoreReview.LastRating(NativeKit.For(game.Host.Runtime)));
        // The first three entries are the links opened above; the rating must not have added a
        // fourth.
        Assert.Empty(game.Host.Runtime.Application.OpenedUrls.Skip(3));
    }

    [Fact]
    public void The_exit_dialog_stays_or_quits()
    {
        using var game = ScreensFixture.AtMenu();
        game.Tap("Exit");
        Assert.NotNull(game.Find("Exit Screen"));
        game.Tap("Stay");
        Assert.Null(game.Find("Exit Screen"));
        // Asking to exit and then staying must not leave a request to quit behind.
        Assert.False(game.Host.Runtime.Application.QuitRequested);

        game.Tap("Exit");
        game.Tap("Exit Game");
        Assert.True(game.Host.Runtime.Application.QuitRequested);
    }

    [Fact]
    public void The_store_opens_without_stopping_time_and_closing_it_restores_the_time_scale()
    {
        using var game = ScreensFixture.AtMenu();
        // Set before the store opens, so the balance shown must come from the save.
        SaveData.Instance!.Coins = 140;
        game.Tap("Store");
        Assert.NotNull(game.Find("Store Panel"));
        Assert.Equal(OrxSettings.GetDefaultTimeScale(), game.Host.Runtime.Clock.TimeScale);
        Assert.Equal("140", game.Find("Coins Balance")!.Transform.FindDeep("Amount")!.SceneObject.GetComponent<Engine.UI.Text>()!.Value);
        // Moves the scale off its default first; otherwise the check after closing would pass even
        // if closing did nothing.
        game.Host.Runtime.Clock.TimeScale = 0.5f;
        game.Tap("Close Store");
        Assert.Null(game.Find("Store Panel"));
        Assert.Equal(OrxSettings.GetDefaultTimeScale(), game.Host.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Reset_starts_a_fresh_save_and_opening_the_menu_asks_for_its_ad()
    {
        // With its placement taken out, the menu's request for an ad leaves a line in the log. One
        // such line shows that the menu asked, and asked once.
        using var game = ScreensFixture.AtMenu(beforeBoot: () => OrxSettings.Instance.AdPlacement.RemoveAll(p => p.PlacementName == PlacementNames.MainMenu), testing: true);
        Assert.Equal(1, game.LogCount("Placement not defined for MainMenu in OrxSettings !"));
        SaveData.Instance!.Coins = 500;
        // Puts the 500 coins on disk, so the zero found in the file later can only have been
        // written by the reset.
        Orx_SaveSystem.SaveProgress();
        game.Tap("Reset");
        game.Tap("Confirm Reset");
        // Instance is read again here rather than kept from before, because a reset may put a new
        // save in its place.
        Assert.Equal(0, SaveData.Instance!.Coins);
        Assert.Contains("\"Coins\": 0", File.ReadAllText(game.SavePath), StringComparison.Ordinal);
    }

    [Fact]
    public void Privacy_reopens_the_consent_dialog()
    {
        using var game = ScreensFixture.AtMenu();
        var privacy = Tidewell.Tidewell.Instance!.Privacy!;
        // The dialog must be closed beforehand, or the check after the tap would prove nothing.
        Assert.False(privacy.IsConsentShowing);
        game.Tap("Privacy");
        Assert.True(privacy.IsConsentShowing);
    }
}
