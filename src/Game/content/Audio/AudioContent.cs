using Vornhaus.AlienSweep;
using Vornhaus.Engine.Audio;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;

namespace Vornhaus.Content.Audio;

/// <summary>
/// The game's audio assets and the objects that play them: the mixer "GameMixer" (groups Music and SFX
/// under Master, exposing "MusicVolume" and "SFXVolume" as linear gains), every synthesized clip at
/// "Audio/..." resource paths, the persistent sound controller and the cue table of the game scene.
/// </summary>
internal static class AudioContent
{
    public const string MixerPath = "Audio/GameMixer";
    public const string MusicGroup = "Music";
    public const string SfxGroup = "SFX";

    private static int warming;

    public static void Register(GameRuntime runtime)
    {
        runtime.Resources.Register(MixerPath, CreateMixer);
        foreach (var name in SoundBank.Names)
        {
            runtime.Resources.Register(ClipPath(name), () => CreateClip(name));
        }

        // Everything is made lazily; warming in the background means the first menu or level never waits.
        // Headless runs make each sound on the game thread when first played: no thread in a repeatable run.
        if (!runtime.Application.IsHeadless && Interlocked.Exchange(ref warming, 1) == 0)
        {
            _ = Task.Run(SoundBank.Warm);
        }
    }

    public static string ClipPath(string name) => "Audio/" + name;

    public static AudioMixer Mixer(GameRuntime runtime) =>
        runtime.Resources.Load<AudioMixer>(MixerPath) ?? throw new InvalidOperationException("The game mixer is not registered.");

    public static AudioClip Clip(GameRuntime runtime, string name) =>
        runtime.Resources.Load<AudioClip>(ClipPath(name)) ?? throw new InvalidOperationException($"The clip '{name}' is not registered.");

    /// <summary>The persistent "SFXController" object with its music and effects sources; it belongs in the first scene.</summary>
    public static SceneObject CreateSoundController(TemplateContext ctx)
    {
        var runtime = ctx.Runtime;
        var mixer = Mixer(runtime);
        var obj = ctx.Create("SFXController");
        var music = obj.AddComponent<AudioSource>(s =>
        {
            s.Loop = true;
            s.OutputAudioMixerGroup = mixer.FindGroup(MusicGroup);
        });
        var effects = obj.AddComponent<AudioSource>(s => s.OutputAudioMixerGroup = mixer.FindGroup(SfxGroup));
        obj.AddComponent<Orx_SFXController>(c =>
        {
            c.SoundFadeDuration = 0.5f;
            c.MenusMusicVolume = 0.8f;
            c.GamePlayVolume = 0.65f;
            c.SplashScreen = Clip(runtime, SoundBank.SplashJingle);
            c.MenusMusic = Clip(runtime, SoundBank.MenuMusic);
            c.GamePlayMusic = Clip(runtime, SoundBank.GamePlayMusic);
            c.LevelComplete = Clip(runtime, SoundBank.LevelComplete);
            c.LevelFailed = Clip(runtime, SoundBank.LevelFailed);
            c.CountDown = Clip(runtime, SoundBank.CountDown);
            c.ButtonPress = Clip(runtime, SoundBank.ButtonPress);
            c.VirtualItemPurchase = Clip(runtime, SoundBank.VirtualItemPurchase);
            c.CurrencyItemPurchase = Clip(runtime, SoundBank.CurrencyItemPurchase);
            c.BGAudioSource = music;
            c.SFXAudioSource = effects;
            c.SoundMixer = mixer;
        });
        return obj;
    }

    /// <summary>The game scene's "AudioManager" with the six cues, through the SFX group so the effects slider governs them.</summary>
    public static SceneObject CreateAudioManager(TemplateContext ctx)
    {
        var runtime = ctx.Runtime;
        Sound Cue(string name, string clip, float volume, float pitch = 1, bool loop = false) =>
            new() { name = name, clip = Clip(runtime, clip), volume = volume, pitch = pitch, loop = loop };

        var obj = ctx.Create("AudioManager");
        obj.AddComponent<MyAudioManager>(m =>
        {
            m.audioMixer = Mixer(runtime).FindGroup(SfxGroup);
            m.sounds =
            [
                Cue("Reveal", SoundBank.Reveal, 0.9f),
                Cue("HitEffect", SoundBank.HitEffect, 1f),
                Cue("BodyFall", SoundBank.BodyFall, 0.85f),
                Cue("Throw", SoundBank.Throw, 0.8f),
                Cue("Scanner", SoundBank.Scanner, 0.45f, loop: true),
                Cue("Hand", SoundBank.Hand, 0.4f, loop: true),
                Cue("Dissolve", SoundBank.Dissolve, 0.6f),
            ];
        });
        return obj;
    }

    private static AudioMixer CreateMixer()
    {
        var mixer = new AudioMixer("GameMixer");
        mixer.ExposeParameter("MusicVolume", mixer.AddGroup(MusicGroup));
        mixer.ExposeParameter("SFXVolume", mixer.AddGroup(SfxGroup));
        return mixer;
    }

    private static AudioClip CreateClip(string name)
    {
        // Building a scene only names its clips; the samples are made (or taken from the warm-up) on first play.
        var (rate, streaming) = SoundBank.Format(name);
        var leaf = name[(name.LastIndexOf('/') + 1)..];
        return new AudioClip(leaf, () => SoundBank.Get(name).Samples, 1, rate, streaming);
    }
}
