using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Net;

namespace Vornhaus.Platform.Analytics;

/// <summary>
/// The desktop analytics SDK. Events go to a queue on disk at once, and leave in signed batches for the
/// backend's collector every few seconds (or as soon as a few hundred wait), from the game's frame loop.
/// A batch stays on disk until the collector answers 200; network errors, 429 and server errors are retried
/// with a growing delay; a batch the collector refuses as malformed, unsigned or too large is dropped.
/// </summary>
/// <remarks>
/// Event times are the session's start (the wall clock, read once) plus the game's own real-time clock, so
/// a headless run repeats its events and their spacing exactly; ids are random, so two runs never collide.
/// </remarks>
public sealed class DesktopAnalytics : IAnalyticsSdk, IDisposable
{
    private const string LogPrefix = "Analytics: ";

    /// <summary>Collector answers are one small JSON object.</summary>
    private const long MaxAnswerBytes = 4 * 1024;

    private readonly GameRuntime runtime;
    private readonly AnalyticsOptions options;
    private readonly DateTime sessionStart;
    private readonly Random jitter;
    private AnalyticsQueue? queue;
    private string gameKey = string.Empty;
    private byte[] secret = [];
    private string build = string.Empty;
    private WebRequest? inFlight;
    private (string Id, byte[] Body, int Events) sending;
    private double nextAttempt;
    private double firstPendingAt = -1;
    private int failures;
    private bool warnedNotStarted;
    private bool queueFailed;

    public DesktopAnalytics(GameRuntime runtime, AnalyticsOptions options)
    {
        this.runtime = runtime;
        this.options = options;
        sessionStart = options.UtcNow();

        // Its own sequence for retry spreading, seeded from the game's, so the game's draws are not disturbed.
        jitter = new Random(runtime.Random.Next());
    }

    public bool IsInitialized { get; private set; }

    /// <summary>Batches the collector acknowledged in this session, and events in them.</summary>
    public int AcknowledgedBatches { get; private set; }

    public int AcknowledgedEvents { get; private set; }

    /// <summary>Events the collector said it stored (a batch it already had counts none).</summary>
    public int StoredEvents { get; private set; }

    /// <summary>Batches the collector refused for good, and dropped.</summary>
    public int RefusedBatches { get; private set; }

    /// <summary>The queue on disk, once started (for tests and diagnostics).</summary>
    public AnalyticsQueue? Queue => queue;

