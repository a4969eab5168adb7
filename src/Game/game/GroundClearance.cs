using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>How high a body's lowest point is, and where the ground under it lies: held and fallen bodies stay on top of it.</summary>
internal static class GroundClearance
{
    private const int GroundMask = 1 << Content.Layers.Environment;

    /// <summary>The height of the first ground or prop surface under a point (not counting <paramref name="ignore"/> itself), or null over the void.</summary>
    public static float? GroundBelow(GameRuntime runtime, Vector3 at, float from = 0.5f, SceneObject? ignore = null)
    {
        var origin = at + new Vector3(0, from, 0);
        var ray = new Ray(origin, -Vector3.UnitY);
        if (ignore is null || (GroundMask & (1 << ignore.Layer)) == 0)
        {
            return Physics.Raycast(runtime, ray, 40, GroundMask, out var hit) ? hit.Point.Y : null;
        }

        // A loose item is on the props' layer itself: look past it.
        float? best = null;
        var nearest = float.PositiveInfinity;
        foreach (var h in Physics.RaycastAll(runtime, ray, 40, GroundMask))
        {
            if (h.Distance < nearest && !h.SceneObject.Transform.IsChildOf(ignore.Transform))
            {
                nearest = h.Distance;
                best = h.Point.Y;
            }
        }

        return best;
    }

    /// <summary>The height of the level's floor (the object tagged "Ground") under a point, past any prop; null off the floor.</summary>
    public static float? FloorBelow(GameRuntime runtime, Vector3 at)
    {
        float? best = null;
        var nearest = float.PositiveInfinity;
        foreach (var h in Physics.RaycastAll(runtime, new Ray(at + new Vector3(0, 3, 0), -Vector3.UnitY), 60, GroundMask))
        {
            if (h.Distance < nearest && h.SceneObject.CompareTag("Ground"))
            {
                nearest = h.Distance;
                best = h.Point.Y;
            }
        }

        return best;
    }

    /// <summary>The lowest point of the solid colliders on an object and below it, from their transforms (also before physics has seen them).</summary>
    public static float Lowest(SceneObject root)
    {
        var lowest = float.PositiveInfinity;
        foreach (var c in root.GetComponentsInChildren<Collider>())
        {
            if (!c.IsTrigger)
            {
                lowest = MathF.Min(lowest, Lowest(c));
            }
        }

        return float.IsPositiveInfinity(lowest) ? root.Transform.Position.Y : lowest;
    }

    public static float Lowest(Collider c)
    {
        var t = c.Transform;
        var centre = t.TransformPoint(c.Center);
        switch (c)
        {
            case SphereCollider s:
                return centre.Y - s.Radius;
            case CapsuleCollider k:
                var axis = t.TransformDirection(Vector3.UnitY);
                var half = MathF.Max(0, (k.Height / 2) - k.Radius);
                return centre.Y - (MathF.Abs(axis.Y) * half) - k.Radius;
            case BoxCollider b:
                var h = b.Size / 2;
                return centre.Y - ((MathF.Abs(t.TransformDirection(Vector3.UnitX).Y) * h.X) + (MathF.Abs(t.TransformDirection(Vector3.UnitY).Y) * h.Y) + (MathF.Abs(t.TransformDirection(Vector3.UnitZ).Y) * h.Z));
            default:
                return centre.Y;
        }
    }

    /// <summary>The highest point of the solid colliders, the counterpart of <see cref="Lowest(SceneObject)"/>.</summary>
    public static float Highest(SceneObject root)
    {
        var highest = float.NegativeInfinity;
        foreach (var c in root.GetComponentsInChildren<Collider>())
        {
            if (!c.IsTrigger)
            {
                var centre = c.Transform.TransformPoint(c.Center);
                highest = MathF.Max(highest, centre.Y + (centre.Y - Lowest(c)));
            }
        }

        return float.IsNegativeInfinity(highest) ? root.Transform.Position.Y : highest;
    }

    /// <summary>
    /// The way to launch a throw from <paramref name="from"/> at <paramref name="speed"/> so it comes down on
    /// <paramref name="to"/>, the point the ring marks: straight at it, lifted by the drop gravity gives over
    /// the flight. Zero when the two points meet.
    /// </summary>
    public static Vector3 LaunchDirection(GameRuntime runtime, Vector3 from, Vector3 to, float speed)
    {
        var d = to - from;
        if (d.Length() < 0.00001f || speed <= 0)
        {
            return Vector3.Zero;
        }

        var t = d.Length() / speed;
        var g = Physics.GetGravity(runtime);
        return Vector3.Normalize(d - (g * (0.5f * t * t)));
    }

    /// <summary>Raises the object so its lowest point is at least <paramref name="clearance"/> above the ground under it; the lift, or 0.</summary>
    public static float Lift(SceneObject root, Vector3 probe, float clearance)
    {
        if (GroundBelow(root.Runtime, probe, ignore: root) is not { } ground)
        {
            return 0;
        }

        var lift = ground + clearance - Lowest(root);
        if (lift <= 0)
        {
            return 0;
        }

        root.Transform.Position += new Vector3(0, lift, 0);
        return lift;
    }
}
