using System.Collections;
using Vornhaus.Engine.Audio;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe.Generic;

namespace Vornhaus.Orxframe;

/// <summary>
/// The framework's audio service, one per process on a persistent object: the background music (menu and
/// gameplay, with a fade between them), one short effect at a time, and the mixer's "MusicVolume" and
/// "SFXVolume" parameters, which it loads from the save record once the game is initialised.
/// </summary>
public class Orx_SFXController : Component
{
    public enum FadeType
    {
        In = 0,
        Out = 1,
    }

    public float SoundFadeDuration = 0.5f;

    public AudioClip? SplashScreen;
    public AudioClip? MenusMusic;
    public AudioClip? GamePlayMusic;

    /// <summary>Music volume set when the menu music starts.</summary>
    public float MenusMusicVolume = 1;

    /// <summary>The volume every fade ends on.</summary>
    public float GamePlayVolume = 1;

    public AudioClip? LevelComplete;
    public AudioClip? LevelFailed;
    public AudioClip? CountDown;
    public AudioClip? ButtonPress;
    public AudioClip? VirtualItemPurchase;
    public AudioClip? CurrencyItemPurchase;

    public AudioSource? BGAudioSource;
    public AudioSource? SFXAudioSource;

    /// <summary>Exposes "MusicVolume" and "SFXVolume".</summary>
    public AudioMixer? SoundMixer;

    private static readonly SingleInstance<Orx_SFXController> single = new();

    public static Orx_SFXController? Instance => single.Current;

    /// <summary>Set when the menu music starts; cleared by <see cref="StopMusicLoop"/> and by a change to the gameplay music.</summary>
    public bool Initialized { get; private set; }

    /// <summary>True when the live controller belongs to the running game.</summary>
    internal static bool InstanceAvailable => single.Current is { Runtime.IsDisposed: false };

    protected override void OnDestroy() => single.Release(this);

    protected override void OnCreate()
    {
        if (!single.ClaimOrDestroy(this))
        {
            return;
        }

        DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        var manager = GameManager.Instance;
        manager.OnGameInitialized += InitializeController;
        manager.InitializeGame();
    }

    private void InitializeController()
    {
        LoadDefaultVolumes();
        GameManager.Instance.OnGameInitialized -= InitializeController;
    }

    /// <summary>Starts a music loop: the gameplay music at the current volume, or the menu music once until it is changed.</summary>
    public void PlayMusicLoop(SoundType audioType)
    {
        if (BGAudioSource is null)
        {
            return;
        }

        switch (audioType)
        {
            case SoundType.GamePlayMusic:
                BGAudioSource.Clip = GamePlayMusic;
                BGAudioSource.Play();
                break;
            case SoundType.MenusMusic:
                // While the menu music runs, showing the menu again does not restart it.
                if (!Initialized)
                {
                    Initialized = true;
                    BGAudioSource.Volume = MenusMusicVolume;
                    BGAudioSource.Clip = MenusMusic;
                    BGAudioSource.Play();
                }

                break;
        }
    }

    /// <summary>Fades the music out, switches to the chosen loop and fades it in.</summary>
    public void CrossFadeMusicLoop(SoundType audioType)
    {
        AudioClip? clip = null;
        switch (audioType)
        {
            case SoundType.GamePlayMusic:
                clip = GamePlayMusic;
                Initialized = false;
                break;
            case SoundType.MenusMusic:
                clip = MenusMusic;
                break;
        }

        StartRoutine(FadeSound(SoundFadeDuration, FadeType.Out, clip));
    }

    public void PauseMusicLoop() => BGAudioSource?.Pause();

    public void ResumMusicLoop() => BGAudioSource?.UnPause();

    public void StopMusicLoop()
    {
        BGAudioSource?.Stop();
        Initialized = false;
    }

    /// <summary>Plays one effect from the beginning, cutting off the one still sounding.</summary>
    public void PlaySingleSFX(SoundType audioType)
    {
        if (SFXAudioSource is null)
        {
            return;
        }

        switch (audioType)
        {
            case SoundType.GameSplash:
                SFXAudioSource.Clip = SplashScreen;
                break;
            case SoundType.MenusMusic:
            case SoundType.GamePlayMusic:
                // These name music, not effects: the source replays whatever it last had.
                break;
            case SoundType.LevelComplete:
                SFXAudioSource.Clip = LevelComplete;
                break;
            case SoundType.LevelFailed:
                SFXAudioSource.Clip = LevelFailed;
                break;
            case SoundType.ButtonPressed:
                SFXAudioSource.Clip = ButtonPress;
                break;
            case SoundType.CountDown:
                SFXAudioSource.Clip = CountDown;
                break;
            case SoundType.VirtualItemPurchased:
                SFXAudioSource.Clip = VirtualItemPurchase;
                break;
            case SoundType.CurrencyItemPurchase:
                SFXAudioSource.Clip = CurrencyItemPurchase;
                break;
            default:
                return;
        }

        SFXAudioSource.Play();
    }

    public void SetMusicVolume(float volume) => SoundMixer?.SetFloat("MusicVolume", volume);

    public void SetSFXVolume(float volume) => SoundMixer?.SetFloat("SFXVolume", volume);

    /// <summary>Writes both mixer parameters from the save record.</summary>
    public void LoadDefaultVolumes()
    {
        var save = SaveData.Instance;
        if (save is null || SoundMixer is null)
        {
            return;
        }

        SoundMixer.SetFloat("MusicVolume", save.MusicVolume);
        SoundMixer.SetFloat("SFXVolume", save.SFXVolume);
    }

    /// <summary>
    /// One half of a music change, on real time so it runs while the game is paused. A fade out takes the
    /// outgoing loop from the volume it has down to silence, so it neither swells first nor is cut off
    /// while still loud; then the clip is switched and the fade in raises the new loop from 0 to
    /// <see cref="GamePlayVolume"/>.
    /// </summary>
    private IEnumerator FadeSound(float timer, FadeType fadeType, AudioClip? clip)
    {
        var i = 0f;
        var start = fadeType == FadeType.In ? 0f : BGAudioSource?.Volume ?? 0f;
        var end = fadeType == FadeType.In ? GamePlayVolume : 0f;
        var step = 1f / timer;
        do
        {
            i += step * Time.UnscaledDeltaTime;
            if (BGAudioSource is not null)
            {
                BGAudioSource.Volume = start + (Math.Clamp(i, 0f, 1f) * (end - start));
            }

            yield return new WaitForRealSeconds(step * Time.UnscaledDeltaTime);
        }
        while (i <= 1f);

        if (fadeType == FadeType.Out)
        {
            if (BGAudioSource is not null)
            {
                BGAudioSource.Clip = clip;
                BGAudioSource.Play();
            }

            StartRoutine(FadeSound(SoundFadeDuration, FadeType.In, clip));
        }
    }
}
