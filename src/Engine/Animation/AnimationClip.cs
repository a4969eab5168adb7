using System.Runtime.CompilerServices;
using System.Numerics;
using Vornhaus.Engine.Mathematics;

namespace Vornhaus.Engine.Animation;

/// <summary>One key of a track: a time in seconds and a value.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value)
{
    public Keyframe(float time, float value)
        : this(time, new Vector3(value, 0, 0))
    {
    }
}

/// <summary>Keys of one property of one object, found by its path below the animated object ("" is the object itself).</summary>
public sealed class ClipTrack(string path, TrackKind kind, params Keyframe[] keys)
{
    public string Path { get; } = path;

    public TrackKind Kind { get; } = kind;

    public Keyframe[] Keys { get; } = keys.OrderBy(k => k.Time).ToArray();

    /// <summary>The value at a time, interpolated linearly and held beyond the first and last keys.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 Evaluate(float t)
    {
        var keys = Keys;
        if (keys.Length == 0)
        {
            return Vector3.Zero;
        }

        if (t <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                var u = span <= 0 ? 1 : (t - a.Time) / span;
                return Vector3.Lerp(a.Value, b.Value, u);
            }
        }

        return keys[^1].Value;
    }

    // A rotation track's keys as quaternions, made once: a pose then blends two quaternions instead of
    // building one from Euler angles for every bone every frame.
    private Quaternion[]? rotations;

    // Per segment (ending at key i): the keys are equal, or an angle moves further than a quarter turn. Such
    // a segment is turned through its Euler angles as written (a quaternion blend would take the short way).
    private byte[]? segments;

    private const byte Blend = 0;
    private const byte Held = 1;
    private const byte Euler = 2;

    /// <summary>A rotation track's value at a time as a rotation; the same pose as <see cref="Evaluate"/> read as Euler degrees.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Quaternion EvaluateRotation(float t)
    {
        var keys = Keys;
        if (keys.Length == 0)
        {
            return Quaternion.Identity;
        }

        var q = rotations ?? PrepareRotations();
        if (t <= keys[0].Time)
        {
            return q[0];
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                switch (segments![i])
                {
                    case Held:
                        return q[i];
                    case Euler:
                        return MathUtil.FromEulerDegrees(Evaluate(t));
                }

                var span = b.Time - a.Time;
                var u = span <= 0 ? 1 : (t - a.Time) / span;
                return Quaternion.Lerp(q[i - 1], q[i], u);
            }
        }

        return q[^1];
    }

    private Quaternion[] PrepareRotations()
    {
        var keys = Keys;
        var q = new Quaternion[keys.Length];
        var seg = new byte[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            q[i] = MathUtil.FromEulerDegrees(keys[i].Value);
            if (i > 0)
            {
                var d = Vector3.Abs(keys[i].Value - keys[i - 1].Value);
                seg[i] = d == Vector3.Zero ? Held : MathF.Max(d.X, MathF.Max(d.Y, d.Z)) > 90 ? Euler : Blend;
            }
        }

        segments = seg;
        rotations = q;
        return q;
    }
}

/// <summary>An event of a clip: at <see cref="Time"/> seconds the named method is called on the animated object's components.</summary>
public readonly record struct ClipEvent(float Time, string FunctionName);

/// <summary>Keyframed curves on properties, and events at clip times.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = Math.Max(1e-4f, length);
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public List<ClipTrack> Tracks { get; } = [];

    public List<ClipEvent> Events { get; } = [];

    public AnimationClip Track(string path, TrackKind kind, params Keyframe[] keys)
    {
        Tracks.Add(new ClipTrack(path, kind, keys));
        return this;
    }

    public AnimationClip Event(float time, string functionName)
    {
        Events.Add(new ClipEvent(time, functionName));
        return this;
    }
}
