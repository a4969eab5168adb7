/*
 * Starts real backend nodes inside the test process and checks them over HTTP. The fleet tests
 * give nodes a PostgreSQL database created for the test, change data through the admin command or
 * a second store, and poll a node's answers until the change shows. The proxy and drain tests run
 * a single node with no database configured. GatedStore sits between a catalogue and its store to
 * hold and count project loads. Temp folders are declared before the nodes that use them, so that
 * disposal, which runs in reverse, stops a node before its folder is deleted.
 */
using System.Net;
using System.Reflection;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Vornhaus.Backend.Admin;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Storage;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

/// <summary>Several nodes on one real PostgreSQL: loads per change, pools, notifications, a database that is down.</summary>
[Collection(PostgresCollection.Name)]
public sealed class FleetTests(PostgresCluster cluster)
{
    private const string Demo = DemoServer.DemoSignature;

    /// <summary>
    /// Builds new content on each call, so parallel posts never share one.
    /// </summary>
    private static FormUrlEncodedContent ProjectForm() => new(EndpointTests.ValidForm(EndpointTests.ProjectPath)
        .Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    /// <summary>
    /// The change runs after the defaults are set, so a test can override any of them. Nodes given
    /// the same connection string form a fleet; the caller keeps ownership of the folder and must
    /// dispose the node.
    /// </summary>
    private async Task<BackendServer> NodeAsync(TempFolder folder, string connection, Action<BackendOptions>? change = null)
    {
        var options = new BackendOptions
        {
            DataFolder = folder.Path,
            DatabaseKind = DatabaseKind.Postgres,
            ConnectionString = connection,
            SeedDemoWhenEmpty = true,
        };
        change?.Invoke(options);
        return await BackendServer.StartAsync(options);
    }

    /// <summary>
    /// Asks the server itself how many sessions the database has, leaving out the one that asks.
    /// Pooling is off so that the asking connection really closes afterwards and does not linger as
    /// an idle session in a later count.
    /// </summary>
    private static async Task<int> ConnectionsToAsync(string connection)
    {
        var database = new NpgsqlConnectionStringBuilder(connection).Database;
        await using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connection) { Pooling = false }.ConnectionString);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM pg_stat_activity WHERE datname = @d AND pid <> pg_backend_pid()";
        cmd.Parameters.AddWithValue("@d", database!);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync());
    }

    /// <summary>
    /// Runs two rounds of 300 simultaneous calls against a held load. The first round misses
    /// because nothing has been loaded yet, the second because of Invalidate.
    /// </summary>
    [Fact]
    public async Task Requests_that_miss_together_after_a_change_load_each_answer_once()
    {
        var connection = await cluster.CreateDatabaseAsync();
        await using var inner = StoreFactory.Create(DatabaseKind.Postgres, connection);
        await inner.MigrateAsync();
        using var creatives = new TempFolder();
        await Vornhaus.Backend.Demo.DemoSeeder.EnsureAsync(inner, creatives.Path, Demo, "t");
        var gated = GatedStore.Wrap(inner);
        await using var catalog = new Catalog(gated, cacheAnswers: true, TimeSpan.Zero, NullLogger.Instance);
        await catalog.StartAsync(CancellationToken.None);

        foreach (var round in new[] { 1, 2 })
        {
            // The gate has to be closed before the calls begin, or a load would pass through the
            // one opened in the previous round. ToList starts all 300 calls here; a lazy query
            // would start them only inside WhenAll, after the gate is open.
            var gate = GatedStore.Close(gated);
            // Every call reaches the catalogue before the first load can finish.
            var waiting = Enumerable.Range(0, 300).Select(_ => catalog.GetProjectAsync(7, CancellationToken.None).AsTask()).ToList();
            gate.SetResult();
            var snapshots = await Task.WhenAll(waiting);
            // The same instance, not merely equal content: the callers shared one result.
            Assert.All(snapshots, s => Assert.Same(snapshots[0], s));
            // The counter is never reset, so it reads 1 after the first round and 2 after the
            // second. A second load within a round would push it past the round number.
            Assert.Equal(round, GatedStore.Loads(gated));
            catalog.Invalidate();
        }
    }

    [Fact]
    public async Task A_node_keeps_to_a_small_pool_by_default_and_to_the_one_it_is_given()
    {
        var connection = await cluster.CreateDatabaseAsync();
        // No setting in the connection string, so the store's own default applies.
        await using (var plain = (PostgresStore)StoreFactory.Create(DatabaseKind.Postgres, connection))
        {
            Assert.Equal(PostgresStore.DefaultMaxPoolSize, plain.MaxPoolSize);
        }
        // A pool size written in the connection string wins over the default.
        await using (var given = (PostgresStore)StoreFactory.Create(DatabaseKind.Postgres, connection + ";Maximum Pool Size=7"))
        {
            Assert.Equal(7, given.MaxPoolSize);
        }

        // Uncached, every request goes to the database; the node still opens no more than its pool.
        using var folder = new TempFolder();
        await using var node = await NodeAsync(folder, connection, o =>
        {
            o.CacheAnswers = false;
            o.InlineScheduling = false;
        });
        using var http = new HttpClient { BaseAddress = node.BaseUrl };
        // Written only by the sampler and read after the sampler has been awaited, so it needs no
        // lock.
        var most = 0;
        using var done = new CancellationTokenSource();
        // Samples while the requests run, pausing 20 ms between counts. It sees every other
        // session on the database, whatever the node opened it for.
        var sampler = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                most = Math.Max(most, await ConnectionsToAsync(connection));
                await Task.Delay(20);
            }
        });
        // Started together, 400 requests far outnumber the pool, so they have to wait for
        // connections instead of opening more.
        var answers = await Task.WhenAll(Enumerable.Range(0, 400).Select(async _ =>
        {
            using var r = await http.PostAsync("orx/fetchproject.php", ProjectForm());
            return await r.Content.ReadAsStringAsync();
        }));
        // Awaiting the sampler after the cancel makes its last count visible and lets a failure
        // inside it fail the test.
        await done.CancelAsync();
        await sampler;
        Assert.All(answers, a => Assert.StartsWith("{", a));
        // The lower bound of 1 proves that the sampler saw the node connected at all; without it,
        // a count stuck at zero would pass.
        Assert.InRange(most, 1, PostgresStore.DefaultMaxPoolSize);
    }

    /// <summary>
    /// Returns the body whatever the status, so a polling caller treats an error answer as "not
    /// yet" and tries again.
    /// </summary>
    private static async Task<string> ProjectAnswerAsync(HttpClient http)
    {
        using var r = await http.PostAsync("orx/fetchproject.php", ProjectForm());
        return await r.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Tries the condition about every 25 ms until the time is up. The deadline is looked at only
    /// between tries, so a slow condition can run past it, and a zero duration returns false
    /// without trying. An exception from the condition is not swallowed but ends the wait.
    /// </summary>
    private static async Task<bool> EventuallyAsync(Func<Task<bool>> condition, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            if (await condition())
            {
                return true;
            }
            await Task.Delay(25);
        }
        return false;
    }

    /// <summary>
    /// Changes one switch twice, once with the listeners intact and once just after they were cut,
    /// and watches only node B's answers.
    /// </summary>
    [Fact]
    public async Task A_change_reaches_another_node_by_notification_and_by_the_poll_when_notifications_break()
    {
        var connection = await cluster.CreateDatabaseAsync();
        using var folderA = new TempFolder();
        using var folderB = new TempFolder();
        await using var a = await NodeAsync(folderA, connection);
        // Node B never polls: only a notification can tell it.
        await using var b = await NodeAsync(folderB, connection, o => o.CacheRefreshSeconds = 0);
        using var http = new HttpClient { BaseAddress = b.BaseUrl };
        // Makes node B load the old value first. Without this, its first load might come after the
        // change and show the new value with no notification involved.
        Assert.Contains("\"EnableLog\":true", await ProjectAnswerAsync(http));

        using var output = new StringWriter();
        using var error = new StringWriter();
        // The admin command has its own options and writes to the database directly, so no node
        // learns of the change through a call in its own process.
        var admin = new BackendOptions { DatabaseKind = DatabaseKind.Postgres, ConnectionString = connection, DataFolder = folderA.Path };
        Assert.Equal(0, await AdminCli.RunAsync(admin, ["switches", "set", "--project", "7", "--platform", "Google", "--enable-log", "false"], output, error));
        Assert.True(await EventuallyAsync(async () => (await ProjectAnswerAsync(http)).Contains("\"EnableLog\":false", StringComparison.Ordinal),
            TimeSpan.FromSeconds(10)), "node B never saw the change");

        // Cut node B's listening connection: it listens again and looks at the revision, so the next change arrives too.
        await using (var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connection) { Pooling = false }.ConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // An idle session still shows its last statement, so a listening one is found by its
            // LISTEN text. This cuts the listeners of both nodes, and the database name keeps
            // other tests' sessions out of it.
            cmd.CommandText = "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE query LIKE 'LISTEN%' AND datname = current_database()";
            await cmd.ExecuteNonQueryAsync();
        }
        // Sent without waiting for node B to reconnect, so the change may land while nobody
        // listens. Only the look at the revision after reconnecting can reveal it then, hence the
        // longer limit below.
        Assert.Equal(0, await AdminCli.RunAsync(admin, ["switches", "set", "--project", "7", "--platform", "Google", "--enable-log", "true"], output, error));
        Assert.True(await EventuallyAsync(async () => (await ProjectAnswerAsync(http)).Contains("\"EnableLog\":true", StringComparison.Ordinal),
            TimeSpan.FromSeconds(20)), "node B lost the change after its listener was cut");
    }

    /// <summary>
    /// The node reaches PostgreSQL through a relay that the test switches on and off, so the
    /// database can seem to vanish without stopping the shared cluster.
    /// </summary>
    [Fact]
    public async Task A_node_started_while_the_database_is_down_waits_for_it_and_readiness_follows_the_database()
    {
        var direct = await cluster.CreateDatabaseAsync();
        var port = new NpgsqlConnectionStringBuilder(direct).Port;
        await using var relay = new TcpRelay(port);
        // The two-second connect timeout keeps a single attempt short, so the node can try again
        // soon after the relay comes up.
        var viaRelay = new NpgsqlConnectionStringBuilder(direct) { Port = relay.Port, Timeout = 2 }.ConnectionString;

        using var folder = new TempFolder();
        // Not awaited: the start has to be pending while the relay is still down.
        var starting = NodeAsync(folder, viaRelay, o => o.DatabaseWaitSeconds = 60);
        await Task.Delay(1500);
        // A start that had given up would count as completed too, so this shows that the node is
        // still waiting.
        Assert.False(starting.IsCompleted);
        relay.Up();
        await using var node = await starting;

        using var http = new HttpClient { BaseAddress = node.BaseUrl };
        using (var ready = await http.GetAsync("ready"))
        {
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
            var body = JsonDocument.Parse(await ready.Content.ReadAsStringAsync()).RootElement;
            Assert.True(body.GetProperty("Ready").GetBoolean());
            Assert.True(body.GetProperty("Revision").GetInt64() > 0);
        }
        // Also fills the cache, which the last assertion depends on once the relay is down.
        Assert.Contains("\"ShowAds\":true", await ProjectAnswerAsync(http));
        relay.Down();
        using (var notReady = await http.GetAsync("ready"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, notReady.StatusCode);
        }
        // Health speaks for the process alone, so it stays "ok" while readiness reports 503.
        Assert.Equal("ok", await http.GetStringAsync("health"));
        // Cached answers are still served while the database is away.
        Assert.Contains("\"ShowAds\":true", await ProjectAnswerAsync(http));
    }

    /// <summary>
    /// The relay is never switched on here, so every connection attempt fails.
    /// </summary>
    [Fact]
    public async Task A_start_or_an_admin_command_against_a_database_that_stays_down_ends_with_a_sentence()
    {
        var direct = await cluster.CreateDatabaseAsync();
        await using var relay = new TcpRelay(new NpgsqlConnectionStringBuilder(direct).Port);
        var nowhere = new NpgsqlConnectionStringBuilder(direct) { Port = relay.Port, Timeout = 1 }.ConnectionString;
        using var folder = new TempFolder();
        // Accepts types derived from NpgsqlException too, as the exact one depends on how the
        // connection fails.
        await Assert.ThrowsAnyAsync<NpgsqlException>(() => NodeAsync(folder, nowhere, o => o.DatabaseWaitSeconds = 1));

        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await AdminCli.RunAsync(new BackendOptions { DatabaseKind = DatabaseKind.Postgres, ConnectionString = nowhere, DataFolder = folder.Path },
            ["project", "list"], output, error);
        Assert.Equal(1, code);
        Assert.StartsWith("Could not reach the database", error.ToString());
        // Stack trace lines begin with this text, so its absence means the operator gets a message
        // and not a trace.
        Assert.DoesNotContain("   at ", error.ToString());
    }

    /// <summary>
    /// Follows one image through upload, download from both nodes, range and validator requests,
    /// and replacement under the same name.
    /// </summary>
    [Fact]
    public async Task A_creative_added_once_is_served_by_every_node_with_an_etag_of_its_content()
    {
        var connection = await cluster.CreateDatabaseAsync();
        using var folderA = new TempFolder();
        using var folderB = new TempFolder();
        using var admin = new TempFolder();
        await using var a = await NodeAsync(folderA, connection);
        await using var b = await NodeAsync(folderB, connection);
        var upload = admin.Combine("poster.png");
        // A repeating pattern rather than zeros, so misplaced or missing pieces show up in the
        // comparison. The cast wraps: index 37 gives 259, stored as 3.
        var first = Enumerable.Range(0, 3_000_000).Select(i => (byte)(i * 7)).ToArray();
        await File.WriteAllBytesAsync(upload, first);

        using var output = new StringWriter();
        using var error = new StringWriter();
        var options = new BackendOptions { DatabaseKind = DatabaseKind.Postgres, ConnectionString = connection, DataFolder = admin.Path };
        Assert.Equal(0, await AdminCli.RunAsync(options, ["creative", "add", "--project", "21", "--type", "INTERSTITIAL", "--file", upload], output, error));
        // The upload itself lies at the top of this folder; only a copy under creatives would mean
        // the command had stored the file locally instead of in the database.
        Assert.False(File.Exists(Path.Combine(admin.Path, "creatives", "21", "poster.png")), "the admin wrote to its own folder");

        async Task<(byte[] Body, string? ETag)> Get(BackendServer node)
        {
            using var http = new HttpClient { BaseAddress = node.BaseUrl };
            using var r = await http.GetAsync("vornads/ads/21/poster.png");
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            return (await r.Content.ReadAsByteArrayAsync(), r.Headers.ETag?.Tag);
        }
        var fromA = await Get(a);
        var fromB = await Get(b);
        Assert.Equal(first, fromA.Body);
        Assert.Equal(first, fromB.Body);
        // Equal tags let a client that moves between nodes keep using its cached copy.
        Assert.Equal(fromA.ETag, fromB.ETag);
        // A demo creative the seed put in the database, with a range, and a validator that gives 304.
        using (var http = new HttpClient { BaseAddress = b.BaseUrl })
        {
            using var ranged = new HttpRequestMessage(HttpMethod.Get, "vornads/ads/22/icon.png");
            // Both ends are inclusive, so this asks for three bytes. A PNG starts with 89 and then
            // the letters PNG, which are bytes 1 to 3.
            ranged.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(1, 3);
            using var part = await http.SendAsync(ranged);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal("PNG"u8.ToArray(), await part.Content.ReadAsByteArrayAsync());
            using var again = new HttpRequestMessage(HttpMethod.Get, "vornads/ads/21/poster.png");
            again.Headers.IfNoneMatch.Add(new System.Net.Http.Headers.EntityTagHeaderValue(fromB.ETag!));
            using var notModified = await http.SendAsync(again);
            Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        }

        // Replaced: both nodes serve the new bytes under a new tag.
        var second = first.Select(x => (byte)~x).ToArray();
        // Every byte is inverted, 07 becoming F8, while the length stays the same. Only a check of
        // the content can tell the two versions apart.
        await File.WriteAllBytesAsync(upload, second);
        Assert.Equal(0, await AdminCli.RunAsync(options, ["creative", "add", "--project", "21", "--type", "INTERSTITIAL", "--file", upload], output, error));
        foreach (var node in new[] { a, b })
        {
            Assert.True(await EventuallyAsync(async () => (await Get(node)).Body.SequenceEqual(second), TimeSpan.FromSeconds(10)));
            Assert.NotEqual(fromA.ETag, (await Get(node)).ETag);
            // The node's disk keeps the new content and no longer the old.
            var cache = Path.Combine(node.CreativeFolder, CreativeFileServer.CacheFolderName);
            // Cached files are named by the lower-case hex SHA-256 of their content, so the old
            // and new versions would have different names and could lie side by side.
            Assert.True(File.Exists(Path.Combine(cache, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(second)))));
            Assert.False(File.Exists(Path.Combine(cache, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(first)))));
        }
    }

    /// <summary>
    /// Sends one signed batch 16 times in parallel, so the nodes must settle through the shared
    /// database which request stores it.
    /// </summary>
    [Fact]
    public async Task A_batch_sent_to_several_nodes_at_once_is_stored_once()
    {
        var connection = await cluster.CreateDatabaseAsync();
        using var folderA = new TempFolder();
        using var folderB = new TempFolder();
        await using var a = await NodeAsync(folderA, connection);
        await using var b = await NodeAsync(folderB, connection);
        var keys = await a.Store.ListMediationKeysAsync(7);
        var gameKey = keys.Single(k => k.Platform == Protocol.Platform.Google && k.Network == "GAGameKey").AdKey;
        var secret = keys.Single(k => k.Platform == Protocol.Platform.Google && k.Network == "GASecretKey").AdKey;
        // The signature covers these exact bytes, so the same array is signed and sent. 50
        // progressions and 50 ads make the 100 events expected below.
        var body = System.Text.Encoding.UTF8.GetBytes(AnalyticsContract.Batch(gameKey, progressions: 50, ads: 50).ToJsonString());
        var signature = AnalyticsContract.Sign(body, secret);

        using var http = new HttpClient();
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(async i =>
        {
            using var content = new ByteArrayContent(body);
            // Even numbers go to node A and odd ones to B, eight requests each.
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri((i % 2 == 0 ? a : b).BaseUrl, "analytics/collect")) { Content = content };
            request.Headers.TryAddWithoutValidation("X-Signature", signature);
            using var response = await http.SendAsync(request);
            return await response.Content.ReadAsStringAsync();
        }));
        Assert.Single(answers, x => x == """{"Stored":100,"Duplicate":false,"Flagged":0}""");
        // The other 15 are accepted as duplicates, not refused.
        Assert.Equal(15, answers.Count(x => x == """{"Stored":0,"Duplicate":true,"Flagged":0}"""));
        var summary = await b.Store.SummariseAnalyticsAsync(null);
        // Asked of node B, whichever node stored the batch: one batch, 100 events.
        Assert.Equal((1L, 100L), (summary.Batches, summary.Events));
    }

    [Fact]
    public async Task With_notifications_off_a_change_still_arrives_by_the_poll()
    {
        var connection = await cluster.CreateDatabaseAsync();
        using var folder = new TempFolder();
        await using var node = await NodeAsync(folder, connection, o =>
        {
            o.ChangeNotifications = false;
            o.CacheRefreshSeconds = 0.1;
        });
        using var http = new HttpClient { BaseAddress = node.BaseUrl };
        // Puts the old value in the node's cache, so that a later new value proves a refresh.
        Assert.Contains("\"TestAds\":true", await ProjectAnswerAsync(http));
        await using (var other = StoreFactory.Create(DatabaseKind.Postgres, connection))
        {
            // Copies the current switches and alters one, because the write takes the whole set.
            var current = (await other.ListPlatformsAsync(7)).Single(p => p.Platform == Protocol.Platform.Google).Switches;
            await other.SetSwitchesAsync(7, Protocol.Platform.Google, current with { TestAds = false }, "other node");
        }
        Assert.True(await EventuallyAsync(async () => (await ProjectAnswerAsync(http)).Contains("\"TestAds\":false", StringComparison.Ordinal),
            TimeSpan.FromSeconds(10)));
        await using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connection) { Pooling = false }.ConnectionString);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM pg_stat_activity WHERE query LIKE 'LISTEN%' AND datname = current_database()";
        // No session has listened, so the change can only have come by the poll.
        Assert.Equal(0L, Convert.ToInt64(await cmd.ExecuteScalarAsync()));
    }

    /// <summary>
    /// Sets the profile but no database kind or connection string. The exception must be exactly an
    /// ArgumentException, and its message has to name what is needed instead.
    /// </summary>
    [Fact]
    public async Task The_fleet_profile_refuses_to_run_on_its_own_sqlite_store()
    {
        using var folder = new TempFolder();
        var refused = await Assert.ThrowsAsync<ArgumentException>(() =>
            BackendServer.StartAsync(new BackendOptions { DataFolder = folder.Path, Profile = BackendOptions.FleetProfile }));
        Assert.Contains("PostgreSQL", refused.Message);
    }
}

