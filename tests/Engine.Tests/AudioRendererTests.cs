using Vornhaus.Engine.Audio;

namespace Vornhaus.Engine.Tests;

/// <summary>
/// The software mixer, read back sample by sample: loops without seams, every start, stop and cut-off
/// ramped, gain changes gliding, and a sum that never passes the limiter's ceiling.
/// </summary>
public class AudioRendererTests
{
    private const int Rate = 48000;

    /// <summary>A sine of whole cycles per clip, so the clip itself loops cleanly.</summary>
    private static AudioClip Sine(float seconds, float hz, int rate = 44100, float amplitude = 0.5f)
    {
        var s = new float[(int)(seconds * rate)];
        for (var i = 0; i < s.Length; i++)
        {
            s[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        }

        return new AudioClip("sine", s, 1, rate);
    }

    /// <summary>A clip held at one value: the worst case for a start or a stop without a ramp.</summary>
    private static AudioClip Level(float seconds, float value, int rate = Rate) =>
        new("level", Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), 1, rate);

    private static AudioVoice Voice(AudioClip clip, float gain = 1, bool loop = false)
    {
        var v = new AudioVoice(null) { Clip = clip, Gain = gain, Loop = loop };
        v.Begin(0);
        return v;
    }

    /// <summary>Mono output, unity master gain: what is rendered is the voices themselves.</summary>
    private static AudioRenderer Mono() => new(Rate, channels: 1) { MasterGain = 1 };

    /// <summary>Renders in frame-sized blocks of uneven length, as a device asks for them.</summary>
    private static float[] Render(AudioRenderer r, float seconds, Action<int>? betweenBlocks = null)
    {
        var total = (int)(seconds * Rate);
        var output = new float[total];
        var at = 0;
        var block = 0;
        while (at < total)
        {
            betweenBlocks?.Invoke(block);
            var n = Math.Min(total - at, 700 + (block % 5 * 38));
            r.Render(output.AsSpan(at, n));
            at += n;
            block++;
        }

        return output;
    }

    private static float LargestStep(ReadOnlySpan<float> s, int from = 1)
    {
        var max = 0f;
        for (var i = Math.Max(1, from); i < s.Length; i++)
        {
            max = Math.Max(max, MathF.Abs(s[i] - s[i - 1]));
        }

        return max;
    }

    /// <summary>The quietest stretch of <paramref name="window"/> samples (one period of a tone reads its RMS at any phase).</summary>
    private static float Quietest(float[] s, int from, int to, int window)
    {
        var min = float.MaxValue;
        var ms = window;
        for (var i = from; i + ms <= to; i += Math.Max(1, ms / 4))
        {
            var sum = 0.0;
            for (var k = i; k < i + ms; k++)
            {
                sum += s[k] * s[k];
            }

            min = Math.Min(min, (float)Math.Sqrt(sum / ms));
        }

        return min;
    }

    [Theory]
    [InlineData(44100, 1f)]
    [InlineData(48000, 1f)]
    [InlineData(32000, 1.5f)]
    public void A_looping_clip_runs_lap_after_lap_without_a_gap_or_a_jump(int clipRate, float pitch)
    {
        var r = Mono();
        var clip = Sine(1f, 330, clipRate);
        var voice = Voice(clip, loop: true);
        voice.Pitch = pitch;
        r.Start(voice);
        var laps = 3.5f;
        var s = Render(r, laps / pitch);

        // After the start ramp, every period is as loud as the tone (RMS of a 0.5 sine: 0.354): no hole ...
        var afterRamp = (int)(AudioRenderer.RampSeconds * Rate) + 200;
        Assert.InRange(Quietest(s, afterRamp, s.Length, (int)(Rate / (330 * pitch))), 0.34f, 0.37f);

        // ... and no step between samples is larger than the sine's own steepest one (with the resampling's slack).
        var steepest = 0.5f * 2 * MathF.PI * 330 * pitch / Rate;
        Assert.True(LargestStep(s, afterRamp) <= steepest * 1.05f, $"step {LargestStep(s, afterRamp)} > {steepest}");
    }

