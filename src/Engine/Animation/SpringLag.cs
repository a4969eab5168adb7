using System.Numerics;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Animation;

/// <summary>
/// Secondary motion for a loose part (hair, a hat's brim, antennae, a finger): its tip is carried by a spring
/// towards where its parent's pose puts it, so the part lags behind a move, overshoots and settles, and it is
/// turned about its own origin to point at the spring's tip, by no more than <see cref="MaxAngle"/>. It turns
/// only its own object: put it on a part that nothing but the renderer reads (no collider below it).
/// </summary>
public sealed class SpringLag : Component
{
    private Spring spring = new(2.6f, 0.3f);
    private Quaternion rest = Quaternion.Identity;
    private bool primed;

    /// <summary>The tip, in the part's own space at rest, from its origin (the point it turns about).</summary>
    public Vector3 Tip = new(0, 0.2f, 0);

    /// <summary>The most it turns away from its rest pose, in degrees.</summary>
    public float MaxAngle = 20;

    /// <summary>A tip further than this from where it should be is a jump (a respawn): it settles there at once.</summary>
    public float SnapDistance = 3;

    public float Frequency
    {
        get => spring.Frequency;
        set => spring.Frequency = value;
    }

    public float Damping
    {
        get => spring.Damping;
        set => spring.Damping = value;
    }

    /// <summary>How far it is turned from its rest pose now, in degrees.</summary>
    public float Angle { get; private set; }

    /// <summary>Throws the tip (a grab's jolt, a flick), in world units a second.</summary>
    public void Kick(Vector3 worldVelocity) => spring.Velocity += worldVelocity;

    protected override void Start() => rest = Transform.LocalRotation;

    protected override void LateUpdate() => Follow(Time.DeltaTime);

    /// <summary>One step of the follow (the frame's own, or a test's).</summary>
    public void Follow(float dt)
    {
        var parentRotation = Transform.Parent?.Rotation ?? Quaternion.Identity;
        var restWorld = Quaternion.Normalize(parentRotation * rest);
        var pivot = Transform.Position;
        var restTip = pivot + Vector3.Transform(Tip, restWorld);
        spring.Target = restTip;
        if (!primed || Vector3.Distance(spring.Value, restTip) > SnapDistance)
        {
            primed = true;
            spring.Settle();
        }
        else
        {
            spring.Step(dt);
        }

        var from = restTip - pivot;
        var to = spring.Value - pivot;
        var swing = Swing(from, to, MaxAngle * MathUtil.Deg2Rad, out var angle);
        Angle = angle * MathUtil.Rad2Deg;
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * swing * restWorld);
    }

    /// <summary>The turn from one direction towards another, no larger than <paramref name="max"/> radians.</summary>
    internal static Quaternion Swing(Vector3 from, Vector3 to, float max, out float angle)
    {
        angle = 0;
        if (from.LengthSquared() < 1e-10f || to.LengthSquared() < 1e-10f)
        {
            return Quaternion.Identity;
        }

        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        var axis = Vector3.Cross(a, b);
        var sin = axis.Length();
        if (sin < 1e-6f)
        {
            return Quaternion.Identity;
        }

        angle = MathF.Min(MathF.Atan2(sin, Vector3.Dot(a, b)), max);
        return Quaternion.CreateFromAxisAngle(axis / sin, angle);
    }
}
