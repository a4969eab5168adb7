using Vornhaus.Engine.Video;
using Vornhaus.Video.FFmpeg;
using Vornhaus.Video.OutOfProcess;

namespace Vornhaus.Video;

/// <summary>The two places a runtime's clips can be decoded, as choices for <see cref="Engine.Core.RuntimeOptions.Video"/>.</summary>
public static class VideoDecoding
{
    /// <summary>Decodes in this process through the FFmpeg 5.1 binding: headless runs, tests and benchmarks.</summary>
    public static Func<IVideoDecoding> InThisProcess { get; } = static () => new InProcess();

    /// <summary>Null when this process can decode (the libraries are here, of the version the binding is laid out for); otherwise why not.</summary>
    public static string? Unavailable => FFmpegLibrary.Unavailable;

    /// <summary>
    /// Decodes every clip of a runtime in one process of <paramref name="program"/> beside this one (the
    /// window, which never maps the libraries). Asks the program at once, in the background, whether it can
    /// decode, so the first house ad seldom waits for the answer.
    /// </summary>
    public static Func<IVideoDecoding> InDecoderProcess(string program)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        DecoderCheck.Begin(program);
        return () => new InDecoderProcess(program);
    }

    private sealed class InProcess : IVideoDecoding
    {
        public string? Problem => FFmpegLibrary.Unavailable;

        public IClipDecoder Open(string path) => FFmpegClip.Open(path);

        public void Dispose()
        {
        }
    }
}

/// <summary>A runtime's clips decoded by one decoder process beside this one (see <see cref="SharedDecoder"/>).</summary>
internal sealed class InDecoderProcess : IVideoDecoding
{
    private readonly string program;
    private readonly SharedDecoder shared;

    public InDecoderProcess(string program)
    {
        this.program = program;
        shared = new SharedDecoder(program);
    }

    public string? Problem => DecoderCheck.Problem(program);

    /// <summary>The id of the decoder process serving now; null when none is running.</summary>
    public int? ProcessId => shared.ProcessId;

    public IClipDecoder Open(string path) => shared.Open(path);

    public void Dispose() => shared.Dispose();
}
