namespace Vornhaus.Engine.Audio;

/// <summary>
/// A sound as PCM samples made in code: interleaved floats in -1..1, one frame per sample per channel.
/// A backend uploads it once and keeps its device copy in <see cref="NativeHandle"/>. Long clips (music)
/// are marked <see cref="Streaming"/> so a backend can play them as a stream instead of holding them
/// decoded on the device; both kinds play through the same <see cref="AudioSource"/> calls. A clip may be
/// given a way to make its samples instead of the samples themselves: they are made when first needed.
/// </summary>
public sealed class AudioClip
{
    private readonly object gate = new();
    private Func<float[]>? make;
    private volatile float[]? data;

    public AudioClip(string name, float[] samples, int channels, int frequency, bool streaming = false)
        : this(name, channels, frequency, streaming)
    {
        ArgumentNullException.ThrowIfNull(samples);
        data = Checked(samples, channels);
    }

    /// <summary>A clip whose samples <paramref name="samples"/> makes on first use, once, on whichever thread asks first.</summary>
    public AudioClip(string name, Func<float[]> samples, int channels, int frequency, bool streaming = false)
        : this(name, channels, frequency, streaming)
    {
        ArgumentNullException.ThrowIfNull(samples);
        make = samples;
    }

    private AudioClip(string name, int channels, int frequency, bool streaming)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1000);
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Streaming = streaming;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left then right).</summary>
    public int Channels { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }

    /// <summary>True once the samples exist (always, for a clip given its samples).</summary>
    public bool IsLoaded => data is not null;

    /// <summary>Frames in the clip (samples per channel).</summary>
    public int Frames => Data.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Frames / Frequency;

    /// <summary>Play as a stream (music) rather than as a sound held on the device.</summary>
    public bool Streaming { get; }

    /// <summary>The interleaved samples; the clip never changes them after creation.</summary>
    public ReadOnlyMemory<float> Samples => Data;

    /// <summary>The backend's device copy, set and cleared by the backend that made it.</summary>
    public object? NativeHandle { get; set; }

    private float[] Data
    {
        get
        {
            var d = data;
            if (d is not null)
            {
                return d;
            }

            lock (gate)
            {
                d = data;
                if (d is null)
                {
                    d = Checked(make!(), Channels);
                    data = d;
                    make = null;
                }

                return d;
            }
        }
    }

    public override string ToString() => IsLoaded ? $"{Name} ({Length:0.00} s, {Channels} ch, {Frequency} Hz)" : $"{Name} (not made yet)";

    private static float[] Checked(float[] samples, int channels) =>
        samples.Length % channels == 0 ? samples : throw new ArgumentException("The sample count must be a whole number of frames.", nameof(samples));
}
