namespace Vornhaus.Engine.Video;

/// <summary>
/// Where one runtime's clips are decoded. The engine holds no decoder of its own: the host chooses one in
/// <see cref="Core.RuntimeOptions.Video"/> (in this process, or a decoder process beside it), and the
/// runtime's <see cref="VideoSystem"/> makes it on first use and disposes of it with the runtime.
/// </summary>
public interface IVideoDecoding : IDisposable
{
    /// <summary>Null when clips can be decoded; otherwise why not, as one sentence.</summary>
    string? Problem { get; }

    /// <summary>Opens a clip; called on a stream's worker thread. Failures are <see cref="VideoDecodeException"/>.</summary>
    IClipDecoder Open(string path);
}
