/*
 * Checks generated audio by measuring its samples instead of listening to them. The theories fed
 * by Sounds take finished samples from SoundBank and test length, level, seams and offset, with
 * Rms and LargestStep as the measuring tools. Other tests go below the bank: they measure a
 * plucked note's pitch, compare the loop echo with a plain reference calculation, and exercise the
 * scratch buffers. Repeatability is checked twice, by making sounds again and by comparing hashes
 * of rendered samples with PinnedHashes, so even a one-bit change in a pinned sound shows up.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Vornhaus.Content.Audio;

namespace Vornhaus.Game.Tests;

/// <summary>The synthesized sounds: audible and clean, the loops seamless, the plucked notes in tune, every run the same.</summary>
public class SynthesizerTests
{
    /// <summary>
    /// Root mean square of count samples starting at from: 0.3 and -0.4 give sqrt((0.09 + 0.16) /
    /// 2), about 0.354. The range must lie inside the array and count must be above zero. The sum
    /// is a double so that small squares are not lost when adding up a long piece of music.
    /// </summary>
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
        // Starting at 1 compares each sample with the one before it and leaves out the wrap from
        // last to first, which lets the caller judge a loop's seam against this value. Fewer than
        // two samples give 0.
        for (var i = 1; i < s.Length; i++)
        {
            max = Math.Max(max, MathF.Abs(s[i] - s[i - 1]));
        }

        return max;
    }

    /// <summary>
    /// Columns are the sound's name, its shortest and longest allowed length in seconds, and
    /// whether it loops. Both theories that use these rows must accept all four columns.
    /// </summary>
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
        // The peak needs a floor as well as a ceiling: below 0.3 the sound is too faint, and above
        // 0.95 it leaves too little headroom under full scale.
        Assert.InRange(s.Max(MathF.Abs), 0.3f, 0.95f);
        Assert.True(Rms(s, 0, s.Length) > 0.02f, "too quiet to hear");

        // The sound's own steepest step is the yardstick for the seam, since a fixed limit would
        // be too strict for noisy loops or too loose for smooth ones.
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
        // This test needs only the name; the discard marks the other shared columns as unused on
        // purpose.
        _ = (minSeconds, maxSeconds, loops);
        var sound = SoundBank.Get(name);
        var s = sound.Samples;
        Assert.InRange(s.Average(v => (double)v), -0.002, 0.002);

        // An offset held for a few bars (a pulse wave through a low-pass) is as bad as one over the whole.
        var window = Math.Min(s.Length, sound.Rate / 2);
        // Windows overlap by half, so an offset that straddles two of them is still mostly inside
        // a third. At 32000 samples a second a window is 16000 samples and starts 8000 after the
        // last; a sound shorter than half a second gets one window covering all of it.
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
            // A hundredth of a second per window, short enough to separate notes that follow each
            // other quickly.
            var window = sound.Rate / 100;
            var prev = 0f;
            var onsets = 0;
            for (var i = 0; i + window < sound.Samples.Length; i += window)
            {
                var e = Rms(sound.Samples, i, window);
                // An onset needs a rise of more than 35% over the previous window and a level
                // above 0.05, so ripple and near silence do not count. After 0.04 a window at 0.06
                // counts, since the bar is 0.054; after 0.05 it does not, since the bar is 0.0675.
                if (e > prev * 1.35f && e > 0.05f)
                {
                    onsets++;
                }

                prev = e;
            }

            // Dividing by the length in seconds keeps the comparison fair when the two loops
            // differ in length.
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
        var y = Instruments.Pluck(new SampleScratch(), hz, 1f, rate);

        // Autocorrelation: the sum is largest when the lag matches the note's period, because the
        // wave then lines up with itself. Skipping the first 2000 samples keeps the pluck's attack
        // out. The note must hold at least 12000 samples plus the largest lag asked for.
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
        // The search stays within about 20% of the expected period, which keeps out the equally
        // strong peaks at whole multiples of it. For 110 Hz at 32000 the period is about 290.9
        // samples, and lags 232 to 350 are tried.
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
        // Whole lags are too coarse for high notes: 1318.5 Hz at 44100 has a period of about 33.45
        // samples, and lag 33 alone would read some 23 cents sharp. The parabola's top moves
        // towards the higher neighbour; values 8, 10, 9 shift it by 0.5 * -1 / -3, about 0.17 of a
        // sample.
        var lagFound = best + (0.5 * (a - c) / (a - (2 * b) + c));
        // A cent is a hundredth of a semitone, 1200 to the octave, so the same tolerance is
        // equally strict at low and high pitches.
        var cents = 1200 * Math.Log2(rate / lagFound / hz);
        Assert.InRange(cents, -5, 5);
    }

    [Fact]
    public void Making_a_sound_twice_gives_the_same_samples()
    {
        Assert.Equal(EffectLibrary.Reveal(), EffectLibrary.Reveal());
        // Generating the music directly must match what the bank hands out, so the bank may not
        // alter the samples on the way.
        Assert.Equal(MusicLibrary.GamePlay(), SoundBank.Get(SoundBank.GamePlayMusic).Samples);
    }

    /// <summary>
    /// SHA-256 of every sound's samples (x64 Linux; another maths library may move the last bit). A change
    /// to how sounds are made that is meant to keep them, such as buffer reuse, must keep these; one that
    /// changes a sound on purpose updates its line (`bench/Game.Bench --sounds` prints them).
    /// </summary>
    private static readonly Dictionary<string, string> PinnedHashes = new(StringComparer.Ordinal)
    {
        { "Music/Menu", "0c49eb59a9ff113c38c3a6b7e47ebaf91bad5461bb5a6a3d38ca5d7bc82a6f96" },
        { "Music/GamePlay", "5dbdc436afe50fd471ac3c51597d9a9dd8a5671b8b4170344bc2fe06ab3667cf" },
        { "Sfx/SplashScreen", "de749946d9269fb8a31133ec729057912e907fd4257db1ad5cac3688a9b50c51" },
        { "Sfx/LevelComplete", "dc7aafa8fc54e392a8aa623eb107efa0ba8f1f0f17a194a9ceaefe95bf719eda" },
        { "Sfx/LevelFailed", "81815641761cc49133b5f596a8d050fcd15ce27f75c3f8843565e7c53e09bf84" },
        { "Sfx/CountDown", "8eee60b4b09997458e3fc5de362f91be83ad40166beffdec4657e8c7b101924a" },
        { "Sfx/ButtonPress", "3ab427cfe68b17fa2ae18de467398a9e6c0f2ca160b51c04ef09c5a7bc084d05" },
        { "Sfx/VirtualItemPurchase", "de94601d61e77eae16867a3f541f4463ddcc558b821a6cbe0315d20fef3949cc" },
        { "Sfx/CurrencyItemPurchase", "1caee6f4367d59b28b2ade3b32fb1c510dd4e4afc14472b09d575b8bfd7f2c02" },
        { "Cues/Reveal", "1ed23c69f934442af137ba41fae6131ec8112ed6069915315f683ac5ef531668" },
        { "Cues/HitEffect", "94714a35561ade1cc361929399d1b4c6b3f60023a03a931464d6d9dc97cb7cb0" },
        { "Cues/BodyFall", "da2d835c7c1b0c3b325553bc51c2429471274a0936ac8f42142e108a06561ade" },
        { "Cues/Throw", "7092f5219b76a92d6ca3e3d36b7e97fc394da2b4eb1ce5acaf6a5436f16b4fd9" },
        { "Cues/Scanner", "b5ff5b049d020bacbcdab206f78060c38c645594d26847e4ae562270f43a1a0e" },
        { "Cues/Hand", "42342d288df6062148978e56c7a3eaae844ee84ec11c452fbc50a77fb7b7d205" },
        { "Cues/Dissolve", "183a186509d2aa016a441557c80721213f66aa80f9bdfce22c6aa8f812e355ba" },
    };

    [Fact]
    public void Every_sound_is_made_to_the_bit_as_pinned()
    {
        var wrong = new List<string>();
        foreach (var name in SoundBank.Names)
        {
            // The hash covers the raw bytes of the floats, so a difference too small to hear still
            // changes it. Lower-case hex matches the way the pins are written.
            var hash = Convert.ToHexStringLower(SHA256.HashData(MemoryMarshal.AsBytes(SoundBank.Render(name).AsSpan())));
            if (!PinnedHashes.TryGetValue(name, out var pinned) || pinned != hash)
            {
                // Mismatches are collected before asserting, so one run lists all the changed
                // sounds with their new hashes.
                wrong.Add($"{name}: {hash}{(pinned is null ? " (not pinned)" : "")}");
            }
        }

        Assert.True(wrong.Count == 0, "changed: " + string.Join("; ", wrong));
    }

    [Theory]
    [InlineData(100, 1)]
    [InlineData(100, 37)]
    [InlineData(100, 50)]
    [InlineData(100, 71)]
    [InlineData(100, 99)]
    public void The_loop_echo_matches_three_laps_of_a_whole_wet_buffer(int length, int delay)
    {
        // One beat a second at 100 samples a second: a delay of (d + 0.5) / 100 beats is d samples.
        var track = new LoopTrack(length, 60, 1);
        // A fixed seed gives the same noise on each run, and noise makes a misplaced sample
        // visible where a regular wave could hide it.
        var noise = new NoiseSource(3);
        var dry = new float[length];
        for (var i = 0; i < length; i++)
        {
            dry[i] = noise.Next();
        }

        // The echo as first written: three laps of the circular feedback into a buffer of its own, then added.
        var expected = (float[])dry.Clone();
        var wet = new float[length];
        for (var lap = 0; lap < 3; lap++)
        {
            for (var i = 0; i < length; i++)
            {
                // Reads delay samples back around the circle: with length 100 and delay 37, sample
                // 0 reads sample 63. On the first lap the wrapped reads find wet still zero; later
                // laps find the tail left by the lap before, which carries the echo across the
                // seam.
                var k = (i - delay + length) % length;
                wet[i] = expected[k] + (0.4f * wet[k]);
            }
        }

        // The mix waits until all laps are done, because the laps read expected as the dry signal;
        // adding sooner would feed the echo into itself.
        for (var i = 0; i < length; i++)
        {
            expected[i] += 0.5f * wet[i];
        }

        var actual = (float[])dry.Clone();
        // The extra half sample keeps rounding in the beat-to-sample conversion from landing on
        // the sample before.
        track.Echo(actual, (delay + 0.5f) / length, 0.4f, 0.5f);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_scratch_hands_out_given_back_buffers_zeroed_and_refuses_one_given_back_twice()
    {
        var scratch = new SampleScratch();
        var first = scratch.Rent(500);
        // Dirtying the buffer before giving it back makes the later zero check meaningful, as a
        // fresh array would be zero anyway.
        first.AsSpan().Fill(1f);
        scratch.Return(first);

        var again = scratch.Rent(300);
        // The reused array is longer than the 300 asked for, so users must go by the segment's
        // Count and not the array's length.
        Assert.Same(first.Array, again.Array);
        Assert.Equal(300, again.Count);
        Assert.All(again, v => Assert.Equal(0f, v));

        // Too big for the one given back: a new buffer, exactly as long as asked.
        var bigger = scratch.Rent(600);
        Assert.NotSame(first.Array, bigger.Array);
        Assert.Equal(600, bigger.Array!.Length);

        scratch.Return(again);
        // Accepting the same array twice would let two later renters write into one buffer, so the
        // second return must throw.
        Assert.Throws<InvalidOperationException>(() => scratch.Return(again));
    }
}
