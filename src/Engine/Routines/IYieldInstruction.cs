using Vornhaus.Engine.Timing;

namespace Vornhaus.Engine.Routines;

/// <summary>Something a routine can wait on: it is resumed once <see cref="KeepWaiting"/> turns false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting(GameClock clock);
}
