/*
 * Plays level 1 to a loss by an alien and checks what becomes of the revive offer: taken, skipped,
 * run out, or left for the menu. LostToAnAlien does the common setup and hands back the driver,
 * the ad mediation and the alien at the moment the offer appears, before the lose dialog. From
 * there each test picks its way out and compares coins, win and loss counts and log lines with
 * values read beforehand. The caller owns the returned driver and must dispose it.
 */
using Vornhaus.AlienSweep;
using Vornhaus.Orxframe;
using Vornhaus.Platform.Ads;
using Vornhaus.Shared;

namespace Vornhaus.Game.Tests;

/// <summary>The revive offer of a lost level: a watched rewarded video takes the loss back, a skipped one does not.</summary>
public class ReviveTests
{
    /// <summary>Level 1 with the mediation started offline on a shipped key, and its first alien about to reach the player.</summary>
    private static (LevelDriver Driver, TestAdMediation Ads, CharacterParentController Alien) LostToAnAlien()
    {
        var d = LevelDriver.Open(1, tutorial: false);
        SharedUtils.EnableLogs = true;
        BackendSettings.Override("http://127.0.0.1:9/");
        Tidewell.TWSettings.Instance.MEDKEY_Google = "abc123def";
        // The menu's first ad request started the layer offline with no key; a closed consent dialog starts it again.
        Tidewell.Tidewell.Instance!.Initialize();
        d.Host.Step(5);
        Tidewell.Tidewell.Instance.HideConsentDialogue();
        var ads = (TestAdMediation)AdMediation.For(d.Host.Runtime)!;
        // A started layer is not enough: the offer asserted below needs a video that is already
        // loaded. On a timeout the whole log becomes the failure message.
        Assert.True(d.Host.RunUntil(() => Tidewell.Tidewell.Instance.IsInitialized && ads.IsRewardedVideoAvailable(), 30), string.Join(" | ", d.Host.Log.Entries.Select(e => e.Message)));
        d.WaitForGo();
        var alien = d.People[0];
        // Scanning the alien is what sets it running; the loss shows as IsGameStarted turning
        // false.
        d.Scan(alien);
        Assert.True(d.Host.RunUntil(() => !GameManager.Instance.IsGameStarted, 10), "the running alien never reached the player");
        Assert.True(d.Visible("Revive"), "no revive offer with a rewarded video ready");
        return (d, ads, alien);
    }

    [Fact]
    public void A_watched_video_takes_the_loss_back_before_the_lose_dialog_and_its_ad_and_the_alien_is_gone()
    {
        var (d, ads, alien) = LostToAnAlien();
        // A deconstructed tuple cannot be declared with using, so a second variable takes over
        // disposing the driver.
        using var _ = d;
        // Read before the revive, which lowers the total by the alien it removes.
        var aliens = d.Scenario.TotalAlliensCount;
        d.Click("Revive");
        Assert.False(d.Visible("Revive"));
        Assert.True(d.Host.RunUntil(() => ads.IsRewardedVideoShowing, 2));
        // The close button is the way out that earns the revive; the skip button, used in other
        // tests, forfeits it.
        Assert.True(d.Host.RunUntil(() => ads.VisibleCloseButton is not null, 10));
        d.Host.Click(ads.VisibleCloseButton!);
        d.Host.Step(3);

        Assert.True(GameManager.Instance.IsGameStarted);
        Assert.False(Engine.Scenes.Component.IsAlive(alien));
        // The removed alien must also leave the level's total, or the count would include one that
        // can no longer be found.
        Assert.Equal(aliens - 1, d.Scenario.TotalAlliensCount);
        Assert.Equal(string.Empty, d.Scenario.DescriptionText!.Value);
        Assert.False(d.Scenario.bloodImage!.SceneObject.ActiveSelf);
        Assert.True(d.Visible("Pause"));
        // The clock must run at normal speed again after the loss and the full-screen ad.
        Assert.Equal(1f, d.Host.Runtime.Clock.TimeScale);

        // The lose routine was cancelled: no dialog and no lose ad come later.
        d.Host.RunSeconds(3);
        Assert.False(d.Visible("Lose Dialog"));
        Assert.False(ads.IsInterstitialShowing);
        Assert.DoesNotContain(d.Host.Log.Entries, e => e.Message.Contains("Placement Name : LevelFailed", StringComparison.Ordinal));

        // The verdict was cleared, so the level can still be won (or lost again).
        GameManager.Instance.GameLoose();
        Assert.True(d.Host.RunUntil(() => d.Visible("Lose Dialog"), 3));
    }

    /// <summary>
    /// Counts the log entries that contain the text anywhere, so prefixes and trailing details do
    /// not matter.
    /// </summary>
    private static int Logged(LevelDriver d, string line) => d.Host.Log.Entries.Count(e => e.Message.Contains(line, StringComparison.Ordinal));

