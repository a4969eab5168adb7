using System.Numerics;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Animation;

/// <summary>
/// Secondary motion for a loose part (hair, a hat's brim, antennae, a finger): its tip is carried by a spring
/// towards where its parent's pose puts it, so the part lags behind a move, overshoots and settles, and it is
/// turned about its own origin to point at the spring's tip, by no more than <see cref="MaxAngle"/>. It turns
/// only its own object: put it on a part that nothing but the renderer reads (no collider below it). It runs in a
/// window only (a step can be driven by hand with <see cref="Follow"/>).
/// </summary>
public sealed class SpringLag : Component
{
    private Spring spring = new(2.6f, 0.3f);
    private Quaternion rest = Quaternion.Identity;
    private bool primed;
    private Matrix4x4 lastParent;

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

    protected override void Start()
    {
        rest = Transform.LocalRotation;

        // Nothing is drawn without a window: the part rests, and costs a headless crowd nothing.
        if (Runtime.Options.Headless)
        {
            Enabled = false;
        }
    }

    protected override void LateUpdate() => Follow(Time.DeltaTime);

    /// <summary>One step of the follow (the frame's own, or a test's).</summary>
    public void Follow(float dt)
    {
        // Worked in the parent's space from its cached matrix (rigid, uniformly scaled): no walk up the
        // hierarchy for rotations, and nothing written while the part rests on a parent that did not move.
        var m = Transform.Parent?.LocalToWorld ?? Matrix4x4.Identity;
        if (primed && m == lastParent && spring.IsSettled())
        {
            return;
        }

        lastParent = m;
        var local = Transform.LocalPosition;
        var restDir = Vector3.Transform(Tip, rest);
        var restTip = Vector3.Transform(local + restDir, m);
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

        var to = ToParent(m, spring.Value) - local;
        var swing = Swing(restDir, to, MaxAngle * MathUtil.Deg2Rad, out var angle);
        Angle = angle * MathUtil.Rad2Deg;
        Transform.LocalRotation = Quaternion.Normalize(swing * rest);
    }

    /// <summary>A world point in the space of a rigid, uniformly scaled matrix (its rows are orthogonal).</summary>
    private static Vector3 ToParent(Matrix4x4 m, Vector3 world)
    {
        var d = world - m.Translation;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        return new Vector3(Vector3.Dot(d, x) / x.LengthSquared(), Vector3.Dot(d, y) / y.LengthSquared(), Vector3.Dot(d, z) / z.LengthSquared());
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
