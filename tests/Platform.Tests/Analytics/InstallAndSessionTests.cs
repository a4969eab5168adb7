/*
 * Runs DesktopAnalytics inside a headless game and checks the JSON batches it delivers to an HTTP
 * listener on the loopback address. A test builds a Game through Start, records events, pumps
 * frames until a condition holds, then reads the bodies the Collector kept. Runs that belong to
 * one test share a data folder under root, which is how ids, session numbers and stored batches
 * are seen to survive a restart. AnalyticsSettings is static state, so it is set up before a test
 * and reset after it. Consent has to be told before Initialize where a test depends on it from the
 * first event on.
 */
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Vornhaus.Engine.Hosting;
using Vornhaus.Platform.Analytics;

namespace Vornhaus.Platform.Tests.Analytics;

/// <summary>What a batch says about the install, the build and the queue, and what each event says about its session.</summary>
public sealed class InstallAndSessionTests : IDisposable
{
    private const string GameKey = "gamekey0a1b2c3d4e5f6a7b8c9d0e1f2";
    /// <summary>
    /// Registered with the settings in the constructor and used again to recompute the expected
    /// signature, so both places must use this same value.
    /// </summary>
    private const string SecretKey = "selbvk1n8o4b4c2l0h06578606h6g3w4t7d2w9";

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own random folder
    /// name and leaves no install file for the next one.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "vh-install-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// Field initializers run before the constructor body, so the listener already has its port and
    /// Url when a test calls Start.
    /// </summary>
    private readonly Collector collector = new();

    /// <summary>
    /// The reset comes first because the settings are static and may hold another test's platforms.
    /// The keys are then set by index, so the platform has to be added before index 0 means
    /// anything.
    /// </summary>
    public InstallAndSessionTests()
    {
        AnalyticsSettings.Reset();
        AnalyticsSettings.Instance.AddPlatform(AnalyticsPlatform.Android);
        AnalyticsSettings.Instance.UpdateGameKey(0, GameKey);
        AnalyticsSettings.Instance.UpdateSecretKey(0, SecretKey);
    }

