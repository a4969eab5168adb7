using System.Diagnostics;
using Vornhaus.Backend;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Logging;

namespace Vornhaus.Desktop;

/// <summary>
/// The game's own backend in a process beside the window, on 127.0.0.1 with its store in the game's data
/// folder. Kept out of the window's process so the window holds only the game (the service's web stack
/// and store are about 30 MB resident). The service watches its standard input, which only this object
/// holds open: however the game ends, even killed, the service stops with it.
/// </summary>
internal sealed class BackendProcess : IAsyncDisposable
{
    /// <summary>The line the service prints once it answers, followed by its address.</summary>
    public const string ReadyLine = "Vornhaus backend serving ";

    private const int KeptErrorLines = 20;

    private readonly Process process;
    private readonly EngineLog log;
    private readonly string folder;
    private readonly Queue<string> errors = new();
    private readonly Task drainErrors;
    private Task? drainOutput;
    private volatile bool stopping;
    private volatile bool left;

    private BackendProcess(Process process, EngineLog log, string folder)
    {
        this.process = process;
        this.folder = folder;
        this.log = log;
        drainErrors = Task.Run(() => Drain(process.StandardError, error: true));
    }

    /// <summary>Where the service answers.</summary>
    public Uri BaseUrl { get; private set; } = null!;

    /// <summary>
    /// The runtime's settings for the service beside one player's window, given in its environment so the
    /// deployed service keeps its own: one player's requests need no collector heap per core, no background
    /// collections and no second, optimised compile of the framework's precompiled code.
    /// </summary>
    internal static readonly IReadOnlyList<(string Name, string Value)> RuntimeSettings =
    [
        ("DOTNET_gcServer", "0"),
        ("DOTNET_gcConcurrent", "0"),
        ("DOTNET_GCConserveMemory", "5"),
        ("DOTNET_GCgen0MaxBudget", "400000"),
        ("DOTNET_TieredPGO", "0"),
        ("DOTNET_TieredCompilation", "0"),
    ];

    /// <summary>The service's process id, for the log.</summary>
    public int ProcessId => process.Id;

