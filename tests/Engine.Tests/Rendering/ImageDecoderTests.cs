/*
 * Builds small PNG and BMP files in memory, byte by byte, and feeds them to the image decoder. Png
 * compresses the given rows, may damage the result, and wraps it in chunks that Chunk writes with
 * a checksum from Crc32. The theory demands one verdict from a full decode, a check of the bytes
 * and a check of a stream, for sound and broken files alike. A last test compares actual pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Engine.Tests;

/// <summary>The picture decoder on hand-made PNGs, and its check that answers as a decode would without keeping the picture.</summary>
public class ImageDecoderTests
{
    /// <summary>A PNG of 8-bit samples; <paramref name="rows"/> are the filtered rows, each led by its filter byte.</summary>
    private static byte[] Png(int width, int height, int colorType, byte[][] rows, byte[]? palette = null, Func<byte[], byte[]>? damage = null)
    {
        using var pixels = new MemoryStream();
        // The compressor must be disposed before the bytes are taken, as that writes the end of
        // the zlib stream; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
        {
            foreach (var row in rows)
            {
                z.Write(row);
            }
        }

        // Damage is done before the chunk is written, so the checksum matches the damaged bytes
        // and a refusal has to come from the pixel data itself.
        var idat = damage is null ? pixels.ToArray() : damage(pixels.ToArray());
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Bytes 10 to 12 stay zero: standard compression, standard filtering and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = 8;
        ihdr[9] = (byte)colorType;
        Chunk(png, "IHDR", ihdr);
        if (palette is not null)
        {
            Chunk(png, "PLTE", palette);
        }

        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(MemoryStream png, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum covers type and data together. Both
        // are big-endian, as PNG requires.
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        png.Write(word);
        byte[] body = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        png.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(body));
        png.Write(word);
    }

    private static uint Crc32(byte[] bytes)
    {
        // The usual reflected CRC-32: start from all ones, shift right bit by bit, invert at the
        // end. The empty IEND chunk, for instance, gives 0xAE426082.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }

    /// <summary>A 2x2 24-bit BMP: a picture the library reads but a creative may not be.</summary>
    private static byte[] Bmp2x2()
    {
        // File header, info header and pixels. A row is 2 x 3 = 6 bytes padded to 8, so two rows
        // take 16 bytes and start at offset 54.
        var bmp = new byte[14 + 40 + 16];
        "BM"u8.CopyTo(bmp);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), 2);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(34), 16);
        bmp.AsSpan(54).Fill(200);
        return bmp;
    }

    /// <summary>
    /// Each row is the filter byte plus four bytes a pixel, 21 bytes at width 5. The filter is only
    /// declared: the bytes after it stay the same, so another filter yields other pixels but still
    /// a well-formed file.
    /// </summary>
    private static byte[][] RgbaRows(int width, int height, byte filter = 0) =>
        Enumerable.Range(0, height).Select(y => new[] { filter }.Concat(Enumerable.Range(0, width * 4).Select(x => (byte)((x * 7) + y))).ToArray()).ToArray();

    /// <summary>
    /// PNG defines filters 0 to 4 and colour types 0, 2, 3, 4 and 6, so 5 is invalid for both. The
    /// grey picture's second row uses filter 2, which adds the row above: 9 on top of 1, 2, 3, 4
    /// gives 10, 11, 12, 13. The non-deflate case keeps the two-byte zlib header, so the fault lies
    /// in the compressed block behind it.
    /// </summary>
    public static TheoryData<string, byte[], bool> Files => new()
    {
        { "RGBA", Png(5, 4, 6, RgbaRows(5, 4)), true },
        { "RGBA, Paeth-filtered rows", Png(5, 4, 6, RgbaRows(5, 4, filter: 4)), true },
        { "palette", Png(3, 2, 3, [[0, 0, 1, 2], [1, 2, 1, 0]], palette: [255, 0, 0, 0, 255, 0, 0, 0, 255]), true },
        { "grey", Png(4, 3, 0, [[0, 1, 2, 3, 4], [2, 9, 9, 9, 9], [0, 0, 0, 0, 0]]), true },
        { "a row with an unknown filter", Png(5, 4, 6, RgbaRows(5, 4).Select((r, y) => y == 2 ? [(byte)5, .. r[1..]] : r).ToArray()), false },
        { "a row short", Png(5, 4, 6, RgbaRows(5, 4).Select((r, y) => y == 3 ? r[..^1] : r).ToArray()), false },
        { "pixel data cut off", Png(5, 4, 6, RgbaRows(5, 4), damage: d => d[..(d.Length / 2)]), false },
        { "pixel data not deflate", Png(5, 4, 6, RgbaRows(5, 4), damage: d => [.. d[..2], .. Enumerable.Repeat((byte)0xFF, d.Length - 2)]), false },
        { "palette picture without a palette", Png(3, 2, 3, [[0, 0, 1, 2], [1, 2, 1, 0]]), false },
        { "an unknown colour type", Png(5, 4, 5, RgbaRows(5, 4)), false },
        { "zero width", Png(0, 4, 6, RgbaRows(0, 4)), false },
        { "not a PNG", "GIF89a, but not really, and long enough to look at"u8.ToArray(), false },
        { "a BMP, which no creative may be", Bmp2x2(), false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_check_answers_as_a_decode_does(string what, byte[] bytes, bool readable)
    {
        // The "is not null" binds tighter than "==", so this compares the expected verdict with
        // whether a picture came back.
        Assert.True(readable == ImageDecoder.Decode(bytes) is not null, $"decode of {what}");
        Assert.True(readable == ImageDecoder.IsReadable(bytes), $"check of {what}");
        Assert.True(readable == ImageDecoder.IsReadable(new MemoryStream(bytes)), $"check of {what} from a stream");
    }

    [Fact]
    public void A_palette_picture_decodes_to_its_colours()
    {
        // Indices 0, 1, 2 pick red, green and blue. The palette carries no transparency, so each
        // pixel gets alpha 255 in the RGBA output.
        var picture = ImageDecoder.Decode(Png(3, 1, 3, [[0, 0, 1, 2]], palette: [255, 0, 0, 0, 255, 0, 0, 0, 255]));
        Assert.NotNull(picture);
        Assert.Equal((3, 1), (picture.Width, picture.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255 }, picture.Pixels);
    }
}
