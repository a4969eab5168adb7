using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vornhaus.Engine.Core;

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
public sealed partial class DesktopAnalytics : IAnalyticsSdk, IDisposable
{
    private const string LogPrefix = "Analytics: ";

    private readonly GameRuntime runtime;
    private readonly AnalyticsOptions options;
    private readonly DateTime sessionStart;
    private readonly Random jitter;
    private AnalyticsQueue? queue;
    private string gameKey = string.Empty;
    private byte[] secret = [];
    private string build = string.Empty;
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
