using Vornhaus.Engine.Core;

namespace Vornhaus.Content;

/// <summary>The process-wide state of the game, put back to its start values.</summary>
internal static class GameProcess
{
    // Each singleton, cached setting and global registered its own reset where it is declared.
    public static void Reset() => ProcessState.ResetAll();
}
