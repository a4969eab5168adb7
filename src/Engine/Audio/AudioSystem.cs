using Vornhaus.Engine.Core;

namespace Vornhaus.Engine.Audio;

/// <summary>
/// A runtime's audio: the backend (silent until a host attaches a device backend) and the voices that are
/// playing or paused. Once a frame, after late-frame calls, it works out each voice's gain from its source
/// and mixer group and lets the backend advance and render them. Audio runs on real time: pausing the game
/// through the time scale does not pause sound.
/// </summary>
public sealed class AudioSystem : IFrameSystem, IDisposable, IRuntimeService<AudioSystem>
{
    private readonly List<AudioVoice> active = [];
    private IAudioBackend backend = new SilentAudioBackend();

    private AudioSystem()
    {
    }

    /// <summary>The backend sound goes to; replacing it disposes the old one and restarts active voices on the new one.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, backend))
            {
                return;
            }

            var old = backend;
            foreach (var v in active)
            {
                old.Release(v);
            }

            old.Dispose();
            backend = value;
            foreach (var v in active)
            {
                RefreshSettings(v);
                backend.Start(v);
                if (v.State == AudioVoiceState.Paused)
                {
                    backend.Pause(v);
                }
            }
        }
    }

    /// <summary>Voices playing or paused, in the order they started.</summary>
    public IReadOnlyList<AudioVoice> ActiveVoices => active;

    /// <summary>The audio system of a runtime, made (with the silent backend) on first use.</summary>
    public static AudioSystem For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Service<AudioSystem>();
    }

    static AudioSystem IRuntimeService<AudioSystem>.Create(GameRuntime runtime)
    {
        var system = new AudioSystem();
        runtime.AddSystem(FramePhase.PreRender, system);
        return system;
    }

    public void RunFrame(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var v in active)
        {
            RefreshSettings(v);
        }

        backend.Update(active, runtime.Clock.UnscaledDeltaTime);
        active.RemoveAll(static v => v.State == AudioVoiceState.Stopped);
    }

    public void Dispose()
    {
        foreach (var v in active)
        {
            backend.Release(v);
        }

        active.Clear();
        backend.Dispose();
        backend = new SilentAudioBackend();
    }

    internal static AudioVoice CreateVoice(AudioSource source) => new(source);

    internal void Play(AudioVoice voice, AudioClip clip)
    {
        if (voice.State != AudioVoiceState.Stopped)
        {
            backend.Stop(voice);
        }

        voice.Clip = clip;
        voice.Begin(0);
        RefreshSettings(voice);
        if (!active.Contains(voice))
        {
            active.Add(voice);
        }

        backend.Start(voice);
    }

    internal void Stop(AudioVoice voice)
    {
        if (voice.State == AudioVoiceState.Stopped)
        {
            return;
        }

        voice.Halt();
        backend.Stop(voice);
        active.Remove(voice);
    }

    internal void Pause(AudioVoice voice)
    {
        if (voice.State != AudioVoiceState.Playing)
        {
            return;
        }

        voice.State = AudioVoiceState.Paused;
        backend.Pause(voice);
    }

    internal void Resume(AudioVoice voice)
    {
        if (voice.State != AudioVoiceState.Paused)
        {
            return;
        }

        voice.State = AudioVoiceState.Playing;
        RefreshSettings(voice);
        backend.Resume(voice);
    }

    internal void Seek(AudioVoice voice, double seconds)
    {
        var length = voice.Clip?.Length ?? 0;
        voice.Position = Math.Clamp(seconds, 0, Math.Max(0, length));
        if (voice.State != AudioVoiceState.Stopped)
        {
            backend.Seek(voice);
        }
    }

    internal void Release(AudioVoice voice)
    {
        Stop(voice);
        backend.Release(voice);
    }

    private static void RefreshSettings(AudioVoice v)
    {
        var s = v.Source;
        if (s is null)
        {
            return;
        }

        v.Gain = s.Mute ? 0 : s.Volume * (s.OutputAudioMixerGroup?.EffectiveGain ?? 1);
        v.Pitch = s.Pitch;
        v.Loop = s.Loop;
    }
}
