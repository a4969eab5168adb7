/*
 * Boots a game for each test and drives its live sound controller through the static instance,
 * reading back what the music and effects sources hold. xUnit builds a new instance of the class
 * for each test case, so the constructor's boot and first frame and the closing Dispose surround
 * every body. A test calls a controller operation, advances the host by frames or seconds so that
 * playback and fades can move, then compares clip, volume and position. Checks made straight after
 * a call, with no step between, show what the call itself does.
 */
using Vornhaus.Engine.Audio;
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.Generic;

namespace Vornhaus.Game.Tests;

/// <summary>The framework's sound controller in a booted game: start-up, music loops, fades and effects.</summary>
public sealed class SoundControllerTests : IDisposable
{
    private readonly GameFixture game = new();

    /// <summary>
    /// Runs the first frame before a test body. The accessors below assume that the instance, its
    /// mixer and its sources exist, so a controller missing at this point would surface as a null
    /// reference and not as a failed assertion.
    /// </summary>
    public SoundControllerTests() => game.Host.Step();

    public void Dispose() => game.Dispose();

    private static Orx_SFXController Controller => Orx_SFXController.Instance!;

    private static AudioSource Music => Controller.BGAudioSource!;

    private static AudioSource Effects => Controller.SFXAudioSource!;

    private static float Parameter(string name)
    {
        // GetFloat's result says whether the name was found. Without this assertion a misspelled
        // name would read as the default 0, a value that one of the tests expects.
        Assert.True(Controller.SoundMixer!.GetFloat(name, out var v), name + " is not exposed");
        return v;
    }

    /// <summary>
    /// Waits up to 6 seconds and returns false on timeout, so callers must assert the result. Both
    /// conditions matter: the clip changes while the volume is still near zero. The exact
    /// comparison relies on the fade ending on its target value, and that target is the gameplay
    /// volume, so the helper fits only that loop.
    /// </summary>
    private bool FadedInto(AudioClip? clip) =>
        game.Host.RunUntil(() => Music.Clip == clip && Music.Volume == Controller.GamePlayVolume, 6);

    /// <summary>The music volume of every frame until the condition holds.</summary>
    private List<(float Volume, AudioClip? Clip)> RecordUntil(Func<bool> done, float maxSeconds = 5)
    {
        var seen = new List<(float, AudioClip?)>();
        Assert.True(game.Host.RunUntil(
            () =>
            {
                // Recorded before the condition is evaluated, so the last entry is the frame that
                // satisfied it.
                seen.Add((Music.Volume, Music.Clip));
                return done();
            },
            maxSeconds));
        return seen;
    }

    [Fact]
    public void The_splash_scene_makes_one_persistent_controller_that_plays_the_splash_jingle()
    {
        // Kept so that the check after the splash compares object identity: the same controller
        // must survive the scene change.
        var first = Controller;
        Assert.True(GameManager.Instance.IsSFXControllerAvailable());
        Assert.Same(Controller.SplashScreen, Effects.Clip);
        Assert.True(Effects.IsPlaying);

        game.PlayThroughSplash();
        Assert.Same(first, Orx_SFXController.Instance);
        Assert.True(GameManager.Instance.IsSFXControllerAvailable());
        // A second controller left in the new scene would show up here even if the static instance
        // had not changed.
        Assert.Single(game.Host.Runtime.FindObjectsOfType<Orx_SFXController>());
    }

    [Fact]
    public void Building_the_splash_makes_only_the_jingle_the_music_waits_for_its_first_play()
    {
        game.Host.Step();
        Assert.True(Controller.SplashScreen!.IsLoaded);
        Assert.False(Controller.MenusMusic!.IsLoaded);
        Assert.False(Controller.GamePlayMusic!.IsLoaded);
        Controller.PlayMusicLoop(SoundType.MenusMusic);
        game.Host.Step(2);
        Assert.True(Controller.MenusMusic.IsLoaded);
        Assert.True(Controller.MenusMusic.Streaming);
    }