    /// <summary>
    /// Starts the service and waits until it prints its address; a service that exits first, or says
    /// nothing within <paramref name="timeout"/>, fails with its own last words.
    /// </summary>
    /// <param name="folder">The store's folder (SQLite file and creatives).</param>
    /// <param name="region">A fixed answer of "getconfig/pubvendors": "outside", "eea" or "unreachable"; null: the service places the client by its address.</param>
    /// <param name="demoSignature">The demo publisher's signature; passed in the environment, not on the command line that every user can list.</param>
    /// <param name="log">Where the service's warnings and errors go.</param>
    /// <param name="timeout">How long the service may take to come up.</param>
    /// <param name="listen">Where it listens; null: a free port it picks itself.</param>
    public static async Task<BackendProcess> StartAsync(string folder, string? region, string demoSignature, EngineLog log, TimeSpan timeout, Uri? listen = null)
    {
        var psi = Command();
        foreach (var a in new[] { "--listen", listen?.AbsoluteUri.TrimEnd('/') ?? "http://127.0.0.1:0", "--data-folder", folder, "--seed-demo", "true", "--Backend:ReplaceDamagedStore", "true", "--stop-with-stdin" })
        {
            psi.ArgumentList.Add(a);
        }

        if (region is not null)
        {
            psi.ArgumentList.Add("--region");
            psi.ArgumentList.Add(region);
        }

        psi.Environment["VORNHAUS_Backend__DemoSignature"] = demoSignature;
        foreach (var (name, value) in RuntimeSettings)
        {
            psi.Environment[name] = value;
        }

        psi.RedirectStandardInput = true;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var process = Process.Start(psi) ?? throw new IOException("The backend could not be started.");
        var backend = new BackendProcess(process, log, folder);
        try
        {
            backend.BaseUrl = await backend.WaitUntilReady(timeout).ConfigureAwait(false);
        }
        catch
        {
            await backend.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        backend.drainOutput = Task.Run(() => backend.Drain(process.StandardOutput, error: false));
        return backend;
    }

    /// <summary>
    /// Closes the service's input and returns at once: it stops by itself, finishing its store's work after
    /// the game is gone. What it says from now on stays out of the game's log.
    /// </summary>
    public void Leave()
    {
        left = true;
        CloseInput();
    }

    private void CloseInput()
    {
        stopping = true;
        try
        {
            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // It is gone already.
        }
    }

    /// <summary>Closes the service's input and waits for it to stop; one that does not within 10 s is killed.</summary>
    public async ValueTask DisposeAsync()
    {
        CloseInput();

        using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
        {
            try
            {
                await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                log.Warning($"The backend (process {process.Id}) did not stop within 10 s; ending it.");
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync().ConfigureAwait(false);
            }
        }

        await drainErrors.ConfigureAwait(false);
        if (drainOutput is not null)
        {
            await drainOutput.ConfigureAwait(false);
        }

        process.Dispose();
    }

    /// <summary>The service's own executable beside the game's, or the same through the dotnet host.</summary>
    private static ProcessStartInfo Command()
    {
        if (SiblingProgram.Beside("Vornhaus.Backend") is { } apphost)
        {
            return SiblingProgram.StartInfo(apphost);
        }

        var dll = Path.Combine(AppContext.BaseDirectory, "Vornhaus.Backend.dll");
        if (!File.Exists(dll))
        {
            throw new FileNotFoundException("The backend's executable is not beside the game's.", dll);
        }

        var host = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        host.ArgumentList.Add(dll);
        return host;
    }

    private async Task<Uri> WaitUntilReady(TimeSpan timeout)
    {
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            while (await process.StandardOutput.ReadLineAsync(limit.Token).ConfigureAwait(false) is { } line)
            {
                if (line.StartsWith(ReadyLine, StringComparison.Ordinal)
                    && Uri.TryCreate(line[ReadyLine.Length..].Trim(), UriKind.Absolute, out var url)
                    && url.IsLoopback)
                {
                    return url;
                }

                Forward(line);
            }
        }
        catch (OperationCanceledException)
        {
            throw new IOException($"The backend said nothing within {timeout.TotalSeconds:F0} s.{LastWords()}");
        }

        await process.WaitForExitAsync().ConfigureAwait(false);
        await drainErrors.ConfigureAwait(false);
        if (StoreFolderException.FromExitCode(process.ExitCode) is { } fault)
        {
            throw new StoreFolderException(folder, fault, new IOException(LastWords().Trim()));
        }

        throw new IOException($"The backend stopped before it answered (exit code {process.ExitCode}).{LastWords()}");
    }

    private async Task Drain(StreamReader reader, bool error)
    {
        try
        {
            while (await reader.ReadLineAsync().ConfigureAwait(false) is { } line)
            {
                if (error)
                {
                    lock (errors)
                    {
                        errors.Enqueue(line);
                        if (errors.Count > KeptErrorLines)
                        {
                            errors.Dequeue();
                        }
                    }

                    if (drainOutput is not null && !left)
                    {
                        log.Warning("Backend: " + line);
                    }
                }
                else
                {
                    Forward(line);
                }
            }
        }
        catch (IOException)
        {
            // The pipe broke with the process; what it said before is kept.
        }
        catch (ObjectDisposedException)
        {
        }

        if (!error && !stopping)
        {
            log.Warning($"The backend (process {process.Id}) stopped while the game ran; requests to it fail from now on.");
        }
    }

    /// <summary>Passes the service's warnings and errors to the game's log; its routine lines stay out of it.</summary>
    private void Forward(string line)
    {
        if (!left && (line.StartsWith("warn:", StringComparison.Ordinal) || line.StartsWith("fail:", StringComparison.Ordinal) || line.StartsWith("crit:", StringComparison.Ordinal)))
        {
            log.Warning("Backend: " + line);
        }
    }

    private string LastWords()
    {
        lock (errors)
        {
            return errors.Count == 0 ? string.Empty : " It said: " + string.Join(" / ", errors);
        }
    }
}
