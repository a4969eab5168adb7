namespace Vornhaus.Engine.Timing;

/// <summary>
/// Game time and real time. Game time advances by the frame time multiplied by <see cref="TimeScale"/>;
/// real time ignores the scale. The host feeds the frame time; nothing reads the wall clock.
/// </summary>
public sealed class GameClock
{
    private float timeScale = 1f;

    /// <summary>The longest frame the clock accepts; longer frames (a stall, a debugger) are clamped.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 10f;

    /// <summary>The fixed step of physics, in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Multiplier of game time; 0 freezes it. The game's pause mechanism.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Game seconds elapsed this frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds elapsed this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames begun since start.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the host aims for; 0 means as fast as possible.</summary>
    public int TargetFrameRate { get; set; }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta))
        {
            realDelta = 0;
        }

        realDelta = MathF.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * timeScale;
        Time += DeltaTime;
        RealTime += realDelta;
        FrameCount++;
    }
}
