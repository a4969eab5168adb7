using Vornhaus.Engine.Rendering;

namespace Vornhaus.Engine.Video;

/// <summary>
/// The surface a video player draws its current picture into: one texture object for the player's whole
/// life, so a raw image can be pointed at it before the clip is known. RGBA rows from the top; empty (size
/// zero, nothing drawn) until a clip is prepared and after it is released.
/// </summary>
public sealed class VideoTexture : Texture
{
    private int width;
    private int height;

    public override int Width => width;

    public override int Height => height;

    /// <summary>The current picture, or null while empty.</summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>Takes <paramref name="pixels"/> as the current picture and hands back the buffer it replaces (for reuse).</summary>
    internal byte[]? Present(byte[] pixels, int w, int h)
    {
        var old = Pixels;
        Pixels = pixels;
        width = w;
        height = h;
        Version++;
        return old;
    }

    /// <summary>Drops the picture; the texture shows nothing until the next clip.</summary>
    public void Release()
    {
        Pixels = null;
        width = 0;
        height = 0;
        Version++;
    }
}
