using System.Numerics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

/// <summary>
/// A thrown person must end somewhere: on the ground, on a prop, or out of the world. One that never
/// dies leaves the level waiting for an alien nobody can reach, and the verdict never comes.
/// </summary>
public class ThrownBodyLandingTests
{
    /// <summary>Offsets from the platform level's middle: on the train's roof, on a bench, and past the ground's edge.</summary>
    [Theory]
    [InlineData(0f, 5f, -8.5f)]
    [InlineData(-6f, 2.5f, 0.5f)]
    [InlineData(40f, 2f, 0f)]
    public void A_thrown_alien_dies_wherever_it_lands_and_the_level_is_won(float x, float y, float z)
    {
        using var level = LevelDriver.Open(4, tutorial: false);
        level.WaitForGo();
        var origin = level.Scenario.currentLevel!.Transform.Position;
        // Every other alien is gone; the thrown one is the last thing between the player and the win.
        foreach (var other in level.People.Skip(1).Where(p => p.IsAlien).ToList())
        {
            other.SpawnRagdoll();
        }

        var alien = level.People[0];
        alien.DetectedAlien();
        alien.Transform.Position = origin + new Vector3(x, y, z);
        alien.isInAir = true;
        alien.SceneObject.Layer = 0;
        alien.SceneObject.AddComponent<Rigidbody>();

        Assert.True(level.Host.RunUntil(() => alien.IsDestroyed, 20), $"the alien is still alive at {alien.Transform.Position}");
        Assert.True(level.Host.RunUntil(() => level.Visible("Win Dialog"), 10), "the level was not won");
        Assert.Equal(0, GameManager.Instance.LevelsLost);
    }
}
