/*
 * Turns raw pixel rows into a complete PNG in memory. Encode checks the buffer size, then writes
 * the signature and the IHDR, IDAT and IEND chunks in that order, each through WriteChunk, which
 * adds the length and checksum. WriteFilteredRows feeds the filtered rows into the zlib stream
 * that becomes the IDAT data. The one shared state is the CRC table, built once and only read
 * afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vornhaus.Backend.Demo;

/// <summary>A minimal PNG encoder (8-bit RGB or RGBA, one IDAT) for the demo creatives; no imaging package needed.</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, int channels, ReadOnlySpan<byte> pixels)
    {
        if (channels is not (3 or 4) || pixels.Length != width * height * channels)
        {
            throw new ArgumentException("Pixels must be width x height x 3 (RGB) or 4 (RGBA) bytes.", nameof(pixels));
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        // Colour type 6 is RGBA and 2 is RGB; the three header bytes after it (compression,
        // filter, interlace) stay zero.
        header[9] = (byte)(channels == 4 ? 6 : 2);
        WriteChunk(png, "IHDR", header);

        using (var data = new MemoryStream())
        {
            // This inner scope must close before data is read: disposing the zlib stream writes
            // its last block and checksum.
            using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                WriteFilteredRows(z, width, height, channels, pixels);
            }
            WriteChunk(png, "IDAT", data.ToArray());
        }
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    // Each row takes the filter whose output has the smallest sum of magnitudes: the usual cheap heuristic.
    private static void WriteFilteredRows(Stream z, int width, int height, int bpp, ReadOnlySpan<byte> pixels)
    {
        var stride = width * bpp;
        var best = new byte[stride];
        var trial = new byte[stride];
        // All zeros at first, as PNG wants for the row above the top one.
        var previous = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * stride, stride);
            var bestFilter = 0;
            var bestScore = long.MaxValue;
            for (var filter = 0; filter < 5; filter++)
            {
                long score = 0;
                for (var i = 0; i < stride; i++)
                {
                    // Left, above and upper left, taken from unfiltered bytes and zero beyond the
                    // left edge. With bpp 3, byte 4 has byte 1 as its left neighbour.
                    int a = i >= bpp ? row[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                    var predicted = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => Paeth(a, b, c) };
                    // The difference wraps modulo 256: 5 - 250 = -245 is stored as 11, and a
                    // decoder's addition wraps back.
                    trial[i] = (byte)(row[i] - predicted);
                    // Read as signed, so 255 costs 1, not 255.
                    score += Math.Abs((int)(sbyte)trial[i]);
                }
                // Strictly less, so a tie keeps the lower filter number.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestFilter = filter;
                    (best, trial) = (trial, best);
                }
            }
            z.WriteByte((byte)bestFilter);
            z.Write(best);
            row.CopyTo(previous);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // For a=10, b=20, c=15, p is 15 and the distances are 5, 5 and 0, so c wins. Ties must go
        // to a, then b, or decoders would predict differently.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream png, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum runs on from the type into the data and leaves out the length.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One step of the bit-reversed CRC-32 division, lowest bit first.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
