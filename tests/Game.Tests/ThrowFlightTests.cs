/*
 * Plays whole levels through LevelDriver and checks what becomes of a body between the grab and
 * the end of its fall. Each test opens a level, waits for go and selects the hand before it grabs.
 * The alien tests also put a ThrowWatch in the scene and register each body right after its grab;
 * its Outcomes supply the heights and distances that are asserted later. SweepBeamOver and
 * BeamHits prove, in the last test, that the beam touched another alien while nothing was picked
 * up.
 */
using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Autoplay;
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;
using Xunit.Abstractions;

namespace Vornhaus.Game.Tests;

/// <summary>Held bodies hang above the floor, throws fly, and ragdolls start on the ground and stay low.</summary>
public class ThrowFlightTests(ITestOutputHelper output)
{
    [Fact]
    public void A_held_crate_hangs_at_the_grab_point_above_the_ground()
    {
        using var d = LevelDriver.Open(0, tutorial: false);
        d.WaitForGo();
        d.SelectHand();
        var crate = d.Scenario.currentLevel!.GetComponentsInChildren<PickableItems>().First();
        Assert.True(d.Grab(crate.SceneObject));
        // Ten samples 0.1 s apart cover a second of hanging, so a crate that sinks slowly fails
        // too. The grab point is read afresh for each sample.
        for (var i = 0; i < 10; i++)
        {
            d.Host.RunSeconds(0.1f);
            var grab = d.Laser.targetPosition!.Position;
            Assert.InRange(Vector3.Distance(crate.Transform.Position, grab), 0, 1.5f);
            Assert.True(GroundClearance.Lowest(crate.SceneObject) >= -0.01f, $"the crate hangs {GroundClearance.Lowest(crate.SceneObject):0.00} m in the ground");
        }

        d.Release();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Thrown_aliens_fly_before_they_die_and_their_ragdolls_start_on_the_ground_below_the_throws_peak(int levelNumber)
    {
        using var d = LevelDriver.Open(levelNumber, tutorial: false);
        d.WaitForGo();
        var watch = d.Host.Runtime.CreateObject("Throw Watch").AddComponent<ThrowWatch>();
        d.SelectHand();
        // Five throws a level, well inside the countdown that would send the rest running.
        var aliens = d.People.Where(p => p.IsAlien).ToList();
        var thrown = 0;
        // An attempt is either a throw or a 0.1 s wait for an alien to come into view, so 30
        // attempts end the loop even when nobody can be grabbed.
        for (var attempts = 0; attempts < 30 && thrown < 5 && d.Scenario.TotalAlliensCount > 0 && GameManager.Instance.IsGameStarted; attempts++)
        {
            // The list was taken once at the start, so dead aliens stay in it. Testing for life
            // first keeps the later checks off destroyed components.
            var next = aliens.Where(a => Component.IsAlive(a) && !a.isInAir && d.InClearView(a.SceneObject))
                .OrderByDescending(a => a.Transform.Position.Z).FirstOrDefault();
            if (next is null)
            {
                d.Host.RunSeconds(0.1f);
                continue;
            }

            Assert.True(d.Grab(next.SceneObject), $"held {d.Laser.currentObject?.Name} not {next.SceneObject.Name}");
            watch.Watch(next.SceneObject);
            thrown++;
            d.ThrowOntoGround();
            Assert.True(d.Host.RunUntil(() => !Component.IsAlive(next), 4), "the thrown alien never died");
        }

        // Small levels need fewer throws: with two aliens two are enough, with eight at least
        // three are required.
        Assert.True(thrown >= Math.Min(3, aliens.Count), $"only {thrown} aliens could be thrown");
        // An alien dies before its ragdoll has finished falling, so the outcomes are awaited
        // separately from the deaths.
        Assert.True(d.Host.RunUntil(() => watch.Outcomes.Count == thrown, 5), $"{watch.Outcomes.Count} of {thrown} throws finished");
        foreach (var o in watch.Outcomes)
        {
            output.WriteLine($"{o.Name}: flew {o.Distance:0.00} m, throw peak {o.ThrowPeak:0.00}, ragdoll start {o.RagdollStart:0.00}, peak {o.RagdollPeak:0.00}, held lowest {o.HeldLowest:0.00}");
        }

        Assert.All(watch.Outcomes, o =>
        {
            Assert.True(o.HeldLowest >= 0, $"{o.Name} hung {-o.HeldLowest:0.00} m into the ground");
            Assert.True(o.RagdollStart >= -0.01f, $"{o.Name}'s ragdoll started {-o.RagdollStart:0.00} m underground");
            // The ragdoll may rise 5 cm over the throw's own peak: 1.20 m allows 1.25 m. A peak
            // below zero counts as zero, so -0.30 m allows 0.05 m.
            Assert.True(o.RagdollPeak <= MathF.Max(o.ThrowPeak, 0) + 0.05f, $"{o.Name}'s ragdoll rose to {o.RagdollPeak:0.00} m over a throw that peaked at {o.ThrowPeak:0.00} m");
            Assert.True(o.RagdollPeak <= 3, $"{o.Name}'s ragdoll rose to {o.RagdollPeak:0.00} m");
        });
        // The median tolerates a few short throws. Five distances give index 2, the third; four
        // also give index 2, the upper of the middle pair.
        var distances = watch.Outcomes.Select(o => o.Distance).Order().ToList();
        Assert.True(distances[distances.Count / 2] >= 2, $"the median throw flew {distances[distances.Count / 2]:0.00} m");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_held_alien_struck_by_a_thrown_body_dies_counted_and_its_ragdoll_falls_from_the_hold(int levelNumber)
    {
        using var d = LevelDriver.Open(levelNumber, tutorial: false);
        d.WaitForGo();
        var watch = d.Host.Runtime.CreateObject("Throw Watch").AddComponent<ThrowWatch>();
        d.SelectHand();
        var aliens = d.People.Where(p => p.IsAlien).ToList();
        var held = aliens.Where(a => d.InClearView(a.SceneObject)).OrderByDescending(a => a.Transform.Position.Z).First();
        Assert.True(d.Grab(held.SceneObject), $"held {d.Laser.currentObject?.Name} not {held.SceneObject.Name}");
        watch.Watch(held.SceneObject);
        d.Host.RunSeconds(0.5f);

        // The previous throw comes down on the body in the hold.
        var struck = aliens.First(a => a != held && Component.IsAlive(a));
        struck.Transform.Position = d.Chest(held.SceneObject) + new Vector3(0, 0.6f, 0);
        var above = d.Host.Runtime.CreateObject("Above");
        above.Transform.Position = struck.Transform.Position + Vector3.UnitY;
        // Both deaths must be counted exactly once: a count of 8 goes to 6, while a held body
        // counted twice would leave 5.
        var countBefore = d.Scenario.TotalAlliensCount;
        struck.ThrowingCharacter(above);
        Assert.True(d.Host.RunUntil(() => !Component.IsAlive(held), 2), "the held alien outlived the body thrown onto it");
        Assert.True(d.Host.RunUntil(() => !Component.IsAlive(struck), 2), "the thrown alien never died");
        Assert.Equal(countBefore - 2, d.Scenario.TotalAlliensCount);

        Assert.True(d.Host.RunUntil(() => watch.Outcomes.Any(o => o.Name == held.SceneObject.Name + " Ragdoll"), 5), "the held body's fall was never finished");
        var o = watch.Outcomes.Single(o => o.Name == held.SceneObject.Name + " Ragdoll");
        output.WriteLine($"{o.Name}: thrown {o.Thrown}, ragdoll start {o.RagdollStart:0.00}, peak {o.RagdollPeak:0.00}");
        Assert.False(o.Thrown);
        // A peak that is not finite means no ragdoll was measured. Testing this first gives that
        // case its own message instead of a range error.
        Assert.True(float.IsFinite(o.RagdollPeak), "no ragdoll was left where the held body died");
        Assert.True(o.RagdollStart >= -0.01f, $"the ragdoll started {-o.RagdollStart:0.00} m underground");
        Assert.InRange(o.RagdollPeak, 0, 3);

        // The hold ended with the body, though the pointer is still down.
        Assert.Null(d.Laser.currentObject);
        // Without a running game or another living alien in view, the second half has no target,
        // so only the release is checked.
        if (!GameManager.Instance.IsGameStarted || aliens.FirstOrDefault(a => Component.IsAlive(a) && d.InClearView(a.SceneObject)) is not { } next)
        {
            d.Release();
            Assert.Null(d.Laser.currentObject);
            return;
        }

        // The rest of that press takes nothing, even with the beam on another alien, and its release throws nothing.
        var beamCrossed = false;
        // One hit in any frame of the sweep is enough. Without this proof the empty hand below
        // would show nothing, as the beam might have missed.
        d.Host.Play(SweepBeamOver(d, next.SceneObject, 0.5f, () => beamCrossed |= BeamHits(d.Laser, next.SceneObject)));
        Assert.True(beamCrossed, $"the beam never crossed {next.SceneObject.Name}");
        output.WriteLine($"after the hold the beam crossed {next.SceneObject.Name} and took nothing");
        Assert.Null(d.Laser.currentObject);
        Assert.True(d.Laser.Beam!.Visible, "the beam went out while the pointer was down");
        d.Release();
        d.Host.RunSeconds(0.2f);
        Assert.True(Component.IsAlive(next), $"{next.SceneObject.Name} died from a release that held nothing");
        Assert.False(next.isInAir, $"{next.SceneObject.Name} was thrown by a release that held nothing");
        Assert.False(d.Laser.Beam.Visible, "the beam stayed on after the release");

        // The next press grabs as usual.
        Assert.True(d.Grab(next.SceneObject), $"held {d.Laser.currentObject?.Name} not {next.SceneObject.Name}");
        d.Release();
    }

    /// <summary>
    /// Runs as a coroutine, one pass per frame. The pointer is aimed anew each time because the
    /// target can move, and eachFrame comes after the yield, when the laser has had a frame to
    /// follow.
    /// </summary>
    private static System.Collections.IEnumerator SweepBeamOver(LevelDriver d, SceneObject target, float seconds, Action eachFrame)
    {
        for (var t = 0f; t < seconds; t += d.Host.Runtime.Clock.UnscaledDeltaTime)
        {
            d.Gestures.Pointer.MoveTo(d.Screen(d.Chest(target)));
            yield return null;
            eachFrame();
        }
    }

    /// <summary>
    /// Casts a ray of 100 units with the laser's own position, direction and layer mask. The
    /// collider struck may sit on a child object, so the character is sought through its parents; a
    /// hit without one compares null with the target and gives false.
    /// </summary>
    private static bool BeamHits(laserController laser, SceneObject target) =>
        Engine.Physics.Physics.Raycast(laser.Runtime, new Engine.Mathematics.Ray(laser.Transform.Position, laser.Transform.Forward), 100, laser.layerMask, out var hit)
        && hit.SceneObject.GetComponentInParent<CharacterParentController>()?.SceneObject == target;
}
