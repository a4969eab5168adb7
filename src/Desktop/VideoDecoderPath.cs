using Vornhaus.Engine.Video;
using Vornhaus.Video;

namespace Vornhaus.Desktop;

/// <summary>Where the window finds the video decoder's executable: built and published beside the game's.</summary>
internal static class VideoDecoderPath
{
    public const string Name = "Vornhaus.VideoDecoder";

    /// <summary>The decoder beside this executable, or null when it is not there (clips then decode in the window's process).</summary>
    public static string? BesideExecutable() => Engine.Hosting.SiblingProgram.Beside(Name);

    /// <summary>
    /// The window's choice: downloaded clips are decoded in a process of their own, so the window never maps
    /// the decoding libraries; in this process only when the decoder is not beside the executable.
    /// </summary>
    public static Func<IVideoDecoding> ForWindow() =>
        BesideExecutable() is { } decoder ? VideoDecoding.InDecoderProcess(decoder) : VideoDecoding.InThisProcess;
}