    /// <summary>Base64 HMAC-SHA256 of the body, keyed with the UTF-8 bytes of the secret key.</summary>
    public static string Sign(byte[] body, string secretKey) => Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secretKey), body));

    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        var settings = AnalyticsSettings.Instance;
        var index = settings.IndexOf(options.Platform);
        gameKey = settings.GetGameKey(index);
        var secretKey = settings.GetSecretKey(index);
        if (gameKey.Length == 0 || secretKey.Length == 0)
        {
            runtime.Log.Warning(LogPrefix + "not started: the " + options.Platform + " game key or secret key is missing.");
            return;
        }

        secret = Encoding.UTF8.GetBytes(secretKey);
        build = settings.UseApplicationBuild || settings.Build.Length == 0 ? runtime.Application.Version : settings.Build;
        if (!OpenQueue())
        {
            return;
        }

        IsInitialized = true;
        var dropped = queue!.Trim(options.MaxQueuedEvents, options.MaxEventAge, Now());
        if (dropped > 0)
        {
            runtime.Log.Warning(LogPrefix + dropped + " queued events were too old or too many and were dropped.");
        }

        runtime.Log.Info(LogPrefix + "started for " + options.Platform + "; " + (queue.PendingEvents + queue.BatchedEvents) + " events wait from earlier sessions.");
    }

    public void NewProgressionEvent(ProgressionStatus status, string progression01) => Progression(status, [progression01]);

    public void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02) => Progression(status, [progression01, progression02]);

    public void NewAdEvent(AdAction action, AdType adType, string adSdkName, string adPlacement) =>
        Add(w =>
        {
            w.WriteString("Kind", "ad");
            w.WriteString("Action", action.ToString());
            w.WriteString("AdType", adType.ToString());
            w.WriteString("AdSdkName", adSdkName ?? string.Empty);
            w.WriteString("AdPlacement", adPlacement ?? string.Empty);
        });

    public void SubscribeToImpressionData() => runtime.Log.Info(LogPrefix + "impression data is not reported by this build.");

    /// <summary>One step of delivery; the analytics scene object calls it every frame.</summary>
    public void Pump()
    {
        if (inFlight is { IsDone: true } answered)
        {
            inFlight = null;
            try
            {
                Judge(answered);
            }
            finally
            {
                answered.Dispose();
            }
        }

        if (!IsInitialized || queue is null || inFlight is not null || options.CollectorUrl.Length == 0)
        {
            return;
        }

        var now = runtime.Clock.RealTime;
        if (now < nextAttempt)
        {
            return;
        }

        try
        {
            if (queue.OldestBatch() is { } waiting)
            {
                Send(waiting);
                return;
            }

            var pending = queue.PendingEvents;
            if (pending == 0)
            {
                firstPendingAt = -1;
                return;
            }

            if (firstPendingAt < 0)
            {
                firstPendingAt = now;
            }

            if (pending < options.BatchEvents && now - firstPendingAt < options.BatchSeconds)
            {
                return;
            }

            queue.Trim(options.MaxQueuedEvents, options.MaxEventAge, Now());
            var batchEvents = Math.Clamp(options.BatchEvents, 1, AnalyticsOptions.MaxBatchEvents);
            if (queue.TakeBatch(batchEvents, AnalyticsOptions.MaxBodyBytes, Overhead(), Compose, Now()) is { } batch)
            {
                firstPendingAt = -1;
                Send(batch);
            }
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            runtime.Log.Error(LogPrefix + "the queue could not be read: " + e.Message);
            nextAttempt = now + options.RetrySecondsMax;
        }
    }

    public void Dispose()
    {
        inFlight?.Dispose();
        inFlight = null;
        queue?.Dispose();
        queue = null;
    }

    private void Progression(ProgressionStatus status, string[] parts) =>
        Add(w =>
        {
            w.WriteString("Kind", "progression");
            w.WriteString("Status", status.ToString());
            w.WriteStartArray("Progression");
            foreach (var p in parts)
            {
                w.WriteStringValue(p ?? string.Empty);
            }

            w.WriteEndArray();
        });

    private void Add(Action<Utf8JsonWriter> write)
    {
        if (!IsInitialized || queue is null)
        {
            if (!warnedNotStarted)
            {
                warnedNotStarted = true;
                runtime.Log.Warning(LogPrefix + "events before the start are dropped.");
            }

            return;
        }

        var now = Now();
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("Id", Guid.NewGuid().ToString("N"));
            w.WriteString("Time", now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            write(w);
            w.WriteEndObject();
        }

        try
        {
            queue.Enqueue(Encoding.UTF8.GetString(ms.ToArray()), now);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            if (!queueFailed)
            {
                queueFailed = true;
                runtime.Log.Error(LogPrefix + "an event could not be queued: " + e.Message);
            }
        }
    }

    private byte[] Compose(string batchId, IReadOnlyList<string> events)
    {
        var sb = new StringBuilder(Overhead() + (events.Count * 160));
        sb.Append("{\"BatchId\":").Append(JsonSerializer.Serialize(batchId))
            .Append(",\"GameKey\":").Append(JsonSerializer.Serialize(gameKey))
            .Append(",\"Platform\":").Append(JsonSerializer.Serialize(options.PlatformName))
            .Append(",\"Build\":").Append(JsonSerializer.Serialize(build))
            .Append(",\"Events\":[");
        for (var i = 0; i < events.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }

            sb.Append(events[i]);
        }

        sb.Append("]}");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    // Room for everything in a body but its events (the strings are escaped, so count them generously).
    private int Overhead() => 128 + (2 * (gameKey.Length + build.Length));

    private void Send((string Id, byte[] Body, int Events) batch)
    {
        sending = batch;
        var request = WebRequest.PostBytes(runtime, options.CollectorUrl, batch.Body, "application/json; charset=utf-8", MaxAnswerBytes);
        request.Timeout = options.RequestTimeout;
        request.SetRequestHeader("X-Signature", Convert.ToBase64String(HMACSHA256.HashData(secret, batch.Body)));
        inFlight = request.Send();
    }

    private void Judge(WebRequest request)
    {
        var code = request.ResponseCode;
        if (request.Result == WebRequestResult.Success && code == 200)
        {
            queue?.RemoveBatch(sending.Id);
            failures = 0;
            AcknowledgedBatches++;
            AcknowledgedEvents += sending.Events;
            StoredEvents += StoredIn(request.Text, sending.Events);
            return;
        }

        if (code is 400 or 401 or 413)
        {
            queue?.RemoveBatch(sending.Id);
            failures = 0;
            RefusedBatches++;
            runtime.Log.Warning(LogPrefix + "the collector refused a batch of " + sending.Events + " events (HTTP " + code + ": " + Reason(request) + "); it is dropped.");
            return;
        }

        // Unreachable, busy or failing: try again later, further apart each time.
        failures++;
        var delay = Math.Min(options.RetrySecondsMax, options.RetrySecondsMin * Math.Pow(2, Math.Min(failures - 1, 20)));
        delay *= 0.75 + (0.5 * jitter.NextDouble());
        nextAttempt = runtime.Clock.RealTime + delay;
        if (failures == 1 || failures % 10 == 0)
        {
            var why = code > 0 ? "HTTP " + code : request.Error;
            runtime.Log.Info(LogPrefix + "delivery failed (" + why + "); " + (queue?.BatchedEvents + queue?.PendingEvents) + " events wait, next try in " + delay.ToString("0", CultureInfo.InvariantCulture) + " s.");
        }
    }

    /// <summary>The events the collector says it stored of a batch of <paramref name="sent"/>; 0 when it does not say.</summary>
    internal static int StoredIn(string answer, int sent)
    {
        try
        {
            // Only a count in an object says anything, and no more than the batch held can have been stored.
            using var doc = JsonDocument.Parse(answer);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("Stored", out var n)
                && n.ValueKind == JsonValueKind.Number
                && n.TryGetInt32(out var v)
                ? Math.Clamp(v, 0, Math.Max(0, sent))
                : 0;
        }
        catch (JsonException)
        {
            return 0;
        }
    }

    // The collector's refusal sentence, cut short; it never echoes keys or the body.
    private static string Reason(WebRequest request)
    {
        var text = request.Text.Trim();
        return text.Length > 160 ? text[..160] : text;
    }

    private bool OpenQueue()
    {
        if (queue is not null)
        {
            return true;
        }

        var path = options.QueuePath.Length > 0 ? options.QueuePath : Path.Combine(runtime.Application.PersistentDataPath, "analytics", "queue.db");
        try
        {
            queue = new AnalyticsQueue(path);
            return true;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error(LogPrefix + "not started: the queue " + Path.GetFileName(path) + " could not be opened: " + e.Message);
            return false;
        }
    }

    private DateTime Now() => sessionStart.AddSeconds(runtime.Clock.RealTime);
}
