namespace Vornhaus.Content.Audio;

/// <summary>
/// The synthesizer's voices. Each renders one note of mono samples into a buffer rented from the run's
/// scratch, which the caller gives back once the note is mixed; the sequencer keeps a note that repeats
/// until its last use, so a repeated note is rendered once.
/// </summary>
internal static class Instruments
{
    /// <summary>
    /// A plucked string (Karplus-Strong): a noise burst fed back through a damped delay of one period. The
    /// delay is read between samples, so high notes stay in tune at any sample rate.
    /// </summary>
    public static ArraySegment<float> Pluck(SampleScratch scratch, float hz, float seconds, int rate, float brightness = 0.5f, uint seed = 7)
    {
        var n = (int)(seconds * rate);
        var note = scratch.Rent(n);
        var y = note.AsSpan();
        var w = (1f + (0.35f + (0.6f * brightness))) / 2f;

        // The two-tap average delays by (1 - w) samples on top of the line itself.
        var delay = (rate / hz) - (1f - w);
        var burst = Math.Min(n, (int)MathF.Ceiling(delay) + 2);
        var noise = new NoiseSource(seed);
        var smooth = new OnePole(hz * (2f + (8f * brightness)), rate);
        for (var i = 0; i < burst; i++)
        {
            y[i] = smooth.LowPass(noise.Next());
        }

        // Loss per pass chosen so the note rings for roughly its length.
        var g = MathF.Pow(0.001f, 1f / (seconds * hz));
        for (var i = burst; i < n; i++)
        {
            var pos = i - delay;
            var i0 = (int)pos;
            var frac = pos - i0;
            var a = y[i0] + (frac * (y[i0 + 1] - y[i0]));
            var b = y[i0 - 1] + (frac * (y[i0] - y[i0 - 1]));
            y[i] = g * ((w * a) + ((1f - w) * b));
        }

        Dsp.Declick(y, rate, 0.003f);
        return note;
    }

    /// <summary>A soft FM bell: a carrier at the note and a modulator at 3.5 times it, the index falling with the sound.</summary>
    public static ArraySegment<float> Bell(SampleScratch scratch, float hz, float seconds, int rate, float decay = 0.6f, float index = 2.2f)
    {
        var n = (int)(seconds * rate);
        var note = scratch.Rent(n);
        var output = note.AsSpan();
        var inc = hz / rate;
        float pc = 0, pm = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            var env = Dsp.AttackDecay(t, 0.004f, decay);
            var mod = MathF.Sin(Dsp.Tau * pm) * index * env;
            output[i] = MathF.Sin((Dsp.Tau * pc) + mod) * env;
            pc = Dsp.Step(pc, inc);
            pm = Dsp.Step(pm, inc * 3.5f);
        }

        Dsp.Declick(output, rate, 0.003f);
        return note;
    }

    /// <summary>A warm pad: two detuned saws through a low-pass, slow attack and release.</summary>
    public static ArraySegment<float> Pad(SampleScratch scratch, float hz, float seconds, int rate, float cutoff = 1400f)
    {
        var n = (int)(seconds * rate);
        var note = scratch.Rent(n);
        var output = note.AsSpan();
        var i1 = hz * 1.004f / rate;
        var i2 = hz * 0.996f / rate;
        float p1 = 0, p2 = 0.37f;
        var filter = new StateVariableFilter(cutoff, 0.2f, rate);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            var x = Dsp.Saw(p1, i1) + Dsp.Saw(p2, i2);
            filter.Process(x * 0.5f);
            output[i] = filter.Low * Dsp.Gate(t, 0.35f, 0.5f, seconds);
            p1 = Dsp.Step(p1, i1);
            p2 = Dsp.Step(p2, i2);
        }

        return note;
    }

    /// <summary>A round bass: sine plus a little filtered saw, quick to speak, short to fade.</summary>
    public static ArraySegment<float> Bass(SampleScratch scratch, float hz, float seconds, int rate, float bite = 0.35f)
    {
        var n = (int)(seconds * rate);
        var note = scratch.Rent(n);
        var output = note.AsSpan();
        var inc = hz / rate;
        float p = 0;
        var filter = new OnePole(hz * 4f, rate);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            var x = MathF.Sin(Dsp.Tau * p) + (bite * filter.LowPass(Dsp.Saw(p, inc)));
            output[i] = x * Dsp.Gate(t, 0.005f, 0.04f, seconds) * (0.6f + (0.4f * MathF.Exp(-t / 0.25f)));
            p = Dsp.Step(p, inc);
        }

        return note;
    }

    /// <summary>A lead: a pulse wave with delayed vibrato through a gentle low-pass.</summary>
    public static ArraySegment<float> Lead(SampleScratch scratch, float hz, float seconds, int rate, float cutoff = 2600f)
    {
        var n = (int)(seconds * rate);
        var note = scratch.Rent(n);
        var output = note.AsSpan();
        float p = 0, lfo = 0;
        var filter = new StateVariableFilter(cutoff, 0.25f, rate);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            var vib = 1f + (0.006f * MathF.Sin(Dsp.Tau * lfo) * Math.Min(1f, t / 0.25f));
            var inc = hz * vib / rate;
            filter.Process(Dsp.Pulse(p, inc, 0.3f));
            output[i] = filter.Low * Dsp.Gate(t, 0.01f, 0.06f, seconds);
            p = Dsp.Step(p, inc);
            lfo = Dsp.Step(lfo, 5.5f / rate);
        }

        return note;
    }

    public static ArraySegment<float> Kick(SampleScratch scratch, int rate, float seconds = 0.35f)
    {
        var n = (int)(seconds * rate);
        var note = scratch.Rent(n);
        var output = note.AsSpan();
        float p = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            var hz = 45f + (110f * MathF.Exp(-t / 0.04f));
            output[i] = MathF.Sin(Dsp.Tau * p) * MathF.Exp(-t / 0.12f);
            p = Dsp.Step(p, hz / rate);
        }

        Dsp.Declick(output, rate, 0.002f);
        return note;
    }

    public static ArraySegment<float> Snare(SampleScratch scratch, int rate, float seconds = 0.22f, uint seed = 11)
    {
        var n = (int)(seconds * rate);
        var note = scratch.Rent(n);
        var output = note.AsSpan();
        var noise = new NoiseSource(seed);
        var hp = new OnePole(1200f, rate);
        float p = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            var body = MathF.Sin(Dsp.Tau * p) * MathF.Exp(-t / 0.03f) * 0.6f;
            var hiss = hp.HighPass(noise.Next()) * MathF.Exp(-t / 0.06f);
            output[i] = body + hiss;
            p = Dsp.Step(p, 190f / rate);
        }

        Dsp.Declick(output, rate, 0.002f);
        return note;
    }

    public static ArraySegment<float> HiHat(SampleScratch scratch, int rate, float seconds = 0.06f, uint seed = 23)
    {
        var n = (int)(seconds * rate);
        var note = scratch.Rent(n);
        var output = note.AsSpan();
        var noise = new NoiseSource(seed);
        var hp = new OnePole(7000f, rate);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            output[i] = hp.HighPass(noise.Next()) * MathF.Exp(-t / 0.015f);
        }

        Dsp.Declick(output, rate, 0.001f);
        return note;
    }
}