/// <summary>The address and origin of the client behind a trusted load balancer, and only behind one.</summary>
public sealed class ProxyTests
{
    /// <summary>
    /// Adds the header without validation, so lists, ports and IPv6 forms go out just as the test
    /// wrote them. Only the status matters to the callers, which use this cheap request to spend
    /// rate-limit permits.
    /// </summary>
    private static async Task<HttpStatusCode> HealthForwardedForAsync(HttpClient http, BackendServer server, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseUrl, "health"));
        request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// The caller owns the request and disposes it together with its form.
    /// </summary>
    private static HttpRequestMessage Post(BackendServer server, string path, (string, string)[] form, params (string Name, string Value)[] headers)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseUrl, path))
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        foreach (var (name, value) in headers)
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }
        return request;
    }

    /// <summary>
    /// The test's client connects from loopback, so the first two rows trust it, by address and by
    /// range, and the third does not. The last two come from a trusted peer but carry a scheme or
    /// host unfit for a web address. Null means the forwarded values are ignored and the server's
    /// own base address is answered.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "https", "games.example.com", "https://games.example.com/")]
    [InlineData("127.0.0.0/8", "http", "lb.example:8080", "http://lb.example:8080/")]
    [InlineData("10.0.0.0/8", "https", "games.example.com", null)]
    [InlineData("127.0.0.1", "file", "games.example.com", null)]
    [InlineData("127.0.0.1", "https", "bad host/x", null)]
    public async Task The_creative_base_comes_from_forwarded_headers_of_a_trusted_proxy_only(string trusted, string proto, string host, string? expected)
    {
        using var folder = new TempFolder();
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder.Path,
            SeedDemoWhenEmpty = true,
            Proxy = new ProxyOptions { TrustedProxies = trusted },
        });
        using var http = new HttpClient();
        using var request = Post(server, EndpointTests.BasePath, EndpointTests.ValidForm(EndpointTests.BasePath),
            ("X-Forwarded-Proto", proto), ("X-Forwarded-Host", host));
        using var response = await http.SendAsync(request);
        Assert.Equal(expected ?? server.BaseUrl.AbsoluteUri, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Two permits in a window of an hour, so no permit comes back while the test runs.
    /// </summary>
    [Fact]
    public async Task The_rate_limit_counts_each_player_behind_a_trusted_proxy()
    {
        using var folder = new TempFolder();
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder.Path,
            RateLimit = new RateLimitOptions { PermitLimit = 2, WindowSeconds = 3600 },
            Proxy = new ProxyOptions { TrustedProxies = "127.0.0.1" },
        });
        using var http = new HttpClient();
        Task<HttpStatusCode> Health(string forwardedFor) => HealthForwardedForAsync(http, server, forwardedFor);
        Assert.Equal(HttpStatusCode.OK, await Health("203.0.113.5"));
        // The rightmost entry is the one the trusted proxy added; what stands left of it came with
        // the request. This therefore counts as the second request of the address ending in .5,
        // and the next one is refused.
        Assert.Equal(HttpStatusCode.OK, await Health("198.51.100.1, 203.0.113.5"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Health("203.0.113.5"));
        // Another player through the same balancer is not throttled by the first.
        Assert.Equal(HttpStatusCode.OK, await Health("203.0.113.6"));
        // The last hop is itself a trusted proxy and is skipped, so the address ending in .6 is
        // charged again and its third request is refused.
        Assert.Equal(HttpStatusCode.OK, await Health("203.0.113.6, 127.0.0.1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Health("203.0.113.6"));
    }

    /// <summary>
    /// With a single permit, the second request of each pair is refused only if both spellings lead
    /// to the same address. IPv6 needs brackets when a port follows.
    /// </summary>
    [Fact]
    public async Task A_forwarded_hop_with_a_port_is_the_player_at_that_address()
    {
        using var folder = new TempFolder();
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder.Path,
            RateLimit = new RateLimitOptions { PermitLimit = 1, WindowSeconds = 3600 },
            Proxy = new ProxyOptions { TrustedProxies = "127.0.0.1" },
        });
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, await HealthForwardedForAsync(http, server, "203.0.113.9:4711"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await HealthForwardedForAsync(http, server, "203.0.113.9"));
        Assert.Equal(HttpStatusCode.OK, await HealthForwardedForAsync(http, server, "[2001:db8::9]:4711"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await HealthForwardedForAsync(http, server, "2001:db8::9"));
    }

    /// <summary>
    /// No trusted proxies are set, so the three claimed addresses all count as the one real peer,
    /// and its third request exceeds the limit of two.
    /// </summary>
    [Fact]
    public async Task Forwarded_headers_from_an_untrusted_peer_change_nothing()
    {
        using var folder = new TempFolder();
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder.Path,
            RateLimit = new RateLimitOptions { PermitLimit = 2, WindowSeconds = 3600 },
        });
        using var http = new HttpClient();
        var statuses = new List<HttpStatusCode>();
        foreach (var who in new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" })
        {
            statuses.Add(await HealthForwardedForAsync(http, server, who));
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
    }
}

