using System.Collections;
using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Input;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

namespace Vornhaus.Autoplay;

/// <summary>
/// Where a player points and how their finger moves in this game: the chest of a person, whether the
/// beam has a clear view of it, open ground to throw onto, and the scan, grab, throw and click gestures.
/// The pilot yields these from its routines; tests run them frame by frame on the headless host.
/// </summary>
public sealed class PlayerGestures(GameRuntime runtime, ScriptedPointer pointer)
{
    /// <summary>Where a person's chest is relative to their root, which rides above the feet.</summary>
    public const float ChestHeight = -0.4f;

    public ScriptedPointer Pointer => pointer;

    /// <summary>The point to aim at on a target: a person's chest, an item's middle.</summary>
    public static Vector3 AimPoint(SceneObject target) =>
        target.Transform.Position + new Vector3(0, target.CompareTag("PickableItem") ? 0 : ChestHeight, 0);

    /// <summary>The screen point of a world point, kept a few pixels inside the window.</summary>
    public Vector2 Screen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return Clamp(new Vector2(s.X, s.Y));
    }

    public Vector2 Clamp(Vector2 p) =>
        Vector2.Clamp(p, new Vector2(4, 4), new Vector2(runtime.Screen.Width - 4, runtime.Screen.Height - 4));

    /// <summary>Whether the target's chest is the first thing both on the eye's line and on the beam's.</summary>
    public bool InClearView(laserController laser, SceneObject target)
    {
        var to = AimPoint(target);
        var eye = Camera.Main(runtime)?.Transform.Position ?? laser.Transform.Position;
        return FirstHitIs(eye, to, laser.layerMask, target) && FirstHitIs(laser.Transform.Position, to, laser.layerMask, target);
    }

    /// <summary>
    /// Where to point for the throw: open ground well ahead, where the ring then sits. The body, held above
    /// the ground in front of the hand, is thrown to come down there; nobody (and no loose item the next
    /// press could take) stands along the way or on the line the hand is left aiming along.
    /// </summary>
    public Vector3 ThrowSpot(Camera cam, SceneObject? held)
    {
        var flat = Vector3.Normalize(new Vector3(cam.Transform.Forward.X, 0, cam.Transform.Forward.Z));
        var side = Vector3.Cross(flat, Vector3.UnitY);
        var others = new List<Vector3>();
        if (currentScenarioManager.Instance is { } manager)
        {
            foreach (var c in manager.charactersPack)
            {
                if (Component.IsAlive(c) && c.SceneObject != held)
                {
                    others.Add(c.Transform.Position);
                }
            }
        }

        foreach (var item in runtime.FindObjectsOfType<PickableItems>())
        {
            if (item.SceneObject != held)
            {
                others.Add(item.Transform.Position);
            }
        }

        var eye = cam.Transform.Position;
        var ground = GroundClearance.GroundBelow(runtime, eye) ?? 0;
        var best = eye + (flat * 7);
        best.Y = ground;
        var bestScore = float.MinValue;
        foreach (var ahead in (ReadOnlySpan<float>)[6f, 7.5f, 9f, 11f])
        {
            for (var across = -7f; across <= 7f; across += 1f)
            {
                var spot = eye + (flat * ahead) + (side * across);
                spot.Y = ground;

                // The body leaves from where it hangs once the hand points at the spot: a few metres out on that line.
                var from = eye + (Vector3.Normalize(spot - eye) * HoldDistance);

                // Nobody along the flight from the hand to the spot, nor on the line the hand stays aimed along.
                var room = 100f;
                foreach (var p in others)
                {
                    room = MathF.Min(room, DistanceToSegment(new Vector2(p.X, p.Z), new Vector2(from.X, from.Z), new Vector2(spot.X, spot.Z)));
                }

                if (LineTakesSomeone(eye, spot, others))
                {
                    room -= 50;
                }

                var flight = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(spot.X, spot.Z));
                var score = MathF.Min(room, 2.5f) + (MathF.Min(flight, 6) * 0.3f) - (MathF.Abs(across) * 0.05f);
                if (score <= bestScore)
                {
                    continue;
                }

                // Ray casts last, only for a spot that would win: open floor, and no prop in the way of the beam
                // or of the flight (a pillar would bounce the body back).
                if (GroundClearance.GroundBelow(runtime, spot, 1) is not { } floor || MathF.Abs(floor - ground) > 0.3f
                    || Blocked(eye, spot) || Blocked(from, spot + new Vector3(0, 1.2f, 0)))
                {
                    continue;
                }

                bestScore = score;
                best = spot;
            }
        }

        return best + new Vector3(0, ThrowHeight, 0);
    }

    private bool Blocked(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var length = d.Length();
        return length > 0.5f
            && Engine.Physics.Physics.Raycast(runtime, new Engine.Mathematics.Ray(from, d / length), length - 0.4f, 1 << Content.Layers.Environment, out var hit)
            && !hit.SceneObject.CompareTag("Ground");
    }

    /// <summary>Whether anyone (or any loose item) stands near the line from the eye through the point, beyond the hand.</summary>
    private bool LineTakesSomeone(Vector3 eye, Vector3 through, List<Vector3> others)
    {
        var dir = Vector3.Normalize(through - eye);
        foreach (var p in others)
        {
            // A person's body spans from their feet to just above the root; test a few points along it.
            for (var h = -1.4f; h <= 0.2f; h += 0.4f)
            {
                var q = p + new Vector3(0, h, 0) - eye;
                var along = Vector3.Dot(q, dir);
                if (along > 2 && (q - (dir * along)).Length() < 0.55f)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>How far out along the aim a held body hangs.</summary>
    public const float HoldDistance = 4.7f;

    /// <summary>How high above the ground the throw is aimed.</summary>
    public const float ThrowHeight = 0f;

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + (ab * t));
    }

    /// <summary>Whether the button is the first thing under its own centre (no fade or dialog covers it).</summary>
    public bool IsUncovered(Button button) =>
        runtime.UI.RaycastAll(Center(button)).FirstOrDefault()?.SceneObject.GetComponentInParent<Button>() == button;

    public IEnumerator Press(Vector2 at) => PointerGestures.Press(pointer, Clamp(at));

    public IEnumerator Release() => PointerGestures.Release(pointer);

    public IEnumerator Hold(float seconds) => PointerGestures.Hold(runtime.Clock, seconds);

    public IEnumerator Glide(Vector2 to, float seconds) => PointerGestures.Glide(pointer, runtime.Clock, Clamp(to), seconds);

    /// <summary>Waits (up to the given real seconds) until nothing covers the button, as a finger would, then taps it.</summary>
    public IEnumerator Click(Button button, float maxWait = 5)
    {
        var waited = 0f;
        while (waited < maxWait && !IsUncovered(button))
        {
            yield return null;
            waited += runtime.Clock.UnscaledDeltaTime;
        }

        yield return PointerGestures.Tap(pointer, Center(button));
    }

    /// <summary>Presses on the scanner, drags it onto the person's chest and holds a moment; the pointer stays down.</summary>
    public IEnumerator ScanOnto(Camera cam, SceneObject scanner, SceneObject person)
    {
        yield return Press(Screen(cam, scanner.Transform.Position));
        yield return Glide(Screen(cam, AimPoint(person)), 0.15f);
        yield return Hold(0.08f);
    }

    /// <summary>
    /// Presses on the hand and points it at the target until the beam holds it, the target is gone or the
    /// time is up; the pointer stays down.
    /// </summary>
    public IEnumerator AimUntilHeld(Camera cam, SceneObject hand, laserController laser, SceneObject target, float maxSeconds = 2, Func<bool>? keepGoing = null)
    {
        yield return Press(Screen(cam, hand.Transform.Position));
        var waited = 0f;
        while (SceneObject.IsAlive(target) && laser.currentObject != target && waited < maxSeconds && (keepGoing?.Invoke() ?? true))
        {
            pointer.MoveTo(Screen(cam, AimPoint(target)));
            yield return null;
            waited += runtime.Clock.UnscaledDeltaTime;
        }
    }

    /// <summary>Lets the beam pull the held object in, swings it over open ground ahead and lets go.</summary>
    public IEnumerator ThrowOntoGround(Camera cam, laserController laser)
    {
        yield return Hold(0.12f);
        yield return Glide(Screen(cam, ThrowSpot(cam, laser.currentObject)), 0.15f);
        yield return Hold(0.03f);
        yield return Release();
    }

    private static Vector2 Center(Button button) => button.SceneObject.GetComponent<RectTransform>()!.ScreenHitRect.Center;

    private bool FirstHitIs(Vector3 from, Vector3 to, int mask, SceneObject target)
    {
        var dir = to - from;
        return Engine.Physics.Physics.Raycast(runtime, new Engine.Mathematics.Ray(from, Vector3.Normalize(dir)), dir.Length() + 1, mask, out var hit)
            && hit.SceneObject.GetComponentInParent<CharacterParentController>()?.SceneObject == target;
    }
}
