using Vornhaus.Engine.Desktop.Hosting;

namespace Vornhaus.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>No window and no audio device; fixed 1/60 s frames as fast as the machine runs them.</summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this many seconds of game-loop time.</summary>
    public double? Seconds { get; init; }

    /// <summary>The persistent data folder instead of the user's data directory.</summary>
    public string? DataDir { get; init; }

    /// <summary>Also write the engine log to this file.</summary>
    public string? LogFile { get; init; }

    /// <summary>Screenshots to save at given seconds of loop time (window mode only).</summary>
    public IReadOnlyList<ScheduledScreenshot> Screenshots { get; init; } = [];

    /// <summary>Let the game play itself (read by the game's autoplay driver).</summary>
    public bool Autoplay { get; init; }

    /// <summary>A deployed backend to talk to instead of the embedded one.</summary>
    public Uri? BackendUrl { get; init; }

    /// <summary>The scene to start in, instead of the splash screen.</summary>
    public string? Scene { get; init; }

    /// <summary>The embedded backend's answer to the EEA region question: "eea", "outside" or "unreachable".</summary>
    public string? Region { get; init; }

    /// <summary>Print "First frame after N ms" once the first frame is done.</summary>
    public bool ReportStartup { get; init; }

    /// <summary>Log the frames per second once a second, with the level in play.</summary>
    public bool ReportFps { get; init; }

    /// <summary>Show this house-ad format by itself once the house-ad layer is ready (for pictures of the views).</summary>
    public string? HouseAd { get; init; }

    /// <summary>Seed of the game's random numbers (and so of autoplay's choices): the same seed repeats a headless run.</summary>
    public int? Seed { get; init; }

    /// <summary>Open the mediation inspector's overlay from the first frame.</summary>
    public bool Inspector { get; init; }

    /// <summary>Faults the test ad network plays on purpose (--ad-fault FORMAT=FAULT, repeatable).</summary>
    public IReadOnlyList<Vornhaus.Platform.Ads.AdFault> AdFaults { get; init; } = [];

    /// <summary>Write the inspector's bundle as JSON to this file when the run ends.</summary>
    public string? InspectorExport { get; init; }

    /// <summary>Run in the project's testing stage instead of the shipped production stage (for developers).</summary>
    public bool Testing { get; init; }

    public bool ShowHelp { get; init; }
}
