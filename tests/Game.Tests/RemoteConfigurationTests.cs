/*
 * Boots the game against a chosen backend address and checks which answers reach OrxSettings.
 * Start-up works in stages, first the /health probe, then the project record, then the placements,
 * and a stage that fails keeps the later ones from running. Session plants known switches and one
 * marker placement before booting, so an answer that was not applied can be recognised afterwards.
 * The backend is the real BackendServer, a RawServer that misbehaves on the connection, or a Stub
 * with fixed bodies that records the requested paths. Tests step the game until a log line or path
 * appears, and many then run on to show that nothing further happens.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vornhaus.Backend;
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Shared;

namespace Vornhaus.Game.Tests;

/// <summary>The start-up fetch of the project's switches and placements, against the real service and a fixed-answer stub.</summary>
public class RemoteConfigurationTests : IDisposable
{
    /// <summary>
    /// Count compares whole messages, so these constants must match the game's log to the letter,
    /// prefix included.
    /// </summary>
    private const string Online = "Orxframe: Internet connection is available. Initializing the framework !";
    private const string Offline = "Orxframe: Could not connect to server. Please check your internet connection. Trying again after 1 minute.";
    /// <summary>
    /// Holds project ID 7, the one a session has unless its configure action changes it; a test
    /// with another ID builds its own text.
    /// </summary>
    private const string Fetched = "Orxframe: Project record fetched from server for Project ID: 7 - Platform: Google";
    private const string PlacementsFetched = "Orxframe: Project ad placements fetched from server for Project ID: 7 - Platform: Google";
    private const string NoProjectId = "Orxframe: Project Id hasn't been assigned. Please sync this project !";

    /// <summary>
    /// Only the path is made here. The directory comes into being when a BackendServer uses it as
    /// its data folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vh-remote-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // Tests that use no BackendServer leave no directory behind, so a missing one is normal.
        // DirectoryNotFoundException derives from IOException and must therefore be caught first.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Builds a new list at each read, so the expected value in an assert is never the same list
    /// the settings were given. The entry differs in type from the one the real service sends for
    /// LevelSelection.
    /// </summary>
    private static List<AdPlacements> Marker => [new(false, PlacementNames.LevelSelection, PlacementTypes.CrossPromo)];

    /// <summary>A session pointed at the given backend, with switches that differ from every fetched value.</summary>
    private static GameFixture Session(string baseUrl, Action<OrxSettings>? configure = null)
    {
        // Booting is held back until the address, switches and placements are in place, because
        // the fetch starts with the game. The configure action runs last and can still change the
        // project ID or signature. The caller disposes the returned game.
        var game = new GameFixture(boot: false);
        BackendSettings.Override(baseUrl);
        OrxSettings.OverrideProjectSettings(false, false, false, true, CampaignType.BrandCampaign, CampaignType.CategoryCampaign);
        OrxSettings.OverridePlacements(Marker);
        configure?.Invoke(OrxSettings.Instance);
        game.Host.Boot(Content.GameSetup.FirstScene);
        return game;
    }

    private static int Count(GameFixture game, string line) => game.Host.Log.Entries.Count(e => e.Message == line);

    /// <summary>
    /// Keeps the log's order, which the tests rely on when they compare sequences or look at the
    /// line after a given one.
    /// </summary>
    private static List<string> Orx(GameFixture game) => game.Host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Orxframe: ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Tuples compare by content, so an assert on the array checks name, type, use and order
    /// without needing equality on AdPlacements.
    /// </summary>
    private static (PlacementNames, PlacementTypes, bool)[] Placements() => OrxSettings.Instance.AdPlacement.Select(p => (p.PlacementName, p.PlacementType, p.Use)).ToArray();

    [Fact]
    public async Task Online_the_project_record_and_placements_of_the_real_service_replace_the_shipped_ones()
    {
        // The data folder is new and so empty, which makes the server seed its demo project; the
        // session's ID and signature match it.
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = folder, SeedDemoWhenEmpty = true });
        using var game = Session(server.BaseUrl.AbsoluteUri);
        // The placements line is the last of the three stages, so waiting for it covers the whole
        // fetch. If the wait runs out, the framework's log lines become the failure message.
        Assert.True(game.Host.RunUntil(() => Count(game, PlacementsFetched) > 0, 5), string.Join(" | ", Orx(game)));

        // The filter drops other lines but keeps the order, so this shows that each stage
        // succeeded exactly once and in sequence.
        Assert.Equal([Online, Fetched, PlacementsFetched], Orx(game).Where(m => m is Online or Fetched or PlacementsFetched));
        var s = OrxSettings.Instance;
        Assert.True(s.EnableTestAds);
        Assert.True(s.EnableAdvertisements);
        Assert.True(s.EnableCrossPromo);
        Assert.True(s.EnableLogs);
        Assert.Equal(CampaignType.LocalCampaign, s.CurrentCampaignType);
        Assert.Equal(CampaignType.UniversalCampaign, s.CurrentCampaignOverride);
        Assert.True(SharedUtils.TestAds);
        // The fetched switches lead to a single initialise request; a refused project leaves this
        // count at 0.
        Assert.Equal(1, Tidewell.Tidewell.Instance!.InitializeRequests);
        Assert.Equal(
            [
                (PlacementNames.MainMenu, PlacementTypes.CrossPromo, true),
                (PlacementNames.LevelSelection, PlacementTypes.Network, false),
                (PlacementNames.PlayerSelection, PlacementTypes.CrossPromo, true),
                (PlacementNames.LoadingScreen, PlacementTypes.Network, true),
                (PlacementNames.PauseScreen, PlacementTypes.Both, true),
                (PlacementNames.LevelComplete, PlacementTypes.Both, true),
                (PlacementNames.LevelFailed, PlacementTypes.Network, true),
            ],
            Placements());
    }

    /// <summary>
    /// Each row spoils one half of the identity: a known ID with a wrong signature, then an unknown
    /// ID with the demo signature.
    /// </summary>
    [Theory]
    [InlineData(7, "vh-wrong-0000000000000000000000000000000")]
    [InlineData(4242, BackendOptions.DefaultDemoSignature)]
    public async Task A_refused_project_applies_nothing_and_asks_for_no_placements(int projectId, string signature)
    {
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = folder, SeedDemoWhenEmpty = true });
        using var game = Session(server.BaseUrl.AbsoluteUri, s =>
        {
            s.ProjectID = projectId;
            s.UserSignature = signature;
        });
        var refused = "Orxframe: Project record not synced to server for Project ID: " + projectId + " - Platform: Google";
        Assert.True(game.Host.RunUntil(() => Count(game, refused) > 0, 5), string.Join(" | ", Orx(game)));
        // Gives a placement request that should not be sent two seconds to show up in the log.
        game.Host.RunSeconds(2);

        // The probe carries no project identity, so it succeeds even when the record is refused.
        Assert.Equal(1, Count(game, Online));
        Assert.DoesNotContain(Orx(game), m => m.Contains("Project record fetched", StringComparison.Ordinal) || m.Contains("placements", StringComparison.Ordinal));
        var s = OrxSettings.Instance;
        Assert.False(s.EnableTestAds);
        Assert.False(s.EnableAdvertisements);
        Assert.False(s.EnableCrossPromo);
        Assert.Equal(CampaignType.BrandCampaign, s.CurrentCampaignType);
        Assert.Equal(Marker.Select(p => (p.PlacementName, p.PlacementType, p.Use)), Placements());
        Assert.Equal(0, Tidewell.Tidewell.Instance!.InitializeRequests);
    }

    [Fact]
    public void Offline_the_probe_says_so_and_tries_again_thirty_real_seconds_later()
    {
        // The port has just been released, so nothing is expected to listen on it and the
        // connection fails.
        using var game = Session("http://127.0.0.1:" + ClosedPort() + "/");
        var clock = game.Host.Runtime.Clock;
        Assert.True(game.Host.RunUntil(() => Count(game, Offline) == 1, 2));
        var first = clock.RealTime;
        // The limit of 40 leaves room for the wait of 30 seconds between the two probes.
        Assert.True(game.Host.RunUntil(() => Count(game, Offline) == 2, 40));
        // Both moments are seen only at frame boundaries, so two frames of slack are allowed on
        // either side of 30 seconds.
        Assert.InRange(clock.RealTime - first, 30 - (2 * game.Host.FrameTime), 30 + (2 * game.Host.FrameTime));
        Assert.Equal(0, Count(game, Online));
        Assert.Equal(Marker.Select(p => (p.PlacementName, p.PlacementType, p.Use)), Placements());
        var reasons = Orx(game).Where(m => m.StartsWith("Orxframe: Connectivity probe failed: Cannot connect", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, reasons.Count);
    }

    [Theory]
    [InlineData("reset")]
    [InlineData("redirect to file")]
    [InlineData("endless")]
    public void A_probe_the_server_answers_badly_fails_with_its_reason_and_the_game_goes_on(string kind)
    {
        // Covers a dropped connection, a redirect that leaves HTTP, and an answer that does not
        // end, which the last arm supplies.
        using var server = kind switch
        {
            "reset" => Engine.Tests.Net.RawServer.Reset(),
            "redirect to file" => Engine.Tests.Net.RawServer.Answer("HTTP/1.1 302 Found\r\nContent-Length: 0\r\nLocation: file:///etc/passwd"),
            _ => Engine.Tests.Net.RawServer.Endless(),
        };
        using var game = Session(server.Url);
        // The three-second limit also bounds the endless answer: the probe has to give up by
        // itself rather than wait for the end.
        Assert.True(game.Host.RunUntil(() => Count(game, Offline) == 1, 3), string.Join(" | ", Orx(game)));
        var lines = Orx(game);
        // The reason is expected as the very next framework line after the offline message, so a
        // new line logged between the two would break this lookup.
        var reason = lines[lines.IndexOf(Offline) + 1];
        Assert.StartsWith("Orxframe: Connectivity probe failed: ", reason, StringComparison.Ordinal);
        // Asks for more than five characters after the prefix, so an empty reason does not pass.
        Assert.True(reason.Length > "Orxframe: Connectivity probe failed: ".Length + 5, reason);
        game.PlayThroughSplash();
        Assert.Equal("GamePlay", game.ActiveScene);
    }

    [Fact]
    public void An_oversized_project_record_is_refused_and_nothing_is_applied()
    {
        // The spaces stand before the closing brace, so the record stays valid JSON and its size
        // is the one thing that can get it refused.
        var padded = """{"TestAds":true,"ShowAds":true,"ShowCrossPromo":true,"EnableLog":true,"CampaignType":0,"CampaignOverride":3""" + new string(' ', 60_000) + "}";
        using var stub = new Stub(padded, """{"Data":[]}""");
        using var game = Session(stub.BaseUrl);
        Assert.True(game.Host.RunUntil(() => Orx(game).Any(m => m.Contains("larger than allowed", StringComparison.Ordinal)), 5), string.Join(" | ", Orx(game)));
        game.Host.RunSeconds(1);

        Assert.Equal(0, Count(game, Fetched));
        Assert.False(OrxSettings.Instance.EnableTestAds);
        // Placements are requested only after a record has been accepted, so the stub must not
        // have seen their path.
        Assert.DoesNotContain("/orx/fetchadplacements.php", stub.Paths);
    }

    [Fact]
    public void A_placement_name_that_names_no_member_leaves_the_shipped_list_and_logs_no_success()
    {
        // The first entry is valid and the second names no known placement. The list is replaced
        // whole or not at all, so MainMenu must not appear either.
        using var stub = new Stub(
            """{"TestAds":true,"ShowAds":true,"ShowCrossPromo":true,"EnableLog":true,"CampaignType":0,"CampaignOverride":3}""",
            """{"Data":[{"Placement":"MainMenu","PlacementType":"Network","Use":1},{"Placement":"Lobby","PlacementType":"Both","Use":1}]}""");
        using var game = Session(stub.BaseUrl);
        // No success line is expected, so the wait is for the request. The stub records a path
        // before it answers, and the extra second lets the game receive and handle the body.
        Assert.True(game.Host.RunUntil(() => stub.Paths.Contains("/orx/fetchadplacements.php"), 5));
        game.Host.RunSeconds(1);

        Assert.Equal(1, Count(game, Fetched));
        Assert.Equal(0, Count(game, PlacementsFetched));
        Assert.Equal(Marker.Select(p => (p.PlacementName, p.PlacementType, p.Use)), Placements());
    }

    /// <summary>
    /// The rows are an object without Data, a bare array, a Use that is text instead of a number,
    /// and an empty Data array. The last one is a valid answer: it clears the planted marker and
    /// leaves no placements.
    /// </summary>
    [Theory]
    [InlineData("{}", false)]
    [InlineData("""[{"Placement":"MainMenu","PlacementType":"Network","Use":1}]""", false)]
    [InlineData("""{"Data":[{"Placement":"MainMenu","PlacementType":"Network","Use":"on"}]}""", false)]
    [InlineData("""{"Data": []}""", true)]
    public void Only_an_answer_with_a_data_array_replaces_the_shipped_placements(string placements, bool replaced)
    {
        using var stub = new Stub(
            """{"TestAds":true,"ShowAds":true,"ShowCrossPromo":true,"EnableLog":true,"CampaignType":0,"CampaignOverride":3}""",
            placements);
        using var game = Session(stub.BaseUrl);
        Assert.True(game.Host.RunUntil(() => stub.Paths.Contains("/orx/fetchadplacements.php"), 5));
        game.Host.RunSeconds(1);

        Assert.Equal(replaced ? 1 : 0, Count(game, PlacementsFetched));
        Assert.Equal(replaced ? 0 : 1, Orx(game).Count(m => m.StartsWith("Orxframe: Project ad placements could not be read: ", StringComparison.Ordinal)));
        Assert.Equal(replaced ? [] : Marker.Select(p => (p.PlacementName, p.PlacementType, p.Use)), Placements());
    }

    /// <summary>
    /// One row has text where a switch belongs, the other a campaign number outside the enum. Both
    /// also carry a valid TestAds of true, so finding it still false shows that no part of the
    /// record was applied.
    /// </summary>
    [Theory]
    [InlineData("""{"TestAds":true,"ShowAds":"yes"}""")]
    [InlineData("""{"TestAds":true,"CampaignType":42}""")]
    public void A_project_record_that_does_not_fit_applies_nothing_and_the_routine_logs_it(string project)
    {
        using var stub = new Stub(project, """{"Data": []}""");
        using var game = Session(stub.BaseUrl);
        Assert.True(game.Host.RunUntil(() => Orx(game).Any(m => m.StartsWith("Orxframe: Project record could not be read: ", StringComparison.Ordinal)), 5), string.Join(" | ", Orx(game)));
        game.Host.RunSeconds(1);

        Assert.Equal(0, Count(game, Fetched));
        Assert.False(OrxSettings.Instance.EnableTestAds);
        Assert.Equal(CampaignType.BrandCampaign, OrxSettings.Instance.CurrentCampaignType);
        Assert.DoesNotContain("/orx/fetchadplacements.php", stub.Paths);
    }

    [Fact]
    public void A_project_record_without_show_ads_turns_ads_on_and_any_non_zero_use_counts_as_on()
    {
        // ShowAds is left out while the session planted false, so finding ads enabled shows that a
        // missing value counts as on. Campaign numbers 2 and 1 become Category and Brand; Use 2
        // reads as true and 0 as false.
        using var stub = new Stub(
            """{"TestAds":false,"ShowCrossPromo":true,"EnableLog":true,"CampaignType":2,"CampaignOverride":1}""",
            """{"Data":[{"Placement":"LevelFailed","PlacementType":"Both","Use":2},{"Placement":"PauseScreen","PlacementType":"CrossPromo","Use":0}]}""");
        using var game = Session(stub.BaseUrl);
        Assert.True(game.Host.RunUntil(() => Count(game, PlacementsFetched) > 0, 5), string.Join(" | ", Orx(game)));

        var s = OrxSettings.Instance;
        Assert.True(s.EnableAdvertisements);
        Assert.False(s.EnableTestAds);
        Assert.True(s.EnableCrossPromo);
        Assert.Equal(CampaignType.CategoryCampaign, s.CurrentCampaignType);
        Assert.Equal(CampaignType.BrandCampaign, s.CurrentCampaignOverride);
        Assert.Equal([(PlacementNames.LevelFailed, PlacementTypes.Both, true), (PlacementNames.PauseScreen, PlacementTypes.CrossPromo, false)], Placements());
    }

    [Fact]
    public void Without_a_project_id_neither_request_is_sent_but_the_probe_runs()
    {
        using var stub = new Stub("{}", """{"Data":[]}""");
        // An ID of -1 counts as unassigned and ends the routine after the probe.
        using var game = Session(stub.BaseUrl, s => s.ProjectID = -1);
        Assert.True(game.Host.RunUntil(() => Count(game, NoProjectId) > 0, 5), string.Join(" | ", Orx(game)));
        game.Host.RunSeconds(1);

        Assert.Equal(1, Count(game, Online));
        // Comparing the whole list shows that the probe was the sole request, not merely that the
        // two others are missing.
        Assert.Equal(["/health"], stub.Paths);
        Assert.Equal(Marker.Select(p => (p.PlacementName, p.PlacementType, p.Use)), Placements());
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is released again at once. It is free only at
    /// that moment: another process may take it before the caller uses it.
    /// </summary>
    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Answers the probe, the project record and the placements with fixed text; everything else is 404.</summary>
    private sealed class Stub : IDisposable
    {
        /// <summary>
        /// Not readonly, because the constructor replaces it after a failed start.
        /// </summary>
        private HttpListener listener = new();
        /// <summary>
        /// Filled by the answering loop and read by the test thread, hence a concurrent queue.
        /// </summary>
        private readonly ConcurrentQueue<string> paths = new();
        private readonly Task loop;

        public Stub(string project, string placements)
        {
            // A port found free may be taken before the listener binds it (the machine is shared): try another.
            for (var attempt = 0; ; attempt++)
            {
                BaseUrl = "http://127.0.0.1:" + ClosedPort() + "/";
                listener.Prefixes.Add(BaseUrl);
                try
                {
                    listener.Start();
                    break;
                }
                catch (HttpListenerException) when (attempt < 20)
                {
                    // A closed listener cannot be started again, so each retry needs a new one,
                    // with the prefix of the next port. Attempts 0 to 19 may retry; a failure on
                    // attempt 20 passes the filter by and reaches the test.
                    listener.Close();
                    listener = new HttpListener();
                }
            }

            // Runs on the thread pool so that the test thread is free to step the game. Requests
            // are answered one at a time, which keeps the recorded paths in the order they were
            // taken.
            loop = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    HttpListenerContext ctx;
                    try
                    {
                        ctx = await listener.GetContextAsync().ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                    {
                        // Stopping the listener makes the pending wait throw, so this is the
                        // loop's ordinary way out during Dispose.
                        return;
                    }

                    // AbsolutePath leaves out the query string, so parameters affect neither the
                    // match nor the recorded path.
                    var path = ctx.Request.Url!.AbsolutePath;
                    paths.Enqueue(path);
                    var (status, body) = path switch
                    {
                        "/health" => (200, "OK"),
                        "/orx/fetchproject.php" => (200, project),
                        "/orx/fetchadplacements.php" => (200, placements),
                        _ => (404, "Sorry, Invalid path."),
                    };
                    var bytes = Encoding.UTF8.GetBytes(body);
                    ctx.Response.StatusCode = status;
                    ctx.Response.ContentType = "text/plain; charset=utf-8";
                    await ctx.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
                    ctx.Response.Close();
                }
            });
        }

        public string BaseUrl { get; private set; } = string.Empty;

        /// <summary>
        /// Returns a copy, so a request that arrives later does not change the list an assert is
        /// reading.
        /// </summary>
        public List<string> Paths => [.. paths];

        public void Dispose()
        {
            // The listener must stop first, because that is what ends the loop waited for below.
            // The wait is limited to five seconds, so a stuck answer cannot hang the test run.
            listener.Stop();
            listener.Close();
            loop.Wait(TimeSpan.FromSeconds(5));
        }
    }
}
