using Vornhaus.Autoplay;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

public class AutoplayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Autoplay_wins_every_level_in_a_row_and_the_save_advances_through_the_cycle(int seed)
    {
        using var game = new GameFixture(boot: false, seed: seed);
        game.Host.Runtime.Scenes.BackgroundPreparationFrames = 1;
        var pilot = AutoplayPilot.Attach(game.Host.Runtime);
        game.Host.Boot(Content.GameSetup.FirstScene);

        var finished = game.Host.RunUntil(() => pilot.Results.Count >= 7, 400);
        var summary = string.Join(", ", pilot.Results.Select(r => $"{r.LevelNumber}:{(r.Won ? "won" : "lost")}"));
        Assert.True(finished, "autoplay finished only: " + summary + " / " + string.Join(" | ", game.Host.Log.Entries.Where(e => e.Message.StartsWith("Autoplay", StringComparison.Ordinal)).Select(e => e.Message)));
        var reasons = string.Join(" | ", game.Host.Log.Entries.Where(e => e.Message.StartsWith("Autoplay", StringComparison.Ordinal)).Select(e => e.Message));
        Assert.All(pilot.Results, r => Assert.True(r.Won, reasons));
        Assert.Equal([0, 1, 2, 3, 4, 5, 0], pilot.Results.Select(r => r.LevelNumber));
        Assert.False(SaveData.Instance!.isTutorial);
    }
}