    public void Dispose()
    {
        collector.Dispose();
        AnalyticsSettings.Reset();
        try
        {
            // A missing folder raises DirectoryNotFoundException, which is an IOException, so a
            // test that never created the folder, or a file still held open, does not turn cleanup
            // into a failure.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class Game(HeadlessHost host, DesktopAnalytics sdk) : IDisposable
    {
        public HeadlessHost Host { get; } = host;

        public DesktopAnalytics Sdk { get; } = sdk;

        /// <summary>
        /// Checks the condition before each frame, so one that already holds costs no frame. The
        /// default of 20 seconds allows at most 1200 frames. Running out of frames is silent: the
        /// caller's next assertion has to notice that the condition was never met.
        /// </summary>
        public void Pump(Func<bool> until, float seconds = 20)
        {
            for (var i = 0; i < seconds * 60 && !until(); i++)
            {
                Sdk.Pump();
                Host.Step();
            }
        }

        /// <summary>Runs the game (and delivery) for a while, whatever happens.</summary>
        public void Play(float seconds) => Pump(() => false, seconds);

        /// <summary>
        /// The analytics object was built on the host's runtime, so it goes first, while that
        /// runtime still exists.
        /// </summary>
        public void Dispose()
        {
            Sdk.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// Opens a run on the given folder; calling it again with the same folder is a restart on the
    /// same files. The short batch and retry times keep the number of pumped frames low, and the
    /// options callback runs last so that a test can override any of these defaults.
    /// </summary>
    private Game Start(string folder = "data", int? seed = 7, string? collectorUrl = null, Action<AnalyticsOptions>? options = null, TimeProvider? wallClock = null)
    {
        var host = new HeadlessHost(Path.Combine(root, folder), randomSeed: seed, services: wallClock is null ? null : new Engine.Core.RuntimeServices().Use(wallClock));
        host.Runtime.Log.WriteToConsole = false;
        var o = new AnalyticsOptions { CollectorUrl = collectorUrl ?? collector.Url, BatchSeconds = 0.5f, RetrySecondsMin = 0.5f, ShippedSettingsPath = string.Empty };
        options?.Invoke(o);
        return new Game(host, new DesktopAnalytics(host.Runtime, o));
    }

    private static List<JsonElement> Events(JsonElement batch) => [.. batch.GetProperty("Events").EnumerateArray()];

    /// <summary>
    /// Gives null when the member is absent. Strings come back as their text but arrays as raw
    /// JSON, which is why a progression is compared with text such as ["3"], brackets and quotes
    /// included.
    /// </summary>
    private static string? Member(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.ToString() : null;

    /// <summary>
    /// Flattens the batches in order of arrival. Each call parses the received bodies again, so a
    /// pump condition using it sees batches that came in since the last frame.
    /// </summary>
    private List<JsonElement> AllEvents() => [.. collector.Batches.SelectMany(Events)];

    [Fact]
    public void A_batch_names_install_platform_and_queue_after_the_game_key_and_every_event_its_session()
    {
        using var g = Start();
        g.Sdk.SetConsent(true);
        g.Sdk.Initialize();
        g.Sdk.NewProgressionEvent(ProgressionStatus.Start, "1");
        g.Sdk.NewPurchaseEvent("gems", 0.99m, "USD", "TS-4");
        g.Sdk.NewImpressionEvent("Interstitial", "LevelComplete", "Test ads");
        g.Pump(() => collector.Batches.Count > 0);

        // Two separate snapshots are read here, but received bodies are only appended, so index 0
        // is the same batch in both.
        var (body, signature) = collector.Received[0];
        // The signature is recomputed over the raw bytes as they arrived; serializing the parsed
        // JSON again could give other bytes and another signature.
        Assert.Equal(DesktopAnalytics.Sign(body, SecretKey), signature);
        var batch = collector.Batches[0];
        // Compares names and order together, so adding, dropping or moving a member of the batch
        // breaks this test.
        Assert.Equal(["BatchId", "GameKey", "Platform", "Build", "InstallId", "Os", "QueueLength", "Evicted", "Events"], batch.EnumerateObject().Select(p => p.Name));
        var installId = batch.GetProperty("InstallId").GetString();
        Assert.True(AnalyticsInstall.IsId(installId), installId);
        Assert.Equal(installId, g.Sdk.InstallId);
        Assert.Equal(RuntimeInformation.RuntimeIdentifier, batch.GetProperty("Os").GetString());
        // Nothing waits behind this batch, because all four events went into it.
        Assert.Equal(0, batch.GetProperty("QueueLength").GetInt32());
        Assert.Equal(0, batch.GetProperty("Evicted").GetInt32());

        var events = Events(batch);
        Assert.Equal(["session", "progression", "purchase", "impression"], events.Select(e => Member(e, "Kind")));
        Assert.Equal("Start", Member(events[0], "Status"));
        Assert.All(events, e =>
        {
            Assert.True(AnalyticsInstall.IsId(Member(e, "SessionId")));
            Assert.Equal(g.Sdk.CurrentSessionId, Member(e, "SessionId"));
            Assert.Equal(1, e.GetProperty("SessionNumber").GetInt32());
        });

        // The older kinds keep their members as they were; the new ones carry exactly the agreed ones.
        var text = Encoding.UTF8.GetString(body);
        // The expected text runs from Kind to the closing brace, so it also proves that nothing
        // follows the listed members; the session members must therefore be written before Kind.
        Assert.Contains("\"Kind\":\"progression\",\"Status\":\"Start\",\"Progression\":[\"1\"]}", text, StringComparison.Ordinal);
        Assert.Contains("\"Kind\":\"purchase\",\"Product\":\"gems\",\"Price\":0.99,\"Currency\":\"USD\",\"Transaction\":\"TS-4\"}", text, StringComparison.Ordinal);
        Assert.Contains("\"Kind\":\"impression\",\"Format\":\"Interstitial\",\"Placement\":\"LevelComplete\",\"Network\":\"Test ads\"}", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The three answers differ in two ways. Given sends the id and the number, refused sends
    /// neither, and never told sends the number but no id. SessionId is present in all three cases.
    /// </summary>
    [Theory]
    [InlineData("given", true, true)]
    [InlineData("refused", false, false)]
    [InlineData("never told", false, true)]
    public void Only_with_consent_does_an_install_id_leave_the_machine_or_reach_the_disk(string answer, bool withId, bool numbered)
    {
        using var g = Start();
        // SetConsent is skipped altogether for the third case, since not answering has to behave
        // differently from passing false.
        if (answer != "never told")
        {
            g.Sdk.SetConsent(answer == "given");
        }

        g.Sdk.Initialize();
        g.Sdk.NewProgressionEvent(ProgressionStatus.Complete, "2");
        g.Pump(() => collector.Batches.Count > 0);

        var batch = collector.Batches[0];
        Assert.Equal(withId, batch.TryGetProperty("InstallId", out _));
        Assert.Equal(withId, File.Exists(g.Sdk.InstallPath));
        // Searches the whole data folder by name pattern as well, so an install file written
        // somewhere other than InstallPath would also be found.
        Assert.Equal(withId, Directory.EnumerateFiles(Path.Combine(root, "data"), "install*", SearchOption.AllDirectories).Any());
        Assert.All(Events(batch), e => Assert.Equal(numbered, e.TryGetProperty("SessionNumber", out _)));
        Assert.All(Events(batch), e => Assert.NotNull(Member(e, "SessionId")));
    }

    [Fact]
    public void Consent_refused_later_removes_the_install_file_and_takes_the_id_out_of_a_batch_taken_before()
    {
        // First run: consent given, the collector away, so the batch it took stays on disk with the id in it.
        string installId;
        using (var first = Start(collectorUrl: "http://127.0.0.1:9/analytics/collect"))
        {
            first.Sdk.SetConsent(true);
            first.Sdk.Initialize();
            first.Sdk.NewProgressionEvent(ProgressionStatus.Start, "3");
            // Waiting for a stored batch with no pending events makes sure the progression event
            // has been sealed into a batch body, the form in which the id is hardest to take out
            // again.
            first.Pump(() => first.Sdk.Queue!.Batches > 0 && first.Sdk.Queue.PendingEvents == 0);
            installId = first.Sdk.InstallId!;
            Assert.Contains(installId, Encoding.UTF8.GetString(first.Sdk.Queue!.OldestBatch()!.Value.Body), StringComparison.Ordinal);
            Assert.True(File.Exists(first.Sdk.InstallPath));
        }

        // Next run: refused at once; the old batch goes out without the id, under its own id.
        using var next = Start();
        // Refusal comes before Initialize, and the file has to be gone at once, without a single
        // frame in between.
        next.Sdk.SetConsent(false);
        Assert.False(File.Exists(next.Sdk.InstallPath));
        next.Sdk.Initialize();
        // Two acknowledgements cover at least the batch left by the first run and one more, so the
        // checks below do not pass on an early, partial delivery.
        next.Pump(() => next.Sdk.AcknowledgedBatches >= 2);
        // Searches the raw body text rather than one member, so the id would be noticed wherever
        // it appeared.
        Assert.All(collector.Received, r => Assert.DoesNotContain(installId, Encoding.UTF8.GetString(r.Body), StringComparison.Ordinal));
        Assert.All(collector.Batches, b => Assert.False(b.TryGetProperty("InstallId", out _)));
        // Taking the id out must not cost the event: level 3 from the first run still arrives.
        Assert.Contains(AllEvents(), e => Member(e, "Progression") == "[\"3\"]");
    }

    [Fact]
    public void The_install_id_stays_across_runs_the_session_number_counts_them_and_a_seeded_run_repeats_its_ids()
    {
        var seen = new List<(string? Id, int Number, string Session)>();
        for (var run = 0; run < 3; run++)
        {
            // Disposed at the end of each pass, so one run has closed its files before the next
            // opens the same folder.
            using var g = Start();
            g.Sdk.SetConsent(true);
            g.Sdk.Initialize();
            seen.Add((g.Sdk.InstallId, g.Sdk.CurrentSessionNumber, g.Sdk.CurrentSessionId));
        }

        Assert.Single(seen.Select(s => s.Id).Distinct());
        Assert.Equal([1, 2, 3], seen.Select(s => s.Number));
        // All three runs use seed 7 on the same folder, yet their session ids must differ; a seed
        // repeats ids only from the same starting state.
        Assert.Equal(3, seen.Select(s => s.Session).Distinct().Count());
        Assert.Contains("\"Sessions\":3", File.ReadAllText(Path.Combine(root, "data", "analytics", "install.json")), StringComparison.Ordinal);

        // Another folder, the same seed: the same ids. Unseeded folders: ids of their own.
        var ids = new Dictionary<string, string?>();
        foreach (var (folder, seed) in new (string, int?)[] { ("seeded", 7), ("free-a", null), ("free-b", null) })
        {
            using var g = Start(folder, seed);
            g.Sdk.SetConsent(true);
            g.Sdk.Initialize();
            Assert.True(AnalyticsInstall.IsId(g.Sdk.InstallId));
            ids[folder] = g.Sdk.InstallId;
        }

        Assert.Equal(seen[0].Id, ids["seeded"]);
        // Four values go in and three stay distinct: the seeded folder repeats the id of the first
        // run, while free-a and free-b each have their own.
        Assert.Equal(3, ids.Values.Append(seen[0].Id).Distinct().Count());
    }

    [Fact]
    public void A_clean_end_and_a_long_time_in_the_background_end_the_session_with_its_length_and_the_return_starts_the_next()
    {
        using var g = Start(options: o => o.SessionTimeoutSeconds = 5);
        g.Sdk.SetConsent(true);
        g.Sdk.Initialize();
        var firstSession = g.Sdk.CurrentSessionId;
        g.Play(2);

        // A short time away ends nothing.
        g.Host.Runtime.SetApplicationPaused(true);
        // Frames keep running while the application is paused, and that is how time away passes
        // here. Three seconds stay under the timeout of 5; the six seconds further down exceed it.
        g.Play(3);
        g.Host.Runtime.SetApplicationPaused(false);
        g.Play(1);
        Assert.Equal(firstSession, g.Sdk.CurrentSessionId);

        // A long one ends the session when the game went away; the return starts session 2.
        g.Host.Runtime.SetApplicationPaused(true);
        g.Play(6);
        g.Host.Runtime.SetApplicationPaused(false);
        g.Play(1);
        Assert.NotEqual(firstSession, g.Sdk.CurrentSessionId);
        Assert.Equal(2, g.Sdk.CurrentSessionNumber);
        g.Play(2);
        g.Sdk.EndSession();
        // The repeated call must add nothing; a second End would show up in the status list below.
        g.Sdk.EndSession();
        g.Pump(() => AllEvents().Count(e => Member(e, "Kind") == "session") == 4);

        var sessions = AllEvents().Where(e => Member(e, "Kind") == "session").ToList();
        Assert.Equal(["Start", "End", "Start", "End"], sessions.Select(e => Member(e, "Status")));
        Assert.Equal([firstSession, firstSession], sessions.Take(2).Select(e => Member(e, "SessionId")));
        Assert.Equal([1, 1, 2, 2], sessions.Select(e => e.GetProperty("SessionNumber").GetInt32()));

        // Played before going away: 2 + 3 (short pause) + 1 seconds; the second session about 3.
        Assert.InRange(sessions[1].GetProperty("Length").GetDouble(), 5.9, 6.2);
        Assert.InRange(sessions[3].GetProperty("Length").GetDouble(), 2.9, 3.3);
        Assert.Contains("\"Sessions\":2", File.ReadAllText(g.Sdk.InstallPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_machine_that_slept_in_the_background_ends_the_session_by_the_wall_clock()
    {
        var wall = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 4, 0, 0, TimeSpan.Zero));
        using var g = Start(wallClock: wall);
        g.Sdk.Initialize();
        g.Play(1);
        var first = g.Sdk.CurrentSessionId;
        g.Host.Runtime.SetApplicationPaused(true);
        // Six frames let the pause be noticed while the wall clock still shows the time of
        // leaving, before it jumps.
        g.Play(0.1f);

        // Asleep: no frames ran, the wall clock moved on half an hour.
        wall.Advance(TimeSpan.FromMinutes(30));
        g.Play(0.1f);
        g.Host.Runtime.SetApplicationPaused(false);
        g.Play(0.1f);
        Assert.NotEqual(first, g.Sdk.CurrentSessionId);
        // The frame clock moved only a fraction of a second in the background, so the End and the
        // second Start counted here can come only from the half hour on the wall clock.
        g.Pump(() => AllEvents().Count(e => Member(e, "Kind") == "session") == 3);
        Assert.Equal(["Start", "End", "Start"], AllEvents().Where(e => Member(e, "Kind") == "session").Select(e => Member(e, "Status")));
    }

    [Fact]
    public void Each_batch_says_how_many_events_still_wait_and_how_many_the_queue_dropped_before_it()
    {
        using var g = Start(options: o =>
        {
            o.MaxQueuedEvents = 5;
            o.BatchEvents = 2;
        });

        // Eight events (the session's start and seven levels) before the start: the bounds drop the three oldest.
        for (var i = 0; i < 7; i++)
        {
            g.Sdk.NewProgressionEvent(ProgressionStatus.Start, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        g.Sdk.Initialize();
        g.Pump(() => g.Sdk.AcknowledgedEvents == 5);

        // Levels 3 to 7 remain. The first batch takes two, leaves 3 waiting and reports the 3
        // dropped; the second takes two, leaves 1 and reports 0, since a drop is told once; the
        // last takes the remaining one.
        Assert.Equal([(2, 3, 3), (2, 1, 0), (1, 0, 0)], collector.Batches.Select(b => (Events(b).Count, b.GetProperty("QueueLength").GetInt32(), b.GetProperty("Evicted").GetInt32())));
        Assert.Equal(["[\"3\"]", "[\"4\"]", "[\"5\"]", "[\"6\"]", "[\"7\"]"], AllEvents().Select(e => Member(e, "Progression")));
    }

    /// <summary>A collector stand-in that keeps every body and signature and stores everything.</summary>
    private sealed class Collector : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly List<(byte[] Body, string? Signature)> received = [];
        /// <summary>
        /// Guards the received list, which Serve fills on a background task while the test reads it
        /// from its own thread.
        /// </summary>
        private readonly Lock gate = new();

        public Collector()
        {
            // Binding to port 0 lets the system pick a free port. HttpListener needs a definite
            // number in its prefix, so the port is read here and released before the listener
            // starts on it.
            var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            l.Start();
            var port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            Url = "http://127.0.0.1:" + port + "/analytics/collect";
            listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url { get; }

        public List<(byte[] Body, string? Signature)> Received
        {
            get
            {
                lock (gate)
                {
                    return [.. received];
                }
            }
        }

        /// <summary>
        /// Clone detaches each element from its JsonDocument, so it stays readable on its own.
        /// </summary>
        public List<JsonElement> Batches => Received.ConvertAll(r => JsonDocument.Parse(r.Body).RootElement.Clone());

        public void Dispose() => listener.Close();

        private async Task Serve()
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
                    // Closing the listener in Dispose makes the waiting call throw, which is the
                    // normal way for this loop to end.
                    return;
                }

                using var ms = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(ms);
                var body = ms.ToArray();
                int count;
                using (var doc = JsonDocument.Parse(body))
                {
                    count = doc.RootElement.GetProperty("Events").GetArrayLength();
                }

                lock (gate)
                {
                    // Stored before the answer goes out, so once the game counts a batch as
                    // acknowledged, the test is sure to find it here.
                    received.Add((body, ctx.Request.Headers["X-Signature"]));
                }

                // Reports the batch's full event count as stored, so delivery sees complete
                // success and has no reason to send it again.
                var answer = Encoding.UTF8.GetBytes("{\"Stored\":" + count + ",\"Duplicate\":false,\"Flagged\":0}");
                ctx.Response.StatusCode = 200;
                await ctx.Response.OutputStream.WriteAsync(answer);
                ctx.Response.Close();
            }
        }
    }
}
