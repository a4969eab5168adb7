namespace Vornhaus.Engine.Physics;

/// <summary>Which of the 32 layers collide with which; all pairs collide until told otherwise.</summary>
public sealed class LayerCollisionMatrix
{
    private readonly uint[] rows = new uint[32];

    public LayerCollisionMatrix() => Array.Fill(rows, uint.MaxValue);

    /// <summary>Raised after a change, so existing contacts can be re-checked.</summary>
    internal event Action? Changed;

    public bool Collides(int layerA, int layerB) => (rows[layerA] & (1u << layerB)) != 0;

    /// <summary>Makes the two layers pass through each other (or collide again with <paramref name="ignore"/> false).</summary>
    public void Ignore(int layerA, int layerB, bool ignore = true)
    {
        Check(layerA);
        Check(layerB);
        if (ignore)
        {
            rows[layerA] &= ~(1u << layerB);
            rows[layerB] &= ~(1u << layerA);
        }
        else
        {
            rows[layerA] |= 1u << layerB;
            rows[layerB] |= 1u << layerA;
        }

        Changed?.Invoke();
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetMask(int layer)
    {
        Check(layer);
        return unchecked((int)rows[layer]);
    }

    private static void Check(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
        }
    }
}
