using Vornhaus.Engine.Core;

namespace Vornhaus.Platform.Analytics;

/// <summary>
/// Where the game finds the analytics SDK of a running game: the one the executable or a test chose in
/// <see cref="RuntimeOptions.Services"/> as <see cref="IAnalyticsSdk"/>, made on first use.
/// </summary>
public static class AnalyticsSdk
{
    /// <summary>The runtime's SDK, or none when no implementation was chosen.</summary>
    public static IAnalyticsSdk? For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.ChosenService<IAnalyticsSdk>();
    }

    /// <summary>The game ends cleanly: the session's end is recorded by the runtime's SDK, if it has one.</summary>
    public static void EndSession(GameRuntime runtime) => For(runtime)?.EndSession();
}
