/*
 * The autoplay pilot plays the real game on a headless host, and its results, stuck count and log
 * lines are the evidence. One test lets it win seven levels in a row with different seeds and
 * checks order and pay. The other makes a level impossible to finish and follows the pilot out and
 * back in. In both, the pilot is attached before Boot so that it sees the game from its first
 * scene, and the autoplay log is put into failure messages.
 */
using Vornhaus.Autoplay;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

public class AutoplayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Autoplay_wins_every_level_in_a_row_and_the_save_advances_to_a_new_place_each_time(int seed)
    {
        using var game = new GameFixture(boot: false, seed: seed);
        game.Host.Runtime.Scenes.BackgroundPreparationFrames = 1;
        var pilot = AutoplayPilot.Attach(game.Host.Runtime);
        game.Host.Boot(Content.GameSetup.FirstScene);

        // Seven results cover levels 0 to 6; the run ends early if they arrive before the limit of
        // 400.
        var finished = game.Host.RunUntil(() => pilot.Results.Count >= 7, 400);
        var summary = string.Join(", ", pilot.Results.Select(r => $"{r.LevelNumber}:{(r.Won ? "won" : "lost")}"));
        Assert.True(finished, "autoplay finished only: " + summary + " / " + string.Join(" | ", game.Host.Log.Entries.Where(e => e.Message.StartsWith("Autoplay", StringComparison.Ordinal)).Select(e => e.Message)));
        var reasons = string.Join(" | ", game.Host.Log.Entries.Where(e => e.Message.StartsWith("Autoplay", StringComparison.Ordinal)).Select(e => e.Message));
        Assert.All(pilot.Results, r => Assert.True(r.Won, reasons));
        // A lost or repeated level would show as a wrong number here, as the save must move on by
        // one each time.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], pilot.Results.Select(r => r.LevelNumber));
        Assert.False(SaveData.Instance!.isTutorial);

        // Every win paid more than the loss pays (the reward's base), from the first level on.
        var lossPays = game.Host.Runtime.FindFirstObjectOfType<Orxframe.Orx_GamePlay>(includeInactive: true)!.GameReward.BaseAmount;
        // Takes the coin amount from each pay line, for example 120 from "Autoplay: paid 120
        // coins"; entries that do not match are dropped.
        var paid = game.Host.Log.Entries.Select(e => System.Text.RegularExpressions.Regex.Match(e.Message, @"^Autoplay: paid (\d+) coins"))
            .Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Six are enough because the run stops at the seventh result, whose pay line may not have
        // been written yet. The count also keeps the next check from passing on an empty list.
        Assert.True(paid.Count >= 6, reasons);
        Assert.All(paid, p => Assert.True(p > lossPays, $"a win paid {p}, a loss pays {lossPays}"));
    }

    [Fact]
    public void A_level_that_goes_nowhere_is_reported_stuck_with_what_it_waited_on_and_left_through_the_pause_menu()
    {
        using var game = new GameFixture(boot: false, seed: 5);
        game.Host.Runtime.Scenes.BackgroundPreparationFrames = 1;
        // The save must exist before its fields can be set, and they must be set before Boot so
        // that GamePlay opens level 1 without the tutorial.
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.LevelNumber = 1;
        SaveData.Instance.isTutorial = false;
        var pilot = AutoplayPilot.Attach(game.Host.Runtime);
        game.Host.Boot("GamePlay");
        Assert.True(game.Host.RunUntil(() => GameManager.Instance.IsGameStarted, 30), "the level never started: " + string.Join(" | ", game.Host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Autoplay", StringComparison.Ordinal) || m.Contains("Native", StringComparison.Ordinal))));

        // An alien hangs in the air out of everyone's reach: nothing the pilot can do ends the level.
        var alien = AlienSweep.currentScenarioManager.Instance!.currentLevel!.GetComponent<AlienSweep.TempLevelController>()!.LevelCharacters[0];
        // The flag makes the level count the alien as still thrown, and the height of 100 keeps it
        // from being reached or landing soon.
        alien.isInAir = true;
        alien.Transform.Position += new System.Numerics.Vector3(0, 100, 0);

        // The limit follows the pilot's own patience and adds 60 seconds for playing what else the
        // level offers.
        Assert.True(game.Host.RunUntil(() => pilot.Stuck == 1, AutoplayPilot.StuckAfterSeconds + 60), "the pilot never gave up: " + string.Join(" | ", game.Host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Autoplay", StringComparison.Ordinal) || m.Contains("Scene", StringComparison.Ordinal))));
        var line = Assert.Single(game.Host.Log.Entries, e => e.Message.StartsWith("Autoplay: level 1 stuck after ", StringComparison.Ordinal)).Message;
        Assert.Contains(alien.SceneObject.Name + " thrown and still in the air", line, StringComparison.Ordinal);
        Assert.DoesNotContain(game.Host.Log.Entries, e => e.Message.StartsWith("Autoplay: level 1 lost", StringComparison.Ordinal));

        // Out through pause and the menu, and on to play the level again as a player would.
        Assert.True(game.Host.RunUntil(() => alien.SceneObject.IsDestroyed && GameManager.Instance.IsGameStarted, 30), "the pilot did not start the level again");
        // Leaving through the menu must not be counted as a defeat.
        Assert.Equal(0, GameManager.Instance.LevelsLost);
    }
}
