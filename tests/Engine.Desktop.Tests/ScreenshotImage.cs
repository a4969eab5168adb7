/*
 * Loads a saved picture into managed memory so that tests can sample single pixels or count
 * matching ones. Load is the way to get an instance; it copies the pixels out of raylib's native
 * image and frees that image, so nothing needs disposing.
 */
using RL = Raylib_cs.Raylib;

namespace Vornhaus.Engine.Desktop.Tests;

/// <summary>A PNG read back into RGBA bytes (raylib's image loader needs no window).</summary>
internal sealed class ScreenshotImage
{
    private readonly byte[] rgba;

    private ScreenshotImage(byte[] rgba, int width, int height)
    {
        this.rgba = rgba;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe ScreenshotImage Load(string path)
    {
        var image = RL.LoadImage(path);
        // Null data means the load failed. The check stands before the try, so only a loaded image
        // is unloaded.
        if (image.Data is null)
        {
            throw new InvalidOperationException("Could not read " + path);
        }

        try
        {
            // Converted first, because the copy and the indexing below rely on four bytes per
            // pixel.
            RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new ScreenshotImage(bytes, image.Width, image.Height);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public (int R, int G, int B) At(float x, float y)
    {
        // Coordinates are cut down to whole pixels, with row 0 at the top; x must be below Width,
        // or the index runs into the next row.
        var i = (((int)y * Width) + (int)x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>How many pixels in the rectangle satisfy the test.</summary>
    public int Count(float x, float y, float w, float h, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        // The end is exclusive: x 10.5 with w 2 covers columns 10 and 11.
        for (var py = (int)y; py < (int)(y + h); py++)
        {
            for (var px = (int)x; px < (int)(x + w); px++)
            {
                if (test(At(px, py)))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
