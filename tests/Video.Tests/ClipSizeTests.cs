/*
 * Makes five-picture clips with the ffmpeg command at many sizes and compares the decoded
 * pictures, byte for byte, with the RGBA output of the same command. MakeClip encodes a clip,
 * Reference fetches the expected pictures, and AssertPictures runs one and the same check on a
 * clip opened in this process and then on one opened through SharedDecoder. Two further tests
 * cover pictures refused for their size and the guard behind a ScaledPicture's buffer. The clip
 * tests need ffmpeg on the path, with its libx264 and libvpx-vp9 encoders.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Vornhaus.Engine.Video;
using Vornhaus.Video.FFmpeg;
using Vornhaus.Video.OutOfProcess;

namespace Vornhaus.Video.Tests;

/// <summary>
/// Clips of odd and common sizes, drawn by ffmpeg's own test sources, decode to exactly the RGBA rows ffmpeg
/// itself converts them to, in the game's process and in the decoder process, and nothing is written past a
/// picture. The scaler's vector code writes whole blocks of pixels: a picture of exactly width * height * 4
/// bytes was overrun at widths such as 328, 424, 426 and 568 and lost its last columns at odd widths.
/// </summary>
[Collection(DecoderProcessCollection.Name)]
public sealed class ClipSizeTests : IDisposable
{
    private const int Frames = 5;
    /// <summary>
    /// Put into the array before a picture is decoded, so a byte the decoder leaves alone can be
    /// told from one it wrote.
    /// </summary>
    private const byte Sentinel = 0x5A;
    private static readonly string Decoder = Path.Combine(AppContext.BaseDirectory, "Vornhaus.VideoDecoder");
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vh-sizes-" + Guid.NewGuid().ToString("N")[..8]);

    public ClipSizeTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Width, height, codec (H.264 as the house clips are, VP9 for the sizes 4:2:0 H.264 cannot hold) and test source.</summary>
    public static TheoryData<int, int, string, string> Sizes => new()
    {
        { 2, 2, "h264", "testsrc2" },
        { 2, 240, "h264", "testsrc2" },
        { 3, 240, "vp9", "smptebars" },
        { 3, 241, "vp9", "testsrc" },
        { 17, 9, "vp9", "smptebars" },
        { 17, 240, "vp9", "testsrc" },
        { 320, 180, "h264", "testsrc2" },
        { 328, 184, "h264", "testsrc2" },
        { 424, 240, "h264", "smptebars" },
        { 426, 240, "h264", "testsrc2" },
        { 426, 240, "vp9", "testsrc2" },
        { 427, 241, "vp9", "testsrc" },
        { 568, 320, "h264", "testsrc2" },
        { 640, 360, "vp9", "smptebars" },
        { 854, 480, "h264", "testsrc2" },
        { 1001, 563, "vp9", "testsrc" },
        { 1280, 720, "h264", "testsrc2" },
        { 1920, 1080, "h264", "smptebars" },
        { 2000, 1125, "vp9", "testsrc" },
        { 2000, 2, "h264", "testsrc2" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_clip_decodes_to_the_rows_ffmpeg_converts_it_to_in_process_and_in_the_decoder_process(int width, int height, string codec, string source)
    {
        Assert.Null(VideoDecoding.Unavailable);
        var clip = MakeClip(width, height, codec, source);
        var expected = Reference(clip, width, height);
        // AssertPictures compares as many pictures as the reference holds, so a short reference
        // would quietly test less.
        Assert.Equal(Frames, expected.Count);

        using (var local = FFmpegClip.Open(clip))
        {
            AssertPictures(expected, local, "in process");
        }

        using var decoder = new SharedDecoder(Decoder);
        using var remote = decoder.Open(clip);
        AssertPictures(expected, remote, "in the decoder process");
    }

    /// <summary>
    /// 2050 x 2048 is 4,198,400 pixels and 4096 x 1100 is 4,505,600, while the largest size that
    /// has to decode above, 2000 x 1125, is 2,250,000.
    /// </summary>
    [Theory]
    [InlineData(2050, 2048)]
    [InlineData(4096, 1100)]
    public void A_clip_whose_picture_is_over_the_pixel_cap_is_refused_when_opened(int width, int height)
    {
        Assert.Null(VideoDecoding.Unavailable);
        var clip = MakeClip(width, height, "h264", "smptebars");
        var refused = Assert.Throws<VideoDecodeException>(() => FFmpegClip.Open(clip).Dispose());
        Assert.Contains($"unsupported picture size {width}x{height}", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_write_past_the_scalers_rows_and_padding_is_caught_by_the_guard()
    {
        Assert.Null(VideoDecoding.Unavailable);
        using var picture = new ScaledPicture(426, 240);
        Assert.True(picture.GuardIntact());
        // Size takes in the padding, so offset Size - 1 is the last byte the guard does not watch
        // and offset Size the first it does. The permitted write has to come first, since a
        // changed guard byte stays changed.
        Marshal.WriteByte(picture.Rows, (int)picture.Size - 1, 1);
        Assert.True(picture.GuardIntact());
        Marshal.WriteByte(picture.Rows, (int)picture.Size, 1);
        Assert.False(picture.GuardIntact());
    }

    private static void AssertPictures(List<byte[]> expected, IClipDecoder clip, string where)
    {
        var size = clip.Width * clip.Height * 4;
        Assert.Equal(expected[0].Length, size);

        // A longer array with a sentinel tail: the decoder writes the picture's bytes and not one more.
        var pixels = new byte[size + 64];
        for (var i = 0; i < expected.Count; i++)
        {
            // Refilled for each picture; otherwise rows left from the previous picture could hide
            // ones the decoder failed to write.
            Array.Fill(pixels, Sentinel);
            Assert.True(clip.NextFrame(pixels, out _), $"picture {i} is missing {where}");
            var row = FirstDifferentRow(expected[i], pixels, clip.Width);
            Assert.True(row < 0, $"picture {i} differs {where} from row {row}");
            Assert.All(pixels[size..], b => Assert.Equal(Sentinel, b));
        }

        Assert.False(clip.NextFrame(pixels, out _), $"a picture past the end {where}");
    }

    /// <summary>
    /// Gives the first row that differs, or -1. The length of expected sets the number of rows, so
    /// the sentinel tail of actual is not compared. At width 3 a row is 12 bytes and row 2 starts
    /// at byte 24.
    /// </summary>
    private static int FirstDifferentRow(byte[] expected, byte[] actual, int width)
    {
        var row = width * 4;
        for (var y = 0; y < expected.Length / row; y++)
        {
            if (!expected.AsSpan(y * row, row).SequenceEqual(actual.AsSpan(y * row, row)))
            {
                return y;
            }
        }

        return -1;
    }

    private string MakeClip(int width, int height, string codec, string source)
    {
        var path = Path.Combine(folder, $"{source}-{width}x{height}.{(codec == "vp9" ? "webm" : "mp4")}");
        string[] encoder = codec == "vp9"
            ? ["-c:v", "libvpx-vp9", "-deadline", "realtime", "-cpu-used", "8"]
            : ["-c:v", "libx264", "-preset", "ultrafast", "-profile:v", "main"];
        var size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        Ffmpeg(["-f", "lavfi", "-i", $"{source}=s={size}:r=24", "-frames:v", Frames.ToString(CultureInfo.InvariantCulture), "-pix_fmt", "yuv420p", .. encoder, "-an", path]);
        return path;
    }

    /// <summary>The clip's pictures as ffmpeg's own command converts them, with the scaler settings the decoder uses.</summary>
    private static List<byte[]> Reference(string clip, int width, int height)
    {
        var raw = Ffmpeg(["-i", clip, "-sws_flags", "bilinear", "-f", "rawvideo", "-pix_fmt", "rgba", "-"]);
        var size = width * height * 4;
        Assert.Equal(0, raw.Length % size);
        // Raw video has no headers, so picture i starts at byte i * size. At 2x2 that is 16 bytes
        // a picture, and five pictures make 80.
        return Enumerable.Range(0, raw.Length / size).Select(i => raw.AsSpan(i * size, size).ToArray()).ToList();
    }

    private static byte[] Ffmpeg(string[] args)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -nostdin stops ffmpeg from reading the test run's input, -y overwrites without asking,
        // and -loglevel error leaves standard error for real failures.
        foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-nostdin", "-y", .. args])
        {
            start.ArgumentList.Add(a);
        }

        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail("ffmpeg makes the test clips and is not on the path (scripts/test installs it): " + e.Message);
            // Assert.Fail has already thrown; the compiler does not know that and would call
            // process unassigned below without this line.
            throw;
        }

        using (process)
        {
            // Drained in the background so that a full error pipe cannot block ffmpeg while its
            // output is being copied.
            var errors = process.StandardError.ReadToEndAsync();
            using var output = new MemoryStream();
            // Copied from the base stream because the output is binary: the text reader would
            // decode the bytes and change them.
            process.StandardOutput.BaseStream.CopyTo(output);
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, "ffmpeg " + string.Join(' ', args) + ": " + errors.Result);
            return output.ToArray();
        }
    }
}
