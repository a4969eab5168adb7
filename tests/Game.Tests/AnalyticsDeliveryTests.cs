/*
 * Runs DesktopAnalytics against an embedded backend, from queuing an event on disk to the
 * collector's signed acknowledgement. For each case InitializeAsync starts a seeded server; Keys
 * then writes the shared AnalyticsSettings, Client builds a host and an SDK over the queue file,
 * and Pump steps both until a condition holds. Events are first pending, then batched, and leave
 * the queue when acknowledged or when their batch is dropped as malformed. Starting a client
 * queues a session event of its own, so the expected counts are one higher than what a test adds.
 */
using System.Net;
using System.Text;
using Vornhaus.Backend;
using Vornhaus.Engine.Hosting;
using Vornhaus.Platform.Analytics;

namespace Vornhaus.Game.Tests;

/// <summary>The analytics queue and its delivery to the embedded backend's collector, under the demo project's keys.</summary>
public class AnalyticsDeliveryTests : IAsyncLifetime
{
    // The demo publisher's analytics keys for Google builds, as the backend's demo seed stores them.
    private const string GameKey = "demog7gamekey0a1b2c3d4e5f6a7b8c9";
    private const string SecretKey = "dedvh0ednvus7b4k8e9s0u0r41589577i5b1y1m2f5b6";

    /// <summary>
    /// xUnit makes a new instance for each case, so each has its own folder and no queue or backend
    /// data carries over.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vh-analytics-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// Set by InitializeAsync before a test runs; the outage test puts a restarted server here so
    /// that DisposeAsync stops that one.
    /// </summary>
    private BackendServer server = null!;

    /// <summary>
    /// Worked out on each read, because the port is known only once the server has started.
    /// </summary>
    private string Collector => new Uri(server.BaseUrl, "analytics/collect").AbsoluteUri;

    /// <summary>
    /// Clients made in the same test share this file, which is how a second one takes over what the
    /// first left behind.
    /// </summary>
    private string QueuePath => Path.Combine(folder, "queue.db");

