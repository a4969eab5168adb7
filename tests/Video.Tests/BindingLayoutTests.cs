/*
 * Compares the numbers declared as constants on Layout and Native with what a C compiler computes
 * from the installed FFmpeg headers, and pins the message that names libraries of another major
 * version. Reflection lists the declared constants, two tables pair names with C expressions, and
 * RunAgainstHeaders turns those pairs into a small program, builds it with gcc, runs it and parses
 * its output back into numbers. The tables have to name exactly what the binding declares, or the
 * test stops before compiling.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Vornhaus.Video.FFmpeg;

namespace Vornhaus.Video.Tests;

/// <summary>
/// The binding reads FFmpeg's structures at fixed offsets and passes its constants by value. A small C
/// program built against the installed headers prints what they say, so a different FFmpeg on the machine
/// fails here, by name, instead of turning video ads off at run time.
/// </summary>
public sealed class BindingLayoutTests : IDisposable
{
    /// <summary>Each value the binding declares, as the headers compute it.</summary>
    private static readonly Dictionary<string, string> FromHeaders = new(StringComparer.Ordinal)
    {
        ["Layout.FormatNbStreams"] = "offsetof(AVFormatContext, nb_streams)",
        ["Layout.FormatStreams"] = "offsetof(AVFormatContext, streams)",
        ["Layout.FormatDuration"] = "offsetof(AVFormatContext, duration)",
        ["Layout.StreamTimeBase"] = "offsetof(AVStream, time_base)",
        ["Layout.StreamDuration"] = "offsetof(AVStream, duration)",
        ["Layout.StreamNbFrames"] = "offsetof(AVStream, nb_frames)",
        ["Layout.StreamAvgFrameRate"] = "offsetof(AVStream, avg_frame_rate)",
        ["Layout.StreamCodecPar"] = "offsetof(AVStream, codecpar)",
        ["Layout.ParCodecType"] = "offsetof(AVCodecParameters, codec_type)",
        ["Layout.ParCodecId"] = "offsetof(AVCodecParameters, codec_id)",
        ["Layout.ParWidth"] = "offsetof(AVCodecParameters, width)",
        ["Layout.ParHeight"] = "offsetof(AVCodecParameters, height)",
        ["Layout.FrameData"] = "offsetof(AVFrame, data)",
        ["Layout.FrameLinesize"] = "offsetof(AVFrame, linesize)",
        ["Layout.FrameExtendedData"] = "offsetof(AVFrame, extended_data)",
        ["Layout.FrameWidth"] = "offsetof(AVFrame, width)",
        ["Layout.FrameHeight"] = "offsetof(AVFrame, height)",
        ["Layout.FrameNbSamples"] = "offsetof(AVFrame, nb_samples)",
        ["Layout.FrameFormat"] = "offsetof(AVFrame, format)",
        ["Layout.FramePts"] = "offsetof(AVFrame, pts)",
        ["Layout.FrameBestEffortTimestamp"] = "offsetof(AVFrame, best_effort_timestamp)",
        ["Layout.PacketStreamIndex"] = "offsetof(AVPacket, stream_index)",
        ["Layout.CodecSampleRate"] = "offsetof(AVCodecContext, sample_rate)",
        ["Layout.CodecSampleFormat"] = "offsetof(AVCodecContext, sample_fmt)",
        ["Layout.CodecChannelLayout"] = "offsetof(AVCodecContext, ch_layout)",
        ["Layout.ChannelLayoutSize"] = "sizeof(AVChannelLayout)",
        ["Layout.ChannelLayoutChannels"] = "offsetof(AVChannelLayout, nb_channels)",
        ["Native.MediaTypeVideo"] = "AVMEDIA_TYPE_VIDEO",
        ["Native.MediaTypeAudio"] = "AVMEDIA_TYPE_AUDIO",
        ["Native.PixelFormatRgba"] = "AV_PIX_FMT_RGBA",
        ["Native.SampleFormatFloat"] = "AV_SAMPLE_FMT_FLT",
        ["Native.ErrorEof"] = "AVERROR_EOF",
        ["Native.ErrorAgain"] = "AVERROR(EAGAIN)",
        ["Native.SwsBilinear"] = "SWS_BILINEAR",
        ["Native.SeekBackward"] = "AVSEEK_FLAG_BACKWARD",
        ["Native.NoPts"] = "AV_NOPTS_VALUE",
        ["Native.LogQuiet"] = "AV_LOG_QUIET",
    };

    /// <summary>The major version of each library the binding loads, by the header that states it.</summary>
    private static readonly Dictionary<string, string> Majors = new(StringComparer.Ordinal)
    {
        [Native.AvFormat] = "LIBAVFORMAT_VERSION_MAJOR",
        [Native.AvCodec] = "LIBAVCODEC_VERSION_MAJOR",
        [Native.AvUtil] = "LIBAVUTIL_VERSION_MAJOR",
        [Native.SwScale] = "LIBSWSCALE_VERSION_MAJOR",
        [Native.SwResample] = "LIBSWRESAMPLE_VERSION_MAJOR",
    };

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the tests do not share this
    /// folder; eight hex digits of a GUID keep runs on one machine apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vh-layout-" + Guid.NewGuid().ToString("N")[..8]);

    public BindingLayoutTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Names are compared first, then values. The loops below index printed and FromHeaders by
    /// name, so a name missing from a table would otherwise end in a KeyNotFoundException instead
    /// of a readable difference.
    /// </summary>
    [Fact]
    public void Every_offset_constant_and_library_version_of_the_binding_is_what_the_installed_headers_say()
    {
        // A value added to the binding without a line above fails here rather than going unchecked.
        var declared = Declared(typeof(Layout)).Concat(Declared(typeof(Native))).ToDictionary(d => d.Name, d => d.Value, StringComparer.Ordinal);
        // Both sides are sorted because reflection promises no order and Assert.Equal compares
        // element by element. It works both ways: a table line whose constant is gone fails too.
        Assert.Equal(declared.Keys.Order(StringComparer.Ordinal), FromHeaders.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(FFmpegLibrary.Needed.Order(StringComparer.Ordinal), Majors.Keys.Order(StringComparer.Ordinal));

        // One compile serves both tables. The prefix "major " keeps library names apart from
        // constant names in the one dictionary that comes back.
        var printed = RunAgainstHeaders(FromHeaders.Concat(Majors.Select(m => KeyValuePair.Create("major " + m.Key, m.Value))));

        var wrong = new List<string>();
        foreach (var (name, value) in declared)
        {
            if (printed[name] != value)
            {
                wrong.Add($"{name} is {value}, the headers say {printed[name]} ({FromHeaders[name]})");
            }
        }

        foreach (var library in Majors.Keys)
        {
            // The major version is the number after the last dot: libavformat.so.59 gives 59. A
            // name that does not end in a number makes Parse throw.
            var major = long.Parse(library[(library.LastIndexOf('.') + 1)..], CultureInfo.InvariantCulture);
            if (printed["major " + library] != major)
            {
                wrong.Add($"{library} is loaded, the headers are of major version {printed["major " + library]}");
            }
        }

        Assert.True(wrong.Count == 0, "The FFmpeg binding does not match the installed headers:\n" + string.Join("\n", wrong));
    }

    /// <summary>
    /// The expected text holds the rules. libavformat.so.60 and libavformat.so.60.16.100 shrink to
    /// one entry, the 59 files are of the needed version and are not listed as found, and
    /// libavformat.so and libavutil.so.x have no version number to report.
    /// </summary>
    [Fact]
    public void Libraries_of_another_major_version_are_named_with_the_ones_needed()
    {
        // Asked before any file exists: an empty folder gives null, so this has to stay ahead of
        // the loop.
        Assert.Null(FFmpegLibrary.OtherVersions([folder]));
        foreach (var name in new[] { "libavformat.so.60", "libavformat.so.60.16.100", "libavcodec.so.60", "libavformat.so.59", "libavformat.so.59.27.100", "libavformat.so", "libavutil.so.x" })
        {
            File.WriteAllBytes(Path.Combine(folder, name), []);
        }

        // The second folder does not exist; passing it shows that such a folder adds nothing and
        // does not throw.
        Assert.Equal(
            "FFmpeg libraries of an unsupported version (found libavcodec.so.60, libavformat.so.60; libavformat.so.59, libavcodec.so.59, libavutil.so.57, libswscale.so.6, libswresample.so.4 of FFmpeg 5.1 needed)",
            FFmpegLibrary.OtherVersions([folder, Path.Combine(folder, "missing")]));
    }

    /// <summary>
    /// IsLiteral keeps const fields and drops static readonly ones. Strings are left out because
    /// they have no number to compare; the library names are checked through Majors. Widening to
    /// long lets constants of different integer types share one comparison.
    /// </summary>
    private static IEnumerable<(string Name, long Value)> Declared(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType != typeof(string))
            .Select(f => (type.Name + "." + f.Name, Convert.ToInt64(f.GetRawConstantValue(), CultureInfo.InvariantCulture)));

    /// <summary>Builds and runs a C program printing each expression as a signed 64-bit number.</summary>
    private Dictionary<string, long> RunAgainstHeaders(IEnumerable<KeyValuePair<string, string>> expressions)
    {
        var items = expressions.ToList();
        var source = Path.Combine(folder, "layout.c");
        var program = Path.Combine(folder, "layout");
        var lines = new List<string>
        {
            "#include <errno.h>",
            "#include <stddef.h>",
            "#include <stdio.h>",
            "#include <libavcodec/avcodec.h>",
            "#include <libavformat/avformat.h>",
            "#include <libavutil/avutil.h>",
            "#include <libavutil/channel_layout.h>",
            "#include <libavutil/frame.h>",
            "#include <libswresample/swresample.h>",
            "#include <libswscale/swscale.h>",
            "int main(void) {",
        };
        // Layout.FrameWidth becomes a printf of that name and (long long)(offsetof(AVFrame,
        // width)). The cast is needed because the expressions have different C types while %lld
        // reads a long long; the inner brackets make it cover the whole expression.
        lines.AddRange(items.Select(i => $"    printf(\"%s=%lld\\n\", \"{i.Key}\", (long long)({i.Value}));"));
        lines.Add("    return 0;");
        lines.Add("}");
        File.WriteAllLines(source, lines);

        var (built, buildOutput) = Run("gcc", ["-Wall", "-o", program, source]);
        Assert.True(built == 0, "gcc could not build against the FFmpeg headers (are gcc and the FFmpeg -dev packages installed?):\n" + buildOutput);
        var (ran, output) = Run(program, []);
        Assert.True(ran == 0, output);
        // A line such as "major libavcodec.so.59=59" splits at its first equals sign into key and
        // number. Run appends standard error to the output, so the program must print nothing but
        // such lines.
        var printed = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2))
            .ToDictionary(p => p[0], p => long.Parse(p[1], CultureInfo.InvariantCulture), StringComparer.Ordinal);
        Assert.Equal(items.Count, printed.Count);
        return printed;
    }

    private static (int Exit, string Output) Run(string file, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        // Standard error is read in the background while standard output is read to its end.
        // Reading them in turn could hang: a child that fills the unread pipe blocks, and the test
        // would wait for it forever.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }
}
