/*
 * Keeps a path search's open cells in two parallel arrays, where slot i has children at 2i+1 and
 * 2i+2 and no parent's key exceeds its child's. Keys are not lowered in place: the search pushes a
 * cell again and skips copies popped after it is closed. Pop needs Count above zero, which the
 * search tests first.
 */
namespace Vornhaus.Engine.Navigation;

/// <summary>A binary min-heap of (priority, cell) for the path search; no allocation once grown.</summary>
internal sealed class CellHeap
{
    private float[] keys = new float[256];
    private int[] cells = new int[256];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Push(int cell, float key)
    {
        if (Count == keys.Length)
        {
            Array.Resize(ref keys, Count * 2);
            Array.Resize(ref cells, Count * 2);
        }

        var i = Count++;
        // Larger parents slide down into the gap, so the new entry is written just once, at the
        // end.
        while (i > 0)
        {
            var up = (i - 1) >> 1;
            if (keys[up] <= key)
            {
                break;
            }

            keys[i] = keys[up];
            cells[i] = cells[up];
            i = up;
        }

        keys[i] = key;
        cells[i] = cell;
    }

    public int Pop()
    {
        var top = cells[0];
        var n = --Count;
        if (n > 0)
        {
            // The last entry refills the root, sinking while its smaller child has a lower key.
            var key = keys[n];
            var cell = cells[n];
            var i = 0;
            while (true)
            {
                var child = (2 * i) + 1;
                if (child >= n)
                {
                    break;
                }

                if (child + 1 < n && keys[child + 1] < keys[child])
                {
                    child++;
                }

                if (keys[child] >= key)
                {
                    break;
                }

                keys[i] = keys[child];
                cells[i] = cells[child];
                i = child;
            }

            keys[i] = key;
            cells[i] = cell;
        }

        return top;
    }
}
