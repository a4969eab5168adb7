/*
 * Drives level 1 through a LevelDriver and checks that a pause or a verdict cuts off what it
 * should, and that the aiming ring agrees with the grab ray. Tests skip the tutorial and wait for
 * go before acting, then send screen-space presses, glides and releases and read the outcome from
 * the live clock, dialogs and scene objects. The ring tests project points on the laser's forward
 * ray through the camera and compare them with the centre of the ring's rectangle, allowing a
 * distance of 1.
 */
using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

/// <summary>The pause dialog owns the pointer while it is up; the laser's ring marks exactly where the beam goes.</summary>
public class PauseAndAimTests
{
    [Fact]
    public void Presses_and_drags_on_the_paused_screen_reach_neither_the_tools_nor_the_time_scale()
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        d.WaitForGo();
        var clock = d.Host.Runtime.Clock;
        d.Click("Pause");
        Assert.True(d.Visible("Pause Dialog"));
        // Pausing slows the clock to a hundredth instead of stopping it, so objects could still
        // move if input reached them.
        Assert.Equal(0.01f, clock.TimeScale, 4);
        var scanner = d.Tools.ScannerObject!.Transform;
        var before = scanner.LocalPosition;

        // Sweep the scanner's path across every person, as a player who forgot the game is paused would.
        d.Press(d.Screen(scanner.Position));
        foreach (var person in d.People)
        {
            d.Glide(d.Screen(d.Chest(person.SceneObject)), 0.1f);
        }

        d.Release();
        // A second press, away from the scanner's path and close to two screen edges, shows that a
        // press on empty screen does not bring the time scale back either.
        d.Press(new Vector2(40, d.Host.Runtime.Screen.Height - 40));
        d.Release();

        Assert.Equal(0.01f, clock.TimeScale, 4);
        Assert.Equal(before, scanner.LocalPosition);
        Assert.DoesNotContain(d.People, p => p.isOneTimeCall);
        Assert.True(d.Visible("Pause Dialog"));

        d.Click("Resume");
        Assert.Equal(1f, clock.TimeScale, 4);
        Assert.False(d.Visible("Pause Dialog"));
        // The same kind of scan succeeds after Resume, which shows that the flag stayed false
        // above because of the pause and not because scanning never sets it.
        d.Scan(d.People[0]);
        Assert.True(d.People[0].isOneTimeCall);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_verdict_ends_the_pause_and_the_pause_button_with_it(bool pausedFirst)
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        d.WaitForGo();
        var clock = d.Host.Runtime.Clock;
        // Both cases must end alike: the verdict lifts the scale from 0.01 to 1 when paused, and
        // leaves it at 1 when not.
        if (pausedFirst)
        {
            d.Click("Pause");
        }

        GameManager.Instance.GameLoose();
        d.Host.Step();
        Assert.False(d.Visible("Pause Dialog"));
        Assert.False(d.Visible("Pause"));
        Assert.Equal(1f, clock.TimeScale, 4);
        Assert.False(GameManager.Instance.IsPaused);

        // The pause operation itself is refused during the lose delay, so its dialog never covers the verdict.
        d.Host.Runtime.FindFirstObjectOfType<Orxframe.Orx_GamePlay>()!.PauseGame();
        Assert.False(d.Visible("Pause Dialog"));
        Assert.True(d.Host.RunUntil(() => d.Visible("Lose Dialog"), 3));
        Assert.Equal(1f, clock.TimeScale, 4);
    }

    [Fact]
    public void The_ring_is_centred_on_the_beam_and_goes_when_the_hand_does()
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        d.WaitForGo();
        d.SelectHand();
        var ring = d.Tools.HandParent!.GetComponent<ScannerMovementController>()!.crosshair!;
        var hand = d.Tools.HandParent!.Transform;
        d.Press(d.Screen(hand.Position));
        foreach (var to in new[] { new Vector2(300, 250), new Vector2(900, 420), new Vector2(640, 300) })
        {
            d.Glide(to, 0.1f);
            Assert.True(ring.ActiveInHierarchy);
            var centre = ring.GetComponent<RectTransform>()!.ScreenRect.Center;

            // Where the grab ray runs on screen, near and far.
            var laser = d.Laser.Transform;
            // A ray keeps one screen position at every depth only if its line passes through the
            // camera. A beam that merely started beside the eye would match the ring at one
            // distance and drift off it at the others, so three depths are tested.
            foreach (var metres in new[] { 4f, 12f, 25f })
            {
                var s = d.Cam.WorldToScreenPoint(laser.Position + (laser.Forward * metres));
                Assert.InRange(Vector2.Distance(centre, new Vector2(s.X, s.Y)), 0, 1);
            }
        }

        d.Release();
        Assert.False(ring.ActiveInHierarchy);

        // A press that ends on the scanner button: the hand goes before it sees the release.
        d.Press(d.Screen(hand.Position));
        Assert.True(ring.ActiveInHierarchy);
        d.Release();
        d.SelectScanner();
        d.Host.Step();
        Assert.False(ring.ActiveInHierarchy);
        // Dragging the scanner must not bring back the ring, which belongs to the hand.
        d.Press(d.Screen(d.Tools.ScannerObject!.Transform.Position));
        d.Glide(new Vector2(500, 300), 0.1f);
        Assert.False(ring.ActiveInHierarchy);
        d.Release();
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(200, 120)]
    [InlineData(1100, 80)]
    [InlineData(90, 640)]
    public void A_press_anywhere_puts_the_ring_under_the_pointer_and_the_hand_clear_of_it(float x, float y)
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        d.WaitForGo();
        d.SelectHand();
        var ring = d.Tools.HandParent!.GetComponent<ScannerMovementController>()!.crosshair!;
        var at = new Vector2(x, y);
        // The press starts at a fixed point and the glide carries it to the tested one, so the
        // ring has to follow the pointer and not just appear there.
        d.Press(new Vector2(640, 400));
        d.Glide(at, 0.1f);
        d.Host.Step();
        var rect = ring.GetComponent<RectTransform>()!.ScreenRect;
        Assert.InRange(Vector2.Distance(rect.Center, at), 0, 1);

        // The beam runs under the pointer too.
        var laser = d.Laser.Transform;
        var far = d.Cam.WorldToScreenPoint(laser.Position + (laser.Forward * 20));
        Assert.InRange(Vector2.Distance(new Vector2(far.X, far.Y), at), 0, 1);

        // The visible hand's box on screen stays off the ring.
        var skin = d.Tools.HandParent!.GetComponentsInChildren<MeshRenderer>().First(r => r.SceneObject.ActiveInHierarchy && r.SceneObject.Transform.Parent?.SceneObject.Name == "Grip");
        var b = skin.Mesh!.Bounds;
        // Starting from the opposite extremes lets the first projected corner replace both values.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // The three low bits of i choose Min or Max for X, Y and Z, so i = 5 (binary 101) gives
        // Max.X, Min.Y, Max.Z. All eight corners are projected because a turned box can have its
        // screen extremes at any of them.
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var s = d.Cam.WorldToScreenPoint(skin.Transform.TransformPoint(corner));
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }

        // The boxes are apart if a gap exists on at least one axis. The comparisons are strict, so
        // a ring ending at 660 is clear of a hand starting at 661 but not of one starting at 660.
        var clear = rect.Right < min.X || rect.X > max.X || rect.Bottom < min.Y || rect.Y > max.Y;
        Assert.True(clear, $"ring {rect}, hand {min}-{max}");
        d.Release();
    }
}
