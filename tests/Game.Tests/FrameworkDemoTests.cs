/*
 * Boots the framework demo scene and plays two levels through its buttons, one won and one lost,
 * then opens and closes the store. Score and reward are read from the text on screen, coins and
 * level from SaveData, and the new level also from the save file. The second test needs only a
 * bare scene with Orx_Demo in it.
 */
using Vornhaus.Engine.Logging;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

/// <summary>The framework demo scene: its buttons drive the gameplay controller and open the store, pressed through the pointer.</summary>
public class FrameworkDemoTests
{
    private static string Text(GameFixture game, string name) => game.Find(name)!.GetComponent<Engine.UI.Text>()!.Value;

    [Fact]
    public void Score_win_replay_lose_and_store_go_through_the_controller_as_in_the_game()
    {
        using var game = new GameFixture(boot: false);
        game.Host.Boot(Content.FrameworkDemoContent.SceneName);
        game.Host.Step(2);
        var save = SaveData.Instance!;
        // The save's starting values are kept so that later checks count gains and do not depend
        // on what a new save holds.
        var (coins, level) = (save.Coins, save.Level);

        game.Tap("Demo Score 1");
        game.Tap("Demo Score 1");
        game.Tap("Demo Score 10");
        Assert.Equal("12", Text(game, "Score Text"));

        // A win pays score x 10 and saves the next level, after the win delay.
        game.Tap("Demo Win");
        Assert.True(game.Host.RunUntil(() => game.Find("Demo Win Dialog") is not null, 2), "no win dialog");
        // 1 + 1 + 10 gives a score of 12, which pays 120 coins.
        Assert.Equal((coins + 120, level + 1), (save.Coins, save.Level));
        Assert.Equal("120", Text(game, "Reward Text"));
        Assert.Contains("\"Level\": " + (level + 1), File.ReadAllText(game.SavePath), StringComparison.Ordinal);

        // Play again starts a new level: score back to 0, and the loss is this level's only verdict.
        game.Tap("Demo Win Dialog Again");
        Assert.Null(game.Find("Demo Win Dialog"));
        Assert.Equal("0", Text(game, "Score Text"));
        var lost = GameManager.Instance.LevelsLost;
        game.Tap("Demo Lose");
        // Win is tapped while the loss is still waiting for its dialog; the verdict already given
        // must stand.
        game.Tap("Demo Win");
        Assert.True(game.Host.RunUntil(() => game.Find("Demo Lose Dialog") is not null, 2), "no lose dialog");
        Assert.Null(game.Find("Demo Win Dialog"));
        // 130 is the 120 from the win and 10 more, gained although the second level ended with a
        // score of 0.
        Assert.Equal((coins + 130, lost + 1), (save.Coins, GameManager.Instance.LevelsLost));

        game.Tap("Demo Lose Dialog Again");
        game.Tap("Demo Store", 0.3f);
        Assert.NotNull(game.Find("Store Panel"));
        // The open store must not pause the game clock.
        Assert.Equal(1f, game.Host.Runtime.Clock.TimeScale);
        game.Tap("Close Store");
        Assert.Null(game.Find("Store Panel"));
    }

    [Fact]
    public void Without_a_store_the_store_button_warns_in_the_log()
    {
        using var game = new GameFixture(boot: false);
        game.Host.Runtime.Scenes.Register("Demo Bench", ctx => ctx.Create("Demo").AddComponent<Orx_Demo>());
        game.Host.Boot("Demo Bench");
        game.Host.Step();
        // Shows that the scene has no store manager, the case in which OpenStore may only log.
        Assert.Null(Orx_StoreManager.Instance);
        game.Host.Runtime.FindFirstObjectOfType<Orx_Demo>()!.OpenStore();
        Assert.Contains(game.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "StoreManager Instace not found !");
    }
}
