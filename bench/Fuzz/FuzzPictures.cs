/*
 * Feeds the picture decoder damaged and made-up images and checks that its answers agree with each
 * other. Pictures mixes five kinds of input by weight and hands them to Drive with a check that
 * decodes the bytes, holds the size to the decoder's limits and asks IsReadable about both the
 * array and a stream. Damaged edits corpus files and Flat builds PNGs through WriteChunk; both get
 * their checksums from Crc. The corpus folder must lie beside the program, or Pictures throws
 * before the first input.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using CsCheck;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Fuzz;

/// <summary>
/// The picture decoder that reads creatives from the network: the corpus of every kind it takes, damaged
/// byte by byte (PNG chunks re-signed so the damage reaches past the checksums), with size fields rewritten,
/// cut, spliced; flat PNGs claiming any size; random bytes behind each kind's signature.
/// </summary>
public static partial class FuzzReaders
{
    /// <summary>The highest resident size (VmHWM) of this process, in MB, 0 where /proc is not there.</summary>
    public static double PeakResidentMb()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], Inv) / 1024.0;
        }
        catch (IOException)
        {
            // A missing /proc raises a file or directory not found exception, and both derive from
            // IOException.
            return 0;
        }
    }

    /// <summary>
    /// The PNG signature must stay first, because IsPng and Flat take it by index 0.
    /// </summary>
    private static readonly byte[][] Signatures =
    [
        [137, 80, 78, 71, 13, 10, 26, 10],
        [0xFF, 0xD8, 0xFF, 0xE0],
        [0xFF, 0xD8, 0xFF, 0xC2],
        "GIF89a"u8.ToArray(),
        "RIFF\0\0\0\0WEBPVP8 "u8.ToArray(),
        "RIFF\0\0\0\0WEBPVP8L"u8.ToArray(),
    ];

    private static byte[][] CorpusPictures()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Pictures");
        // Directory.GetFiles promises no order, so the names are sorted: Damaged picks a picture
        // by index, and a seed has to mean the same picture each time.
        var files = Directory.Exists(dir)
            ? Directory.GetFiles(dir).Where(f => Path.GetExtension(f) is ".png" or ".jpg" or ".webp" or ".gif").Order(StringComparer.Ordinal).ToArray()
            : [];
        if (files.Length == 0)
        {
            throw new InvalidOperationException("The picture corpus is not beside the fuzzer: " + dir);
        }

        return [.. files.Select(File.ReadAllBytes)];
    }

    /// <summary>Writes each PNG chunk's checksum anew, so that damage inside a chunk is read rather than refused at once.</summary>
    private static byte[] ResignPng(byte[] png)
    {
        var pos = 8;
        while (pos + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            // Compared unsigned, so a damaged length above int.MaxValue cannot turn negative. A
            // length that runs past the end stops the walk and leaves the remaining bytes as they
            // were.
            if (length > (uint)(png.Length - pos - 12))
            {
                break;
            }

            // The checksum covers type and data but not the length. For a 13-byte IHDR at 8, the
            // body is the 17 bytes from 12, the checksum goes to 29 and the next chunk starts at
            // 33.
            var body = png.AsSpan(pos + 4, (int)length + 4);
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(pos + 8 + (int)length), Crc(body));
            pos += 12 + (int)length;
        }

        return png;
    }

    /// <summary>
    /// CRC-32 as PNG uses it, one bit at a time with the reflected polynomial; the register starts
    /// as all ones and is inverted at the end.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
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

    private static bool IsPng(byte[] b) => b.Length > 8 && b.AsSpan(0, 8).SequenceEqual(Signatures[0]);

    /// <summary>Byte edits of a picture: set, insert, delete, cut, a slice repeated or moved, a 16- or 32-bit field overwritten.</summary>
    private static Gen<byte[]> Damaged(byte[][] corpus) =>
        Gen.Select(Gen.Int[0, corpus.Length - 1], Gen.Select(Gen.Int[0, 6], Gen.Int[0, int.MaxValue], Gen.UInt).Array[1, 8], Gen.Bool).Select((which, edits, resign) =>
        {
            // A copy, since the corpus array is shared by all inputs and must stay undamaged.
            var b = new List<byte>(corpus[which]);
            foreach (var (op, at, value) in edits)
            {
                // Edits lean to the front, where the headers are.
                var pos = b.Count == 0 ? 0 : (at % 3 == 0 ? at % Math.Min(b.Count, 64) : at % b.Count);
                // An edit whose guard fails is skipped. Once a cut has emptied the list, only an
                // insertion can make it grow again.
                switch (op)
                {
                    case 0 when b.Count > 0:
                        b[pos] = (byte)value;
                        break;
                    case 1:
                        b.Insert(pos, (byte)value);
                        break;
                    case 2 when b.Count > 0:
                        b.RemoveAt(pos);
                        break;
                    case 3:
                        b.RemoveRange(pos, b.Count - pos);
                        break;
                    case 4:
                        var len = Math.Min((int)(value % 200), b.Count - pos);
                        // The target is 0 to Count inclusive, so the slice can also land at the
                        // very end. GetRange copies it first, and the source bytes stay in place.
                        b.InsertRange(Math.Min(b.Count, (int)(value % (uint)(b.Count + 1))), b.GetRange(pos, len));
                        break;
                    case 5 when b.Count >= pos + 2:
                        // Swapped first so that the field is written high byte first: 0x1234
                        // becomes 0x3412, whose low byte 0x12 goes to pos and 0x34 after it.
                        var big = BinaryPrimitives.ReverseEndianness((ushort)value);
                        b[pos] = (byte)big;
                        b[pos + 1] = (byte)(big >> 8);
                        break;
                    case 6 when b.Count >= pos + 4:
                        for (var k = 0; k < 4; k++)
                        {
                            b[pos + k] = (byte)(value >> (24 - (8 * k)));
                        }

                        break;
                }
            }

            var bytes = b.ToArray();
            // The edits may have broken the signature, so it is tested again here. Without the
            // flag a PNG goes out with stale checksums.
            return resign && IsPng(bytes) ? ResignPng(bytes) : bytes;
        });

    /// <summary>A PNG of one colour at any claimed size, its pixel data whole, short or missing.</summary>
    private static readonly Gen<byte[]> Flat = Gen.Select(Gen.Int[1, 70000], Gen.Int[1, 70000], Gen.OneOf<byte>(0, 2, 3, 4, 6), Gen.Int[0, 3], Gen.Int[0, 200_000]).Select((w, h, colour, interlace, rows) =>
    {
        using var pixels = new MemoryStream();
        using (var z = new ZLibStream(pixels, CompressionLevel.Fastest, leaveOpen: true))
        {
            // At most a few megabytes of inflated rows, which deflate to a few kilobytes.
            var row = new byte[Math.Min((w * 4) + 1, 1 << 20)];
            // The row count does not depend on h, which is what makes the data short or surplus.
            // At w = 70000 a row is 280001 bytes, so at most 14 rows are written.
            for (var y = 0; y < Math.Min(rows, (4 << 20) / row.Length); y++)
            {
                z.Write(row);
            }
        }

        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)h);
        header[8] = 8;
        header[9] = colour;
        header[12] = (byte)(interlace == 3 ? 1 : 0);
        using var png = new MemoryStream();
        png.Write(Signatures[0]);
        WriteChunk(png, "IHDR"u8, header);
        // Colour type 3 is indexed and needs a palette ahead of IDAT; the all-zero pixels point at
        // its single entry.
        if (colour == 3)
        {
            WriteChunk(png, "PLTE"u8, [1, 2, 3]);
        }

        WriteChunk(png, "IDAT"u8, pixels.ToArray());
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    });

    private static void WriteChunk(MemoryStream png, ReadOnlySpan<byte> type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        png.Write(word);
        byte[] body = [.. type, .. data];
        png.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(body));
        png.Write(word);
    }

    private static FuzzFigures Pictures(int inputs, ulong seed)
    {
        var corpus = CorpusPictures();
        var gen = Gen.Frequency(
            (12, Damaged(corpus)),
            (2, Gen.OneOf(corpus.Select(Gen.Const).ToArray())),
            (2, Flat),
            (2, Gen.Select(Gen.OneOf(Signatures.Select(Gen.Const).ToArray()), Gen.Byte.Array[0, 400]).Select((s, rest) => (byte[])[.. s, .. rest])),
            (1, Gen.Byte.Array[0, 300]));
        return Drive("picture", gen, inputs, seed, bytes =>
        {
            var picture = ImageDecoder.Decode(bytes);
            // Multiplied as long, because two int sides can overflow: 70000 x 70000 is already 4.9
            // billion.
            if (picture is not null && ((long)picture.Width * picture.Height > ImageDecoder.MaxPixels || picture.Width > ImageDecoder.MaxSide || picture.Height > ImageDecoder.MaxSide))
            {
                return Outcome.OutOfRange;
            }

            var shown = picture is not null;
            using var stream = new MemoryStream(bytes, writable: false);
            // Decode and both forms of IsReadable must give one verdict; a picture that only some
            // of them take is a fault, not a refusal.
            return ImageDecoder.IsReadable(bytes) != shown || ImageDecoder.IsReadable(stream) != shown
                ? Outcome.CheckDisagrees
                : shown ? Outcome.Accepted : Outcome.Refused;
        }, bytes => Convert.ToHexString(bytes.AsSpan(0, Math.Min(bytes.Length, 120))) + " (" + bytes.Length + " bytes)");
    }
}
