/*
 * Builds a whole game for one test: an optional backend on a free local port, then a game over the
 * same temporary folder, with its settings in place before it boots. StartAsync is the way in,
 * since the constructor is private, and the session it returns owns both server and game. The
 * properties look things up again on each read instead of keeping a copy. DisposeAsync stops the
 * game, then the server, and deletes the folder last.
 */
using Vornhaus.Backend;
using Vornhaus.Engine.UI;
using Vornhaus.Platform.Ads;
using Vornhaus.Shared;

namespace Vornhaus.Game.Tests;

/// <summary>
/// A headless game against the embedded backend (demo publisher, with the EEA answer chosen), with the
/// test ads quick and always filled, booted at the splash screen.
/// </summary>
internal sealed class MediationSession : IAsyncDisposable
{
    private MediationSession(BackendServer? server, GameFixture game)
    {
        Server = server;
        Game = game;
    }

    public BackendServer? Server { get; }

    public GameFixture Game { get; }

    public Tidewell.Tidewell Tidewell => Vornhaus.Tidewell.Tidewell.Instance!;

    public TestAdMediation Ads => (TestAdMediation)AdMediation.For(Game.Host.Runtime)!;

    public float TimeScale => Game.Host.Runtime.Clock.TimeScale;

    /// <summary>
    /// Starts a backend answering <paramref name="region"/> (none: no backend at all, the game looking for one at
    /// <paramref name="absentBackend"/>), then the game.
    /// </summary>
    public static async Task<MediationSession> StartAsync(string? region = RegionOptions.Outside, Action<GameFixture>? beforeBoot = null, int? preference = null, Action<BackendOptions>? backend = null, string absentBackend = "http://127.0.0.1:9/", Engine.Core.RuntimeServices? services = null)
    {
        BackendServer? server = null;
        var dataFolder = Path.Combine(Path.GetTempPath(), "vh-mediation-" + Guid.NewGuid().ToString("N")[..10]);
        if (region is not null)
        {
            server = await BackendServer.StartAsync(new BackendOptions
            {
                DataFolder = Path.Combine(dataFolder, "backend"),
                SeedDemoWhenEmpty = true,
                ListenUrl = "http://127.0.0.1:0",
                Region = new RegionOptions { Answer = region },
            }.With(backend));
        }

        // Created unbooted, because the backend address, the consent preference and the ad
        // settings below all have to be in place when Boot runs.
        var game = new GameFixture(dataFolder, boot: false, services: services);
        game.Host.Runtime.Scenes.BackgroundPreparationFrames = 1;
        // With a null region no server was started, so the game gets absentBackend instead.
        BackendSettings.Override(server?.BaseUrl.AbsoluteUri ?? absentBackend);
        // Null leaves the preference unwritten, while 0 is written like any other number, so a
        // test can tell "no answer yet" from a stored 0.
        if (preference is { } p)
        {
            game.Host.Runtime.Preferences.SetInt("ConsentGiven", p);
        }

        game.Host.Runtime.Resources.Register(Content.MediationContent.TestAdSettingsPath, TestAdSettings.Instant);
        // Runs after the defaults above, so a test can replace any of them, and still before the
        // first scene.
        beforeBoot?.Invoke(game);
        game.Host.Boot(Content.GameSetup.FirstScene);
        return new MediationSession(server, game);
    }

    /// <summary>
    /// Matches by ordinal prefix; the empty default prefix returns the whole log in order.
    /// </summary>
    public List<string> Lines(string prefix = "") =>
        Game.Host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public bool RunUntil(Func<bool> condition, float seconds = 20) => Game.Host.RunUntil(condition, seconds);

    /// <summary>
    /// Only usable once the consent dialogue exists; before that the lookups fail on null.
    /// </summary>
    public Button ConsentButton(string name) =>
        Tidewell.Privacy!.ConsentDialogue!.Transform.FindDeep(name)!.SceneObject.GetComponent<Button>()!;

    public async ValueTask DisposeAsync()
    {
        var data = Game.DataFolder;
        Game.Dispose();
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }

        // A folder that can't be deleted, perhaps because a file is still held, must not fail a
        // test that has passed.
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

internal static class BackendOptionsExtensions
{
    /// <summary>
    /// Changes the same instance and returns it, so it can follow an object initializer; the change
    /// runs last and overrides values set there, such as Region.
    /// </summary>
    public static BackendOptions With(this BackendOptions options, Action<BackendOptions>? change)
    {
        change?.Invoke(options);
        return options;
    }
}
