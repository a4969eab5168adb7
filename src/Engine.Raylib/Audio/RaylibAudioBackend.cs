using Raylib_cs;
using Vornhaus.Engine.Audio;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Vornhaus.Engine.Raylib.Audio;

/// <summary>
/// Sound through raylib's audio device. Clips are uploaded on first play (short ones as sounds from an
/// in-memory WAV, streaming ones as music streams); each voice plays through its own alias or stream with
/// its gain and pitch. The game's view of playback is the voice clock, exactly as with the silent backend;
/// the device follows it. Without a ready device (no sound card) nothing is loaded and the game runs silent.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly EngineLog log;
    private readonly bool ownsDevice;
    private readonly List<RaylibClip> clips = [];
    private readonly HashSet<AudioVoice> voices = [];
    private bool disposed;

    /// <param name="log">Where device problems are reported.</param>
    /// <param name="openDevice">Open the audio device (false: stay silent, for headless runs).</param>
    public RaylibAudioBackend(EngineLog log, bool openDevice = true)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        if (openDevice && !RL.IsAudioDeviceReady())
        {
            RL.InitAudioDevice();
            ownsDevice = true;
        }

        // A device that failed to open still lets streams load; every call below is gated on this.
        IsDeviceReady = openDevice && RL.IsAudioDeviceReady();
        if (openDevice && !IsDeviceReady)
        {
            log.Warning("No audio device is ready: the game runs without sound.");
        }
    }

    public bool IsDeviceReady { get; }

    /// <summary>
    /// Gives the runtime device sound: a window host calls this once when it opens. A headless runtime keeps
    /// silent voices. Replacing the backend (or disposing the runtime) closes the device again.
    /// </summary>
    public static RaylibAudioBackend Attach(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var backend = new RaylibAudioBackend(runtime.Log, openDevice: !runtime.Options.Headless);
        AudioSystem.For(runtime).Backend = backend;
        return backend;
    }

    public void Start(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        var v = Prepare(voice);
        if (v is null)
        {
            return;
        }

        Apply(voice, v, force: true);
        if (v.Clip.Streaming)
        {
            RL.StopMusicStream(v.Stream);
            v.Stream.Looping = voice.Loop;
            RL.PlayMusicStream(v.Stream);
            if (voice.Position > 0)
            {
                RL.SeekMusicStream(v.Stream, (float)voice.Position);
            }
        }
        else
        {
            RL.PlaySound(v.Alias);
        }
    }

    public void Stop(AudioVoice voice)
    {
        if (Handle(voice) is not { } v)
        {
            return;
        }

        if (v.Clip.Streaming)
        {
            RL.StopMusicStream(v.Stream);
        }
        else
        {
            RL.StopSound(v.Alias);
        }
    }

    public void Pause(AudioVoice voice)
    {
        if (Handle(voice) is not { } v)
        {
            return;
        }

        if (v.Clip.Streaming)
        {
            RL.PauseMusicStream(v.Stream);
        }
        else
        {
            RL.PauseSound(v.Alias);
        }
    }

    public void Resume(AudioVoice voice)
    {
        if (Handle(voice) is not { } v)
        {
            return;
        }

        Apply(voice, v, force: true);
        if (v.Clip.Streaming)
        {
            RL.ResumeMusicStream(v.Stream);
        }
        else
        {
            RL.ResumeSound(v.Alias);
        }
    }

    /// <summary>Streams seek; a sound cannot, and plays on from where it is.</summary>
    public void Seek(AudioVoice voice)
    {
        if (Handle(voice) is { } v && v.Clip.Streaming)
        {
            RL.SeekMusicStream(v.Stream, (float)voice.Position);
        }
    }

    public void Release(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (Handle(voice) is { } v)
        {
            Unload(v);
        }

        voice.NativeHandle = null;
        voices.Remove(voice);
    }

    public void Update(IReadOnlyList<AudioVoice> active, float realDeltaSeconds)
    {
        ArgumentNullException.ThrowIfNull(active);
        for (var i = 0; i < active.Count; i++)
        {
            var voice = active[i];
            var ended = voice.Advance(realDeltaSeconds);
            if (Handle(voice) is not { } v)
            {
                continue;
            }

            if (ended)
            {
                // The device reaches the end on its own; a stream is rewound for the next play.
                if (v.Clip.Streaming)
                {
                    RL.StopMusicStream(v.Stream);
                }

                continue;
            }

            if (voice.State != AudioVoiceState.Playing)
            {
                continue;
            }

            Apply(voice, v, force: false);
            if (v.Clip.Streaming)
            {
                v.Stream.Looping = voice.Loop;
                RL.UpdateMusicStream(v.Stream);
            }
            else if (voice.Loop && !RL.IsSoundPlaying(v.Alias))
            {
                // Sounds have no loop of their own: start the next lap when the last one has run out.
                RL.PlaySound(v.Alias);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var voice in voices)
        {
            if (voice.NativeHandle is RaylibVoice v)
            {
                Unload(v);
            }

            voice.NativeHandle = null;
        }

        voices.Clear();
        foreach (var c in clips)
        {
            if (ReferenceEquals(c.Clip.NativeHandle, c))
            {
                c.Clip.NativeHandle = null;
            }

            c.Dispose();
        }

        clips.Clear();
        if (ownsDevice && RL.IsAudioDeviceReady())
        {
            RL.CloseAudioDevice();
        }
    }

    private RaylibVoice? Handle(AudioVoice voice) => IsDeviceReady ? voice.NativeHandle as RaylibVoice : null;

    /// <summary>The device side of a voice for its current clip: uploaded on first use, remade when the clip changed.</summary>
    private RaylibVoice? Prepare(AudioVoice voice)
    {
        if (!IsDeviceReady || disposed || voice.Clip is null)
        {
            return null;
        }

        if (voice.NativeHandle is RaylibVoice existing)
        {
            if (ReferenceEquals(existing.Clip.Clip, voice.Clip))
            {
                return existing;
            }

            Unload(existing);
            voice.NativeHandle = null;
        }

        var clip = ClipOf(voice.Clip);
        if (clip is null)
        {
            return null;
        }

        var v = new RaylibVoice(clip);
        if (clip.Streaming)
        {
            v.Stream = clip.OpenStream();
            if (!RL.IsMusicValid(v.Stream))
            {
                log.Error($"The music stream of '{voice.Clip.Name}' could not be opened.");
                return null;
            }
        }
        else
        {
            v.Alias = RL.LoadSoundAlias(clip.Sound);
        }

        voice.NativeHandle = v;
        voices.Add(voice);
        return v;
    }

    private RaylibClip? ClipOf(AudioClip clip)
    {
        if (clip.NativeHandle is RaylibClip mine && clips.Contains(mine))
        {
            return mine;
        }

        var uploaded = RaylibClip.Upload(clip);
        if (uploaded is null)
        {
            log.Error($"The clip '{clip.Name}' could not be loaded by the audio device.");
            return null;
        }

        clip.NativeHandle = uploaded;
        clips.Add(uploaded);
        return uploaded;
    }

    private static void Apply(AudioVoice voice, RaylibVoice v, bool force)
    {
        var gain = Math.Clamp(voice.Gain, 0f, 1f);
        var pitch = Math.Max(0.01f, voice.Pitch);
        if (force || gain != v.AppliedGain)
        {
            if (v.Clip.Streaming)
            {
                RL.SetMusicVolume(v.Stream, gain);
            }
            else
            {
                RL.SetSoundVolume(v.Alias, gain);
            }

            v.AppliedGain = gain;
        }

        if (force || pitch != v.AppliedPitch)
        {
            if (v.Clip.Streaming)
            {
                RL.SetMusicPitch(v.Stream, pitch);
            }
            else
            {
                RL.SetSoundPitch(v.Alias, pitch);
            }

            v.AppliedPitch = pitch;
        }
    }

    private static void Unload(RaylibVoice v)
    {
        if (v.Clip.Streaming)
        {
            if (RL.IsMusicValid(v.Stream))
            {
                RL.StopMusicStream(v.Stream);
                RL.UnloadMusicStream(v.Stream);
            }

            v.Stream = default;
        }
        else
        {
            RL.UnloadSoundAlias(v.Alias);
            v.Alias = default;
        }
    }
}
