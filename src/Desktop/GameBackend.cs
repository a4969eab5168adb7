using Vornhaus.Backend;
using Vornhaus.Engine.Core;
using Vornhaus.Shared;

namespace Vornhaus.Desktop;

/// <summary>
/// Connects the game to its backend: a deployed one named by --backend, or by default one started here on
/// 127.0.0.1 with its SQLite store in the data folder, seeded with the demo publisher on first run. A window
/// runs that service in a process of its own beside it (<see cref="BackendProcess"/>); a headless run keeps
/// it in its own process (<see cref="InProcessBackend"/>, the only path into the service's code), where tests
/// and tools drive both.
/// </summary>
internal static class GameBackend
{
    /// <summary>How long a service beside the window may take to come up (its first start seeds the store).</summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    /// <summary>Starts the service, points the game at it and waits until it answers; returns the service to stop later, if one was started.</summary>
    /// <param name="options">The executable's flags: --backend names a deployed service.</param>
    /// <param name="runtime">The game whose data folder holds the store.</param>
    /// <param name="regionAnswer">A fixed answer of the service's "getconfig/pubvendors", as for <see cref="Begin"/>.</param>
    public static IAsyncDisposable? Connect(DesktopOptions options, GameRuntime runtime, string? regionAnswer = null)
    {
        var pending = Begin(options, runtime, regionAnswer);
        pending.Connect();
        return pending.Finish();
    }

    /// <summary>
    /// Starts the service on a worker; the port is chosen before the service listens, so its address is
    /// known from the start and <see cref="Pending.Connect"/> points the game at it at once, its requests
    /// waiting for the service off the game thread (<see cref="GameRuntime.RequestsWaitFor"/>). The first
    /// frames never wait for it; <see cref="Pending.Poll"/> reports it once it is up and
    /// <see cref="Pending.Finish"/> waits for it.
    /// </summary>
    /// <param name="options">The executable's flags: --backend names a deployed service.</param>
    /// <param name="runtime">The game whose data folder holds the store.</param>
    /// <param name="regionAnswer">A fixed answer of the service's "getconfig/pubvendors" ("outside", "eea" or "unreachable"); null: the service places the client by its address, and the game's own on 127.0.0.1 cannot be placed, so it answers "in the EEA or unknown".</param>
    /// <param name="ownProcess">Run the service in a process beside this one instead of inside it.</param>
    public static Pending Begin(DesktopOptions options, GameRuntime runtime, string? regionAnswer = null, bool ownProcess = false)
    {
        if (options.BackendUrl is { } url)
        {
            return new Pending(runtime, null, url, null);
        }

        var folder = Path.Combine(runtime.Application.PersistentDataPath, "backend");
        var signature = Orxframe.Settings.OrxSettings.GetSignature() ?? BackendOptions.DefaultDemoSignature;
        var region = regionAnswer;
        var listen = new Uri($"http://127.0.0.1:{FreePort()}/");
        Task<Started> starting;
        TaskCompletionSource? hold = null;
        if (ownProcess)
        {
            var log = runtime.Log;
            starting = Task.Run(async () =>
            {
                var process = await BackendProcess.StartAsync(folder, region, signature, log, StartLimit, listen).ConfigureAwait(false);
                // The service says itself, in a warning the game's log gets, when it made a damaged store anew.
                // At the game's end its input closes and it stops by itself; the game does not wait for that.
                return new Started(process.BaseUrl, new Leave(process), $" in its own process {process.ProcessId}", null);
            });
        }
        else
        {
            // Inside this process its start (loading the web stack, opening the store) would compete with
            // the first frame for the loader and the collector: it begins once that frame has run.
            hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            starting = hold.Task.ContinueWith(_ => InProcessBackend.StartAsync(folder, listen, region, signature), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }

        return new Pending(runtime, starting, listen, folder, hold);
    }

    /// <summary>
    /// A free port on 127.0.0.1, for the service to listen on. Another program could take it before the
    /// service binds it; the service then fails to start as on any port in use.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>What a fault of the service's own start is wrapped in, so the game's loop tells it from its own faults.</summary>
    internal sealed class StartFailedException(Exception inner) : Exception(inner.Message, inner);

    /// <summary>A service that answers, what stops it, and where it runs, for the log (empty: in this process).</summary>
    internal sealed record Started(Uri BaseUrl, IAsyncDisposable Service, string Where, string? KeptAside);

    /// <summary>A backend on its way: the service starting, or nothing to wait for (a deployed one).</summary>
    internal sealed class Pending(GameRuntime runtime, Task<Started>? starting, Uri address, string? folder, TaskCompletionSource? hold = null)
    {
        private bool failed;
        private Started? started;

        /// <summary>Lets a service held back for the first frame start.</summary>
        public void FirstFrameRan() => hold?.TrySetResult();

        /// <summary>Points the game's settings at the service, once the game is installed; its requests then wait for the service's start.</summary>
        public void Connect()
        {
            BackendSettings.Override(address.AbsoluteUri);
            if (starting is null)
            {
                runtime.Log.Info("Backend: " + BackendSettings.Instance.BaseUrl);
                return;
            }

            runtime.RequestsWaitFor = starting;
        }

        /// <summary>
        /// On the game thread, each frame: once the service is up, says so in the log. A service that
        /// could not start is thrown here: a fault of the data folder as a <see cref="DataFolderException"/>,
        /// any other wrapped in a <see cref="StartFailedException"/>.
        /// </summary>
        public void Poll()
        {
            if (starting is not null && started is null && !failed && starting.IsCompleted)
            {
                Finish();
            }
        }

        /// <summary>Waits for the service (throwing what stopped it as <see cref="Poll"/> does); returns what stops it.</summary>
        public IAsyncDisposable? Finish()
        {
            FirstFrameRan();
            if (starting is null || started is not null)
            {
                return started?.Service;
            }

            try
            {
                started = starting.GetAwaiter().GetResult();
            }
            catch (StoreFolderException e)
            {
                failed = true;
                throw DataFolderException.Unwritable(e.Fault == StoreFolderFault.Full ? runtime.Application.PersistentDataPath : e.Folder, runtime.Application.PersistentDataPath, e.Fault, e);
            }
            catch (Exception e) when (e is not DataFolderException)
            {
                failed = true;
                throw new StartFailedException(e);
            }

            if (started.KeptAside is { } kept)
            {
                runtime.Log.Warning("Backend: the store's file was damaged; it was kept aside as " + kept + " and the store was made anew");
            }

            runtime.Log.Info("Backend started at " + started.BaseUrl + " (store: " + folder + ")" + started.Where);
            return started.Service;
        }

        /// <summary>Stops the service, waiting for it to start first; what stopped its start was reported where it was waited for.</summary>
        public void Stop()
        {
            FirstFrameRan();
            if (starting is null || failed)
            {
                return;
            }

            try
            {
                starting.GetAwaiter().GetResult().Service.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                // The game ended before it waited for the service, or stopping it failed.
                runtime.Log.Warning("The backend did not start: " + e.Message);
            }
        }
    }

    /// <summary>Stops a service beside the window without waiting for it to exit.</summary>
    private sealed class Leave(BackendProcess process) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            process.Leave();
            return ValueTask.CompletedTask;
        }
    }
}
