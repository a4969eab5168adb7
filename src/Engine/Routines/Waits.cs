using Vornhaus.Engine.Timing;

namespace Vornhaus.Engine.Routines;

/// <summary>Waits the given seconds of game time, which the time scale slows down.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time, ignoring the time scale.</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting(GameClock clock) => !condition();
}

/// <summary>Waits while the condition holds; checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting(GameClock clock) => condition();
}
