namespace Vornhaus.Engine.Audio;

/// <summary>
/// A sound as PCM samples made in code: interleaved floats in -1..1, one frame per sample per channel.
/// A backend uploads it once and keeps its device copy in <see cref="NativeHandle"/>. Long clips (music)
/// are marked <see cref="Streaming"/> so a backend can play them as a stream instead of holding them
/// decoded on the device; both kinds play through the same <see cref="AudioSource"/> calls.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] data;

    public AudioClip(string name, float[] samples, int channels, int frequency, bool streaming = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1000);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("The sample count must be a whole number of frames.", nameof(samples));
        }

        Name = name;
        data = samples;
        Channels = channels;
        Frequency = frequency;
        Streaming = streaming;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left then right).</summary>
    public int Channels { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Frames in the clip (samples per channel).</summary>
    public int Frames => data.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Frames / Frequency;

    /// <summary>Play as a stream (music) rather than as a sound held on the device.</summary>
    public bool Streaming { get; }

    /// <summary>The interleaved samples; the clip never changes them after creation.</summary>
    public ReadOnlyMemory<float> Samples => data;

    /// <summary>The backend's device copy, set and cleared by the backend that made it.</summary>
    public object? NativeHandle { get; set; }

    public override string ToString() => $"{Name} ({Length:0.00} s, {Channels} ch, {Frequency} Hz)";
}
