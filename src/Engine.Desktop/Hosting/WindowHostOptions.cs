namespace Vornhaus.Engine.Desktop.Hosting;

/// <summary>How the game window is opened and when its loop ends.</summary>
public sealed record WindowHostOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>The window's title; the executable sets the game's name.</summary>
    public string Title { get; init; } = "Game";

    public bool Resizable { get; init; } = true;

    /// <summary>4x multisampling: smoother edges at about twice the cost under software rendering.</summary>
    public bool Antialiasing { get; init; }

    /// <summary>End the loop after this many seconds of loop time; null runs until the window closes.</summary>
    public double? QuitAfterSeconds { get; init; }

    public IReadOnlyList<ScheduledScreenshot> Screenshots { get; init; } = [];

    /// <summary>Where F12 saves screenshots; the data folder's "screenshots" when not given.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>Called once, right after the first frame has been drawn and shown.</summary>
    public Action? FirstFrameShown { get; init; }

    /// <summary>The folder of DejaVuSans.ttf and DejaVuSans-Bold.ttf.</summary>
    /// <summary>Step quality down when frames run over budget and back up when there is room (see <see cref="Rendering.QualityGovernor"/>).</summary>
    public bool AdaptiveQuality { get; init; } = true;

    public string? FontFolder { get; init; }
}

/// <summary>
/// A still for the window's first moment: a vertical gradient and a picture of <paramref name="Size"/>
/// reference pixels (of a 720-high reference screen), its centre <paramref name="Offset"/> from the window's centre.
/// </summary>
public sealed record BootStill(Vornhaus.Engine.Rendering.Color Top, Vornhaus.Engine.Rendering.Color Bottom, Vornhaus.Engine.Rendering.Texture2D? Picture, float Size, System.Numerics.Vector2 Offset);
