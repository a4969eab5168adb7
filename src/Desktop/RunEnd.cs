using System.Globalization;
using Vornhaus.Autoplay;
using Vornhaus.Engine.Core;
using Vornhaus.Orxframe;

namespace Vornhaus.Desktop;

/// <summary>How a run ended: the closing line of the log, and whether the run counts as a success.</summary>
internal static class RunEnd
{
    /// <summary>The default log, kept small in the data folder so a fault can be reported without --log-file.</summary>
    public static string DefaultLogPath(GameRuntime runtime) => Path.Combine(runtime.Application.PersistentDataPath, "logs", "game.log");

    /// <summary>
    /// Logs "HOW after S s: W levels won, L lost, K stuck" and returns the exit code. A headless run that
    /// left a level stuck or logged an exception fails; so does any run that ran out of memory or crashed.
    /// </summary>
    public static int Close(GameRuntime runtime, string how, bool failed, bool headless)
    {
        var won = GameManager.Exists ? GameManager.Instance.LevelsWon : 0;
        var lost = GameManager.Exists ? GameManager.Instance.LevelsLost : 0;
        var stuck = AutoplayPilot.Of(runtime)?.Stuck ?? 0;
        var log = runtime.Log;
        failed |= log.OutOfMemory || (headless && (stuck > 0 || log.ExceptionCount > 0));
        var line = string.Create(CultureInfo.InvariantCulture, $"{how} after {runtime.Clock.RealTime:0.0} s: {won} levels won, {lost} lost, {stuck} stuck");
        if (failed)
        {
            log.Error(line);
        }
        else
        {
            log.Info(line);
        }

        return failed ? DesktopLauncher.ExitFailure : DesktopLauncher.ExitOk;
    }

    /// <summary>What to call the end of a run that stopped by itself.</summary>
    public static string How(GameRuntime runtime, double? limit) =>
        runtime.Log.OutOfMemory ? "Out of memory"
        : runtime.Application.QuitRequested ? "Quit by the game"
        : limit is { } l && runtime.Clock.RealTime >= l - 1e-9 ? "Quit"
        : "Window closed";
}
