using Vornhaus.Content.Audio;

namespace Vornhaus.Game.Tests;

/// <summary>The synthesized sounds: audible and clean, the loops seamless, the plucked notes in tune, every run the same.</summary>
public class SynthesizerTests
{
    private static float Rms(float[] s, int from, int count)
    {
        var sum = 0.0;
        for (var i = from; i < from + count; i++)
        {
            sum += s[i] * s[i];
        }

        return (float)Math.Sqrt(sum / count);
    }

    /// <summary>The largest step between neighbouring samples inside the sound.</summary>
    private static float LargestStep(float[] s)
    {
        var max = 0f;
        for (var i = 1; i < s.Length; i++)
        {
            max = Math.Max(max, MathF.Abs(s[i] - s[i - 1]));
        }

        return max;
    }

    public static TheoryData<string, float, float, bool> Sounds => new()
    {
        { SoundBank.MenuMusic, 8, 20, true },
        { SoundBank.GamePlayMusic, 8, 20, true },
        { SoundBank.SplashJingle, 0.8f, 3, false },
        { SoundBank.LevelComplete, 0.8f, 3, false },
        { SoundBank.LevelFailed, 0.8f, 3, false },
        { SoundBank.CountDown, 0.1f, 0.5f, false },
        { SoundBank.ButtonPress, 0.03f, 0.2f, false },
        { SoundBank.VirtualItemPurchase, 0.2f, 1.2f, false },
        { SoundBank.CurrencyItemPurchase, 0.2f, 1.5f, false },
        { SoundBank.Reveal, 0.3f, 1.5f, false },
        { SoundBank.HitEffect, 0.2f, 1, false },
        { SoundBank.BodyFall, 0.2f, 1, false },
        { SoundBank.Throw, 0.2f, 1, false },
        { SoundBank.Scanner, 0.5f, 2, true },
        { SoundBank.Hand, 0.5f, 2, true },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_is_audible_within_range_and_joins_or_ends_without_a_click(string name, float minSeconds, float maxSeconds, bool loops)
    {
        var sound = SoundBank.Get(name);
        var s = sound.Samples;
        Assert.InRange(s.Length / (float)sound.Rate, minSeconds, maxSeconds);
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        Assert.InRange(s.Max(MathF.Abs), 0.3f, 0.95f);
        Assert.True(Rms(s, 0, s.Length) > 0.02f, "too quiet to hear");

        var step = LargestStep(s);
        if (loops)
        {
            // The end runs into the start like any two neighbouring samples do.
            Assert.True(MathF.Abs(s[0] - s[^1]) <= step, $"seam {MathF.Abs(s[0] - s[^1])} > largest inner step {step}");
        }
        else
        {
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, "a one-shot starts and ends at silence");
        }
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void No_sound_carries_an_offset_over_the_whole_or_any_stretch_of_it(string name, float minSeconds, float maxSeconds, bool loops)
    {
        _ = (minSeconds, maxSeconds, loops);
        var sound = SoundBank.Get(name);
        var s = sound.Samples;
        Assert.InRange(s.Average(v => (double)v), -0.002, 0.002);

        // An offset held for a few bars (a pulse wave through a low-pass) is as bad as one over the whole.
        var window = Math.Min(s.Length, sound.Rate / 2);
        for (var at = 0; at + window <= s.Length; at += window / 2)
        {
            var mean = 0.0;
            for (var i = at; i < at + window; i++)
            {
                mean += s[i];
            }

            mean /= window;
            Assert.True(Math.Abs(mean) < 0.01, $"offset {mean:0.0000} at {(float)at / sound.Rate:0.00} s");
        }
    }

    [Fact]
    public void The_music_is_streamed_and_the_effects_are_not()
    {
        foreach (var name in SoundBank.Names)
        {
            Assert.Equal(name.StartsWith("Music/", StringComparison.Ordinal), SoundBank.Get(name).Streaming);
        }
    }

    [Fact]
    public void The_two_loops_differ_in_pace_the_gameplay_one_busier()
    {
        // Onsets per second from the rise of a short-window envelope: the gameplay loop has more.
        static float OnsetsPerSecond(SoundBank.Sound sound)
        {
            var window = sound.Rate / 100;
            var prev = 0f;
            var onsets = 0;
            for (var i = 0; i + window < sound.Samples.Length; i += window)
            {
                var e = Rms(sound.Samples, i, window);
                if (e > prev * 1.35f && e > 0.05f)
                {
                    onsets++;
                }

                prev = e;
            }

            return onsets / (sound.Samples.Length / (float)sound.Rate);
        }

        var menu = OnsetsPerSecond(SoundBank.Get(SoundBank.MenuMusic));
        var play = OnsetsPerSecond(SoundBank.Get(SoundBank.GamePlayMusic));
        Assert.True(play > menu * 1.3f, $"gameplay {play:0.0}/s vs menu {menu:0.0}/s");
    }

    [Theory]
    [InlineData(110f, 32000)]
    [InlineData(440f, 32000)]
    [InlineData(880f, 32000)]
    [InlineData(1318.5f, 44100)]
    public void A_plucked_note_sounds_at_its_pitch(float hz, int rate)
    {
        var y = Instruments.Pluck(hz, 1f, rate);

        double R(int lag)
        {
            var sum = 0.0;
            for (var i = 2000; i < 12000; i++)
            {
                sum += y[i] * y[i + lag];
            }

            return sum;
        }

        var period = rate / hz;
        var best = 0;
        var bestValue = double.MinValue;
        for (var lag = (int)(period * 0.8f); lag <= (int)(period * 1.2f) + 1; lag++)
        {
            var v = R(lag);
            if (v > bestValue)
            {
                bestValue = v;
                best = lag;
            }
        }

        // Parabolic peak between lags.
        var (a, b, c) = (R(best - 1), R(best), R(best + 1));
        var lagFound = best + (0.5 * (a - c) / (a - (2 * b) + c));
        var cents = 1200 * Math.Log2(rate / lagFound / hz);
        Assert.InRange(cents, -5, 5);
    }

    [Fact]
    public void Making_a_sound_twice_gives_the_same_samples()
    {
        Assert.Equal(EffectLibrary.Reveal(), EffectLibrary.Reveal());
        Assert.Equal(MusicLibrary.GamePlay(), SoundBank.Get(SoundBank.GamePlayMusic).Samples);
    }
}