/// <summary>A store whose project loads wait at a gate the test opens, and are counted.</summary>
public class GatedStore : DispatchProxy
{
    private IBackendStore inner = null!;
    /// <summary>
    /// Waiting loads resume on other threads, so SetResult returns to the test without running them
    /// first. Close has to be called before the first load, because nobody outside holds this
    /// initial gate.
    /// </summary>
    private TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int loads;

    public static IBackendStore Wrap(IBackendStore inner)
    {
        // The generated object implements the interface and derives from GatedStore. It is created
        // without arguments, so the inner store is set afterwards.
        var proxy = Create<IBackendStore, GatedStore>();
        ((GatedStore)(object)proxy).inner = inner;
        return proxy;
    }

    /// <summary>
    /// Swaps in a new gate and hands it to the test to open. Loads already waiting stay on the gate
    /// they started with.
    /// </summary>
    public static TaskCompletionSource Close(IBackendStore proxy)
    {
        var self = (GatedStore)(object)proxy;
        self.gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return self.gate;
    }

    public static int Loads(IBackendStore proxy) => Volatile.Read(ref ((GatedStore)(object)proxy).loads);

    /// <summary>
    /// Receives every interface call. Project loads are recognised by name and counted before they
    /// wait, so the count covers loads begun, not finished. The rest go to the inner store by
    /// reflection, where an exception thrown directly by the method arrives wrapped in a
    /// TargetInvocationException.
    /// </summary>
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        if (targetMethod.Name == nameof(IBackendStore.LoadProjectBundleAsync))
        {
            Interlocked.Increment(ref loads);
            return Gated((int)args![0]!, (CancellationToken)args[1]!);
        }
        return targetMethod.Invoke(inner, args);
    }

    private async Task<ProjectBundle?> Gated(int projectId, CancellationToken ct)
    {
        await gate.Task;
        return await inner.LoadProjectBundleAsync(projectId, ct);
    }
}

