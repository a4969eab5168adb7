/*
 * Stateless helpers that limit or blend values and build, read and turn rotations. The navigation
 * agent caps its change of velocity with the vector MoveTowards, then turns by passing
 * LookRotation's result to RotateTowards. Euler angles are degrees throughout, and the quaternion
 * calls get radians.
 */
using System.Numerics;

namespace Vornhaus.Engine.Mathematics;

/// <summary>Small maths helpers the game and the engine share.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    public static float LerpUnclamped(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>
    /// Equal ends give 0 instead of a division by zero; a may exceed b, so (10, 0, 7.5) gives 0.25.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        var dist = delta.Length();
        // Returning the target itself within reach prevents overshoot, and the zero test keeps the
        // division valid even for a negative maxDistance.
        return dist <= maxDistance || dist == 0 ? target : current + (delta / dist * maxDistance);
    }

    /// <summary>Rotation from Euler angles in degrees, applied roll (Z), then pitch (X), then yaw (Y).</summary>
    public static Quaternion FromEulerDegrees(Vector3 euler)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, euler.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, euler.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, euler.Z * Deg2Rad);
        // The right-hand factor of a quaternion product acts first, so this order must match the
        // terms read in ToEulerDegrees.
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler angles in degrees (0..360) of a rotation, inverse of <see cref="FromEulerDegrees"/>.</summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        var m12 = 2 * ((q.Y * q.Z) - (q.W * q.X));
        // Rounding can push the sine just past 1, where Asin gives NaN.
        var sinPitch = Math.Clamp(-m12, -1f, 1f);
        float pitch = MathF.Asin(sinPitch);
        float yaw;
        float roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            // Looking straight up or down, yaw and roll turn about the same axis, so yaw takes
            // both: (90, 30, 10) comes back as about (90, 20, 0).
            var m20 = 2 * ((q.X * q.Z) - (q.W * q.Y));
            var m00 = 1 - (2 * ((q.Y * q.Y) + (q.Z * q.Z)));
            yaw = MathF.Atan2(-m20, m00);
            roll = 0;
        }
        else
        {
            var m02 = 2 * ((q.X * q.Z) + (q.W * q.Y));
            var m22 = 1 - (2 * ((q.X * q.X) + (q.Y * q.Y)));
            var m10 = 2 * ((q.X * q.Y) + (q.W * q.Z));
            var m11 = 1 - (2 * ((q.X * q.X) + (q.Z * q.Z)));
            yaw = MathF.Atan2(m02, m22);
            roll = MathF.Atan2(m10, m11);
        }

        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    /// <summary>A rotation whose forward (-Z) axis points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var back = -Vector3.Normalize(forward);
        var right = Vector3.Cross(up, back);
        if (right.LengthSquared() < 1e-10f)
        {
            // Up is parallel to forward, so another axis is crossed, one that back is not close
            // to.
            right = Vector3.Cross(MathF.Abs(back.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, back);
        }

        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(back, right);
        // Rows hold the images of the X, Y and Z axes, as System.Numerics transforms row vectors.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            back.X, back.Y, back.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most the given degrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        // q and -q are the same rotation, so the sign is dropped; the dot is the cosine of half
        // the angle, hence the doubling.
        var dot = Math.Clamp(MathF.Abs(Quaternion.Dot(from, to)), 0f, 1f);
        var angle = 2 * MathF.Acos(dot) * Rad2Deg;
        if (angle <= maxDegrees || angle < 1e-4f)
        {
            return to;
        }

        // A 90 degree gap with a limit of 30 slerps a third of the way.
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    public static float Wrap360(float degrees)
    {
        // The remainder keeps the sign of its input: -30 stays -30 and becomes 330.
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }
}
