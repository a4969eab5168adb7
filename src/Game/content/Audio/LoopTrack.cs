namespace Vornhaus.Content.Audio;

/// <summary>
/// A bus of a music loop: notes are placed at beat positions, then mixed into a buffer of the loop's
/// length, where anything that runs past the end wraps to the start, as do echoes, so the finished loop
/// joins itself without a seam. A note that repeats (same key) is rendered once and kept only until its
/// last use, so a loop holds few notes at a time.
/// </summary>
internal sealed class LoopTrack
{
    private readonly List<(string Key, Func<SampleScratch, ArraySegment<float>> Render, float Beat, float Gain)> events = [];

    public LoopTrack(int rate, float bpm, int beats)
    {
        Rate = rate;
        SecondsPerBeat = 60f / bpm;
        Length = (int)MathF.Round(beats * SecondsPerBeat * rate);
    }

    public int Rate { get; }

    public float SecondsPerBeat { get; }

    /// <summary>Samples in the loop.</summary>
    public int Length { get; }

    /// <summary>Seconds of <paramref name="beats"/> beats.</summary>
    public float Beats(float beats) => beats * SecondsPerBeat;

    /// <summary>Places a note made by <paramref name="render"/> (once per <paramref name="key"/>) at <paramref name="beat"/>.</summary>
    public void Add(string key, Func<SampleScratch, ArraySegment<float>> render, float beat, float gain) =>
        events.Add((key, render, beat, gain));

    /// <summary>
    /// Mixes every note into <paramref name="bus"/> (zeroed, <see cref="Length"/> samples) in the order they
    /// were added, which fixes the sum to the bit; each note's buffer goes back to the scratch after its last use.
    /// </summary>
    public void MixInto(Span<float> bus, SampleScratch scratch)
    {
        if (bus.Length != Length)
        {
            throw new ArgumentException($"The bus must hold the loop's {Length} samples.", nameof(bus));
        }

        var usesLeft = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in events)
        {
            usesLeft[e.Key] = usesLeft.GetValueOrDefault(e.Key) + 1;
        }

        var notes = new Dictionary<string, ArraySegment<float>>(StringComparer.Ordinal);
        foreach (var (key, render, beat, gain) in events)
        {
            if (!notes.TryGetValue(key, out var note))
            {
                note = render(scratch);
                notes[key] = note;
            }

            Mix(bus, note, beat, gain);
            if (--usesLeft[key] == 0)
            {
                notes.Remove(key);
                scratch.Return(note);
            }
        }
    }

    /// <summary>
    /// A feedback echo that wraps around the loop, in place; <paramref name="mix"/> is the level of the echoes.
    /// </summary>
    public void Echo(Span<float> bus, float delayBeats, float feedback, float mix)
    {
        // Three laps let the circular feedback settle; the echo of the end lands on the start. Laid end to end
        // the laps are one recurrence, wet(t) = dry(t - d) + feedback * wet(t - d), so only the last d wet
        // samples are kept, and in the last lap a sample takes its echo once the recurrence has read its dry value
        // for the last time.
        var n = bus.Length;
        var d = Math.Clamp((int)(delayBeats * SecondsPerBeat * Rate), 1, n - 1);
        var ring = new float[d];
        var slot = 0;
        for (var lap = 0; lap < 3; lap++)
        {
            var last = lap == 2;
            for (var i = 0; i < n; i++)
            {
                var k = i - d;
                if (k < 0)
                {
                    k += n;
                }

                var earlier = ring[slot];
                var wet = bus[k] + (feedback * earlier);
                ring[slot] = wet;
                if (++slot == d)
                {
                    slot = 0;
                }

                if (last)
                {
                    // From i = d on, the sample d back was last read just now, and its wet value is the one replaced.
                    if (i >= d)
                    {
                        bus[k] += mix * earlier;
                    }

                    // The last d samples were last read early in this lap (their echo lands on the start).
                    if (i >= n - d)
                    {
                        bus[i] += mix * wet;
                    }
                }
            }
        }
    }

    /// <summary>Adds a bus of the same length into another.</summary>
    public static void AddBus(Span<float> into, ReadOnlySpan<float> bus, float gain)
    {
        for (var i = 0; i < into.Length && i < bus.Length; i++)
        {
            into[i] += bus[i] * gain;
        }
    }

    private void Mix(Span<float> bus, ReadOnlySpan<float> note, float beat, float gain)
    {
        var n = bus.Length;
        var at = (int)MathF.Round(beat * SecondsPerBeat * Rate) % n;
        for (var i = 0; i < note.Length; i++)
        {
            var j = at + i;
            if (j >= n)
            {
                j %= n;
            }

            bus[j] += note[i] * gain;
        }
    }
}
