/*
 * Runs the service's DLL under dotnet as a child process on a loopback port and controls it from
 * outside. StartAsync returns only once the health address answers with success, so callers can
 * send requests at once. The child's output is collected in the background from the moment it
 * starts, and serves both the error message for an early exit and OutputAsync. Stopping asks
 * politely first and kills only when the grace period runs out.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vornhaus.Backend.Bench;

/// <summary>The standalone service as its own process, started with command-line settings and stopped by its pid.</summary>
internal sealed class ServiceProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly Task<string> output;

    private ServiceProcess(Process process, Uri url)
    {
        this.process = process;
        Url = url;
        // Both pipes are drained from the start, because a child that fills an unread pipe blocks
        // on its next write. The task completes only when both streams close, and gives standard
        // output followed by standard error.
        output = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync()).ContinueWith(t => string.Concat(t.Result), TaskScheduler.Default);
    }

    public Uri Url { get; }

    public int Pid => process.Id;

    /// <summary>The service's own executable, beside this program's (the project reference puts it there).</summary>
    public static string ServiceDll => Path.Combine(AppContext.BaseDirectory, "Vornhaus.Backend.dll");

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The listener is closed on return,
    /// which frees the number for the process that will use it.
    /// </summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static async Task<ServiceProcess> StartAsync(IEnumerable<string> settings, string? cpus = null, int? port = null)
    {
        var p = port ?? FreePort();
        var url = new Uri($"http://127.0.0.1:{p.ToString(CultureInfo.InvariantCulture)}/");
        // With a CPU list the command becomes taskset -c LIST dotnet and so on. taskset replaces
        // itself with dotnet, so the process id is still that of the service.
        var start = new ProcessStartInfo(cpus is null ? "dotnet" : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (cpus is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cpus);
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(ServiceDll);
        start.ArgumentList.Add("--listen");
        start.ArgumentList.Add(url.GetLeftPart(UriPartial.Authority));
        foreach (var s in settings)
        {
            start.ArgumentList.Add(s);
        }
        start.Environment["DOTNET_gcServer"] = "1";
        var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the service.");
        var service = new ServiceProcess(process, url);
        await service.WaitUntilHealthyAsync(TimeSpan.FromSeconds(60));
        return service;
    }

    public async Task WaitUntilHealthyAsync(TimeSpan within)
    {
        // A request that exceeds these two seconds surfaces as TaskCanceledException, and a
        // refused connection as HttpRequestException. Both mean "not ready yet" and lead to
        // another try.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            // Checking for an exit on each turn reports a failed start at once, with its output,
            // instead of waiting out the full time.
            if (process.HasExited)
            {
                throw new InvalidOperationException($"The service exited ({process.ExitCode}): {await output}");
            }
            try
            {
                if ((await http.GetAsync(new Uri(Url, "health"))).IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("The service did not answer /health in time.");
    }

    /// <summary>Asks the process to stop as an operator would (SIGTERM) and waits for it.</summary>
    public async Task StopAsync(TimeSpan grace)
    {
        if (process.HasExited)
        {
            return;
        }
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }
        using var timeout = new CancellationTokenSource(grace);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
    }

    /// <summary>Ends the process at once, as a crash would.</summary>
    public async Task KillAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
    }

    public async Task<string> OutputAsync()
    {
        // The output task cannot finish while the service holds its pipes open, so reading the
        // text means stopping the service first.
        await StopAsync(TimeSpan.FromSeconds(10));
        return await output;
    }

    public async ValueTask DisposeAsync()
    {
        // This returns at once when the process has already ended, so disposing after StopAsync or
        // KillAsync is fine.
        await StopAsync(TimeSpan.FromSeconds(10));
        process.Dispose();
    }
}
