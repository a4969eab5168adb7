/*
 * Runs the image decoder over a folder of sample pictures and over large ones built in memory.
 * References reads the table that drives the theories, and ReferencePixels supplies the expected
 * RGBA bytes for each file. Every sample must decode to those pixels and must be refused once cut
 * short. The size tests show that oversized pictures are turned down early, with OneWay counting
 * how much of the stream was read. Decode and both forms of IsReadable are held to the same
 * verdict.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Engine.Tests;

/// <summary>
/// The decoder on the corpus of every picture kind a creative may be (made by Pictures/make-pictures.py),
/// against a reference decoder's pixels, and on pictures too large to show.
/// </summary>
public class PictureCorpusTests
{
    /// <summary>
    /// Resolved from the test's output folder, so the corpus must be copied there with the build.
    /// </summary>
    private static readonly string Corpus = Path.Combine(AppContext.BaseDirectory, "Rendering", "Pictures", "corpus");

    private sealed record Reference(string File, int Width, int Height, bool Lossy);

    /// <summary>
    /// One tab-separated line per picture: file name, width, height, and "lossy" where small
    /// differences are allowed. The first line is a heading, and empty lines are skipped.
    /// </summary>
    private static IEnumerable<Reference> References() =>
        File.ReadAllLines(Path.Combine(Corpus, "reference.tsv")).Skip(1).Where(l => l.Length > 0).Select(l => l.Split('\t')).Select(f =>
            new Reference(f[0], int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture), f[3] == "lossy"));

    public static TheoryData<string> Pictures => [.. References().Select(r => r.File)];

    /// <summary>
    /// The expected pixels are raw RGBA bytes, four per pixel, stored gzipped beside the picture
    /// under its name plus ".rgba.gz".
    /// </summary>
    private static byte[] ReferencePixels(string file)
    {
        using var gz = new GZipStream(File.OpenRead(Path.Combine(Corpus, file + ".rgba.gz")), CompressionMode.Decompress);
        using var copy = new MemoryStream();
        gz.CopyTo(copy);
        return copy.ToArray();
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_picture_of_the_corpus_decodes_to_the_reference_decoders_pixels(string file)
    {
        var reference = References().Single(r => r.File == file);
        var bytes = File.ReadAllBytes(Path.Combine(Corpus, file));

        var picture = ImageDecoder.Decode(bytes);

        Assert.NotNull(picture);
        Assert.Equal((reference.Width, reference.Height), (picture.Width, picture.Height));
        var expected = ReferencePixels(file);
        // worstAt holds a pixel index and stays -1 while no channel differs.
        int worst = 0, worstAt = -1;
        long sum = 0;
        for (var i = 0; i < expected.Length; i += 4)
        {
            // Where both say fully transparent, the colour underneath is nobody's to see.
            var channels = expected[i + 3] == 0 && picture.Pixels[i + 3] == 0 ? 1 : 4;
            // Starts at 3, the alpha byte alone, when both pixels are fully transparent, and at 0
            // otherwise.
            for (var c = 4 - channels; c < 4; c++)
            {
                var d = Math.Abs(expected[i + c] - picture.Pixels[i + c]);
                sum += d;
                // Strictly greater, so the message names the first pixel that shows the largest
                // difference.
                if (d > worst)
                {
                    (worst, worstAt) = (d, i / 4);
                }
            }
        }

        // Divides by all channel bytes, including the colours skipped under transparent pixels.
        var mean = (double)sum / expected.Length;
        // Turns the pixel index back into x and y: index 13 in a picture 5 wide is (3, 2).
        var where = worstAt < 0 ? "" : $" at ({worstAt % picture.Width}, {worstAt / picture.Width})";
        if (reference.Lossy)
        {
            // Lossy kinds: decoders may round and upsample chroma differently, never by much.
            Assert.True(worst <= 3 && mean <= 0.5, $"{file}: largest difference {worst}{where}, mean {mean:F2}");
        }
        else
        {
            // Lossless kinds leave no room for rounding, so a difference of 1 in a single channel
            // fails.
            Assert.True(worst == 0, $"{file}: largest difference {worst}{where}");
        }

        Assert.True(ImageDecoder.IsReadable(bytes), "check of the bytes");
        using var stream = File.OpenRead(Path.Combine(Corpus, file));
        Assert.True(ImageDecoder.IsReadable(stream), "check of the file");
        // The same bytes once more through a stream that refuses Length and Seek, so the check has
        // to work by reading forwards only.
        Assert.True(ImageDecoder.IsReadable(new OneWay(bytes)), "check of a stream that cannot seek");
    }

    /// <summary>
    /// Two cases for each corpus file, so a picture added to the table is tested for damage as
    /// well.
    /// </summary>
    public static TheoryData<string, string> Damaged
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var r in References())
            {
                data.Add(r.File, "cut in half");
                data.Add(r.File, "header only");
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_cut_off_picture_is_refused_by_the_check_as_by_a_decode(string file, string damage)
    {
        var whole = File.ReadAllBytes(Path.Combine(Corpus, file));
        // The header case keeps 40 bytes but always drops at least one, so even a tiny file is
        // really cut. In a PNG, 40 bytes hold the signature (8), the IHDR chunk (25) and 7 bytes
        // of what follows.
        var bytes = damage == "cut in half" ? whole[..(whole.Length / 2)] : whole[..Math.Min(whole.Length - 1, 40)];

        Assert.Null(ImageDecoder.Decode(bytes));
        Assert.False(ImageDecoder.IsReadable(bytes));
        Assert.False(ImageDecoder.IsReadable(new MemoryStream(bytes)));
        Assert.False(ImageDecoder.IsReadable(new OneWay(bytes)));
    }

    /// <summary>An RGBA PNG of one colour: its pixel data deflates about a thousand to one.</summary>
    private static byte[] FlatPng(int width, int height)
    {
        using var pixels = new MemoryStream();
        using (var z = new ZLibStream(pixels, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // One zeroed row, filter byte included, is written again and again. At 8192 x 8192 the
            // raw data is about 268 million bytes, which therefore never sits in memory as a
            // whole.
            var row = new byte[(width * 4) + 1];
            for (var y = 0; y < height; y++)
            {
                z.Write(row);
            }
        }

        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        // Eight bits per sample and colour type 6, which is RGBA; the remaining header bytes stay
        // zero.
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, pixels.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void Chunk(MemoryStream png, ReadOnlySpan<byte> type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        png.Write(word);
        byte[] body = [.. type, .. data];
        png.Write(body);
        // CRC-32 over type and data, without the length in front, as PNG lays down.
        var crc = 0xFFFFFFFFu;
        foreach (var b in body)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        BinaryPrimitives.WriteUInt32BigEndian(word, ~crc);
        png.Write(word);
    }

    /// <summary>
    /// Two limits show here: 2048 x 2048 = 8192 x 512 = 4,194,304 pixels in total, and 8192 for one
    /// side. 2049 x 2048 is 2,048 pixels over the first; 8193 x 1 has few pixels but breaks the
    /// second.
    /// </summary>
    public static TheoryData<string, int, int, bool> Sizes => new()
    {
        { "2048 x 2048, the cap itself", 2048, 2048, true },
        { "8192 x 512, the longest side at the cap", 8192, 512, true },
        { "2049 x 2048, just over the cap", 2049, 2048, false },
        { "8193 x 1, a side too long", 8193, 1, false },
        { "8192 x 8192, a quarter-megabyte file of 64 megapixels", 8192, 8192, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_picture_over_the_pixel_cap_is_refused_from_its_header(string what, int width, int height, bool shown)
    {
        var bytes = FlatPng(width, height);
        // A separate counting stream, because the byte array given to Decode cannot tell how far
        // it was read.
        var stream = new OneWay(bytes);

        Assert.True(shown == ImageDecoder.Decode(bytes) is not null, $"decode of {what}");
        Assert.True(shown == ImageDecoder.IsReadable(bytes), $"check of {what}");
        Assert.True(shown == ImageDecoder.IsReadable(stream), $"check of {what} from a stream");
        if (!shown)
        {
            // The header, not the pixel data, decided.
            Assert.True(stream.BytesRead < 8192, $"{stream.BytesRead} of {bytes.Length} bytes read");
        }
    }

    [Fact]
    public void A_jpeg_whose_header_claims_a_huge_picture_is_refused_before_decoding()
    {
        var bytes = File.ReadAllBytes(Path.Combine(Corpus, "jpeg-baseline.jpg"));
        // Looks for the frame header marker, FF C0 for baseline or FF C2 for progressive. Stopping
        // short of the end keeps the size fields written below inside the array.
        var frame = Enumerable.Range(0, bytes.Length - 9).First(i => bytes[i] == 0xFF && bytes[i + 1] is 0xC0 or 0xC2);
        // After the marker come two length bytes and one for precision, so height sits at offset 5
        // and width at 7. 8000 is within the side limit, but 8000 x 8000 is 64 million pixels, far
        // over the total.
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(frame + 5), 8000);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(frame + 7), 8000);
        var stream = new OneWay(bytes);

        Assert.Null(ImageDecoder.Decode(bytes));
        Assert.False(ImageDecoder.IsReadable(stream));
        Assert.True(stream.BytesRead < bytes.Length, $"{stream.BytesRead} of {bytes.Length} bytes read");
    }

    [Fact]
    public void The_stream_check_starts_where_the_stream_stands_leaves_it_open_and_survives_a_failing_stream()
    {
        var picture = File.ReadAllBytes(Path.Combine(Corpus, "png-c6-d08.png"));
        using var prefixed = new MemoryStream([.. "leading bytes"u8, .. picture]);
        // The check must begin at the current position: read from byte 0, the stream would open
        // with text and not with a PNG signature.
        prefixed.Position = "leading bytes"u8.Length;

        Assert.True(ImageDecoder.IsReadable(prefixed));
        Assert.True(prefixed.CanRead, "the caller's stream is left open");

        var failing = new OneWay(picture, failAfter: picture.Length / 2);
        // The IOException thrown by the stream must come back as a plain false and not reach the
        // caller.
        Assert.False(ImageDecoder.IsReadable(failing));
    }

    /// <summary>A stream that cannot seek, counts what was read, and can fail part-way as a broken disk does.</summary>
    private sealed class OneWay(byte[] bytes, int failAfter = int.MaxValue) : Stream
    {
        public int BytesRead { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => BytesRead; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Tested once at the start of a call, so one large read may run past failAfter, and
            // the next call is the one that throws.
            if (BytesRead >= failAfter)
            {
                throw new IOException("the disk went away");
            }

            // Falls to 0 once all bytes are handed out, which is how a stream reports its end.
            var n = Math.Min(count, bytes.Length - BytesRead);
            bytes.AsSpan(BytesRead, n).CopyTo(buffer.AsSpan(offset));
            BytesRead += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
