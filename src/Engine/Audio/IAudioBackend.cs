namespace Vornhaus.Engine.Audio;

/// <summary>
/// Where sound goes: a device, or nowhere. The <see cref="AudioSystem"/> changes a voice's state first and
/// then tells the backend, so a backend only mirrors state; once a frame it advances every active voice's
/// clock (<see cref="AudioVoice.Advance"/>) and applies gain, pitch and loop to what it plays.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound actually reaches an output device.</summary>
    bool IsDeviceReady { get; }

    /// <summary>The voice has just started (or restarted) at its <see cref="AudioVoice.Position"/>.</summary>
    void Start(AudioVoice voice);

    /// <summary>The voice has been stopped by the game.</summary>
    void Stop(AudioVoice voice);

    void Pause(AudioVoice voice);

    void Resume(AudioVoice voice);

    /// <summary>The game moved the voice's position; a backend that cannot seek may ignore it.</summary>
    void Seek(AudioVoice voice);

    /// <summary>The voice's source is gone; free what the backend holds for it.</summary>
    void Release(AudioVoice voice);

    /// <summary>One frame: advance the clocks of <paramref name="voices"/> (playing or paused) and apply their settings.</summary>
    void Update(IReadOnlyList<AudioVoice> voices, float realDeltaSeconds);
}
