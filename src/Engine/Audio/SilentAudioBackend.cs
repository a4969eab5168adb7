namespace Vornhaus.Engine.Audio;

/// <summary>
/// The backend with no device: headless runs and tests. Voices keep their full state and their clocks run
/// in real time, so a one-shot stops by itself after its clip's length and a loop wraps, exactly as on a
/// device; nothing is heard.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsDeviceReady => false;

    public void Start(AudioVoice voice)
    {
    }

    public void Stop(AudioVoice voice)
    {
    }

    public void Pause(AudioVoice voice)
    {
    }

    public void Resume(AudioVoice voice)
    {
    }

    public void Seek(AudioVoice voice)
    {
    }

    public void Release(AudioVoice voice)
    {
    }

    public void Update(IReadOnlyList<AudioVoice> voices, float realDeltaSeconds)
    {
        ArgumentNullException.ThrowIfNull(voices);
        for (var i = 0; i < voices.Count; i++)
        {
            voices[i].Advance(realDeltaSeconds);
        }
    }

    public void Dispose()
    {
    }
}
