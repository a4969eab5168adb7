namespace Vornhaus.Content.Audio;

/// <summary>
/// A bus of a music loop: notes are mixed in at beat positions and anything that runs past the end wraps
/// to the start, as do echoes, so the finished loop joins itself without a seam. Notes are cached by key:
/// a pattern that repeats a note renders it once.
/// </summary>
internal sealed class LoopTrack
{
    private readonly float[] buffer;
    private readonly Dictionary<string, float[]> notes;

    public LoopTrack(int rate, float bpm, int beats, Dictionary<string, float[]>? noteCache = null)
    {
        Rate = rate;
        SecondsPerBeat = 60f / bpm;
        buffer = new float[(int)MathF.Round(beats * SecondsPerBeat * rate)];
        notes = noteCache ?? new Dictionary<string, float[]>(StringComparer.Ordinal);
    }

    public int Rate { get; }

    public float SecondsPerBeat { get; }

    public float[] Buffer => buffer;

    /// <summary>Seconds of <paramref name="beats"/> beats.</summary>
    public float Beats(float beats) => beats * SecondsPerBeat;

    /// <summary>Mixes a note made by <paramref name="render"/> (once per <paramref name="key"/>) at <paramref name="beat"/>.</summary>
    public void Add(string key, Func<float[]> render, float beat, float gain)
    {
        if (!notes.TryGetValue(key, out var note))
        {
            note = render();
            notes[key] = note;
        }

        Mix(note, beat, gain);
    }

    public void Mix(float[] note, float beat, float gain)
    {
        var n = buffer.Length;
        var at = (int)MathF.Round(beat * SecondsPerBeat * Rate) % n;
        for (var i = 0; i < note.Length; i++)
        {
            var j = at + i;
            if (j >= n)
            {
                j %= n;
            }

            buffer[j] += note[i] * gain;
        }
    }

    /// <summary>A feedback echo that wraps around the loop; <paramref name="mix"/> is the level of the echoes.</summary>
    public void Echo(float delayBeats, float feedback, float mix)
    {
        var n = buffer.Length;
        var d = Math.Clamp((int)(delayBeats * SecondsPerBeat * Rate), 1, n - 1);
        var wet = new float[n];

        // Three laps let the circular feedback settle; the echo of the end lands on the start.
        for (var lap = 0; lap < 3; lap++)
        {
            for (var i = 0; i < n; i++)
            {
                var k = i - d;
                if (k < 0)
                {
                    k += n;
                }

                wet[i] = buffer[k] + (feedback * wet[k]);
            }
        }

        for (var i = 0; i < n; i++)
        {
            buffer[i] += mix * wet[i];
        }
    }

    /// <summary>Adds another bus of the same length into this one.</summary>
    public void AddBus(LoopTrack other, float gain)
    {
        var src = other.buffer;
        for (var i = 0; i < buffer.Length && i < src.Length; i++)
        {
            buffer[i] += src[i] * gain;
        }
    }
}
