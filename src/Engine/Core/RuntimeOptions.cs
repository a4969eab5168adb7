using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Video;

namespace Vornhaus.Engine.Core;

/// <summary>How a runtime is set up by its host; a host that adjusts them derives a copy with <c>with</c>, so no option is left behind.</summary>
public sealed record RuntimeOptions
{
    /// <summary>The persistent data folder; the user's data directory when not given.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The folder holding the shipped resources (settings assets).</summary>
    public string ResourceFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>No window, no audio device; URL opening is recorded instead of performed.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>The game's name; with <see cref="CompanyName"/> it names the default data folder. The executable sets both.</summary>
    public string ProductName { get; init; } = "Game";

    public string CompanyName { get; init; } = "Games";

    public string Version { get; init; } = "1.0.0";

    public int MaxFixedStepsPerFrame { get; init; } = 6;

    /// <summary>Seed of the game's random numbers; a fresh seed each run when not given.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>
    /// Makes where this runtime's clips are decoded, once, when its video system is first used; null plays no
    /// clip. The executable chooses: a decoder process beside the window, this process when headless
    /// (repeatable runs).
    /// </summary>
    public Func<IVideoDecoding>? Video { get; init; }

    /// <summary>
    /// The services chosen for this runtime (SDKs, the wall clock); looked up with
    /// <see cref="GameRuntime.Service{T}"/> or <see cref="GameRuntime.ChosenService{T}"/>.
    /// </summary>
    public RuntimeServices Services { get; init; } = new();

    /// <summary>A log to write to; the runtime makes its own when not given.</summary>
    public EngineLog? Log { get; init; }
}