    [Fact]
    public void A_revive_after_the_lose_delay_then_a_win_pays_one_reward_and_reports_one_outcome()
    {
        var (d, ads, _) = LostToAnAlien();
        using var _d = d;
        // Baselines are read after the loss, so a payment or report made too early would show up
        // against them.
        var coins = SaveData.Instance!.Coins;
        var (won, lost) = (GameManager.Instance.LevelsWon, GameManager.Instance.LevelsLost);

        // The lose dialog is up and the offer still stands: the loss is not paid or reported yet.
        Assert.True(d.Host.RunUntil(() => d.Visible("Lose Dialog"), 3));
        Assert.True(d.Visible("Revive"));
        Assert.Equal(coins, SaveData.Instance.Coins);

        d.Click("Revive");
        Assert.True(d.Host.RunUntil(() => ads.VisibleCloseButton is not null, 12));
        d.Host.Click(ads.VisibleCloseButton!);
        // Both conditions are needed: the level has to be running again and the ad has to be off
        // the screen.
        Assert.True(d.Host.RunUntil(() => GameManager.Instance.IsGameStarted && !ads.IsShowingFullScreenAd, 5));
        Assert.False(d.Visible("Lose Dialog"));

        // Past the offer's six seconds nothing of the taken-back loss comes late.
        d.Host.RunSeconds(8);
        GameManager.Instance.GameWin();
        Assert.True(d.Host.RunUntil(() => d.Visible("Win Dialog") && d.Visible("Reward"), 3));

        // A win pays 10 and a loss 5, so paying the taken-back loss as well would give 15 here.
        Assert.Equal(coins + 10, SaveData.Instance.Coins);
        Assert.Equal((won + 1, lost), (GameManager.Instance.LevelsWon, GameManager.Instance.LevelsLost));
        Assert.Equal(0, Logged(d, "GameAnalytics: Level Fail"));
        Assert.Equal(1, Logged(d, "GameAnalytics: Level Win"));
    }

    /// <summary>
    /// Each text selects a branch of the switch in the test below. The last one has no case of its
    /// own and falls to the default, as any new text would.
    /// </summary>
    public static TheoryData<string> DeclinedOffers => ["ran out", "skipped", "left for the menu"];

    [Theory]
    [MemberData(nameof(DeclinedOffers))]
    public void A_loss_whose_offer_is_not_taken_pays_and_reports_once(string how)
    {
        var (d, ads, _) = LostToAnAlien();
        using var _d = d;
        var coins = SaveData.Instance!.Coins;
        var lost = GameManager.Instance.LevelsLost;
        Assert.True(d.Host.RunUntil(() => d.Visible("Lose Dialog"), 3));
        switch (how)
        {
            case "ran out":
                // Part of the offer's time has already passed while the lose dialog came up, so
                // six seconds are enough for it to run out.
                Assert.True(d.Host.RunUntil(() => !d.Visible("Revive"), 6));
                break;
            case "skipped":
                d.Click("Revive");
                Assert.True(d.Host.RunUntil(() => ads.VisibleSkipButton is not null, 2));
                d.Host.Click(ads.VisibleSkipButton!);
                break;
            default:
                d.Click("Lose Menu");
                break;
        }

        // Waits for any change, then runs on for three seconds so that a second report has time to
        // arrive. If the count began at 0, the wait ends at 1, and a late duplicate would make it
        // 2 and fail the checks below.
        Assert.True(d.Host.RunUntil(() => GameManager.Instance.LevelsLost != lost, 8), "the loss was never recorded");
        d.Host.RunSeconds(3);
        Assert.Equal(coins + 5, SaveData.Instance.Coins);
        Assert.Equal(lost + 1, GameManager.Instance.LevelsLost);
        Assert.Equal(1, Logged(d, "GameAnalytics: Level Fail"));
        Assert.Equal(0, Logged(d, "GameAnalytics: Level Win"));
    }

    [Fact]
    public void A_skipped_video_leaves_the_loss_and_its_dialog()
    {
        var (d, ads, alien) = LostToAnAlien();
        using var _ = d;
        SharedUtils.EnableLogs = true;
        d.Click("Revive");
        Assert.True(d.Host.RunUntil(() => ads.VisibleSkipButton is not null, 2));
        d.Host.Click(ads.VisibleSkipButton!);
        Assert.True(d.Host.RunUntil(() => d.Visible("Lose Dialog"), 3));
        Assert.False(GameManager.Instance.IsGameStarted);
        Assert.True(Engine.Scenes.Component.IsAlive(alien));
        // The offer is good for one try: skipping the video does not bring it back.
        Assert.False(d.Visible("Revive"));
    }

    [Fact]
    public void Autoplay_takes_a_revive_offer_watches_the_video_to_its_end_and_plays_on()
    {
        var (d, ads, alien) = LostToAnAlien();
        using var _ = d;
        // The pilot is attached only after the loss, so it has no part in the setup. A revive
        // chance of 1 keeps its choice from being left to luck.
        var pilot = Autoplay.AutoplayPilot.Attach(d.Host.Runtime);
        pilot.ReviveChance = 1;
        Assert.True(d.Host.RunUntil(() => d.Host.Log.Entries.Any(e => e.Message == "Autoplay: watching a rewarded video to revive"), 5));
        Assert.True(d.Host.RunUntil(() => GameManager.Instance.IsGameStarted && !ads.IsShowingFullScreenAd, 20), "the level never went on after the video");
        Assert.False(Engine.Scenes.Component.IsAlive(alien));
        // Shows that the pilot let the video finish, which a resumed level alone would not prove.
        Assert.Contains(d.Host.Log.Entries, e => e.Message == "Coinwell: RewardedVideo completed.");
    }
}
