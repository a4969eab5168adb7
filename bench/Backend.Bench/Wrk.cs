/*
 * Measures one address with the external wrk tool and turns its text summary into numbers.
 * RunAsync builds the command line, adds a temporary Lua script when there is a form to post,
 * waits for wrk to finish, and passes its output to Parse. Without a form body wrk sends plain GET
 * requests. Cpus is shared static state, so it must be set before the runs it should affect.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vornhaus.Backend.Bench;

/// <summary>Runs wrk from a second process on loopback and reads its summary.</summary>
internal static partial class Wrk
{
    /// <summary>
    /// Latencies are in milliseconds whatever unit wrk printed, and Errors adds failed statuses to
    /// socket errors.
    /// </summary>
    public sealed record Result(double RequestsPerSecond, double P50Ms, double P99Ms, long Requests, long Errors);

    /// <summary>CPUs wrk is pinned to (taskset list), so client and servers do not trade cores mid-run.</summary>
    public static string? Cpus { get; set; }

    public static async Task<Result> RunAsync(Uri url, string? formBody, int connections, int threads, int seconds)
    {
        string? script = null;
        var args = new List<string> { "-t", threads.ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture),
            "-d", seconds.ToString(CultureInfo.InvariantCulture) + "s", "--latency" };
        if (formBody is not null)
        {
            // A fresh name per run keeps concurrent runs from overwriting each other's script.
            script = Path.Combine(Path.GetTempPath(), $"vornhaus-wrk-{Guid.NewGuid():N}.lua");
            await File.WriteAllTextAsync(script, $$"""
                wrk.method = "POST"
                wrk.body = "{{formBody}}"
                wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
                """);
            args.AddRange(["-s", script]);
        }
        args.Add(url.ToString());
        try
        {
            var start = new ProcessStartInfo(Cpus is null ? "wrk" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
            if (Cpus is not null)
            {
                // taskset now leads the command, so its own arguments and the name wrk go in front
                // of the options: -c 4-7 wrk -t 4 and so on.
                args.InsertRange(0, ["-c", Cpus, "wrk"]);
            }
            args.ForEach(start.ArgumentList.Add);
            using var process = Process.Start(start)!;
            // Output is read to its end before waiting for the exit, since wrk could otherwise
            // block on a full pipe.
            var output = await process.StandardOutput.ReadToEndAsync();
            await process.WaitForExitAsync();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException("wrk failed: " + output + await process.StandardError.ReadToEndAsync());
            }
            return Parse(output);
        }
        finally
        {
            if (script is not null)
            {
                File.Delete(script);
            }
        }
    }

    private static Result Parse(string output)
    {
        // If the line is missing, the group is empty and parsing throws, so unreadable output
        // fails instead of counting as zero.
        double rps = double.Parse(Rps().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
        var requests = long.Parse(Requests().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
        // wrk prints this line only when there were such responses, so its absence means zero.
        var errors = Non2xx().Match(output) is { Success: true } m ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        var socket = SocketErrors().Match(output);
        if (socket.Success)
        {
            // Group 0 is the whole match and is skipped. "connect 0, read 3, write 0, timeout 2"
            // adds 5.
            errors += socket.Groups.Values.Skip(1).Sum(g => long.Parse(g.Value, CultureInfo.InvariantCulture));
        }
        return new Result(rps, Percentile(output, "50%"), Percentile(output, "99%"), requests, errors);
    }

    private static double Percentile(string output, string which)
    {
        var m = Regex.Match(output, @"^\s*" + Regex.Escape(which) + @"\s+([\d.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
        var value = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        // wrk picks the unit by size: 635.00us becomes 0.635, and 1.20s becomes 1200. The last arm
        // can only be seconds, as the pattern admits no other unit.
        return m.Groups[2].Value switch { "us" => value / 1000, "ms" => value, _ => value * 1000 };
    }

    [GeneratedRegex(@"Requests/sec:\s+([\d.]+)")]
    private static partial Regex Rps();

    [GeneratedRegex(@"(\d+) requests in")]
    private static partial Regex Requests();

    [GeneratedRegex(@"Non-2xx or 3xx responses:\s+(\d+)")]
    private static partial Regex Non2xx();

    [GeneratedRegex(@"Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)")]
    private static partial Regex SocketErrors();
}
