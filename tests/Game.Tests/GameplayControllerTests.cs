/*
 * Runs Orx_GamePlay through wins, losses, the revive countdown and the start counter, and checks
 * the dialogs, coins, save record and play count that result. Bench registers a small scene of
 * plain UI groups, boots it and starts a level; Win and Lose then send a verdict through
 * GameManager and let three frames pass before a test reads the outcome. GameManager and SaveData
 * are static, so Bench writes the level fields of the save before the scene boots. The start
 * counter is checked on a real level opened through LevelDriver instead.
 */
using System.Numerics;
using Vornhaus.Content;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.GamePlay;

namespace Vornhaus.Game.Tests;

/// <summary>
/// The level controller on a bench of its own: a panel with the controller and its dialogs, so each
/// verdict's effect on the dialogs and the save record shows without the crowd in the way.
/// </summary>
public class GameplayControllerTests
{
    private sealed class Bench : IDisposable
    {
        /// <summary>
        /// The order matters: InitializeGame comes before the save is touched, and the level fields
        /// are written before the boot, so the controller starts with them.
        /// </summary>
        public Bench(Action<Orx_GamePlay> configure, int level = 1, int levelNumber = 0)
        {
            Game = new GameFixture(boot: false);
            // This callback runs when the scene is built during Boot, so Panel and Controller are
            // null until then.
            Game.Host.Runtime.Scenes.Register("Controller Bench", ctx =>
            {
                var canvas = Ui.Canvas(ctx, "Canvas");
                // The panel starts inactive, so no level begins until StartLevel enables it with
                // the controller fully set up.
                Panel = Ui.Group(ctx, canvas, "Panel", active: false);
                // Groups made here start hidden, so a dialog found active was switched on by the
                // controller.
                SceneObject G(string name) => Ui.Group(ctx, Panel, name, active: false);
                var player = G("Player");
                // The count of five sets where LevelNumber wraps round to 0.
                var levels = Enumerable.Range(0, 5).Select(i => ctx.Create("Level " + i)).ToList();
                Controller = Panel.AddComponent<Orx_GamePlay>(g =>
                {
                    g.Players = [new PlayerAttributes { PlayerObject = player }];
                    g.EnableRewardSystem = true;
                    g.GameReward = new RewardData { BaseAmount = 10, MultiplierCondition = Orxframe.Generic.RewardMultipliers.Level };
                    g.levels = levels;
                    g.GameWinDialogue = G("Win");
                    g.GameWinTitleObject = G("Level Title");
                    g.SubLevelWinTitleObject = G("Sub Title");
                    g.GameLooseDialogue = G("Lose");
                    g.RewardPanel = G("Reward");
                    g.RewardText = Ui.Label(ctx, Panel, "Reward Text", "", 20, Ui.Center, new Vector2(100, 40));
                    g.ReviveButton = Ui.Button(ctx, Panel, "Revive", "REVIVE", Ui.Center, new Vector2(100, 40), Vector2.Zero, Palette.Teal, 20);
                    g.ReviveFill = Ui.Image(ctx, Panel, "Revive Fill", Palette.Teal, Ui.Center, new Vector2(100, 8));
                    // Called last, so a test can override the values set above.
                    configure(g);
                });
            });
            GameManager.Instance.InitializeGame();
            SaveData.Instance!.Level = level;
            SaveData.Instance.SubLevel = 0;
            SaveData.Instance.LevelNumber = levelNumber;
            Game.Host.Boot("Controller Bench");
            StartLevel();
        }

        public GameFixture Game { get; }

        public SceneObject Panel { get; private set; } = null!;

        public Orx_GamePlay Controller { get; private set; } = null!;

        public SaveData Save => SaveData.Instance!;

        /// <summary>
        /// A missing object counts as not shown.
        /// </summary>
        public bool Shown(SceneObject? o) => o?.ActiveSelf == true;

        /// <summary>A level starts each time the panel is enabled.</summary>
        public void StartLevel()
        {
            // Needed when the panel is already active: switching it on again would then raise no
            // enable, and no level would start.
            Panel.SetActive(false);
            Panel.SetActive(true);
            Game.Host.Step();
        }

        public void Win()
        {
            GameManager.Instance.GameWin();
            Game.Host.Step(3);
        }

