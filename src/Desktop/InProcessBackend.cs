using Vornhaus.Backend;

namespace Vornhaus.Desktop;

/// <summary>
/// The game's backend hosted inside this process: headless runs, where tests and tools drive the game and
/// the service together. The one place the executable starts the service's own code; a window runs the
/// service as a process beside it (<see cref="BackendProcess"/>) and never comes here.
/// </summary>
internal static class InProcessBackend
{
    /// <summary>Starts the service on <paramref name="listen"/> with its SQLite store in <paramref name="folder"/>, seeded with the demo publisher when empty.</summary>
    public static async Task<GameBackend.Started> StartAsync(string folder, Uri listen, string? regionAnswer, string signature)
    {
        var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder,
            SeedDemoWhenEmpty = true,
            DemoSignature = signature,
            ListenUrl = listen.AbsoluteUri.TrimEnd('/'),
            Region = new RegionOptions { Answer = regionAnswer },
            ReplaceDamagedStore = true,
        }).ConfigureAwait(false);
        return new GameBackend.Started(server.BaseUrl, server, string.Empty, server.KeptAsideStore);
    }
}
