namespace Vornhaus.Video.FFmpeg;

/// <summary>
/// Whether the FFmpeg 5.1 libraries are on this machine. Checked once per process: the decoder reads
/// structure fields at fixed offsets, so it refuses any other major version.
/// </summary>
internal static class FFmpegLibrary
{
    /// <summary>The libraries the binding is laid out for, by the file names it loads (the number is the major version).</summary>
    public static readonly IReadOnlyList<string> Needed = [Native.AvFormat, Native.AvCodec, Native.AvUtil, Native.SwScale, Native.SwResample];

    private static readonly Lazy<string?> Problem = new(Check);

    /// <summary>Null when decoding works; otherwise why not, as one sentence.</summary>
    public static string? Unavailable => Problem.Value;

    private static string? Check()
    {
        try
        {
            var format = Native.avformat_version() >> 16;
            var codec = Native.avcodec_version() >> 16;
            var util = Native.avutil_version() >> 16;
            var scale = Native.swscale_version() >> 16;
            var resample = Native.swresample_version() >> 16;
            if (format != 59 || codec != 59 || util != 57 || scale != 6 || resample != 4)
            {
                return $"FFmpeg libraries of an unsupported version (avformat {format}, avcodec {codec}, avutil {util}, swscale {scale}, swresample {resample}; 59/59/57/6/4 needed)";
            }

            Native.av_log_set_level(Native.LogQuiet);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "FFmpeg 5.1 libraries not found (" + e.Message.Split(". ")[0].Trim().TrimEnd('.') + ")";
        }
    }
}
