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
    public static BackendServer? Connect(DesktopOptions options, GameRuntime runtime, string? regionAnswer = null)
    {
        if (options.BackendUrl is { } url)
        {
            BackendSettings.Override(url.AbsoluteUri);
            runtime.Log.Info("Backend: " + BackendSettings.Instance.BaseUrl);
            return null;
        }

        var folder = Path.Combine(runtime.Application.PersistentDataPath, "backend");
        var server = BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder,
            SeedDemoWhenEmpty = true,
            DemoSignature = Orxframe.Settings.OrxSettings.GetSignature() ?? BackendOptions.DefaultDemoSignature,
            ListenUrl = "http://127.0.0.1:0",
            Region = new RegionOptions { Answer = regionAnswer ?? RegionOptions.Outside },
        }).GetAwaiter().GetResult();
        BackendSettings.Override(server.BaseUrl.AbsoluteUri);
        runtime.Log.Info("Backend started at " + server.BaseUrl + " (store: " + folder + ")");
        return server;
    }
}
