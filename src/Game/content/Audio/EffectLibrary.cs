namespace Vornhaus.Content.Audio;

/// <summary>
/// The short sounds: the framework's effects (splash jingle, level won and lost, count-down, button,
/// purchases) and the game's cues (reveal, hit, body fall, throw, and the two tool hums, which loop).
/// </summary>
internal static class EffectLibrary
{
    public const int Rate = 44100;

    /// <summary>A rising bright arpeggio that settles on a shimmering chord.</summary>
    public static float[] SplashJingle()
    {
        var scratch = new SampleScratch();
        var track = new float[(int)(1.9f * Rate)];
        int[] notes = [72, 76, 79, 84, 88];
        for (var i = 0; i < notes.Length; i++)
        {
            var len = 1.9f - (i * 0.09f);
            Mix(track, scratch, Instruments.Bell(scratch, Dsp.Hz(notes[i]), len, Rate, 0.55f, 1.8f), i * 0.09f, 0.3f);
        }

        Mix(track, scratch, Instruments.Pad(scratch, Dsp.Hz(60), 1.4f, Rate, 2200f), 0.35f, 0.25f);
        Mix(track, scratch, Instruments.Pad(scratch, Dsp.Hz(67), 1.4f, Rate, 2200f), 0.35f, 0.2f);
        return Finish(track, 0.85f);
    }

    /// <summary>A short fanfare: a quick triad run, then a held major chord.</summary>
    public static float[] LevelComplete()
    {
        var scratch = new SampleScratch();
        var track = new float[(int)(1.8f * Rate)];
        (float At, int Note, float Len)[] run = [(0, 67, 0.16f), (0.12f, 72, 0.16f), (0.24f, 76, 0.16f), (0.36f, 79, 1.3f)];
        foreach (var (at, note, len) in run)
        {
            Mix(track, scratch, Instruments.Lead(scratch, Dsp.Hz(note), len, Rate, 3200f), at, 0.32f);
            Mix(track, scratch, Instruments.Bell(scratch, Dsp.Hz(note + 12), len + 0.4f, Rate, 0.4f, 1.2f), at, 0.18f);
        }

        foreach (var note in new[] { 60, 64, 67 })
        {
            Mix(track, scratch, Instruments.Pad(scratch, Dsp.Hz(note), 1.35f, Rate, 1800f), 0.36f, 0.22f);
        }

        return Finish(track, 0.85f);
    }

    /// <summary>A falling, wobbling "wah-wah": four steps down, the last one long and sagging.</summary>
    public static float[] LevelFailed()
    {
        var scratch = new SampleScratch();
        var track = new float[(int)(1.7f * Rate)];
        (float At, int Note, float Len)[] steps = [(0, 67, 0.28f), (0.3f, 66, 0.28f), (0.6f, 65, 0.28f), (0.9f, 64, 0.75f)];
        foreach (var (at, note, len) in steps)
        {
            var n = (int)(len * Rate);
            var buffer = scratch.Rent(n);
            var tone = buffer.AsSpan();
            var filter = new StateVariableFilter(600f, 0.5f, Rate);
            float p = 0;
            var hz = Dsp.Hz(note - 12);
            for (var i = 0; i < n; i++)
            {
                var t = (float)i / Rate;
                var sag = note == 64 ? 1f - (0.06f * t / len) : 1f;
                var inc = hz * sag * (1f + (0.012f * MathF.Sin(Dsp.Tau * 6f * t))) / Rate;

                // The filter opens and closes across the note: the "wah".
                filter.Set(350f + (1400f * MathF.Sin(MathF.PI * t / len)), 0.55f, Rate);
                filter.Process(Dsp.Saw(p, inc));
                tone[i] = filter.Low * Dsp.Gate(t, 0.02f, 0.08f, len);
                p = Dsp.Step(p, inc);
            }

            Mix(track, scratch, buffer, at, 0.5f);
        }

        return Finish(track, 0.8f);
    }

    /// <summary>A clean beep for each count of the start counter.</summary>
    public static float[] CountDown()
    {
        var n = (int)(0.22f * Rate);
        var track = new float[n];
        var inc = Dsp.Hz(81) / Rate;
        float p = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            track[i] = ((MathF.Sin(Dsp.Tau * p) * 0.8f) + (0.2f * Dsp.Triangle(p * 2f))) * Dsp.AttackDecay(t, 0.004f, 0.08f);
            p = Dsp.Step(p, inc);
        }

