namespace Vornhaus.Engine.Video;

/// <summary>A clip that cannot be played: missing, not a video, or no decoder for it.</summary>
public sealed class VideoDecodeException : Exception
{
    public VideoDecodeException()
    {
    }

    public VideoDecodeException(string message)
        : base(message)
    {
    }

    public VideoDecodeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
