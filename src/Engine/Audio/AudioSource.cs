using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Audio;

/// <summary>
/// Plays one clip at a time on its object: volume, pitch, loop and mute, routed through a mixer group.
/// <see cref="Play"/> always starts from the beginning, cutting off what was sounding. Playback runs on
/// real time, so it goes on while the time scale pauses the game. Switching the source or its object off
/// stops it; changing the clip of a playing source stops it too.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1;
    private float pitch = 1;
    private AudioVoice? voice;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            if (voice is not null)
            {
                System.Stop(voice);
            }

            clip = value;
        }
    }

    /// <summary>Linear volume 0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed, 1 normal; 0 to 3. Higher pitch also shortens the clip in time.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    public bool Loop { get; set; }

    /// <summary>Silences the source without stopping it; its clock goes on.</summary>
    public bool Mute { get; set; }

    /// <summary>The mixer group the source plays through; none plays at the source's own volume.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    public bool IsPlaying => voice?.State == AudioVoiceState.Playing;

    public bool IsPaused => voice?.State == AudioVoiceState.Paused;

    /// <summary>Seconds into the clip; setting it seeks (a backend that cannot seek a sound restarts nothing).</summary>
    public float PlaybackTime
    {
        get => (float)(voice?.Position ?? 0);
        set
        {
            if (voice is not null && float.IsFinite(value))
            {
                System.Seek(voice, value);
            }
        }
    }

    /// <summary>The playback state the backend sees; tests and backends read it.</summary>
    public AudioVoice? Voice => voice;

    private AudioSystem System => AudioSystem.For(Runtime);

    /// <summary>Starts the clip from the beginning; nothing when there is no clip or the source is switched off.</summary>
    public void Play()
    {
        if (clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        voice ??= AudioSystem.CreateVoice(this);
        System.Play(voice, clip);
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        if (voice is not null)
        {
            System.Stop(voice);
        }
    }

    /// <summary>Holds a playing source where it is.</summary>
    public void Pause()
    {
        if (voice is not null)
        {
            System.Pause(voice);
        }
    }

    /// <summary>Continues a paused source from where it was held.</summary>
    public void UnPause()
    {
        if (voice is not null)
        {
            System.Resume(voice);
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        if (voice is not null)
        {
            System.Release(voice);
            voice = null;
        }
    }
}
