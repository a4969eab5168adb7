namespace Vornhaus.Content.Audio;

/// <summary>
/// The working buffers of one synthesis run (notes, buses): a buffer given back is handed out again for the
/// next note that fits, so a sound allocates little besides its own samples. One run owns one scratch; it
/// is not shared between threads, and it is dropped with the run.
/// </summary>
internal sealed class SampleScratch
{
    private readonly List<float[]> free = [];

    /// <summary>A buffer of <paramref name="length"/> zeroed samples: the smallest given back that fits, or a new one.</summary>
    public ArraySegment<float> Rent(int length)
    {
        var best = -1;
        for (var i = 0; i < free.Count; i++)
        {
            if (free[i].Length >= length && (best < 0 || free[i].Length < free[best].Length))
            {
                best = i;
            }
        }

        if (best < 0)
        {
            return new ArraySegment<float>(new float[length]);
        }

        var buffer = free[best];
        free[best] = free[^1];
        free.RemoveAt(free.Count - 1);
        Array.Clear(buffer, 0, length);
        return new ArraySegment<float>(buffer, 0, length);
    }

    /// <summary>Gives a rented buffer back; whoever rented it must not touch it afterwards.</summary>
    public void Return(ArraySegment<float> segment)
    {
        var buffer = segment.Array ?? throw new ArgumentException("Not a rented buffer.", nameof(segment));

        // Handed out twice, a buffer would be two notes at once: refuse the mistake rather than mix garbage.
        if (free.Contains(buffer))
        {
            throw new InvalidOperationException("This buffer was already given back.");
        }

        free.Add(buffer);
    }
}
