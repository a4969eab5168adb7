/*
 * Boots an empty scene in a headless host, runs it for two seconds, logs at most one exception,
 * and then checks what RunEnd.Close returns and writes. The headless flag reaches Close as a plain
 * argument, so the window rows need no window either. Each row pairs a fault with the exit code
 * and the start of the closing log line.
 */
using Vornhaus.Engine.Hosting;

namespace Vornhaus.Desktop.Tests;

public class RunEndTests
{
    /// <summary>A headless run fails when it logged an exception; any run fails when memory ran out.</summary>
    [Theory]
    [InlineData(null, true, DesktopLauncher.ExitOk, "[INFO] Quit after 2.0 s: 0 levels won, 0 lost, 0 stuck")]
    [InlineData("boom", true, DesktopLauncher.ExitFailure, "[ERROR] Quit after 2.0 s: ")]
    [InlineData("boom", false, DesktopLauncher.ExitOk, "[INFO] Quit after 2.0 s: ")]
    [InlineData("memory", false, DesktopLauncher.ExitFailure, "[ERROR] Quit after 2.0 s: ")]
    public void The_closing_line_and_the_exit_code_say_how_the_run_went(string? fault, bool headless, int code, string line)
    {
        // No game state of an earlier test: the tally starts at nothing.
        Engine.Core.ProcessState.ResetAll();
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("S", _ => { });
        host.Boot("S");
        host.RunSeconds(2);
        if (fault == "boom")
        {
            host.Log.Exception(new InvalidOperationException("boom"), "a callback failed");
        }
        else if (fault == "memory")
        {
            host.Log.Exception(new OutOfMemoryException(), "a routine failed");
        }

        Assert.Equal(code, RunEnd.Close(host.Runtime, "Quit", failed: false, headless));
        var last = host.Log.Entries[^1];
        // The level is put back in front of the message so that one comparison covers both. Only
        // the start is compared, which lets the fault rows leave out the tally.
        var written = (last.Level == Engine.Logging.LogLevel.Error ? "[ERROR] " : "[INFO] ") + last.Message;
        Assert.StartsWith(line, written, StringComparison.Ordinal);
    }
}
