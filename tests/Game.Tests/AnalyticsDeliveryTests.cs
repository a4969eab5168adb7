/*
 * Runs the desktop analytics client against a real backend on a local port and follows events from
 * the queue on disk to the collector's answer. For each test the backend starts on a fresh folder.
 * Keys() must fill the static settings before Client() builds and initialises an SDK, and Pump()
 * then drives the SDK and the host together until a condition holds. Post() bypasses the client to
 * send chosen bytes with a chosen signature. Clients made within one test share a queue path,
 * which lets a second client continue where the first stopped.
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
    /// xUnit creates a new instance for each test case, so each one gets its own queue and backend
    /// data.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vh-analytics-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. One test replaces it with a
    /// second server, and DisposeAsync then stops that one.
    /// </summary>
    private BackendServer server = null!;

    /// <summary>
    /// Built from the running server's address, because listening on port 0 lets the system pick
    /// the port.
    /// </summary>
    private string Collector => new Uri(server.BaseUrl, "analytics/collect").AbsoluteUri;

    private string QueuePath => Path.Combine(folder, "queue.db");

    public async Task InitializeAsync()
    {
        server = await BackendServer.StartAsync(new BackendOptions { DataFolder = Path.Combine(folder, "backend"), SeedDemoWhenEmpty = true, ListenUrl = "http://127.0.0.1:0" });
    }

    /// <summary>
    /// The server stops before the folder is deleted, because its data lies inside. An IOException,
    /// such as from a file still in use, must not fail a test that has passed.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        AnalyticsSettings.Reset();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The reset comes first so that the added platform is entry 0, the index both updates write
    /// to. Call this before Client(), which initialises the SDK at once.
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
    /// The short batch and retry times let batches form and retries happen within the limits given
    /// to Pump(). The caller disposes what is returned.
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
    /// Runs at most 60 rounds per second of limit, so the default 20 seconds allow 1200. It returns
    /// silently when the limit is reached, so callers must assert the outcome themselves.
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
    /// A null signature leaves the header out altogether, which is how the unsigned case is made.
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
        // Waits until a batch exists and no event is left outside it, so that the batch read below
        // holds all five.
        Pump(hostA, a, () => a.Queue!.Batches > 0 && a.Queue.PendingEvents == 0, 5);
        Assert.Equal(5, a.Queue!.BatchedEvents);
        // The bytes are kept so that exactly the same batch can be posted again after the second
        // client has delivered it.
        var (_, body, _) = a.Queue.OldestBatch()!.Value;
        // Only the host is disposed. The SDK gets no orderly shutdown, so the next client depends
        // on what is already on disk.
        hostA.Dispose();

        // Next start: the same batch goes out, unchanged, and is acknowledged.
        var (hostB, b) = Client(Collector);
        Pump(hostB, b, () => b.AcknowledgedBatches > 0);
        Assert.Equal(5, b.AcknowledgedEvents);
        Assert.Equal(5, b.StoredEvents);
        // Neither count can be negative, so a sum of zero means that both are empty.
        Assert.Equal(0, b.Queue!.PendingEvents + b.Queue.BatchedEvents);
        b.Dispose();
        hostB.Dispose();

        // A validly signed repeat still gets OK, but with nothing stored. A client that missed the
        // first acknowledgement can therefore drop its batch without its events being counted
        // twice.
        var again = await Post(Collector, body, DesktopAnalytics.Sign(body, SecretKey));
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Contains("\"Stored\":0", again.Text, StringComparison.Ordinal);
        Assert.Contains("\"Duplicate\":true", again.Text, StringComparison.Ordinal);

        var text = Encoding.UTF8.GetString(body);
        Assert.Contains("\"GameKey\":\"" + GameKey + "\"", text, StringComparison.Ordinal);
        // These fragments fix the property order as well as the values, so reordering the
        // serialised fields fails the test.
        Assert.Contains("\"Kind\":\"progression\",\"Status\":\"Start\",\"Progression\":[\"GamePlay\",\"2\"]", text, StringComparison.Ordinal);
        Assert.Contains("\"Kind\":\"ad\",\"Action\":\"Clicked\",\"AdType\":\"Banner\",\"AdSdkName\":\"vornadicon\",\"AdPlacement\":\"Moon Miners\"", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("unsigned")]
    public async Task A_forged_or_unsigned_batch_is_refused(string kind)
    {
        // The signature covers the raw bytes, so the body is encoded once and the same array is
        // both signed and sent.
        var body = Encoding.UTF8.GetBytes("{\"BatchId\":\"" + Guid.NewGuid().ToString("N") + "\",\"GameKey\":\"" + GameKey + "\",\"Platform\":\"Google\",\"Build\":\"1.0\",\"Events\":[{\"Id\":\"" + Guid.NewGuid().ToString("N")
            + "\",\"Time\":\"2026-12-24T04:00:00.000Z\",\"Kind\":\"progression\",\"Status\":\"Fail\",\"Progression\":[\"3\"]}]}");
        // The forged case carries a properly computed signature made with another key, so it tests
        // the key and not merely the header's presence.
        var signature = kind == "forged" ? DesktopAnalytics.Sign(body, "not-the-secret-key") : null;
        var answer = await Post(Collector, body, signature);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);

        // The same body with the right signature is accepted and stores one event. This shows that
        // the signature caused the refusal and that the refused attempt left nothing behind.
        var good = await Post(Collector, body, DesktopAnalytics.Sign(body, SecretKey));
        Assert.Equal(HttpStatusCode.OK, good.Status);
        Assert.Contains("\"Stored\":1", good.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_game_with_the_wrong_secret_drops_the_refused_batch_with_one_line_and_goes_on()
    {
        // Only the secret differs. The game key remains the one that the backend knows.
        Keys(secretKey: "a-secret-the-backend-does-not-know");
        var (host, sdk) = Client(Collector);
        sdk.NewProgressionEvent(ProgressionStatus.Fail, "4");
        Pump(host, sdk, () => sdk.RefusedBatches > 0);
        Assert.Equal(1, sdk.RefusedBatches);
        // A refusal empties the queue, unlike an unreachable collector, which leaves the batch
        // waiting.
        Assert.Equal(0, sdk.Queue!.PendingEvents + sdk.Queue.BatchedEvents);
        var lines = host.Log.Entries.Select(e => e.Message).Where(m => m.Contains("refused", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains("HTTP 401", lines[0], StringComparison.Ordinal);
        // The refusal may be logged, but no entry may show the start of the secret.
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("a-secret", StringComparison.Ordinal));
        sdk.Dispose();
        host.Dispose();
    }

    [Fact]
    public async Task While_the_collector_is_away_the_batch_waits_and_goes_out_when_it_is_back()
    {
        Keys();
        // Remembered while the server still runs, so that the second server can listen at the
        // address the client already holds.
        var port = new Uri(Collector).Port;
        await server.DisposeAsync();
        var (host, sdk) = Client(Collector);
        sdk.NewProgressionEvent(ProgressionStatus.Start, "5");
        // The condition never holds, so this runs the full 4 seconds, 240 rounds, for delivery to
        // fail.
        Pump(host, sdk, () => false, 4);
        Assert.Equal(1, sdk.Queue!.BatchedEvents);
        Assert.Equal(0, sdk.AcknowledgedBatches);
        Assert.Contains(host.Log.Entries, e => e.Message.StartsWith("Analytics: delivery failed", StringComparison.Ordinal));

        // Reuses the data folder and does not ask for demo seeding, so the keys must come from
        // what the first server stored.
        server = await BackendServer.StartAsync(new BackendOptions { DataFolder = Path.Combine(folder, "backend"), ListenUrl = "http://127.0.0.1:" + port });
        Pump(host, sdk, () => sdk.AcknowledgedBatches > 0, 30);
        Assert.Equal(1, sdk.StoredEvents);
        sdk.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Events_before_the_start_are_dropped()
    {
        // Reset without Keys() leaves the settings with no keys, so initialisation does not
        // complete and no queue is opened. The event call must tolerate that.
        AnalyticsSettings.Reset();
        var (host, sdk) = Client(Collector);
        Assert.False(sdk.IsInitialized);
        sdk.NewProgressionEvent(ProgressionStatus.Start, "1");
        Assert.Null(sdk.Queue);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("game key or secret key is missing", StringComparison.Ordinal));
        host.Dispose();
    }
}
