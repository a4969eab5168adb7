using System.Runtime.InteropServices;
using SkiaSharp;

namespace Vornhaus.Engine.Rendering;

/// <summary>
/// Decodes the picture kinds a creative may be (PNG of any colour type and bit depth, interlaced or not, with
/// or without tRNS; JPEG baseline, progressive, grey or CMYK; WebP lossy or lossless; GIF, its first frame)
/// into RGBA textures, through Skia's codecs. A damaged or cut-off file, another kind (BMP, ICO, ...), or a picture over
/// <see cref="MaxPixels"/> or <see cref="MaxSide"/> gives nothing.
/// </summary>
public static class ImageDecoder
{
    /// <summary>
    /// The most pixels a picture may have (4 megapixels, 2048 x 2048): plenty for an ad, and its RGBA copy stays
    /// at 16 MB. The size is read from the header, so a small file that claims a huge picture is refused before
    /// anything is decoded.
    /// </summary>
    public const long MaxPixels = 4L * 1024 * 1024;

    /// <summary>The longest side a picture may have (what every GL the game runs on takes as one texture).</summary>
    public const int MaxSide = 8192;

    /// <summary>The picture in <paramref name="bytes"/>, or null when it is not one this decoder reads.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return null;
        }

        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (!Fits(codec))
            {
                return null;
            }

            var info = Rgba(codec!);
            var result = codec!.GetPixels(info, out var pixels);
            return result == SKCodecResult.Success && pixels.Length == info.Width * info.Height * 4
                ? new Texture2D(info.Width, info.Height, pixels)
                : null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether <see cref="Decode"/> would give a picture, found without keeping one: the pixels are decoded
    /// outside the managed heap and let go at once.
    /// </summary>
    public static bool IsReadable(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return false;
        }

        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            return Check(codec);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>
    /// As <see cref="IsReadable(ReadOnlySpan{byte})"/>, for a picture read from <paramref name="stream"/> (from
    /// where it stands; left open): the header is read first and a picture over the caps refused before any
    /// pixel is decoded (and before the rest of the stream is read). A failing stream counts
    /// as unreadable.
    /// </summary>
    public static bool IsReadable(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanRead)
        {
            return false;
        }

        var guarded = new GuardedStream(stream);
        try
        {
            using SKStream wrapped = guarded.CanSeek
                ? new SKManagedStream(guarded, disposeManagedStream: false)
                : new SKFrontBufferedManagedStream(guarded, SKCodec.MinBufferedBytesNeeded, disposeUnderlyingStream: false);
            using var codec = SKCodec.Create(wrapped);
            return Check(codec) && !guarded.Failed;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>One of the kinds a creative may be (the library reads more, such as BMP and ICO), and within the caps.</summary>
    private static bool Fits(SKCodec? codec) =>
        codec is not null
        && codec.EncodedFormat is SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Webp or SKEncodedImageFormat.Gif
        && codec.Info.Width is > 0 and <= MaxSide
        && codec.Info.Height is > 0 and <= MaxSide
        && (long)codec.Info.Width * codec.Info.Height <= MaxPixels;

    /// <summary>Straight (not premultiplied) RGBA at the picture's size, with no colour conversion.</summary>
    private static SKImageInfo Rgba(SKCodec codec) =>
        new(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    /// <summary>
    /// Decodes into memory outside the managed heap and lets it go at once: the codecs of PNG, WebP and GIF decode
    /// only whole pictures, and the cap bounds that to 16 MB.
    /// </summary>
    private static bool Check(SKCodec? codec)
    {
        if (!Fits(codec))
        {
            return false;
        }

        var info = Rgba(codec!);
        var pixels = Marshal.AllocHGlobal((nint)info.BytesSize64);
        try
        {
            return codec!.GetPixels(info, pixels) == SKCodecResult.Success;
        }
        finally
        {
            Marshal.FreeHGlobal(pixels);
        }
    }

    /// <summary>
    /// The caller's stream seen from where it stood, never disposed, and never throwing into the native codec
    /// that reads it (an exception there would end the process): a failed read or seek reads as the end.
    /// </summary>
    private sealed class GuardedStream(Stream inner) : Stream
    {
        private readonly long start = inner.CanSeek ? inner.Position : 0;

        public bool Failed { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => inner.CanSeek;

        public override bool CanWrite => false;

        public override long Length => Guard(() => inner.Length - start, 0);

        public override long Position
        {
            get => Guard(() => inner.Position - start, 0);
            set => Guard(() => inner.Position = start + Math.Max(0, value), 0);
        }

        public override int Read(byte[] buffer, int offset, int count) => Guard(() => inner.Read(buffer, offset, count), 0);

        public override long Seek(long offset, SeekOrigin origin) => origin switch
        {
            SeekOrigin.Begin => Position = offset,
            SeekOrigin.Current => Position += offset,
            _ => Position = Length + offset,
        };

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        private T Guard<T>(Func<T> action, T failed)
        {
            if (Failed)
            {
                return failed;
            }

            try
            {
                return action();
            }
#pragma warning disable CA1031 // whatever the caller's stream throws must stop here, short of the native frames
            catch (Exception)
#pragma warning restore CA1031
            {
                Failed = true;
                return failed;
            }
        }
    }
}
