using Vornhaus.AlienSweep;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

/// <summary>A sweep of the scanner finds one alien at a time, the found one stays in sight, and revealed aliens leave the player time.</summary>
public class PaceAndRevealTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_sweep_across_the_whole_crowd_reveals_one_alien_and_the_next_sweep_after_a_pause_one_more(int levelNumber)
    {
        using var d = LevelDriver.Open(levelNumber, tutorial: false);
        d.WaitForGo();
        // The dead are left out, so once the first alien is gone the count falls back to 0 and the
        // second sweep must again give 1, not 2.
        int Revealed() => d.People.Count(p => Component.IsAlive(p) && p.SceneObject.Tag == CharacterParentController.AlienName);

        Sweep(d);
        Assert.Equal(1, Revealed());

        // Deal with it as a player would, then sweep again once the scanner is ready.
        var found = d.People.Single(p => p.SceneObject.Tag == CharacterParentController.AlienName);
        d.SelectHand();
        Assert.True(d.Host.RunUntil(() => d.InClearView(found.SceneObject), 2));
        Assert.True(d.Grab(found.SceneObject));
        d.ThrowOntoGround();
        Assert.True(d.Host.RunUntil(() => !Component.IsAlive(found), 4), "the found alien never died");
        d.SelectScanner();
        // The rest must end within RevealSpacing, or the wait fails.
        Assert.True(d.Host.RunUntil(() => !d.Scenario.ScannerResting, d.Scenario.RevealSpacing));
        // An alien reaching the player would have ended the game and made the second sweep
        // meaningless.
        Assert.True(GameManager.Instance.IsGameStarted);
        Sweep(d);
        Assert.Equal(1, Revealed());
    }

    [Fact]
    public void The_found_alien_shows_on_the_scanners_screen_and_glows_in_the_scene()
    {
        using var d = LevelDriver.Open(1, tutorial: true);
        d.WaitForGo();
        var alien = d.People[0];
        d.Scan(alien);
        Assert.Equal(CharacterParentController.AlienName, alien.SceneObject.Tag);
        var model = alien.AlienSkelton[0];
        // The scanner's camera; the players panel's preview camera draws into a texture too.
        var xray = d.Host.Runtime.FindObjectsOfType<Camera>().Single(c => c.TargetTexture?.Name == "X-Ray View");
        var main = d.Cam;
        Assert.All(model.GetComponentsInChildren<MeshRenderer>(), r =>
        {
            Assert.NotEqual(0, xray.CullingMask & (1 << r.SceneObject.Layer));
            Assert.NotEqual(0, main.CullingMask & (1 << r.SceneObject.Layer));
        });
        var outline = model.GetComponent<CharactersItselfController>()!.outline!;
        Assert.True(outline.Enabled);
        d.Host.RunSeconds(2);
        Assert.False(outline.Enabled);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Even_the_nearest_alien_needs_more_than_four_seconds_to_reach_the_player(int levelNumber)
    {
        using var d = LevelDriver.Open(levelNumber, tutorial: false);
        d.WaitForGo();
        // The largest Z is the nearest to the player. IsAlien is used because the tag does not
        // tell aliens apart before a reveal.
        var alien = d.People.Where(p => p.IsAlien).MaxBy(p => p.Transform.Position.Z)!;
        d.Scan(alien);
        var clock = d.Host.Runtime.Clock;
        // Read after Scan returns, so time spent scanning does not count towards the four seconds.
        var start = clock.Time;
        Assert.True(d.Host.RunUntil(() => !GameManager.Instance.IsGameStarted, 20), "the alien never reached the player");
        Assert.True(clock.Time - start > 4, $"reached the player {clock.Time - start:0.0} s after its reveal");
    }

    /// <summary>Drags the scanner from one end of the crowd to the other, over every chest, without stopping.</summary>
    private static void Sweep(LevelDriver d)
    {
        // The order, left to right on screen, is fixed once here, but each chest's position is
        // read anew in the loop, so people who move are still crossed.
        var people = d.People.Where(Component.IsAlive).OrderBy(p => d.Screen(d.Chest(p.SceneObject)).X).ToList();
        d.Press(d.Screen(d.Tools.ScannerObject!.Transform.Position));
        foreach (var p in people)
        {
            d.Glide(d.Screen(d.Chest(p.SceneObject)), 0.08f);
        }

        // The press is held until here, which makes the whole crossing one drag.
        d.Release();
    }
}