/// <summary>A graceful stop: "not ready" first, then no new connections, and what is in flight finishes.</summary>
public sealed class DrainTests
{
    /// <summary>A body sent in two parts, the second when the test says so.</summary>
    private sealed class TwoPartContent(byte[] first, byte[] second, Task release) : HttpContent
    {
        /// <summary>
        /// Completed once the first part is flushed, which tells the test that the request is under
        /// way.
        /// </summary>
        public TaskCompletionSource FirstSent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            await stream.WriteAsync(first);
            await stream.FlushAsync();
            FirstSent.SetResult();
            await release;
            await stream.WriteAsync(second);
        }

        protected override bool TryComputeLength(out long length)
        {
            // The full length is announced up front, so the server knows after the first part that
            // more is to come.
            length = first.Length + second.Length;
            return true;
        }
    }

    /// <summary>
    /// Holds a request half sent while the stop begins, checks readiness meanwhile, then lets the
    /// request finish.
    /// </summary>
    [Fact]
    public async Task A_request_in_flight_when_the_stop_begins_is_answered_and_ready_says_stopping()
    {
        using var folder = new TempFolder();
        var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder.Path,
            SeedDemoWhenEmpty = true,
            DrainSeconds = 3,
            ShutdownTimeoutSeconds = 30,
        });
        await using var _ = server;
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        using var probe = new HttpClient { BaseAddress = server.BaseUrl };
        var body = System.Text.Encoding.ASCII.GetBytes($"ProjectId=7&Signature={DemoServer.DemoSignature}&Version=1&Platform=Google");
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The first ten bytes are "ProjectId=", so the server cannot have a complete form, nor
        // answer, until the value and the rest arrive.
        var content = new TwoPartContent(body[..10], body[10..], release.Task);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        var inFlight = http.PostAsync("orx/fetchproject.php", content);
        // Without this wait the stop could begin before the request had reached the server.
        await content.FirstSent.Task;

        // Not awaited yet, because the held request has to be released first.
        var stopping = server.StopGracefullyAsync();
        using (var ready = await probe.GetAsync("ready"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            Assert.Contains("stopping", await ready.Content.ReadAsStringAsync());
        }
        release.SetResult();
        using var answer = await inFlight;
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.StartsWith("{\"TestAds\"", await answer.Content.ReadAsStringAsync());
        await stopping;
        // A new client has no open connection to reuse, so it must make a new one, which the
        // stopped server no longer accepts.
        using var after = new HttpClient();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => after.GetAsync(new Uri(server.BaseUrl, "health")));
    }
}
