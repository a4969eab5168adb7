namespace Vornhaus.Content.Audio;

/// <summary>Small signal helpers the instruments and effects share.</summary>
internal static class Dsp
{
    public const float Tau = MathF.PI * 2f;

    /// <summary>Frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Attack-decay envelope: linear rise over <paramref name="attack"/> seconds, then exponential fall.</summary>
    public static float AttackDecay(float t, float attack, float decay) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Attack, hold and linear release ending at <paramref name="length"/>; clicks are avoided at both ends.</summary>
    public static float Gate(float t, float attack, float release, float length)
    {
        if (t < 0 || t >= length)
        {
            return 0;
        }

        var a = attack > 0 ? Math.Min(1f, t / attack) : 1f;
        var r = release > 0 ? Math.Min(1f, (length - t) / release) : 1f;
        return a * r;
    }

    /// <summary>Gentle saturation (a rational tanh): nearly linear for quiet signals, rounding off peaks toward 1.</summary>
    public static float SoftClip(float x)
    {
        x = Math.Clamp(x, -3f, 3f);
        var x2 = x * x;
        return x * (27f + x2) / (27f + (9f * x2));
    }

    /// <summary>
    /// A sawtooth with the step smoothed (poly-BLEP), so it does not alias; <paramref name="phase"/> in 0..1,
    /// <paramref name="increment"/> the phase advance per sample.
    /// </summary>
    public static float Saw(float phase, float increment) => (2f * phase) - 1f - PolyBlep(phase, increment);

    /// <summary>A square wave with both steps smoothed.</summary>
    public static float Pulse(float phase, float increment, float duty = 0.5f)
    {
        var shifted = phase + (1f - duty);
        shifted -= MathF.Floor(shifted);
        return (phase < duty ? 1f : -1f) + PolyBlep(phase, increment) - PolyBlep(shifted, increment);
    }

    /// <summary>Advances a 0..1 phase, wrapping.</summary>
    public static float Step(float phase, float increment)
    {
        phase += increment;
        return phase >= 1f ? phase - MathF.Floor(phase) : phase;
    }

    public static float Triangle(float phase)
    {
        var p = phase - MathF.Floor(phase);
        return p < 0.5f ? (4f * p) - 1f : 3f - (4f * p);
    }

    private static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return (t * t) + t + t + 1f;
        }

        return 0f;
    }

    /// <summary>Scales a buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(Span<float> buffer, float peak)
    {
        var max = 0f;
        foreach (var v in buffer)
        {
            max = Math.Max(max, MathF.Abs(v));
        }

        if (max <= 1e-9f)
        {
            return;
        }

        var k = peak / max;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= k;
        }
    }

    /// <summary>
    /// Takes out any offset and the slow drift below about 20 Hz (a one-pole high-pass, then the mean), which
    /// would only cost headroom. A loop is filtered as a circle, so its seam stays joined: one lap settles the
    /// filter, the second is kept.
    /// </summary>
    public static void RemoveDc(Span<float> buffer, int rate, bool loop, float cutoffHz = 20f)
    {
        if (buffer.Length == 0)
        {
            return;
        }

        var filter = new OnePole(cutoffHz, rate);
        if (loop)
        {
            foreach (var v in buffer)
            {
                filter.HighPass(v);
            }
        }

        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = filter.HighPass(buffer[i]);
        }

        var mean = 0.0;
        foreach (var v in buffer)
        {
            mean += v;
        }

        var m = (float)(mean / buffer.Length);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] -= m;
        }
    }

    /// <summary>Short fades at both ends of a one-shot, so it never starts or ends with a click.</summary>
    public static void Declick(Span<float> buffer, int rate, float seconds = 0.004f)
    {
        var n = Math.Min(buffer.Length / 2, (int)(seconds * rate));
        for (var i = 0; i < n; i++)
        {
            var g = (float)i / n;
            buffer[i] *= g;
            buffer[buffer.Length - 1 - i] *= g;
        }
    }
}
