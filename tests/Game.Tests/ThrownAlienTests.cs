using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

public class ThrownAlienTests
{
    /// <summary>
    /// An alien grabbed just after its reveal still gets the agent of its scheduled attack; once thrown it
    /// is flying, not running, so reaching the end trigger must not hurt the player.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Only_a_running_alien_hurts_the_player_at_the_end_trigger(bool thrown, bool hurts)
    {
        using var level = LevelDriver.Open(1, tutorial: false);
        level.WaitForGo();
        var alien = level.People[0];
        alien.DetectedAlien();
        alien.AlienMovementController();
        alien.isInAir = thrown;

        alien.AttackAnimation();

        Assert.Equal(hurts, level.Scenario.bloodImage!.SceneObject.ActiveSelf);
        Assert.Equal(!hurts, GameManager.Instance.IsGameStarted);
    }
}
