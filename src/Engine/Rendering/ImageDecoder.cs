using System.Buffers.Binary;
using System.IO.Compression;

namespace Vornhaus.Engine.Rendering;

/// <summary>
/// Decodes PNG pictures (8-bit grey, grey with alpha, RGB, RGBA and palette; not interlaced) into
/// textures. Anything else, or a damaged file, gives nothing.
/// </summary>
public static class ImageDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The picture in <paramref name="bytes"/>, or null when it is not a PNG this decoder reads.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return DecodeOrThrow(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether <see cref="Decode"/> would give a picture, found without making one: the pixel data is inflated
    /// a row at a time and each row's filter checked, so a check of a large picture allocates no copy of it.
    /// </summary>
    public static bool IsReadable(ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var compressed = new MemoryStream();
            if (ReadHeader(bytes, compressed) is not { } header)
            {
                return false;
            }

            var row = new byte[(header.Width * header.Channels) + 1];
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            for (var y = 0; y < header.Height; y++)
            {
                var read = 0;
                int n;
                while (read < row.Length && (n = z.Read(row, read, row.Length - read)) > 0)
                {
                    read += n;
                }

                if (read < row.Length || row[0] > 4)
                {
                    return false;
                }
            }

            return true;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>The most bytes <see cref="IsReadable(Stream)"/> reads; a longer stream is refused.</summary>
    public const int MaxCheckedBytes = 64 * 1024 * 1024;

    /// <summary>
    /// Whether the picture in <paramref name="stream"/> (read from its position to its end, at most
    /// <see cref="MaxCheckedBytes"/>) would decode; a longer stream is refused without reading the rest.
    /// </summary>
    public static bool IsReadable(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var buffer = new byte[stream.CanSeek ? (int)Math.Clamp(stream.Length - stream.Position + 1, 1, MaxCheckedBytes + 1L) : 65536];
        var total = 0;
        int n;
        while ((n = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += n;
            if (total > MaxCheckedBytes)
            {
                return false;
            }

            if (total == buffer.Length)
            {
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, MaxCheckedBytes + 1L));
            }
        }

        return IsReadable(buffer.AsSpan(0, total));
    }

    private static Texture2D? DecodeOrThrow(ReadOnlySpan<byte> bytes)
    {
        using var compressed = new MemoryStream();
        return ReadHeader(bytes, compressed) is { } header ? Pixels(header, compressed) : null;
    }

    /// <summary>
    /// The picture's size and format, its pixel data gathered into <paramref name="compressed"/> (rewound), or
    /// null when it is not one this decoder reads.
    /// </summary>
    private static Header? ReadHeader(ReadOnlySpan<byte> bytes, MemoryStream compressed)
    {
        if (bytes.Length < 33 || !bytes[..8].SequenceEqual(Signature))
        {
            return null;
        }

        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        var pos = 8;
        while (pos + 12 <= bytes.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes[pos..]);
            if (length < 0 || pos + 12 + length > bytes.Length)
            {
                return null;
            }

            var type = bytes.Slice(pos + 4, 4);
            var data = bytes.Slice(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                var depth = data[8];
                colorType = data[9];
                if (depth != 8 || data[12] != 0 || width <= 0 || height <= 0 || width > 8192 || height > 8192)
                {
                    return null;
                }
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                paletteAlpha = data.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            pos += 12 + length;
        }

        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || (colorType == 3 && palette is null))
        {
            return null;
        }

        compressed.Position = 0;
        return new Header(width, height, channels, colorType, palette, paletteAlpha);
    }

    private static Texture2D? Pixels(Header header, MemoryStream compressed)
    {
        var (width, height, channels, colorType, palette, paletteAlpha) = header;
        var stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            var read = 0;
            int n;
            while (read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0)
            {
                read += n;
            }

            if (read < raw.Length)
            {
                return null;
            }
        }

        var rows = Unfilter(raw, stride, height, channels);
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var s = i * channels;
            var d = i * 4;
            switch (colorType)
            {
                case 0:
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = rows[s];
                    rgba[d + 3] = 255;
                    break;
                case 2:
                    rgba[d] = rows[s];
                    rgba[d + 1] = rows[s + 1];
                    rgba[d + 2] = rows[s + 2];
                    rgba[d + 3] = 255;
                    break;
                case 3:
                    var k = rows[s];
                    if ((k * 3) + 2 < palette!.Length)
                    {
                        rgba[d] = palette[k * 3];
                        rgba[d + 1] = palette[(k * 3) + 1];
                        rgba[d + 2] = palette[(k * 3) + 2];
                    }

                    rgba[d + 3] = paletteAlpha is not null && k < paletteAlpha.Length ? paletteAlpha[k] : (byte)255;
                    break;
                case 4:
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = rows[s];
                    rgba[d + 3] = rows[s + 1];
                    break;
                default:
                    rgba[d] = rows[s];
                    rgba[d + 1] = rows[s + 1];
                    rgba[d + 2] = rows[s + 2];
                    rgba[d + 3] = rows[s + 3];
                    break;
            }
        }

        return new Texture2D(width, height, rgba);
    }

    private static byte[] Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        var output = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = (y * (stride + 1)) + 1;
            var dst = y * stride;
            var prev = dst - stride;
            for (var x = 0; x < stride; x++)
            {
                int a = x >= bpp ? output[dst + x - bpp] : 0;
                int b = y > 0 ? output[prev + x] : 0;
                int c = x >= bpp && y > 0 ? output[prev + x - bpp] : 0;
                int v = raw[src + x];
                output[dst + x] = filter switch
                {
                    0 => (byte)v,
                    1 => (byte)(v + a),
                    2 => (byte)(v + b),
                    3 => (byte)(v + ((a + b) >> 1)),
                    4 => (byte)(v + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("unknown PNG row filter"),
                };
            }
        }

        return output;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private readonly record struct Header(int Width, int Height, int Channels, int ColorType, byte[]? Palette, byte[]? PaletteAlpha);
}
