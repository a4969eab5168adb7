namespace Vornhaus.Engine.Desktop.Rendering;

/// <summary>
/// Keeps the window's frames inside their budget by trading looks for time. Every half second it takes the
/// mean frame of the window (a mean would hide the one frame in ten that misses the display's beat):
/// two windows in a row over budget step quality down one level (first the 3D pass renders at 0.85 of the
/// window's size and is scaled up, then the blob shadows go, then far outlines go at 0.75, then 0.6); a
/// long run at budget steps back up one level. A step up that
/// does not hold is undone, and the next attempt waits twice as long, so the level settles instead of
/// swinging. The first frames (shader compiles, uploads) are not judged.
/// </summary>
public sealed class QualityGovernor
{
    /// <summary>Frames per judged window.</summary>
    public const int Window = 30;

    private const int WarmUpFrames = 120;
    private const float OverBudget = 1.04f;
    private const float AtBudget = 1.015f;
    private const double FirstRetrySeconds = 4;
    private const double MaxRetrySeconds = 64;

    private static readonly QualityLevel[] Levels =
    [
        new(0, "full", 1f, true, float.PositiveInfinity),
        new(1, "render scale 0.85", 0.85f, true, float.PositiveInfinity),
        new(2, "render scale 0.85, no blob shadows", 0.85f, false, float.PositiveInfinity),
        new(3, "render scale 0.75, no blob shadows, near outlines only", 0.75f, false, 14f),
        new(4, "render scale 0.6, no blob shadows, near outlines only", 0.6f, false, 14f),
    ];

    private readonly float[] window = new float[Window];
    private int filled;
    private long frames;
    private int overStreak;
    private double goodSeconds;
    private double retrySeconds = FirstRetrySeconds;
    private double sinceStepUp = double.PositiveInfinity;
    private int level;

    /// <summary>The level in use.</summary>
    public QualityLevel Current => Levels[level];

    /// <summary>The lowest level there is.</summary>
    public static int LowestLevel => Levels.Length - 1;

    /// <summary>Called with the level and the mean frame (ms) of the window that moved it.</summary>
    public event Action<QualityLevel, float>? Changed;

    /// <summary>
    /// Feeds one frame: its whole time from one shown frame to the next, and the budget (one frame at the
    /// target rate). Returns true when the level changed.
    /// </summary>
    public bool Frame(float frameSeconds, float budgetSeconds)
    {
        frames++;
        if (frames <= WarmUpFrames || budgetSeconds <= 0 || !float.IsFinite(frameSeconds))
        {
            return false;
        }

        window[filled++] = frameSeconds;
        if (filled < Window)
        {
            return false;
        }

        filled = 0;
        var mean = Mean(window);
        var span = Window * budgetSeconds;
        sinceStepUp += span;
        if (mean > budgetSeconds * OverBudget)
        {
            goodSeconds = 0;
            overStreak++;
            // A step up that fails at once is taken back straight away, and trusted less next time.
            var failedStepUp = sinceStepUp < 2;
            if ((overStreak >= 2 || failedStepUp) && level < LowestLevel)
            {
                retrySeconds = failedStepUp ? Math.Min(MaxRetrySeconds, retrySeconds * 2) : retrySeconds;
                overStreak = 0;
                sinceStepUp = double.PositiveInfinity;
                return Move(+1, mean);
            }

            return false;
        }

        overStreak = 0;
        if (mean <= budgetSeconds * AtBudget)
        {
            goodSeconds += span;
            if (goodSeconds >= retrySeconds && level > 0)
            {
                goodSeconds = 0;
                sinceStepUp = 0;
                return Move(-1, mean);
            }
        }

        return false;
    }

    private bool Move(int by, float mean)
    {
        level = Math.Clamp(level + by, 0, LowestLevel);
        Changed?.Invoke(Current, mean * 1000f);
        return true;
    }

    private static float Mean(float[] values)
    {
        var sum = 0f;
        foreach (var v in values)
        {
            sum += v;
        }

        return sum / values.Length;
    }
}

/// <summary>One step of the governor: how large the 3D pass renders and which extras it draws.</summary>
public readonly record struct QualityLevel(int Index, string Name, float RenderScale, bool Shadows, float OutlineDistance);