    /// <summary>
    /// Port 0 lets the system pick a free port, and the demo seed supplies the project whose keys
    /// are used here.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await BackendServer.StartAsync(new BackendOptions { DataFolder = Path.Combine(folder, "backend"), SeedDemoWhenEmpty = true, ListenUrl = "http://127.0.0.1:0" });
    }

    public async Task DisposeAsync()
    {
        // The server stops before its data folder is deleted. The settings are static, so they are
        // reset to keep this test's keys out of the next one.
        await server.DisposeAsync();
        AnalyticsSettings.Reset();
        // A file still in use only leaves a temporary folder behind; that must not fail the test.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Resetting first makes the platform added here number 0, the index both updates write to. A
    /// running client picks up the change without a restart, which the tests with wrong or late
    /// keys depend on.
    /// </summary>
    private static void Keys(string gameKey = GameKey, string secretKey = SecretKey)
    {
        AnalyticsSettings.Reset();
        var s = AnalyticsSettings.Instance;
        s.AddPlatform(AnalyticsPlatform.Android);
        s.UpdateGameKey(0, gameKey);
        s.UpdateSecretKey(0, secretKey);
    }

    /// <summary>
    /// Short batch and retry times keep the tests quick, and the fixed seed keeps the host's random
    /// numbers the same. Initialize is called here, so the session's start is already queued when
    /// the caller adds its first event.
    /// </summary>
    private (HeadlessHost Host, DesktopAnalytics Sdk) Client(string collector, float batchSeconds = 1)
    {
        var host = new HeadlessHost(Path.Combine(folder, "data"), randomSeed: 7);
        host.Runtime.Log.WriteToConsole = false;
        var sdk = new DesktopAnalytics(host.Runtime, new AnalyticsOptions { CollectorUrl = collector, QueuePath = QueuePath, BatchSeconds = batchSeconds, RetrySecondsMin = 0.5f });
        sdk.Initialize();
        return (host, sdk);
    }

    /// <summary>
    /// The limit counts steps, 60 to a second, so 20 seconds are at most 1200 steps. Running out is
    /// not a failure here: callers must assert the result themselves. A condition that is always
    /// false runs the full time.
    /// </summary>
    private static void Pump(HeadlessHost host, DesktopAnalytics sdk, Func<bool> until, float seconds = 20)
    {
        for (var i = 0; i < seconds * 60 && !until(); i++)
        {
            sdk.Pump();
            host.Step();
        }
    }

    /// <summary>
    /// Posts straight to the collector without the SDK. The signature covers the exact bytes of the
    /// body, so they are sent as given; a null signature leaves the header out.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Text)> Post(string url, byte[] body, string? signature)
    {
        using var http = new HttpClient();
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        if (signature is not null)
        {
            request.Headers.Add("X-Signature", signature);
        }

        using var answer = await http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_game_killed_before_the_acknowledgement_loses_nothing_and_the_batch_sent_again_is_stored_once()
    {
        Keys();

        // First session: the collector is away, so the batch it formed stays on disk; then the game dies.
        var (hostA, a) = Client("http://127.0.0.1:9/analytics/collect");
        a.NewProgressionEvent(ProgressionStatus.Start, "1");
        a.NewProgressionEvent(ProgressionStatus.Complete, "1");
        a.NewProgressionEvent(ProgressionStatus.Start, "GamePlay", "2");
        a.NewAdEvent(AdAction.Show, AdType.Interstitial, "vornadinterstitial", "Moon Miners");
        a.NewAdEvent(AdAction.Clicked, AdType.Banner, "vornadicon", "Moon Miners");
        // Waiting for an empty pending list as well as a batch makes sure all the events are in it
        // before they are counted.
        Pump(hostA, a, () => a.Queue!.Batches > 0 && a.Queue.PendingEvents == 0, 5);

        // The five and the session's start.
        Assert.Equal(6, a.Queue!.BatchedEvents);
        // The bytes are kept for posting once more at the end. Only the host is disposed, not the
        // SDK, so the queue gets no orderly close, as when a game is killed.
        var (_, body, _) = a.Queue.OldestBatch()!.Value;
        hostA.Dispose();

        // Next start: the same batch goes out, unchanged, and is acknowledged; then this session's start.
        var (hostB, b) = Client(Collector);
        // Two acknowledgements are needed: the old batch of six events and a new one with this
        // session's start, seven in all.
        Pump(hostB, b, () => b.AcknowledgedBatches > 1);
        Assert.Equal(7, b.AcknowledgedEvents);
        Assert.Equal(7, b.StoredEvents);
        Assert.Equal(0, b.Queue!.PendingEvents + b.Queue.BatchedEvents);
        b.Dispose();
        hostB.Dispose();

        // A repeated batch is answered with OK and stores nothing, so a client that missed the
        // first answer can send again without doubling its events.
        var again = await Post(Collector, body, DesktopAnalytics.Sign(body, SecretKey));
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Contains("\"Stored\":0", again.Text, StringComparison.Ordinal);
        Assert.Contains("\"Duplicate\":true", again.Text, StringComparison.Ordinal);

        // The body is compared as raw JSON text, so the order of its members counts too.
        var text = Encoding.UTF8.GetString(body);
        Assert.Contains("\"GameKey\":\"" + GameKey + "\"", text, StringComparison.Ordinal);
        Assert.Contains("\"Kind\":\"progression\",\"Status\":\"Start\",\"Progression\":[\"GamePlay\",\"2\"]", text, StringComparison.Ordinal);
        Assert.Contains("\"Kind\":\"ad\",\"Action\":\"Clicked\",\"AdType\":\"Banner\",\"AdSdkName\":\"vornadicon\",\"AdPlacement\":\"Moon Miners\"", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("unsigned")]
    public async Task A_forged_or_unsigned_batch_is_refused(string kind)
    {
        // New identifiers on each run keep this batch from being taken for a duplicate.
        var body = Encoding.UTF8.GetBytes("{\"BatchId\":\"" + Guid.NewGuid().ToString("N") + "\",\"GameKey\":\"" + GameKey + "\",\"Platform\":\"Google\",\"Build\":\"1.0\",\"Events\":[{\"Id\":\"" + Guid.NewGuid().ToString("N")
            + "\",\"Time\":\"2026-12-24T04:00:00.000Z\",\"Kind\":\"progression\",\"Status\":\"Fail\",\"Progression\":[\"3\"]}]}");
        var signature = kind == "forged" ? DesktopAnalytics.Sign(body, "not-the-secret-key") : null;
        var answer = await Post(Collector, body, signature);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);

        // The same bytes with the right signature are stored, so the signature alone caused the
        // refusal, and the refused post left nothing behind that would make this one a duplicate.
        var good = await Post(Collector, body, DesktopAnalytics.Sign(body, SecretKey));
        Assert.Equal(HttpStatusCode.OK, good.Status);
        Assert.Contains("\"Stored\":1", good.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_batch_refused_for_its_keys_is_kept_the_game_is_asked_once_and_it_goes_out_under_the_keys_it_writes()
    {
        // The game key is one the backend knows; only the secret is wrong, so the signature cannot
        // match.
        Keys(secretKey: "a-secret-the-backend-does-not-know");
        var (host, sdk) = Client(Collector);
        var asked = 0;
        // The handler writes the right keys during the call, so the next try is signed with them
        // and one refusal is all there is.
        sdk.KeysRefused += () =>
        {
            asked++;
            Keys();
        };
        sdk.NewProgressionEvent(ProgressionStatus.Fail, "4");
        Pump(host, sdk, () => sdk.AcknowledgedBatches > 0);

        Assert.Equal(1, asked);
        Assert.Equal(1, sdk.RefusedKeys);
        Assert.Equal(0, sdk.RefusedBatches);

        // The level and the session's start.
        Assert.Equal(2, sdk.StoredEvents);
        Assert.Equal(0, sdk.Queue!.PendingEvents + sdk.Queue.BatchedEvents);
        // One refusal may write only one line, which must say that the batch is kept. Neither the
        // wrong secret nor the right one may show up in the log.
        var lines = host.Log.Entries.Select(e => e.Message).Where(m => m.Contains("refused", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains("HTTP 401", lines[0], StringComparison.Ordinal);
        Assert.Contains("is kept", lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("a-secret", StringComparison.Ordinal) || e.Message.Contains(SecretKey, StringComparison.Ordinal));
        sdk.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_key_that_stays_wrong_keeps_the_batch_and_asks_further_apart_each_time()
    {
        Keys(secretKey: "a-secret-the-backend-does-not-know");
        var (host, sdk) = Client(Collector);
        var asked = 0;
        sdk.KeysRefused += () => asked++;
        sdk.NewProgressionEvent(ProgressionStatus.Start, "9");

        // Two minutes of game time: delays of 0.5 s doubling (±25 %) leave room for about eight tries, not thousands.
        Pump(host, sdk, () => false, 120);
        // Waits of 0.5, 1, 2, 4, 8, 16 and 32 s add up to 63.5 s, and another 64 would pass 120,
        // so eight tries. With each wait a quarter shorter, the sum with the 64 is about 95.6 s,
        // which allows a ninth: the upper limit.
        Assert.InRange(sdk.RefusedKeys, 3, 9);
        Assert.Equal(sdk.RefusedKeys, asked);
        Assert.Equal(2, sdk.Queue!.BatchedEvents);
        Assert.Equal(0, sdk.RefusedBatches);

        // The right keys at last: the same batch goes out and is stored once.
        Keys();
        // By now the next try can be more than a minute away, hence the longer limit.
        Pump(host, sdk, () => sdk.AcknowledgedBatches > 0, 300);
        Assert.Equal(2, sdk.StoredEvents);
        sdk.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Only_a_batch_the_collector_calls_malformed_is_dropped_and_the_next_one_goes_out()
    {
        Keys();
        var (host, sdk) = Client(Collector);

        // A control character in a progression text: the collector cannot store that batch.
        sdk.NewProgressionEvent(ProgressionStatus.Start, "bad\u0001level");
        // The second event is queued only after the refusal; added earlier, it could land in the
        // bad batch and be lost with it.
        Pump(host, sdk, () => sdk.RefusedBatches > 0);
        sdk.NewProgressionEvent(ProgressionStatus.Start, "6");
        Pump(host, sdk, () => sdk.AcknowledgedBatches > 0);

        Assert.Equal(1, sdk.RefusedBatches);
        Assert.Equal(0, sdk.RefusedKeys);
        // A batch is dropped whole: the session's start went with the bad event, so only the later
        // event is stored.
        Assert.Equal(1, sdk.StoredEvents);
        var line = Assert.Single(host.Log.Entries, e => e.Message.Contains("refused", StringComparison.Ordinal)).Message;
        Assert.Contains("malformed (HTTP 400: Sorry, Invalid analytics batch: event 1:", line, StringComparison.Ordinal);
        sdk.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Status, answer text and whether the batch is dropped. The status alone doesn't decide: a 400
    /// or 413 in the collector's own words drops the batch, while the same status with a web page
    /// keeps it. The other statuses keep it as well.
    /// </summary>
    public static TheoryData<int, string, bool> Refusals => new()
    {
        { 400, "Sorry, Invalid analytics batch: member Events must be an array.", true },
        { 413, "Sorry, Invalid analytics batch: the body is larger than 1 MiB.", true },
        { 400, "<html><body>400 Bad Request</body></html>", false },
        { 413, "<html><body>413 Request Entity Too Large</body></html>", false },
        { 401, "Sorry, Invalid signature: the signature does not match the batch.", false },
        { 403, "Forbidden", false },
        { 404, "Not Found", false },
        { 429, "Too Many Requests", false },
        { 503, "Service Unavailable", false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_answer_drops_the_batch_only_when_the_collector_says_it_is_malformed(int status, string text, bool dropped)
    {
        Keys();
        using var fake = new FixedAnswer(status, text);
        var (host, sdk) = Client(fake.Url);
        sdk.NewProgressionEvent(ProgressionStatus.Start, "7");
        // The collector counts a request before it answers, so this can stop while the answer is
        // still on its way. The second pump gives it time to be handled and a kept batch time to
        // be sent again.
        Pump(host, sdk, () => fake.Requests > 0 && sdk.Queue!.PendingEvents == 0 && (sdk.RefusedBatches > 0 || sdk.Queue.Batches > 0), 5);
        Pump(host, sdk, () => fake.Requests > 1, 10);

        // A kept batch still holds the level event and the session's start. Only a 401 counts as
        // refused keys; a 403 does not.
        Assert.Equal(dropped ? 0 : 2, sdk.Queue!.BatchedEvents);
        Assert.Equal(dropped ? 1 : 0, sdk.RefusedBatches);
        Assert.Equal(status == 401, sdk.RefusedKeys > 0);
        sdk.Dispose();
        host.Dispose();
    }

    /// <summary>A collector stand-in giving every post the same answer, as a proxy in front of the real one could.</summary>
    private sealed class FixedAnswer : IDisposable
    {
        private readonly HttpListener listener = new();
        private int requests;

        public FixedAnswer(int status, string text)
        {
            // HttpListener needs a definite port in its prefix, so a socket bound to port 0 finds
            // a free one and is closed before the listener takes it.
            var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            l.Start();
            var port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            Url = "http://127.0.0.1:" + port + "/analytics/collect";
            listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            listener.Start();
            // Answers one request at a time in the background. Closing the listener makes the
            // waiting call throw, and that ends the loop.
            _ = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    HttpListenerContext ctx;
                    try
                    {
                        ctx = await listener.GetContextAsync();
                    }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                    {
                        return;
                    }

                    // Raised on a pool thread and read by the test's thread, hence the interlocked
                    // write and the volatile read.
                    Interlocked.Increment(ref requests);
                    var bytes = Encoding.UTF8.GetBytes(text);
                    ctx.Response.StatusCode = status;
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                }
            });
        }

        public string Url { get; }

        public int Requests => Volatile.Read(ref requests);

        public void Dispose() => listener.Close();
    }

    [Fact]
    public async Task While_the_collector_is_away_the_batch_waits_and_goes_out_when_it_is_back()
    {
        Keys();
        // Noted before the server stops, so that its successor can listen at the address the
        // client already uses.
        var port = new Uri(Collector).Port;
        await server.DisposeAsync();
        var (host, sdk) = Client(Collector);
        sdk.NewProgressionEvent(ProgressionStatus.Start, "5");
        // Runs the full four seconds, long enough for the batch to form and for a delivery to
        // fail.
        Pump(host, sdk, () => false, 4);
        Assert.Equal(2, sdk.Queue!.BatchedEvents);
        Assert.Equal(0, sdk.AcknowledgedBatches);
        Assert.Contains(host.Log.Entries, e => e.Message.StartsWith("Analytics: delivery failed", StringComparison.Ordinal));

        // The data folder is the same, so the demo project and its keys are already there and no
        // seeding is asked for.
        server = await BackendServer.StartAsync(new BackendOptions { DataFolder = Path.Combine(folder, "backend"), ListenUrl = "http://127.0.0.1:" + port });
        Pump(host, sdk, () => sdk.AcknowledgedBatches > 0, 30);
        Assert.Equal(2, sdk.StoredEvents);
        sdk.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Events_are_kept_from_the_first_one_and_without_keys_wait_on_disk_until_the_game_has_them()
    {
        AnalyticsSettings.Reset();
        var host = new HeadlessHost(Path.Combine(folder, "data"), randomSeed: 7);
        host.Runtime.Log.WriteToConsole = false;
        // Built by hand because Client calls Initialize at once, and the first event here has to
        // come before it.
        var sdk = new DesktopAnalytics(host.Runtime, new AnalyticsOptions { CollectorUrl = Collector, QueuePath = QueuePath, BatchSeconds = 1, ShippedSettingsPath = string.Empty });

        // Before the start and without any key: queued, not dropped.
        sdk.NewProgressionEvent(ProgressionStatus.Start, "1");
        sdk.Initialize();
        Assert.True(sdk.IsInitialized);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("events wait on disk until the game has them", StringComparison.Ordinal));
        sdk.NewProgressionEvent(ProgressionStatus.Complete, "1");
        // Three times the batch interval: with no key to name and sign a batch, the events stay
        // pending and none are batched.
        Pump(host, sdk, () => false, 3);

        // The two and the session's start.
        Assert.Equal(3, sdk.Queue!.PendingEvents);

        // The game's keys arrive: all go out.
        Keys();
        // Waits for events and not batches, since the three may go out in more than one batch.
        Pump(host, sdk, () => sdk.AcknowledgedEvents == 3);
        Assert.Equal(3, sdk.StoredEvents);
        sdk.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Each row pairs a platform's keys with the build name and the game key the batch must carry.
    /// The game's own settings are empty after the reset, so the key can only come from the shipped
    /// ones.
    /// </summary>
    [Theory]
    [InlineData(AnalyticsPlatform.Android, "Google", "demog7gamekey0a1b2c3d4e5f6a7b8c9")]
    [InlineData(AnalyticsPlatform.IOS, "Apple", "demoa7gamekey0a1b2c3d4e5f6a7b8c9")]
    public void Without_the_games_keys_the_shipped_keys_of_the_builds_platform_sign_and_the_batch_names_the_build(AnalyticsPlatform keys, string platform, string gameKey)
    {
        AnalyticsSettings.Reset();
        var host = new HeadlessHost(Path.Combine(folder, "data"), randomSeed: 7);
        host.Runtime.Log.WriteToConsole = false;
        // The collector is out of reach on purpose: the batch stays in the queue, where its body
        // can be read.
        var sdk = new DesktopAnalytics(host.Runtime, new AnalyticsOptions { CollectorUrl = "http://127.0.0.1:9/analytics/collect", QueuePath = QueuePath, BatchSeconds = 1, Platform = keys, PlatformName = platform });
        sdk.Initialize();
        sdk.NewProgressionEvent(ProgressionStatus.Start, "2");
        Pump(host, sdk, () => sdk.Queue!.Batches > 0, 5);
        var text = Encoding.UTF8.GetString(sdk.Queue!.OldestBatch()!.Value.Body);
        Assert.Contains("\"GameKey\":\"" + gameKey + "\",\"Platform\":\"" + platform + "\"", text, StringComparison.Ordinal);
        Assert.Contains(host.Log.Entries, e => e.Message.StartsWith("Analytics: started for " + platform + " (" + keys + " keys)", StringComparison.Ordinal));
        sdk.Dispose();
        host.Dispose();
    }
}
