namespace Vornhaus.Engine.Video;

/// <summary>Where a video player takes its clip from.</summary>
public enum VideoSource
{
    /// <summary>A clip asset (not used by the game; kept for completeness of the player's model).</summary>
    VideoClip,

    /// <summary>A local file path in <see cref="VideoPlayer.Url"/>.</summary>
    Url,
}