        return Finish(track, 0.7f);
    }

    /// <summary>A soft pop: a sine blip whose pitch drops fast.</summary>
    public static float[] ButtonPress()
    {
        var n = (int)(0.09f * Rate);
        var track = new float[n];
        float p = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var hz = 520f + (900f * MathF.Exp(-t / 0.012f));
            track[i] = MathF.Sin(Dsp.Tau * p) * Dsp.AttackDecay(t, 0.002f, 0.025f);
            p = Dsp.Step(p, hz / Rate);
        }

        return Finish(track, 0.6f);
    }

    /// <summary>A coin: two quick high bells, a fourth apart.</summary>
    public static float[] VirtualItemPurchase()
    {
        var scratch = new SampleScratch();
        var track = new float[(int)(0.7f * Rate)];
        Mix(track, scratch, Instruments.Bell(scratch, Dsp.Hz(83), 0.6f, Rate, 0.12f, 1.1f), 0, 0.5f);
        Mix(track, scratch, Instruments.Bell(scratch, Dsp.Hz(88), 0.62f, Rate, 0.25f, 1.1f), 0.08f, 0.6f);
        return Finish(track, 0.8f);
    }

    /// <summary>A sparkle: a fast rising run of bells over a shimmer of filtered noise.</summary>
    public static float[] CurrencyItemPurchase()
    {
        var scratch = new SampleScratch();
        var track = new float[(int)(1.0f * Rate)];
        int[] notes = [76, 79, 83, 88, 91, 95];
        for (var i = 0; i < notes.Length; i++)
        {
            Mix(track, scratch, Instruments.Bell(scratch, Dsp.Hz(notes[i]), 0.9f - (i * 0.05f), Rate, 0.22f, 1.4f), i * 0.05f, 0.28f);
        }

        var noise = new NoiseSource(5);
        var hp = new OnePole(6000f, Rate);
        for (var i = 0; i < track.Length; i++)
        {
            var t = (float)i / Rate;
            track[i] += hp.HighPass(noise.Next()) * 0.05f * Dsp.AttackDecay(t, 0.15f, 0.2f);
        }

        return Finish(track, 0.8f);
    }

    /// <summary>The unmasking: a rising, ring-modulated warble that opens up.</summary>
    public static float[] Reveal()
    {
        var n = (int)(0.75f * Rate);
        var track = new float[n];
        float p = 0, ring = 0;
        var filter = new StateVariableFilter(800f, 0.6f, Rate);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var hz = 220f * MathF.Pow(2f, 1.6f * t / 0.75f);
            var inc = hz / Rate;
            filter.Set(600f + (3000f * t), 0.6f, Rate);
            filter.Process(Dsp.Pulse(p, inc, 0.4f) * MathF.Sin(Dsp.Tau * ring));
            track[i] = filter.Band * Dsp.Gate(t, 0.03f, 0.25f, 0.75f);
            p = Dsp.Step(p, inc);
            ring = Dsp.Step(ring, (hz * 1.5f) / Rate);
        }

        var scratch = new SampleScratch();
        Mix(track, scratch, Instruments.Bell(scratch, Dsp.Hz(88), 0.5f, Rate, 0.2f, 3f), 0.5f, 0.35f);
        return Finish(track, 0.8f);
    }

    /// <summary>An impact: a low thump, a crunchy noise burst and a short metallic ring.</summary>
    public static float[] HitEffect()
    {
        var n = (int)(0.55f * Rate);
        var track = new float[n];
        var noise = new NoiseSource(17);
        var lp = new OnePole(2500f, Rate);
        float p = 0, q = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var hz = 60f + (140f * MathF.Exp(-t / 0.03f));
            var thump = MathF.Sin(Dsp.Tau * p) * MathF.Exp(-t / 0.12f);
            var crunch = lp.LowPass(noise.Next()) * MathF.Exp(-t / 0.05f);
            var metal = MathF.Sin(Dsp.Tau * q) * MathF.Exp(-t / 0.15f) * 0.2f;
            track[i] = Dsp.SoftClip(2.2f * (thump + (crunch * 1.2f) + metal));
            p = Dsp.Step(p, hz / Rate);
            q = Dsp.Step(q, 1370f / Rate);
        }

        return Finish(track, 0.9f);
    }

    /// <summary>A body hitting the ground: a dull falling thud with a little dust.</summary>
    public static float[] BodyFall()
    {
        var n = (int)(0.5f * Rate);
        var track = new float[n];
        var noise = new NoiseSource(29);
        var lp = new OnePole(600f, Rate);
        float p = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var hz = 48f + (80f * MathF.Exp(-t / 0.05f));
            var thud = MathF.Sin(Dsp.Tau * p) * MathF.Exp(-t / 0.1f);
            var dust = lp.LowPass(noise.Next()) * MathF.Exp(-t / 0.08f) * 1.5f;
            track[i] = thud + dust;
            p = Dsp.Step(p, hz / Rate);
        }

        return Finish(track, 0.9f);
    }

    /// <summary>An alien dissolving: a quick upward run of soft bells over a fizz that fades out.</summary>
    public static float[] Dissolve()
    {
        var n = (int)(0.9f * Rate);
        var track = new float[n];
        var noise = new NoiseSource(53);
        var filter = new StateVariableFilter(3000f, 0.8f, Rate);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            filter.Set(2500f + (3500f * t), 0.8f, Rate);
            filter.Process(noise.Next());
            track[i] = filter.Band * 0.5f * MathF.Exp(-t / 0.3f) * MathF.Min(1, t / 0.02f);
        }

        var scratch = new SampleScratch();
        int[] run = [79, 83, 86, 91];
        for (var k = 0; k < run.Length; k++)
        {
            Mix(track, scratch, Instruments.Bell(scratch, Dsp.Hz(run[k]), 0.45f, Rate, 0.4f, 1.6f), k * 0.07f, 0.3f);
        }

        return Finish(track, 0.7f);
    }

    /// <summary>A whoosh: noise through a band-pass that sweeps up and back down.</summary>
    public static float[] Throw()
    {
        var n = (int)(0.45f * Rate);
        var track = new float[n];
        var noise = new NoiseSource(41);
        var filter = new StateVariableFilter(400f, 0.7f, Rate);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var shape = MathF.Sin(MathF.PI * t / 0.45f);
            filter.Set(300f + (2200f * shape), 0.7f, Rate);
            filter.Process(noise.Next());
            track[i] = filter.Band * shape * shape;
        }

        return Finish(track, 0.75f);
    }

    /// <summary>
    /// The scanner's hum while it is held: a soft chord with a sweeping pulse, every frequency a whole
    /// number of cycles in the clip so it loops without a seam.
    /// </summary>
    public static float[] ScannerLoop() => HumLoop(1.0f, [330, 495, 660], sweepHz: 4, buzz: 0.1f);

    /// <summary>The laser hand's hum while held: lower and buzzier, with a tremolo.</summary>
    public static float[] HandLoop() => HumLoop(1.0f, [110, 165, 220, 440], sweepHz: 8, buzz: 0.35f);

    private static float[] HumLoop(float seconds, int[] partials, int sweepHz, float buzz)
    {
        var n = (int)(seconds * Rate);
        var track = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var s = 0f;
            for (var k = 0; k < partials.Length; k++)
            {
                var ph = partials[k] * t;
                s += (MathF.Sin(Dsp.Tau * ph) + (buzz * Dsp.Triangle(ph * 3f))) / (k + 1);
            }

            var sweep = 0.65f + (0.35f * MathF.Sin(Dsp.Tau * sweepHz * t));
            track[i] = s * sweep;
        }

        Dsp.RemoveDc(track, Rate, loop: true);
        Dsp.Normalize(track, 0.55f);
        return track;
    }

    /// <summary>Mixes a note into the track at <paramref name="atSeconds"/> and gives its buffer back to the scratch.</summary>
    private static void Mix(float[] track, SampleScratch scratch, ArraySegment<float> note, float atSeconds, float gain)
    {
        var at = (int)(atSeconds * Rate);
        for (var i = 0; i < note.Count && at + i < track.Length; i++)
        {
            track[at + i] += note[i] * gain;
        }

        scratch.Return(note);
    }

    private static float[] Finish(float[] track, float peak)
    {
        Dsp.RemoveDc(track, Rate, loop: false);
        Dsp.Normalize(track, peak);
        Dsp.Declick(track, Rate);
        return track;
    }
}
