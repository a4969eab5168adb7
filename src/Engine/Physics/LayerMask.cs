namespace Vornhaus.Engine.Physics;

/// <summary>Helpers for layer bit masks: bit n stands for <see cref="Scenes.SceneObject.Layer"/> n.</summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int Everything = ~0;

    /// <summary>No layer.</summary>
    public const int Nothing = 0;

    /// <summary>The mask with the bits of the given layers set.</summary>
    public static int GetMask(params int[] layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            if (layer is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(layers), "Layers are 0 to 31.");
            }

            mask |= 1 << layer;
        }

        return mask;
    }

    /// <summary>True when the mask includes the layer.</summary>
    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
