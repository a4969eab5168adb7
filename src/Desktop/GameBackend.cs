using Vornhaus.Backend;
using Vornhaus.Engine.Core;
using Vornhaus.Shared;

namespace Vornhaus.Desktop;

/// <summary>
/// Connects the game to its backend: a deployed one named by --backend, or by default one started here on
/// 127.0.0.1 with its SQLite store in the data folder, seeded with the demo publisher on first run.
/// </summary>
internal static class GameBackend
{
    /// <summary>Points the game's backend settings at the service; returns the embedded server to stop later, if one was started.</summary>
    /// <param name="options">The executable's flags: --backend names a deployed service.</param>
    /// <param name="runtime">The game whose data folder holds the embedded store.</param>
    /// <param name="regionAnswer">What the embedded server's "getconfig/pubvendors" answers: "outside" (the default), "eea" or "unreachable".</param>
    public static BackendServer? Connect(DesktopOptions options, GameRuntime runtime, string? regionAnswer = null) =>
        Begin(options, runtime, regionAnswer).Finish();

    /// <summary>
    /// Starts the embedded server on a worker thread, so it comes up while the window opens and the game is
    /// set up; <see cref="Pending.Finish"/> waits for it before the game's first frame, so no request of
    /// the game ever finds it still starting.
    /// </summary>
    /// <param name="options">The executable's flags: --backend names a deployed service.</param>
    /// <param name="runtime">The game whose data folder holds the embedded store.</param>
    /// <param name="regionAnswer">What the embedded server's "getconfig/pubvendors" answers: "outside" (the default), "eea" or "unreachable".</param>
    public static Pending Begin(DesktopOptions options, GameRuntime runtime, string? regionAnswer = null)
    {
        if (options.BackendUrl is { } url)
        {
            return new Pending(runtime, null, url.AbsoluteUri, null);
        }

        var folder = Path.Combine(runtime.Application.PersistentDataPath, "backend");
        var backendOptions = new BackendOptions
        {
            DataFolder = folder,
            SeedDemoWhenEmpty = true,
            DemoSignature = Orxframe.Settings.OrxSettings.GetSignature() ?? BackendOptions.DefaultDemoSignature,
            ListenUrl = "http://127.0.0.1:0",
            Region = new RegionOptions { Answer = regionAnswer ?? RegionOptions.Outside },
        };
        return new Pending(runtime, Task.Run(() => BackendServer.StartAsync(backendOptions)), null, folder);
    }

    /// <summary>A backend on its way: the embedded server starting, or the address of a deployed one.</summary>
    internal sealed class Pending(GameRuntime runtime, Task<BackendServer>? starting, string? deployed, string? folder)
    {
        /// <summary>Waits for the server (rethrowing what stopped it) and points the game at it; on the game thread.</summary>
        public BackendServer? Finish()
        {
            if (starting is null)
            {
                BackendSettings.Override(deployed!);
                runtime.Log.Info("Backend: " + BackendSettings.Instance.BaseUrl);
                return null;
            }

            var server = starting.GetAwaiter().GetResult();
            BackendSettings.Override(server.BaseUrl.AbsoluteUri);
            runtime.Log.Info("Backend started at " + server.BaseUrl + " (store: " + folder + ")");
            return server;
        }

        /// <summary>Stops a server the game never got to use (the window failed to open).</summary>
        public void Abandon()
        {
            if (starting is null)
            {
                return;
            }

            try
            {
                starting.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                // Whatever stopped it was reported where it was waited for, or the game never got that far.
                runtime.Log.Warning("The backend did not start: " + e.Message);
            }
        }
    }
}