    public static TheoryData<string, Action<AudioRenderer, AudioVoice>> Cuts => new()
    {
        { "stop", (r, v) => r.Stop(v) },
        { "pause", (r, v) => r.Pause(v) },
        { "restart", (r, v) => r.Start(v) },
        { "seek", (r, v) => r.Seek(v) },
        { "stop everything", (r, _) => r.StopAll() },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Every_start_and_cut_off_is_a_ramp_of_a_few_milliseconds_never_a_jump(string what, Action<AudioRenderer, AudioVoice> cut)
    {
        var r = Mono();
        var voice = Voice(Level(2f, 0.6f));
        voice.Position = 0.5;
        r.Start(voice);
        var s = Render(r, 0.5f, block =>
        {
            if (block == 10)
            {
                cut(r, voice);
            }
        });

        // A full-level clip at 0.6 over a 5 ms ramp moves at most 0.6 / 240 per sample.
        var ramp = 0.6f / (AudioRenderer.RampSeconds * Rate);
        Assert.True(Math.Abs(s[0]) <= ramp * 1.01f, what + ": the start jumps");
        Assert.True(LargestStep(s) <= ramp * 1.01f, $"{what}: a step of {LargestStep(s)} (a ramp moves {ramp})");
        if (what is "stop" or "pause" or "stop everything")
        {
            Assert.Equal(0f, s[^1]);
        }
        else
        {
            Assert.Equal(0.6f, s[^1], 3);
        }
    }

    [Fact]
    public void A_paused_voice_resumes_where_it_was_held_and_a_stopped_one_leaves_the_mix()
    {
        var r = Mono();
        var ramp = new AudioVoice(null) { Gain = 1 };
        var samples = new float[Rate];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = i / (float)samples.Length;
        }

        ramp.Clip = new AudioClip("ramp", samples, 1, Rate);
        ramp.Begin(0);
        r.Start(ramp);
        var before = Render(r, 0.2f);
        r.Pause(ramp);
        Render(r, 0.3f);
        Assert.Equal(1, r.SoundingCount);
        r.Resume(ramp);
        var after = Render(r, 0.1f);

        // The held ramp (5 ms down, 5 ms up) moved it only those few milliseconds.
        var resumedAt = after[^1];
        Assert.InRange(resumedAt, before[^1] + 0.09f, before[^1] + 0.1f + 0.0105f);

        r.Stop(ramp);
        Render(r, 0.05f);
        Assert.Equal(0, r.SoundingCount);
    }

    [Fact]
    public void A_one_shot_plays_once_to_its_end_and_leaves_the_mix()
    {
        var r = Mono();
        r.Start(Voice(Sine(0.25f, 400, Rate)));
        var s = Render(r, 0.5f);
        Assert.True(Quietest(s, 2000, (int)(0.24f * Rate), Rate / 400) > 0.34f);
        // The limiter delays everything by 2 ms.
        Assert.All(s[(int)(0.2525f * Rate)..], v => Assert.Equal(0f, v));
        Assert.Equal(0, r.SoundingCount);
    }

    [Fact]
    public void A_volume_change_glides_over_milliseconds_instead_of_stepping()
    {
        var r = Mono();
        var voice = Voice(Level(1f, 0.8f), gain: 1);
        r.Start(voice);
        var s = Render(r, 0.3f, block =>
        {
            if (block == 10)
            {
                voice.Gain = 0.1f;
                r.Update([voice]);
            }
        });

        Assert.True(LargestStep(s) < 0.01f, $"step {LargestStep(s)}");
        Assert.Equal(0.08f, s[^1], 3);
    }

    [Fact]
    public void Many_loud_sounds_at_once_stay_under_the_ceiling_and_a_quiet_one_passes_untouched()
    {
        var loud = new AudioRenderer(Rate, 2) { MasterGain = 1 };
        foreach (var hz in new[] { 110f, 220f, 330f, 440f, 550f })
        {
            loud.Start(Voice(Sine(1f, hz, Rate, amplitude: 0.9f), loop: true));
        }

        var s = new float[Rate];
        loud.Render(s);
        Assert.All(s, v => Assert.True(MathF.Abs(v) <= AudioRenderer.Ceiling));
        Assert.True(s.Max(MathF.Abs) > AudioRenderer.Ceiling * 0.95f, "the limiter should hold the sum at its ceiling, not far below");

        var quiet = new AudioRenderer(Rate, 1) { MasterGain = 1 };
        var tone = Sine(1f, 440, Rate, amplitude: 0.5f);
        quiet.Start(Voice(tone));
        var q = new float[Rate / 2];
        quiet.Render(q);

        // Past the start ramp and the limiter's short delay, the output is the clip itself.
        var delay = (int)(0.002f * Rate);
        var source = tone.Samples.Span;
        for (var i = Rate / 10; i < q.Length; i++)
        {
            Assert.Equal(source[i - delay], q[i], 4);
        }
    }

    [Fact]
    public void The_same_calls_render_the_same_samples()
    {
        float[] Run()
        {
            var r = new AudioRenderer();
            var a = Voice(Sine(1f, 330), loop: true);
            r.Start(a);
            r.Start(Voice(Sine(0.3f, 700, Rate)));
            return Render(r, 0.8f, block =>
            {
                if (block == 20)
                {
                    r.Stop(a);
                }
            });
        }

        Assert.Equal(Run(), Run());
    }
}
