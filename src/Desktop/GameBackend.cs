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

    /// <summary>Points the game's backend settings at the service; returns the service to stop later, if one was started.</summary>
    /// <param name="options">The executable's flags: --backend names a deployed service.</param>
    /// <param name="runtime">The game whose data folder holds the store.</param>
    /// <param name="regionAnswer">A fixed answer of the service's "getconfig/pubvendors" ("outside", "eea" or "unreachable"); null: the service places the client by its address, and the game's own on 127.0.0.1 cannot be placed, so it answers "in the EEA or unknown".</param>
    public static IAsyncDisposable? Connect(DesktopOptions options, GameRuntime runtime, string? regionAnswer = null) =>
        Begin(options, runtime, regionAnswer).Finish();

    /// <summary>
    /// Starts the service on a worker, so it comes up while the window opens and the game is set up;
    /// <see cref="Pending.Finish"/> waits for it before the game's first frame, so no request of the game
    /// ever finds it still starting.
    /// </summary>
    /// <param name="options">The executable's flags: --backend names a deployed service.</param>
    /// <param name="runtime">The game whose data folder holds the store.</param>
    /// <param name="regionAnswer">A fixed answer of the service's "getconfig/pubvendors" ("outside", "eea" or "unreachable"); null: the service places the client by its address, and the game's own on 127.0.0.1 cannot be placed, so it answers "in the EEA or unknown".</param>
    /// <param name="ownProcess">Run the service in a process beside this one instead of inside it.</param>
    public static Pending Begin(DesktopOptions options, GameRuntime runtime, string? regionAnswer = null, bool ownProcess = false)
    {
        if (options.BackendUrl is { } url)
        {
            return new Pending(runtime, null, url.AbsoluteUri, null);
        }

        var folder = Path.Combine(runtime.Application.PersistentDataPath, "backend");
        var signature = Orxframe.Settings.OrxSettings.GetSignature() ?? BackendOptions.DefaultDemoSignature;
        var region = regionAnswer;
        if (ownProcess)
        {
            var log = runtime.Log;
            return new Pending(runtime, Task.Run(async () =>
            {
                var process = await BackendProcess.StartAsync(folder, region, signature, log, StartLimit).ConfigureAwait(false);
                // The service says itself, in a warning the game's log gets, when it made a damaged store anew.
                return new Started(process.BaseUrl, process, $" in its own process {process.ProcessId}", null);
            }), null, folder);
        }

        return new Pending(runtime, Task.Run(() => InProcessBackend.StartAsync(folder, region, signature)), null, folder);
    }

    /// <summary>A service that answers, what stops it, and where it runs, for the log (empty: in this process).</summary>
    internal sealed record Started(Uri BaseUrl, IAsyncDisposable Service, string Where, string? KeptAside);

    /// <summary>A backend on its way: the service starting, or the address of a deployed one.</summary>
    internal sealed class Pending(GameRuntime runtime, Task<Started>? starting, string? deployed, string? folder)
    {
        private bool failed;

        /// <summary>Waits for the service (rethrowing what stopped it) and points the game at it; on the game thread.</summary>
        public IAsyncDisposable? Finish()
        {
            if (starting is null)
            {
                BackendSettings.Override(deployed!);
                runtime.Log.Info("Backend: " + BackendSettings.Instance.BaseUrl);
                return null;
            }

            Started started;
            try
            {
                started = starting.GetAwaiter().GetResult();
            }
            catch (StoreFolderException e)
            {
                failed = true;
                throw DataFolderException.Unwritable(e.Fault == StoreFolderFault.Full ? runtime.Application.PersistentDataPath : e.Folder, runtime.Application.PersistentDataPath, e.Fault, e);
            }
            catch
            {
                failed = true;
                throw;
            }

            if (started.KeptAside is { } kept)
            {
                runtime.Log.Warning("Backend: the store's file was damaged; it was kept aside as " + kept + " and the store was made anew");
            }

            BackendSettings.Override(started.BaseUrl.AbsoluteUri);
            runtime.Log.Info("Backend started at " + started.BaseUrl + " (store: " + folder + ")" + started.Where);
            return started.Service;
        }

        /// <summary>Stops a service the game never got to use (the window failed to open).</summary>
        public void Abandon()
        {
            if (starting is null || failed)
            {
                // Nothing started, or what stopped it was reported where it was waited for.
                return;
            }

            try
            {
                starting.GetAwaiter().GetResult().Service.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                // Whatever stopped it was reported where it was waited for, or the game never got that far.
                runtime.Log.Warning("The backend did not start: " + e.Message);
            }
        }
    }
}
