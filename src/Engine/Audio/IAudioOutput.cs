namespace Vornhaus.Engine.Audio;

/// <summary>
/// A way to reach a sound device (a sound server, a sound card). <see cref="MixingAudioBackend"/> tries
/// its outputs in order whenever it has no stream: at start, a while after a device was lost, and at a
/// music change.
/// </summary>
public interface IAudioOutput
{
    /// <summary>A short name for the log ("PulseAudio", "ALSA").</summary>
    string Name { get; }

    /// <summary>Opens a playback stream of interleaved float samples; null, with the reason, when there is no device.</summary>
    IAudioStream? Open(int sampleRate, int channels, out string? problem);
}

/// <summary>An open playback stream. Only the output thread of the backend uses it.</summary>
public interface IAudioStream : IDisposable
{
    /// <summary>
    /// Queues interleaved samples, blocking while the device's buffer is full (this paces the mixer).
    /// False, with the reason, when the device has gone; the stream is then disposed and not used again.
    /// </summary>
    bool Write(ReadOnlySpan<float> samples, out string? problem);
}