        public void Lose()
        {
            GameManager.Instance.GameLoose();
            Game.Host.Step(3);
        }

        public void Dispose() => Game.Dispose();
    }

    public static TheoryData<int, bool, int, int> SubLevelWins => new()
    {
        // win, level title shown (else the sub-level title), SubLevel after, Level after (from Level 4)
        { 1, false, 1, 4 },
        { 2, false, 2, 4 },
        { 3, true, 0, 5 },
    };

    [Fact]
    public void With_three_sub_levels_two_wins_show_the_stage_title_and_the_third_completes_the_level()
    {
        using var bench = new Bench(g =>
        {
            g.EnableSublevelSystem = true;
            g.TotalSubLevels = 3;
        }, level: 4);
        // The rows run in order on one bench because each win builds on the save left by the one
        // before. The third win takes SubLevel from 2 back to 0 and Level from 4 to 5.
        foreach (var (win, levelTitle, subLevel, level) in SubLevelWins.Select(r => ((int)r[0], (bool)r[1], (int)r[2], (int)r[3])))
        {
            bench.StartLevel();
            bench.Win();
            var g = bench.Controller;
            Assert.True(bench.Shown(g.GameWinDialogue), $"win {win}");
            Assert.Equal(levelTitle, bench.Shown(g.GameWinTitleObject));
            Assert.Equal(!levelTitle, bench.Shown(g.SubLevelWinTitleObject));
            Assert.Equal(subLevel, bench.Save.SubLevel);
            Assert.Equal(level, bench.Save.Level);
        }
    }

    [Fact]
    public void Five_wins_take_the_level_number_round_the_five_scenarios()
    {
        using var bench = new Bench(_ => { });
        var seen = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            bench.StartLevel();
            bench.Win();
            seen.Add(bench.Save.LevelNumber);
        }

