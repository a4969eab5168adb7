namespace Vornhaus.Video.FFmpeg;

/// <summary>
/// Whether the FFmpeg 5.1 libraries are on this machine. Checked once per process: the decoder reads
/// structure fields at fixed offsets, so it refuses any other major version, and says which it found.
/// </summary>
internal static class FFmpegLibrary
{
    /// <summary>The libraries the binding is laid out for, by the file names it loads (the number is the major version).</summary>
    public static readonly IReadOnlyList<string> Needed = [Native.AvFormat, Native.AvCodec, Native.AvUtil, Native.SwScale, Native.SwResample];

    private static readonly Lazy<string?> Problem = new(Check);

    /// <summary>Null when decoding works; otherwise why not, as one sentence.</summary>
    public static string? Unavailable => Problem.Value;

    /// <summary>
    /// The sentence for libraries of the wrong major version found in <paramref name="folders"/> (another
    /// FFmpeg installed instead of 5.1); null when none is there.
    /// </summary>
    public static string? OtherVersions(IEnumerable<string> folders)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            foreach (var needed in Needed)
            {
                var stem = needed[..(needed.LastIndexOf(".so.", StringComparison.Ordinal) + 4)];
                try
                {
                    foreach (var file in Directory.EnumerateFiles(folder, stem + "*"))
                    {
                        var name = Path.GetFileName(file);
                        var major = name[stem.Length..].Split('.')[0];
                        // The needed major's own files (libavformat.so.59.27.100) are not another version.
                        if (major.Length > 0 && major.All(char.IsAsciiDigit) && stem + major != needed)
                        {
                            found.Add(stem + major);
                        }
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    // A folder that cannot be listed holds nothing we could load either.
                }
            }
        }

        return found.Count == 0
            ? null
            : $"FFmpeg libraries of an unsupported version (found {string.Join(", ", found)}; {string.Join(", ", Needed)} of FFmpeg 5.1 needed)";
    }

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
        catch (DllNotFoundException e)
        {
            // Another FFmpeg installed instead of 5.1 is the common case: name what is there.
            return OtherVersions(LibraryFolders()) ?? NotFound(e);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or BadImageFormatException)
        {
            return NotFound(e);
        }
    }

    private static string NotFound(Exception e) => "FFmpeg 5.1 libraries not found (" + e.Message.Split(". ")[0].Trim().TrimEnd('.') + ")";

    /// <summary>Where the loader looks for the libraries: the library path, then the system's folders.</summary>
    private static IEnumerable<string> LibraryFolders()
    {
        var fromEnvironment = (Environment.GetEnvironmentVariable("LD_LIBRARY_PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries);
        var triplet = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture switch
        {
            System.Runtime.InteropServices.Architecture.Arm64 => "aarch64-linux-gnu",
            _ => "x86_64-linux-gnu",
        };
        return fromEnvironment.Concat(["/usr/local/lib", "/usr/lib/" + triplet, "/lib/" + triplet, "/usr/lib", "/lib"]).Distinct(StringComparer.Ordinal);
    }
}
