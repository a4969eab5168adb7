using System.Numerics;

namespace Vornhaus.Engine.Mathematics;

/// <summary>
/// A damped spring that pulls a value towards a target, for motion that lags and overshoots (squash and
/// stretch, hair and loose parts). Each step is integrated implicitly in slices of at most
/// <see cref="MaxSlice"/>, so a long frame or a low frame rate neither blows it up nor changes its
/// character much: it only ever loses energy.
/// </summary>
public struct Spring
{
    /// <summary>The longest slice of time integrated in one go.</summary>
    public const float MaxSlice = 1f / 60f;

    /// <summary>The most slices one step takes; what is left of a longer step goes in one (still stable) slice.</summary>
    public const int MaxSlices = 12;

    /// <summary>The value and its velocity.</summary>
    public Vector3 Value;
    public Vector3 Velocity;

    /// <summary>Where it settles.</summary>
    public Vector3 Target;

    /// <summary>How fast it swings, in swings a second, and how quickly the swing dies (1: no overshoot).</summary>
    public float Frequency;
    public float Damping;

    public Spring(float frequency, float damping)
    {
        Frequency = frequency;
        Damping = damping;
    }

    /// <summary>True when it is at its target and still (to within <paramref name="epsilon"/>).</summary>
    public readonly bool IsSettled(float epsilon = 1e-3f) =>
        Vector3.DistanceSquared(Value, Target) < epsilon * epsilon && Velocity.LengthSquared() < epsilon * epsilon;

    /// <summary>Advances it by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || float.IsInfinity(dt))
        {
            return;
        }

        var w = 2 * MathF.PI * MathF.Max(0, Frequency);
        var k = w * w;
        var c = 2 * MathF.Max(0, Damping) * w;
        var slices = Math.Min(MaxSlices, (int)MathF.Ceiling(dt / MaxSlice));
        var h = MathF.Min(dt, MaxSlice);
        for (var i = 0; i < slices; i++)
        {
            var slice = i == slices - 1 ? dt - (h * (slices - 1)) : h;
            // Implicit Euler: stable for any slice, and it damps rather than gains.
            Velocity = (Velocity - (slice * k * (Value - Target))) / (1 + (slice * c) + (slice * slice * k));
            Value += slice * Velocity;
        }

        if (!float.IsFinite(Value.X + Value.Y + Value.Z + Velocity.X + Velocity.Y + Velocity.Z))
        {
            Value = Target;
            Velocity = Vector3.Zero;
        }
    }

    /// <summary>Puts it at rest on its target.</summary>
    public void Settle()
    {
        Value = Target;
        Velocity = Vector3.Zero;
    }
}
