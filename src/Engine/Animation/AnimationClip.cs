using System.Numerics;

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
