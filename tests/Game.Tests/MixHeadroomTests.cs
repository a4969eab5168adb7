using Vornhaus.AlienSweep;
using Vornhaus.Content.Audio;
using Vornhaus.Engine.Audio;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

/// <summary>
/// The game's own sounds through the desktop's mixer, read back: the worst overlap a player can cause
/// (both sliders full, the loudest music, an effect, every cue and both hums at once, their loudest
/// moments lined up) stays under full scale with room to spare.
/// </summary>
public sealed class MixHeadroomTests : IDisposable
{
    private const double Lead = 0.05;
    private readonly GameFixture game = new();

    public MixHeadroomTests()
    {
        game.PlayThroughSplash();
    }

    public void Dispose() => game.Dispose();

    /// <summary>Seconds into the clip of its loudest sample.</summary>
    private static double PeakTime(AudioClip clip)
    {
        var s = clip.Samples.Span;
        var at = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if (MathF.Abs(s[i]) > MathF.Abs(s[at]))
            {
                at = i;
            }
        }

        return (double)at / clip.Channels / clip.Frequency;
    }

    private static float Peak(AudioClip clip) => clip.Samples.ToArray().Max(MathF.Abs);

    [Fact]
    public void Everything_at_once_at_full_volume_peaks_under_minus_one_dbfs()
    {
        var controller = Orx_SFXController.Instance!;
        controller.SetMusicVolume(1);
        controller.SetSFXVolume(1);

        var music = controller.BGAudioSource!;
        music.Clip = controller.MenusMusic;
        music.Volume = Math.Max(controller.MenusMusicVolume, controller.GamePlayVolume);
        var effects = controller.SFXAudioSource!;
        effects.Clip = new[]
        {
            controller.SplashScreen, controller.LevelComplete, controller.LevelFailed, controller.CountDown,
            controller.ButtonPress, controller.VirtualItemPurchase, controller.CurrencyItemPurchase,
        }.MaxBy(c => Peak(c!));

        var sources = new List<AudioSource> { music, effects };
        sources.AddRange(MyAudioManager.instance!.sounds.Select(s => s.source!));

        // Each source starts just before its loudest moment, so all of them peak within a few milliseconds.
        var renderer = new AudioRenderer();
        var worstCase = 0f;
        foreach (var source in sources)
        {
            source.Play();
            source.PlaybackTime = (float)Math.Max(0, PeakTime(source.Clip!) - Lead);
            game.Host.Step();
            renderer.Start(source.Voice!);
            worstCase += Peak(source.Clip!) * source.Voice!.Gain;
        }

        Assert.True(worstCase * renderer.MasterGain > 1.2f, $"not a real worst case: the peaks add up to {worstCase * renderer.MasterGain}");

        var output = new float[renderer.SampleRate * renderer.Channels];
        renderer.Render(output);
        var peak = output.Max(MathF.Abs);
        Assert.True(20 * Math.Log10(peak) < -1, $"peak {20 * Math.Log10(peak):0.00} dBFS");
        Assert.True(peak > 0.5f, "the sounds did not reach the mix");
    }
}
