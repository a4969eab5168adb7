/*
 * Starts AlienSweep.dll through the dotnet host as a child process with both output streams
 * redirected, waits for it up to a limit, and returns its exit code and text. Run joins Start and
 * Finish for a plain run; a test that must act on the live process calls Start, does its work, and
 * then hands the same process to a Finish overload. The args passed to Finish serve only to word
 * the timeout message.
 */
using System.Diagnostics;

namespace Vornhaus.Desktop.Tests;

/// <summary>Runs the built executable as a player would start it, and collects what it printed.</summary>
internal static class AlienSweepProcess
{
    public static (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 60)
    {
        using var p = Start(args, environment);
        return Finish(p, args, timeoutSeconds);
    }

    public static Process Start(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "AlienSweep.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            // ArgumentList takes one argument per entry, so a path with spaces reaches the child
            // whole without quoting.
            psi.ArgumentList.Add(a);
        }

        // Environment begins with this process's own variables, so the callback can remove one,
        // such as DISPLAY, as well as set one. It has to run before the process starts.
        environment?.Invoke(psi.Environment);
        return Process.Start(psi)!;
    }

    public static (int ExitCode, string Stdout, string Stderr) Finish(Process p, IEnumerable<string> args, int timeoutSeconds = 60)
    {
        // Both reads begin before the wait: a child that fills a pipe nobody empties would block
        // on its next write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"AlienSweep {string.Join(' ', args)} did not end within {timeoutSeconds} s.");
        }

        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Like <see cref="Finish(Process, IEnumerable{string}, int)"/>, sampling the running process every 100 ms.</summary>
    public static (int ExitCode, string Stdout, string Stderr) Finish<T>(Process p, IEnumerable<string> args, int timeoutSeconds, Func<T> whileRunning, out List<T> samples)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        samples = [];
        // The limit is checked between waits of 100 ms, so a run can pass it by one wait plus the
        // time whileRunning takes.
        var deadline = Environment.TickCount64 + (timeoutSeconds * 1000L);
        while (!p.WaitForExit(100))
        {
            if (Environment.TickCount64 > deadline)
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"AlienSweep {string.Join(' ', args)} did not end within {timeoutSeconds} s.");
            }

            samples.Add(whileRunning());
        }

        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs xdotool with the arguments and returns what it printed.</summary>
    public static string XDoTool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    public static string TempFolder()
    {
        // The caller owns the folder and deletes it.
        var dir = Path.Combine(Path.GetTempPath(), "aliensweep-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
