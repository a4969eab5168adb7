namespace Vornhaus.Engine.Rendering;

/// <summary>A picture held as RGBA bytes, row by row from the top.</summary>
public sealed class Texture2D : Texture
{
    private readonly int width;
    private readonly int height;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        }
    }

    public override int Width => width;

    public override int Height => height;

    public byte[] Pixels { get; }

    /// <summary>Smooth scaling when drawn larger or smaller (off for pixel art).</summary>
    public bool Bilinear { get; set; } = true;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            return;
        }

        var (r, g, b, a) = c.ToBytes();
        var i = ((y * width) + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        var i = ((Math.Clamp(y, 0, height - 1) * width) + Math.Clamp(x, 0, width - 1)) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Call after changing <see cref="Pixels"/> so the renderer uploads them again.</summary>
    public void Apply() => Version++;
}