    [Fact]
    public void A_second_controller_removes_its_own_object_and_the_first_stays()
    {
        var first = Controller;
        var copy = game.Host.Runtime.CreateObject("copy");
        copy.AddComponent<Orx_SFXController>();
        // No frame runs between adding the component and this check, so the duplicate must remove
        // its object while it is being added.
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, Orx_SFXController.Instance);

        // Availability must follow the live controller. A flag that was only ever set at start-up
        // would still be true here.
        Engine.Scenes.Component.Destroy(first.SceneObject);
        game.Host.Step();
        Assert.False(GameManager.Instance.IsSFXControllerAvailable());
    }

    [Fact]
    public void The_menu_music_starts_once_at_its_volume_however_often_the_menu_opens()
    {
        Controller.PlayMusicLoop(SoundType.MenusMusic);
        // The flag is true once the menu loop has started, and a cross-fade or a stop clears it,
        // as later tests check. While it is set, another request for the menu music leaves the
        // source alone.
        Assert.True(Controller.Initialized);
        Assert.Same(Controller.MenusMusic, Music.Clip);
        Assert.Equal(Controller.MenusMusicVolume, Music.Volume);
        game.Host.RunSeconds(1);
        var position = Music.PlaybackTime;
        Assert.True(position > 0.5f);

        // A marker unlike the menu volume. A restart would reset both this volume and the
        // position, so finding both unchanged proves that the second call touched neither.
        Music.Volume = 0.1f;
        Controller.PlayMusicLoop(SoundType.MenusMusic);
        Assert.Equal(position, Music.PlaybackTime);
        Assert.Equal(0.1f, Music.Volume);
        Assert.True(Music.IsPlaying);
        Assert.True(Music.Loop);
    }

    [Fact]
    public void A_change_to_the_gameplay_music_fades_the_menu_loop_out_from_where_it_is_then_fades_the_new_loop_in()
    {
        Controller.PlayMusicLoop(SoundType.MenusMusic);
        game.Host.Step(10);
        // Read before the call, because the fade's first pass runs inside it and already lowers
        // the volume.
        var menuVolume = Music.Volume;
        Controller.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        Assert.False(Controller.Initialized);
        var target = Controller.GamePlayVolume;

        // The first pass has already run: a little below the menu volume, never above it (no swell).
        Assert.InRange(Music.Volume, menuVolume - 0.1f, menuVolume);
        Assert.Same(Controller.MenusMusic, Music.Clip);

        // The clip must be part of the condition: the outgoing loop's volume could already be at
        // or above the target.
        var seen = RecordUntil(() => Music.Clip == Controller.GamePlayMusic && Music.Volume >= target);
        // Splits the frames where the clip changes: menu, menu, gameplay, gameplay gives two
        // frames to each half.
        var outHalf = seen.TakeWhile(s => s.Clip == Controller.MenusMusic).Select(s => s.Volume).ToList();
        var inHalf = seen.SkipWhile(s => s.Clip == Controller.MenusMusic).Select(s => s.Volume).ToList();
        Assert.NotEmpty(outHalf);
        Assert.NotEmpty(inHalf);
        // Pairs each volume with the next: 0.5, 0.3, 0 becomes (0.5, 0.3) and (0.3, 0). Equal
        // neighbours pass, so a frame without change is allowed, but a rise is not.
        Assert.All(outHalf.Zip(outHalf.Skip(1)), p => Assert.True(p.Second <= p.First));
        Assert.All(inHalf.Zip(inHalf.Skip(1)), p => Assert.True(p.Second >= p.First));
        Assert.True(outHalf.Max() <= menuVolume, "the outgoing loop swells");

        // The clip changes at silence: nothing is cut off while it can be heard.
        Assert.Equal(0f, outHalf[^1]);
        // The first frame seen with the new clip may already include a step of the fade-in, hence
        // a small range and not exactly zero.
        Assert.InRange(inHalf[0], 0f, 0.1f);
        Assert.True(outHalf.Count >= 20 && inHalf.Count >= 20, $"each half lasts about a second ({outHalf.Count} and {inHalf.Count} frames)");
        Assert.Equal(target, Music.Volume);
        Assert.True(Music.IsPlaying);

        // The fade is over: the volume stays.
        game.Host.RunSeconds(1);
        Assert.Equal(target, Music.Volume);
    }

    [Fact]
    public void After_the_gameplay_music_the_menu_music_starts_again_at_its_own_volume()
    {
        Controller.PlayMusicLoop(SoundType.MenusMusic);
        Controller.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        Assert.True(FadedInto(Controller.GamePlayMusic));

        Controller.PlayMusicLoop(SoundType.MenusMusic);
        Assert.Same(Controller.MenusMusic, Music.Clip);
        Assert.Equal(Controller.MenusMusicVolume, Music.Volume);
        // No frame has run since the call, so a restarted loop is at exactly zero.
        Assert.Equal(0, Music.PlaybackTime);
        Assert.True(Controller.Initialized);
    }

    [Fact]
    public void A_cross_fade_to_the_music_already_playing_fades_and_restarts_it()
    {
        Controller.PlayMusicLoop(SoundType.GamePlayMusic);
        game.Host.RunSeconds(3);
        Assert.True(Music.PlaybackTime > 2.5f);

        Controller.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        // A position under 1 can only mean a restart. Play began 3 seconds earlier and the wait
        // adds at most 4, which makes 7, while the synthesizer tests hold this loop to at least 8
        // seconds, so it cannot have wrapped round by itself.
        Assert.True(game.Host.RunUntil(() => Music.PlaybackTime < 1, 4), "the loop was never restarted");
        Assert.True(FadedInto(Controller.GamePlayMusic));
        Assert.InRange(Music.PlaybackTime, 0.1f, 2.5f);
    }

    [Fact]
    public void Fades_run_on_real_time_while_the_game_is_paused()
    {
        Controller.PlayMusicLoop(SoundType.MenusMusic);
        // At this scale a fade of about two seconds would take some 200 real seconds if it
        // followed game time, and the 6-second wait below would fail. Those 6 seconds add at most
        // 0.06 to the game clock.
        game.Host.Runtime.Clock.TimeScale = 0.01f;
        Controller.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        Assert.True(FadedInto(Controller.GamePlayMusic));
        Assert.True(game.Host.Runtime.Clock.Time < 0.5, "game time barely moved, yet the fade finished");
    }

    [Fact]
    public void Pausing_holds_the_music_where_it_is_and_resuming_goes_on_from_there()
    {
        Controller.PlayMusicLoop(SoundType.GamePlayMusic);
        game.Host.RunSeconds(1);
        Controller.PauseMusicLoop();
        // Taken with no frame after the pause, so the comparison two seconds later can be exact.
        var held = Music.PlaybackTime;
        game.Host.RunSeconds(2);
        Assert.True(Music.IsPaused);
        Assert.Equal(held, Music.PlaybackTime);

        Controller.ResumMusicLoop();
        game.Host.RunSeconds(0.5f);
        Assert.True(Music.IsPlaying);
        // Half a second of play with a tenth of tolerance. Had the paused time counted, the
        // position would be about 2.5 seconds further on.
        Assert.InRange(Music.PlaybackTime, held + 0.4f, held + 0.6f);
    }

    [Fact]
    public void Stopping_the_music_clears_the_menu_flag_so_the_menu_music_starts_again()
    {
        Controller.PlayMusicLoop(SoundType.MenusMusic);
        game.Host.RunSeconds(1);
        Controller.StopMusicLoop();
        Assert.False(Music.IsPlaying);
        // With the flag still set, the next menu request would count as a repeat and the source
        // would stay silent.
        Assert.False(Controller.Initialized);
        Controller.PlayMusicLoop(SoundType.MenusMusic);
        Assert.True(Music.IsPlaying);
        Assert.Equal(0, Music.PlaybackTime);
    }

    /// <summary>
    /// Fields are given by name because this static data has no booted controller to take clips
    /// from. The names are compiler-checked through nameof and resolved by reflection inside each
    /// test.
    /// </summary>
    public static TheoryData<SoundType, string> EffectClips => new()
    {
        { SoundType.GameSplash, nameof(Orx_SFXController.SplashScreen) },
        { SoundType.LevelComplete, nameof(Orx_SFXController.LevelComplete) },
        { SoundType.LevelFailed, nameof(Orx_SFXController.LevelFailed) },
        { SoundType.ButtonPressed, nameof(Orx_SFXController.ButtonPress) },
        { SoundType.CountDown, nameof(Orx_SFXController.CountDown) },
        { SoundType.VirtualItemPurchased, nameof(Orx_SFXController.VirtualItemPurchase) },
        { SoundType.CurrencyItemPurchase, nameof(Orx_SFXController.CurrencyItemPurchase) },
    };

    [Theory]
    [MemberData(nameof(EffectClips))]
    public void Each_effect_puts_its_clip_on_the_effects_source_and_plays_it_from_the_start(SoundType type, string field)
    {
        var clip = (AudioClip)typeof(Orx_SFXController).GetField(field)!.GetValue(Controller)!;
        // Another effect goes first so that the clip has to change. Otherwise the splash case
        // would pass on the jingle that start-up already put on the source. Level-failed is the
        // usual decoy, replaced by level-complete when it is itself under test.
        Controller.PlaySingleSFX(SoundType.LevelFailed == type ? SoundType.LevelComplete : SoundType.LevelFailed);
        game.Host.Step(3);
        Controller.PlaySingleSFX(type);
        Assert.Same(clip, Effects.Clip);
        Assert.True(Effects.IsPlaying);
        Assert.Equal(0, Effects.PlaybackTime);
        Assert.False(Music.IsPlaying);
    }

    [Theory]
    [InlineData(SoundType.MenusMusic)]
    [InlineData(SoundType.GamePlayMusic)]
    public void A_music_value_replays_the_last_effect(SoundType type)
    {
        Controller.PlaySingleSFX(SoundType.CountDown);
        // Longer than the countdown, which the synthesizer tests limit to half a second, so any
        // later playing comes from the call below.
        game.Host.RunSeconds(1);
        Assert.False(Effects.IsPlaying);
        Controller.PlaySingleSFX(type);
        // Neither music value selects an effect clip: the source keeps the one it had and is still
        // told to play.
        Assert.Same(Controller.CountDown, Effects.Clip);
        Assert.True(Effects.IsPlaying);
    }

    [Fact]
    public void A_new_effect_cuts_off_the_one_still_sounding()
    {
        Controller.PlaySingleSFX(SoundType.LevelComplete);
        game.Host.Step(5);
        Controller.PlaySingleSFX(SoundType.ButtonPressed);
        Assert.Same(Controller.ButtonPress, Effects.Clip);
        // Counts voices and not just the clip, since an old voice could go on sounding after the
        // clip was swapped. The filter leaves other sources out.
        Assert.Single(AudioSystem.For(game.Host.Runtime).ActiveVoices, v => v.Source == Effects);
    }

    [Fact]
    public void The_volume_operations_write_the_mixer_parameters_and_the_sources_hear_them()
    {
        Controller.SetMusicVolume(0.25f);
        Controller.SetSFXVolume(0.5f);
        Assert.Equal(0.25f, Parameter("MusicVolume"));
        Assert.Equal(0.5f, Parameter("SFXVolume"));

        Controller.PlayMusicLoop(SoundType.MenusMusic);
        Controller.PlaySingleSFX(SoundType.ButtonPressed);
        game.Host.Step();
        // A voice's gain is the source volume times the mixer parameter, so the music plays at a
        // quarter of its menu volume. The effects gain equals the parameter alone, which means
        // that source's own volume is 1. The step before lets the gains be worked out.
        Assert.Equal(Controller.MenusMusicVolume * 0.25f, Music.Voice!.Gain, 5);
        Assert.Equal(0.5f, Effects.Voice!.Gain, 5);

        // Set in memory only, so the reload must read the live save object. Both values differ
        // from those above, and the zero shows that silence is applied as a real value and not
        // skipped as unset.
        SaveData.Instance!.MusicVolume = 0.75f;
        SaveData.Instance.SFXVolume = 0;
        Controller.LoadDefaultVolumes();
        Assert.Equal(0.75f, Parameter("MusicVolume"));
        Assert.Equal(0f, Parameter("SFXVolume"));
    }
}
