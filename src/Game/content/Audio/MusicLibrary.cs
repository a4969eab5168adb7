namespace Vornhaus.Content.Audio;

/// <summary>
/// The two music loops, composed in code. Menu: a calm, spacious loop in D major at 104 beats a minute
/// (bell arpeggios with echo over a pad). Gameplay: a driving loop in A minor at 128 (four-on-the-floor,
/// bouncing bass, plucked sixteenths and a lead in the second half). Both are eight bars and loop seamlessly.
/// </summary>
internal static class MusicLibrary
{
    public const int Rate = 32000;

    // Chord tones as MIDI notes: root first.
    private static readonly int[][] MenuChords =
    [
        [50, 62, 66, 69, 73], // Dmaj7
        [47, 62, 66, 69, 71], // Bm7
        [43, 62, 66, 67, 71], // Gmaj7
        [45, 61, 64, 66, 69], // A6
    ];

    private static readonly int[][] GameChords =
    [
        [45, 57, 60, 64], // Am
        [41, 57, 60, 65], // F
        [48, 55, 60, 64], // C
        [43, 55, 59, 62], // G
    ];

    public static float[] Menu()
    {
        const int beats = 32;
        var pads = new LoopTrack(Rate, 104, beats);
        var arp = new LoopTrack(Rate, 104, beats);
        var low = new LoopTrack(Rate, 104, beats);
        var beat = pads.SecondsPerBeat;

        for (var c = 0; c < 4; c++)
        {
            var chord = MenuChords[c];
            var bar = c * 8f;
            for (var k = 1; k < chord.Length; k++)
            {
                var note = chord[k];
                pads.Add($"pad{note}", s => Instruments.Pad(s, Dsp.Hz(note), beat * 8.6f, Rate, 1100f), bar, 0.11f);
            }

            // Bell arpeggio in eighths, up then down, an octave above the pad.
            int[] order = [1, 2, 3, 4, 3, 2, 3, 4];
            for (var step = 0; step < 16; step++)
            {
                var note = chord[order[step % order.Length]] + 12;
                var accent = step % 4 == 0 ? 1f : 0.7f;
                arp.Add($"bell{note}", s => Instruments.Bell(s, Dsp.Hz(note), 1.4f, Rate, 0.45f, 1.6f), bar + (step * 0.5f), 0.16f * accent);
            }

            var root = chord[0];
            foreach (var at in new[] { 0f, 2.5f, 4f, 6.5f })
            {
                low.Add($"bass{root}", s => Instruments.Bass(s, Dsp.Hz(root), beat * 1.4f, Rate, 0.2f), bar + at, 0.32f);
            }

            for (var b = 0; b < 8; b++)
            {
                if (b % 4 == 0)
                {
                    low.Add("kick", s => Instruments.Kick(s, Rate, 0.3f), bar + b, 0.28f);
                }

                low.Add("hat", s => Instruments.HiHat(s, Rate), bar + b + 0.5f, 0.05f);
            }
        }

        // A slow plucked melody over the last four bars.
        (float Beat, int Note, float Len)[] tune =
        [
            (16, 78, 1.5f), (17.5f, 76, 0.5f), (18, 74, 2), (20, 71, 1.5f), (21.5f, 74, 0.5f), (22, 76, 2),
            (24, 73, 1.5f), (25.5f, 74, 0.5f), (26, 76, 1), (27, 78, 1), (28, 81, 3),
        ];
        foreach (var (at, note, len) in tune)
        {
            arp.Add($"pluck{note}:{len}", s => Instruments.Pluck(s, Dsp.Hz(note), beat * (len + 1f), Rate, 0.45f, (uint)note), at, 0.26f);
        }

        // pads + arp + low: the pads are mixed in the output, one scratch bus takes the others in turn. The
        // pads go first, so the buffers of their long notes serve the shorter notes after them.
        var scratch = new SampleScratch();
        var mix = new float[pads.Length];
        pads.MixInto(mix, scratch);
        var bus = scratch.Rent(mix.Length);
        arp.MixInto(bus, scratch);
        arp.Echo(bus, 0.75f, 0.35f, 0.45f);
        LoopTrack.AddBus(mix, bus, 1f);
        bus.AsSpan().Clear();
        low.MixInto(bus, scratch);
        LoopTrack.AddBus(mix, bus, 1f);
        return Master(mix);
    }

