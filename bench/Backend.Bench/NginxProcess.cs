using System.Diagnostics;

namespace Vornhaus.Backend.Bench;

/// <summary>
/// One nginx master run in the foreground on a prefix folder that holds its nginx.conf, and stopped through
/// that prefix's own pid file, so other nginx instances on the machine are never touched.
/// </summary>
internal sealed class NginxProcess : IAsyncDisposable
{
    private readonly string prefix;
    private readonly Process process;

    private NginxProcess(string prefix, Process process)
    {
        this.prefix = prefix;
        this.process = process;
    }

    /// <summary>Starts nginx and polls <paramref name="probe"/> until <paramref name="isUp"/> accepts an answer.</summary>
    public static async Task<NginxProcess> StartAsync(string prefix, Uri probe, Func<HttpResponseMessage, bool> isUp)
    {
        var start = new ProcessStartInfo("nginx") { RedirectStandardError = true };
        foreach (var a in new[] { "-p", prefix, "-c", ConfPath(prefix), "-g", "daemon off;" })
        {
            start.ArgumentList.Add(a);
        }
        var process = Process.Start(start)!;
        using var http = new HttpClient();
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var response = await http.GetAsync(probe);
                if (isUp(response))
                {
                    return new NginxProcess(prefix, process);
                }
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(50);
        }
        throw new InvalidOperationException("nginx did not start: " + await process.StandardError.ReadToEndAsync());
    }

    /// <summary>The master's process id; its workers are its children.</summary>
    public int Pid => process.Id;

    public static string ConfPath(string prefix) => Path.Combine(prefix, "nginx.conf");

    public async ValueTask DisposeAsync()
    {
        // SIGQUIT through this prefix's pid file, then wait for the master we started.
        using (var quit = Process.Start("nginx", ["-p", prefix, "-c", ConfPath(prefix), "-s", "quit"]))
        {
            await quit.WaitForExitAsync();
        }
        await process.WaitForExitAsync();
        process.Dispose();
    }
}
