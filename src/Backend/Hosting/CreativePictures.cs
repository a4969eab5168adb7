using SkiaSharp;

namespace Vornhaus.Backend.Hosting;

/// <summary>
/// What the game cannot show of a picture creative, told at upload from the picture's header: the game's
/// decoder refuses pictures over its pixel cap before decoding them, so storing one would only have every
/// player download it and throw it away.
/// </summary>
public static class CreativePictures
{
    /// <summary>The game decoder's cap (its <c>ImageDecoder.MaxPixels</c>): 4 megapixels.</summary>
    public const long MaxPixels = 4L * 1024 * 1024;

    /// <summary>The game decoder's longest side (its <c>ImageDecoder.MaxSide</c>).</summary>
    public const int MaxSide = 8192;

    private static readonly HashSet<string> PictureExtensions = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".webp", ".gif" };

    /// <summary>A sentence saying why the game could not show the picture at <paramref name="path"/>, or null.</summary>
    public static string? Problem(string path, string fileName)
    {
        if (!PictureExtensions.Contains(Path.GetExtension(fileName)))
        {
            return null;
        }

        // Mapped by the native side: only the header's pages are read.
        using var data = SKData.Create(path);
        using var codec = data is null ? null : SKCodec.Create(data);
        if (codec is null)
        {
            return null;
        }

        var (width, height) = (codec.Info.Width, codec.Info.Height);
        return (long)width * height > MaxPixels || width > MaxSide || height > MaxSide
            ? $"\"{fileName}\" is {width} x {height} pixels; the game shows pictures of at most {MaxPixels / 1_000_000.0:0.#} megapixels (such as 2048 x 2048) and {MaxSide} pixels a side, so scale it down first."
            : null;
    }
}
