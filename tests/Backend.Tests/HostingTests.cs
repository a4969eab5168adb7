/*
 * Starts real servers on temporary folders and observes them over HTTP, the way a game would. A
 * test typically changes state through the server's own store, through a second store on the same
 * file or by damaging the file, then posts a form and reads the answer. The folder is declared
 * before the server, so the server is disposed first and has let go of its files when the folder
 * goes. TestAdsAsync is the probe of the two cache tests: it reads one switch out of the project
 * answer. CrashAnswerTests does the same for a store that breaks while the service runs.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Storage;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

/// <summary>The embedding API, the rate limit and how cached answers follow changes to the store.</summary>
public sealed class HostingTests
{
    private const string Demo = DemoServer.DemoSignature;

    /// <summary>
    /// Builds new content on each call, so a polling loop can post the form again and again.
    /// </summary>
    private static FormUrlEncodedContent ProjectForm(int id = 7) => new(
    [
        new("ProjectId", id.ToString()), new("Signature", Demo), new("Version", "1"), new("Platform", "Google"),
    ]);

    [Fact]
    public async Task A_server_asked_for_port_zero_binds_a_free_loopback_port_and_stops_on_dispose()
    {
        using var folder = new TempFolder();
        // Declared outside the block because the port is tried once more after the server has
        // gone.
        Uri baseUrl;
        // Port 0 lets the system choose, and BaseUrl then has to report the port really bound. The
        // block form makes disposal finish before the connection attempt below.
        await using (var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = folder.Path, ListenUrl = "http://127.0.0.1:0" }))
        {
            baseUrl = server.BaseUrl;
            Assert.Equal("127.0.0.1", baseUrl.Host);
            Assert.NotEqual(0, baseUrl.Port);
            // Relative paths such as "health" are resolved against this address; without the
            // closing slash a last path segment would be replaced instead of extended.
            Assert.EndsWith("/", baseUrl.AbsoluteUri);
            using var http = new HttpClient { BaseAddress = baseUrl };
            Assert.Equal("ok", await http.GetStringAsync("health"));
        }
        using var client = new TcpClient();
        // A refused connection shows that disposal closed the listener and did not merely stop
        // answering.
        await Assert.ThrowsAnyAsync<SocketException>(() => client.ConnectAsync(IPAddress.Loopback, baseUrl.Port));
    }

    [Fact]
    public async Task Without_seeding_the_store_stays_empty_and_projects_are_unknown()
    {
        using var folder = new TempFolder();
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = folder.Path });
        Assert.True(await server.Store.IsEmptyAsync());
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        // The unknown project is judged by the body as the game client reads it, not by the HTTP
        // status.
        var body = await (await http.PostAsync("orx/fetchproject.php", ProjectForm())).Content.ReadAsStringAsync();
        Assert.True(GameClient.HasErrorOrx(body, ignore: false));
    }

    [Fact]
    public async Task A_restart_on_the_same_folder_keeps_the_store_and_does_not_seed_twice()
    {
        using var folder = new TempFolder();
        // Both starts use these options, so seeding is requested twice and the second start has to
        // notice that the store is already filled.
        var options = new BackendOptions { DataFolder = folder.Path, SeedDemoWhenEmpty = true };
        // The block closes the first server before the second opens the same database file.
        await using (var first = await BackendServer.StartAsync(options))
        {
            await first.Store.AddPromoTextAsync(21, "Kept across restarts.");
        }
        await using var second = await BackendServer.StartAsync(options);
        var texts = await second.Store.ListPromoTextsAsync([21]);
        Assert.Contains(texts, t => t.Message == "Kept across restarts.");
        // The seed brings one developer, so a single one after two starts shows that the second
        // start added none.
        Assert.Single(await second.Store.ListDevelopersAsync());
    }

    /// <summary>
    /// A damaged SQLite file: the game's embedded store (which stands in for a remote service) is kept
    /// aside and made anew; a publisher's store is never moved, the start fails and says why.
    /// </summary>
    [Theory]
    [InlineData("garbage", true)]
    [InlineData("truncated", true)]
    [InlineData("pages overwritten", true)]
    [InlineData("garbage", false)]
    [InlineData("truncated", false)]
    public async Task A_damaged_store_is_kept_aside_and_made_anew_only_when_asked(string damage, bool replace)
    {
        using var folder = new TempFolder();
        var options = new BackendOptions { DataFolder = folder.Path, SeedDemoWhenEmpty = true, ReplaceDamagedStore = replace };
        await using (var first = await BackendServer.StartAsync(options))
        {
            // This text exists only in the store about to be damaged; its absence later proves
            // that the new store was seeded and not repaired from the old one.
            await first.Store.AddPromoTextAsync(21, "Only in the damaged store.");
        }
        var db = Path.Combine(folder.Path, "backend.db");
        // Measured after the first server has closed, so the damage below is sized to the finished
        // file.
        var size = new FileInfo(db).Length;
        if (damage == "garbage")
        {
            // The bytes follow a fixed formula (7, 138, 13 and so on), so a failing run can be
            // repeated exactly. The length stays the same and only the content is wrong.
            File.WriteAllBytes(db, Enumerable.Range(0, (int)size).Select(i => (byte)(i * 131 + 7)).ToArray());
        }
        else if (damage == "truncated")
        {
            // The stream closes at the end of this branch, before the file is read back below.
            using var file = new FileStream(db, FileMode.Open);
            file.SetLength(size / 3);
        }
        else
        {
            // Pages in the middle overwritten: the header and the schema still read.
            using var file = new FileStream(db, FileMode.Open);
            // Opening the file and reading its schema would not reveal this damage, so the start
            // has to look deeper into the data to find it.
            file.Position = size / 2;
            file.Write(Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 + 3)).ToArray());
        }
        // Taken after the damage: whichever branch follows, these exact bytes must survive, either
        // in place or under the ".bad" name.
        var damaged = File.ReadAllBytes(db);

        if (!replace)
        {
            // The start fails and leaves the file as it was, with no copy beside it, so the
            // publisher can still attempt a recovery.
            await Assert.ThrowsAnyAsync<Exception>(() => BackendServer.StartAsync(options));
            Assert.Equal(damaged, File.ReadAllBytes(db));
            Assert.False(File.Exists(db + ".bad"));
            return;
        }

        await using var second = await BackendServer.StartAsync(options);
        // The server reports where it put the damaged file, which lets the embedding program tell
        // its user.
        Assert.Equal(db + ".bad", second.KeptAsideStore);
        Assert.Equal(damaged, File.ReadAllBytes(db + ".bad"));
        // Seeded anew: the demo publisher is there, what only the damaged file held is not.
        Assert.Single(await second.Store.ListDevelopersAsync());
        Assert.DoesNotContain(await second.Store.ListPromoTextsAsync([21]), t => t.Message == "Only in the damaged store.");
        using var http = new HttpClient { BaseAddress = second.BaseUrl };
        // A full request shows that the new store really serves the demo project, beyond merely
        // having been created.
        var body = await (await http.PostAsync("orx/fetchproject.php", ProjectForm())).Content.ReadAsStringAsync();
        Assert.False(GameClient.HasErrorOrx(body, ignore: false), body);
    }

    [Fact]
    public async Task Requests_beyond_the_rate_limit_of_an_address_get_429_and_a_sentence()
    {
        using var folder = new TempFolder();
        // The window lasts an hour so that a slow run does not slip into a new window and gain
        // fresh permits.
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder.Path,
            RateLimit = new RateLimitOptions { PermitLimit = 3, WindowSeconds = 3600 },
        });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        for (var i = 0; i < 3; i++)
        {
            using var allowed = await http.GetAsync("health");
            Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);
        }
        // The fourth request within the window. Health requests use up permits like others, so a
        // monitor polling that path shares the limit of its address.
        using var refused = await http.GetAsync("health");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // The 429 also carries a body which the game client recognises as an error.
        Assert.True(GameClient.HasErrorTw(await refused.Content.ReadAsStringAsync()));
    }

    [Fact]
    public async Task A_change_through_the_servers_own_store_is_answered_at_once()
    {
        using var folder = new TempFolder();
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = folder.Path, SeedDemoWhenEmpty = true, CacheRefreshSeconds = 0 });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        // This first request gives the cache an answer to hold; without it, the later false could
        // come from a first read and would prove nothing about the cache.
        Assert.True(await TestAdsAsync(http));
        // The only false among the four booleans is the first, the one that comes back as TestAds.
        await server.Store.SetSwitchesAsync(7, Platform.Google,
            new ProjectSwitches(false, true, true, true, CampaignType.LocalCampaign, CampaignType.UniversalCampaign), "test");
        Assert.False(await TestAdsAsync(http));
    }

    [Fact]
    public async Task A_change_made_by_another_process_reaches_the_cache_through_the_revision()
    {
        using var folder = new TempFolder();
        // The short interval of 50 milliseconds keeps the wait for the refresh small.
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = folder.Path, SeedDemoWhenEmpty = true, CacheRefreshSeconds = 0.05 });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        Assert.True(await TestAdsAsync(http));

        // A second store on the same file stands for the admin command line or another node.
        await using (var other = StoreFactory.Create(DatabaseKind.Sqlite, "Data Source=" + Path.Combine(folder.Path, "backend.db")))
        {
            // The write bypasses server.Store, so the server gets no direct notice and has to
            // discover the change in the database itself.
            await other.SetSwitchesAsync(7, Platform.Google,
                new ProjectSwitches(false, true, true, true, CampaignType.LocalCampaign, CampaignType.UniversalCampaign), "admin");
        }
        // The 30 seconds are only an upper bound for slow machines; the loop ends at the first
        // false answer.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        bool testAds;
        // The request comes before the clock check, so testAds has a value even if the deadline
        // has passed. On a timeout it is still true and the assertion below fails.
        while ((testAds = await TestAdsAsync(http)) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }
        Assert.False(testAds);
    }

    [Fact]
    public async Task A_configured_creative_base_is_handed_out_instead_of_the_servers_own()
    {
        using var folder = new TempFolder();
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder.Path,
            SeedDemoWhenEmpty = true,
            PublicCreativeBase = "https://cdn.example.test/games",
        });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var answer = await (await http.PostAsync("utilities/fetchBaseURLs.php",
            new FormUrlEncodedContent([new("Signature", Demo), new("UrlType", "VornAds")]))).Content.ReadAsStringAsync();
        // The option was given without a closing slash and the answer has one, so the server adds
        // it.
        Assert.Equal("https://cdn.example.test/games/", answer);
    }

    [Fact]
    public async Task A_creative_base_stored_by_an_operator_is_handed_out()
    {
        using var folder = new TempFolder();
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = folder.Path, SeedDemoWhenEmpty = true });
        // No base is configured in the options here, so the stored one applies. It is set while
        // the server runs and needs no restart.
        await server.Store.SetUrlBaseAsync("VornAds", "https://files.example.test/");
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var answer = await (await http.PostAsync("utilities/fetchBaseURLs.php",
            new FormUrlEncodedContent([new("Signature", Demo), new("UrlType", "VornAds")]))).Content.ReadAsStringAsync();
        Assert.Equal("https://files.example.test/", answer);
    }

    [Fact]
    public void A_postgres_store_without_a_connection_string_is_a_clear_error()
    {
        // Resolves the settings without starting a server, so the missing value is reported before
        // a connection is tried.
        var ex = Assert.Throws<ArgumentException>(() => Hosting.ResolvedSettings.From(new BackendOptions { DatabaseKind = DatabaseKind.Postgres }));
        Assert.Contains("connection string", ex.Message);
    }

    /// <summary>
    /// A refusal is a plain sentence and not JSON, so parsing it throws. A failed request therefore
    /// breaks the test and is not mistaken for a switch that is off.
    /// </summary>
    private static async Task<bool> TestAdsAsync(HttpClient http)
    {
        var body = await (await http.PostAsync("orx/fetchproject.php", ProjectForm())).Content.ReadAsStringAsync();
        return JsonDocument.Parse(body).RootElement.GetProperty("TestAds").GetBoolean();
    }

    [Fact]
    public async Task A_port_taken_by_another_program_is_said_so_not_blamed_on_the_database()
    {
        using var folder = new TempFolder();
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        // The listener has to be started first: only then does LocalEndpoint hold the real port
        // instead of 0. It stays open until the test ends.
        taken.Start();
        var url = "http://127.0.0.1:" + ((IPEndPoint)taken.LocalEndpoint).Port;

        // ThrowsAsync wants exactly this type, so a general database or start error would not
        // satisfy it.
        var failure = await Assert.ThrowsAsync<Hosting.ListenFailedException>(() =>
            BackendServer.StartAsync(new BackendOptions { DataFolder = folder.Path, ListenUrl = url }));

        Assert.Equal($"The backend could not start: {url} cannot be listened on: the port is already taken by another program",
            Hosting.StartupFailure.Sentence(failure));
    }
}

/// <summary>What a request that throws gets: a sentence and its status, never an error page or a dropped connection.</summary>
public sealed class CrashAnswerTests
{
    /// <summary>
    /// Caching is off so that the request has to read the store and meets the missing table; a
    /// cached answer could hide the fault.
    /// </summary>
    [Fact]
    public async Task A_request_that_fails_on_the_server_gets_the_fault_sentence_with_500()
    {
        using var folder = new TempFolder();
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = folder.Path, SeedDemoWhenEmpty = true, CacheAnswers = false });
        // The store loses a table under the running service: its next read throws.
        await using (var sqlite = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder.Path, "backend.db")};Pooling=False"))
        {
            // With pooling off, closing this connection also releases the file, so no idle handle
            // is left on it when the folder is removed.
            await sqlite.OpenAsync();
            await using var drop = sqlite.CreateCommand();
            drop.CommandText = "DROP TABLE placements";
            await drop.ExecuteNonQueryAsync();
        }
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        // The form is a valid one, so the field checks pass and the failure can only come from the
        // store.
        using var form = new FormUrlEncodedContent(EndpointTests.ValidForm(EndpointTests.ProjectPath).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var response = await http.PostAsync(EndpointTests.ProjectPath, form);

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        // Plain text rules out an HTML error page, and the sentence below is the fixed one, so no
        // exception detail reaches the client.
        Assert.Equal("text/plain; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        Assert.Equal(Refusals.ServerFault, await response.Content.ReadAsStringAsync());
        // The service keeps serving what does not need the lost table.
        Assert.Equal("ok", await http.GetStringAsync("health"));
    }
}