    public static float[] GamePlay()
    {
        const int beats = 32;
        var drums = new LoopTrack(Rate, 128, beats);
        var tonal = new LoopTrack(Rate, 128, beats);
        var lead = new LoopTrack(Rate, 128, beats);
        var beat = drums.SecondsPerBeat;

        for (var b = 0; b < beats; b++)
        {
            drums.Add("kick", s => Instruments.Kick(s, Rate), b, 0.55f);
            if (b % 2 == 1)
            {
                drums.Add("snare", s => Instruments.Snare(s, Rate), b, 0.32f);
            }

            for (var s = 0; s < 4; s++)
            {
                drums.Add("hat", s => Instruments.HiHat(s, Rate), b + (s * 0.25f), s == 2 ? 0.11f : 0.05f);
            }
        }

        for (var c = 0; c < 4; c++)
        {
            var chord = GameChords[c];
            var bar = c * 8f;
            for (var k = 1; k < chord.Length; k++)
            {
                var note = chord[k];
                tonal.Add($"pad{note}", s => Instruments.Pad(s, Dsp.Hz(note), beat * 8.4f, Rate, 900f), bar, 0.06f);
            }

            // Octave-bouncing bass in eighths.
            for (var e = 0; e < 16; e++)
            {
                var note = chord[0] + (e % 2 == 1 ? 12 : 0);
                tonal.Add($"bass{note}", s => Instruments.Bass(s, Dsp.Hz(note), beat * 0.45f, Rate, 0.5f), bar + (e * 0.5f), 0.3f);
            }

            // Plucked sixteenths across the chord.
            int[] order = [1, 2, 3, 2, 1, 3, 2, 3];
            for (var s = 0; s < 32; s++)
            {
                var note = chord[order[s % order.Length]] + 12;
                var accent = s % 4 == 0 ? 1f : 0.65f;
                tonal.Add($"pluck{note}", s => Instruments.Pluck(s, Dsp.Hz(note), 0.35f, Rate, 0.7f, (uint)note), bar + (s * 0.25f), 0.12f * accent);
            }
        }

        // The hook, in the second half: answered phrases over Am F C G.
        (float Beat, int Note, float Len)[] hook =
        [
            (16, 76, 0.5f), (16.5f, 77, 0.5f), (17, 76, 0.5f), (17.5f, 72, 1), (19, 69, 1),
            (20, 72, 0.5f), (20.5f, 74, 0.5f), (21, 76, 1), (22, 77, 1.5f),
            (24, 79, 0.5f), (24.5f, 77, 0.5f), (25, 76, 1), (26, 72, 1.5f),
            (28, 74, 0.5f), (28.5f, 76, 0.5f), (29, 74, 1), (30, 71, 1.5f),
        ];
        foreach (var (at, note, len) in hook)
        {
            lead.Add($"lead{note}:{len}", s => Instruments.Lead(s, Dsp.Hz(note), beat * len, Rate), at, 0.16f);
        }

        // drums + tonal + lead: the drums are mixed in the output, one scratch bus takes the others in turn.
        var scratch = new SampleScratch();
        var mix = new float[drums.Length];
        drums.MixInto(mix, scratch);
        var bus = scratch.Rent(mix.Length);
        tonal.MixInto(bus, scratch);
        LoopTrack.AddBus(mix, bus, 1f);
        bus.AsSpan().Clear();
        lead.MixInto(bus, scratch);
        lead.Echo(bus, 0.75f, 0.3f, 0.35f);
        LoopTrack.AddBus(mix, bus, 1f);
        return Master(mix);
    }

    private static float[] Master(float[] mix)
    {
        // Pulse and saw voices through low-passes leave an offset that would only eat headroom.
        Dsp.RemoveDc(mix, Rate, loop: true);
        Dsp.Normalize(mix, 1.3f);
        var k = 0.88f / Dsp.SoftClip(1.3f);
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] = Dsp.SoftClip(mix[i]) * k;
        }

        Dsp.RemoveDc(mix, Rate, loop: true);
        return mix;
    }
}