        // Each win moves LevelNumber to the next of the five levels: from 0 it goes to 1, and from
        // 4 back to 0.
        Assert.Equal([1, 2, 3, 4, 0], seen);
        Assert.False(bench.Save.isTutorial);
    }

    /// <summary>
    /// At level 4 with a base of 10, a win pays 4 * 10 = 40, while a loss leaves the multiplier out
    /// and pays 10.
    /// </summary>
    [Theory]
    [InlineData(true, 40)]
    [InlineData(false, 10)]
    public void A_win_pays_level_times_base_and_a_loss_pays_the_base(bool win, int coins)
    {
        using var bench = new Bench(_ => { }, level: 4);
        var before = bench.Save.Coins;
        if (win)
        {
            bench.Win();
        }
        else
        {
            bench.Lose();
        }

        Assert.Equal(before + coins, bench.Save.Coins);
        Assert.Equal(coins, bench.Controller.RewardAmount);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), bench.Controller.RewardText!.Value);
        Assert.True(bench.Shown(bench.Controller.RewardPanel));
        // The coins are saved, not just held in memory.
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(bench.Game.SavePath))!;
        Assert.Equal(before + coins, (int)saved["Coins"]!);
    }

    [Fact]
    public void Only_the_first_verdict_counts_a_loss_then_a_win_is_a_loss()
    {
        using var bench = new Bench(_ => { }, level: 4, levelNumber: 2);
        var plays = GameManager.Instance.PlayCount;
        var coins = bench.Save.Coins;
        bench.Lose();
        bench.Win();
        // The extra half second gives a late win dialog time to appear, so its absence below means
        // something.
        bench.Game.Host.RunSeconds(0.5f);

        var g = bench.Controller;
        Assert.True(bench.Shown(g.GameLooseDialogue));
        Assert.False(bench.Shown(g.GameWinDialogue));
        Assert.Equal(4, bench.Save.Level);
        Assert.Equal(2, bench.Save.LevelNumber);
        Assert.Equal(plays + 1, GameManager.Instance.PlayCount);
        // Only the loss is paid. A counted win would have added another 40 and moved Level and
        // LevelNumber on.
        Assert.Equal(coins + 10, bench.Save.Coins);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void With_rate_us_off_for_the_session_a_win_leaves_the_play_count_and_a_loss_raises_it(bool win, int raised)
    {
        using var bench = new Bench(_ => { });
        // Set after the level has started and before the verdict, which is when the play count
        // changes.
        GameManager.Instance.dontShowRateUsInSession = true;
        var plays = GameManager.Instance.PlayCount;
        if (win)
        {
            bench.Win();
        }
        else
        {
            bench.Lose();
        }

        Assert.Equal(plays + raised, GameManager.Instance.PlayCount);
    }

    [Fact]
    public void The_revive_countdown_shows_the_button_for_its_seconds_plus_one_with_the_fill_running_down()
    {
        using var bench = new Bench(g => g.ReviveCountdown = 5);
        var g = bench.Controller;
        var button = g.ReviveButton!.SceneObject;
        Assert.False(button.ActiveSelf);

        // The offer itself needs a rewarded video; the countdown is driven here on its own.
        button.SetActive(true);
        bench.Game.Host.Runtime.Routines.Start(g.ReviveCountdownRoutine(), g);
        bench.Game.Host.Step();
        Assert.Equal(1f, g.ReviveFill!.FillAmount);
        var clock = bench.Game.Host.Runtime.Clock;
        var start = clock.Time;
        var fills = new List<float>();
        // The limit of 10 seconds makes a countdown that never hides the button fail the check
        // below and not hang the run.
        while (button.ActiveSelf && clock.Time - start < 10)
        {
            bench.Game.Host.Step();
            // Only changes are recorded, so the list holds one entry for each step of the fill
            // however many frames it lasts.
            if (fills.Count == 0 || fills[^1] != g.ReviveFill.FillAmount)
            {
                fills.Add(g.ReviveFill.FillAmount);
            }
        }

        Assert.False(button.ActiveSelf);
        // A countdown of 5 passes through six fill values, 5/5 down to 0/5, each held for a
        // second, which makes 6 seconds. Two frames of slack either way cover the frame on which a
        // change is seen.
        Assert.InRange(clock.Time - start, 6 - (2 * bench.Game.Host.FrameTime), 6 + (2 * bench.Game.Host.FrameTime));
        Assert.Equal([1f, 0.8f, 0.6f, 0.4f, 0.2f, 0f], fills.Select(f => MathF.Round(f, 3)));
    }

    [Fact]
    public void The_start_counter_shows_3_2_1_GO_a_real_second_apart_and_keeps_ticking_while_paused()
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        var label = d.Host.Runtime.FindObject("Start Counter")!.GetComponentInChildren<Text>()!;
        var clock = d.Host.Runtime.Clock;
        // The list opens with the text already on the label, as the loop below records only later
        // changes.
        var shown = new List<(string Text, double Real, double Game)> { (label.Value, clock.RealTime, clock.Time) };
        // The player has no pause button before "GO"; the operation itself still pauses.
        Assert.False(d.Visible("Pause"));
        d.Host.Runtime.FindFirstObjectOfType<Orx_GamePlay>()!.PauseGame();
        // Pausing slows game time to a hundredth and does not stop it, so a counter that ran on
        // game time would need 100 real seconds for each step.
        Assert.Equal(0.01f, clock.TimeScale, 4);
        Assert.True(d.Visible("Pause Dialog"));

        // At most 300 frames, so a counter that never disappears ends in a failed check and not an
        // endless loop.
        for (var i = 0; i < 5 * 60 && d.Visible("Start Counter"); i++)
        {
            d.Host.Step();
            if (label.Value != shown[^1].Text)
            {
                shown.Add((label.Value, clock.RealTime, clock.Time));
            }
        }

        Assert.Equal(["3", "2", "1", "GO"], shown.Select(s => s.Text));
        for (var i = 1; i < shown.Count; i++)
        {
            Assert.InRange(shown[i].Real - shown[i - 1].Real, 1 - (2 * d.Host.FrameTime), 1 + (2 * d.Host.FrameTime));
        }

        // Paused from "3" on: from "2" to "GO" two real seconds pass but only hundredths of game time.
        Assert.InRange(shown[3].Game - shown[1].Game, 0.01, 0.03);
        // Reaching "GO" starts the game but does not lift the pause.
        Assert.Equal(0.01f, clock.TimeScale, 4);

        Assert.True(GameManager.Instance.IsGameStarted);
        Assert.False(d.Visible("Start Counter"));
        Assert.True(d.Tools.ScannerObject!.ActiveSelf);
    }
}
