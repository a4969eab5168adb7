namespace Vornhaus.Engine.Audio;

/// <summary>
/// A look-ahead peak limiter over interleaved samples: the output is delayed by a couple of milliseconds,
/// and the gain starts falling as soon as a loud frame enters that window, so it has reached the level the
/// frame needs by the time the frame leaves. It recovers slowly. Nothing it outputs exceeds the ceiling.
/// </summary>
internal sealed class PeakLimiter
{
    private readonly int channels;
    private readonly float ceiling;
    private readonly int lookahead;
    private readonly float[] delay;
    private readonly float attack;
    private readonly float release;

    // A sliding-window minimum of the gain each frame needs, as a ring of (frame, gain), increasing gains.
    private readonly long[] minFrames;
    private readonly float[] minGains;
    private int minHead;
    private int minCount;

    private long frame;
    private float gain = 1;

    public PeakLimiter(int sampleRate, int channels, float ceiling, float lookaheadSeconds = 0.002f, float releaseSeconds = 0.08f)
    {
        this.channels = channels;
        this.ceiling = ceiling;
        lookahead = Math.Max(1, (int)(lookaheadSeconds * sampleRate));
        delay = new float[lookahead * channels];
        attack = 1f - MathF.Exp(-5f / lookahead);
        release = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));
        minFrames = new long[lookahead + 1];
        minGains = new float[lookahead + 1];
    }

    /// <summary>The gain being applied now (1 when nothing is being held down).</summary>
    public float Gain => gain;

    public void Process(Span<float> samples)
    {
        var n = samples.Length / channels;
        for (var f = 0; f < n; f++)
        {
            var peak = 0f;
            for (var c = 0; c < channels; c++)
            {
                peak = Math.Max(peak, MathF.Abs(samples[(f * channels) + c]));
            }

            var need = peak > ceiling ? ceiling / peak : 1f;
            Push(frame, need);
            var target = WindowMin(frame - lookahead);
            gain += (target - gain) * (target < gain ? attack : release);

            var slot = (int)(frame % lookahead) * channels;
            for (var c = 0; c < channels; c++)
            {
                var i = (f * channels) + c;
                var outgoing = delay[slot + c];
                delay[slot + c] = samples[i];
                samples[i] = Math.Clamp(outgoing * gain, -ceiling, ceiling);
            }

            frame++;
        }
    }

    private void Push(long at, float need)
    {
        // Gains at least as large as the new one can never be the minimum again.
        while (minCount > 0 && minGains[Index(minCount - 1)] >= need)
        {
            minCount--;
        }

        var slot = Index(minCount);
        minFrames[slot] = at;
        minGains[slot] = need;
        minCount++;
    }

    private float WindowMin(long oldest)
    {
        while (minCount > 0 && minFrames[minHead] < oldest)
        {
            minHead = (minHead + 1) % minFrames.Length;
            minCount--;
        }

        return minCount > 0 ? minGains[minHead] : 1f;
    }

    private int Index(int offset) => (minHead + offset) % minFrames.Length;
}
