namespace Vornhaus.Desktop;

/// <summary>Where the window finds the video decoder's executable: built and published beside the game's.</summary>
internal static class VideoDecoderPath
{
    public const string Name = "Vornhaus.VideoDecoder";

    /// <summary>The decoder beside this executable, or null when it is not there (clips then decode in the window's process).</summary>
    public static string? BesideExecutable() => Engine.Hosting.SiblingProgram.Beside(Name);
}
