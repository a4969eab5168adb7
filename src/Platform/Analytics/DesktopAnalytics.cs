using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vornhaus.Engine.Core;

namespace Vornhaus.Platform.Analytics;

/// <summary>
/// The desktop analytics SDK. Events go to a queue on disk at once, from the first one, and leave in batches
/// for the backend's collector every few seconds (or as soon as a few hundred wait), from the game's frame
/// loop, signed with the keys in force when they leave: the game's, else the shipped ones. A batch stays on
/// disk until the collector answers 200 or calls it malformed; refused keys keep it and ask the game for
/// its keys again; network errors, 429 and server errors are retried with a growing delay.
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
    private readonly int? idSeed;
    private readonly AnalyticsSettingsAsset? shipped;
    private AnalyticsQueue? queue;
    private string build = string.Empty;
    private bool queueFailed;

    public DesktopAnalytics(GameRuntime runtime, AnalyticsOptions options)
    {
        this.runtime = runtime;
        this.options = options;
        // The wall clock is read once, for the session's start; events carry it plus the game's clock.
        sessionStart = runtime.WallClock.GetUtcNow().UtcDateTime;

        // Its own sequence for retry spreading, seeded from the game's, so the game's draws are not disturbed.
        jitter = new Random(runtime.Random.Next());

        // Ids of a seeded run repeat and take nothing from the game's numbers; others come from the system's generator.
        idSeed = runtime.Options.RandomSeed;
        shipped = options.ShippedSettingsPath.Length > 0 ? runtime.Resources.Load<AnalyticsSettingsAsset>(options.ShippedSettingsPath) : null;
    }

    public event Action? KeysRefused;

    public bool IsInitialized { get; private set; }

    /// <summary>Batches the collector acknowledged in this session, and events in them.</summary>
    public int AcknowledgedBatches { get; private set; }

    public int AcknowledgedEvents { get; private set; }

    /// <summary>Events the collector said it stored (a batch it already had counts none).</summary>
    public int StoredEvents { get; private set; }

    /// <summary>Batches the collector called malformed, and dropped.</summary>
    public int RefusedBatches { get; private set; }

    /// <summary>Answers that refused the keys a batch was signed with (the batch was kept).</summary>
    public int RefusedKeys { get; private set; }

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
        build = settings.UseApplicationBuild || settings.Build.Length == 0 ? runtime.Application.Version : settings.Build;
        if (!OpenQueue())
        {
            return;
        }

        IsInitialized = true;
        try
        {
            var dropped = queue!.Trim(options.MaxQueuedEvents, options.MaxEventAge, Now());
            if (dropped > 0)
            {
                evicted += dropped;
                runtime.Log.Warning(LogPrefix + dropped + " queued events were too old or too many and were dropped.");
            }

            runtime.Log.Info(LogPrefix + "started for " + options.PlatformName + " (" + options.Platform + " keys); " + (queue.PendingEvents + queue.BatchedEvents) + " events wait from earlier sessions.");
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            QueueFailed(e);
        }

        if (KeysInForce().GameKey.Length == 0)
        {
            runtime.Log.Warning(LogPrefix + "no " + options.Platform + " game key and secret key yet; events wait on disk until the game has them.");
        }

        EnsureSession();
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

    public void NewPurchaseEvent(string productId, decimal price, string currency, string transactionId) =>
        Add(w =>
        {
            w.WriteString("Kind", "purchase");
            w.WriteString("Product", productId ?? string.Empty);
            w.WriteNumber("Price", price);
            w.WriteString("Currency", currency ?? string.Empty);
            w.WriteString("Transaction", transactionId ?? string.Empty);
        });

    public void NewImpressionEvent(string format, string placement, string network) =>
        Add(w =>
        {
            w.WriteString("Kind", "impression");
            w.WriteString("Format", format ?? string.Empty);
            w.WriteString("Placement", placement ?? string.Empty);
            w.WriteString("Network", network ?? string.Empty);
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
        EnsureSession();
        Write(write);
    }

    private void Write(Action<Utf8JsonWriter> write)
    {
        // Events are kept from the first one, before the start and before any key.
        if (queue is null && !OpenQueue())
        {
            return;
        }

        var now = Now();
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
#pragma warning disable RS0030 // An event id only has to be unique across sessions and players; it is written to the queue and changes nothing the game does.
            w.WriteString("Id", Guid.NewGuid().ToString("N"));
#pragma warning restore RS0030
            w.WriteString("Time", now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            WriteSession(w);
            write(w);
            w.WriteEndObject();
        }

        var json = Encoding.UTF8.GetString(ms.ToArray());
        for (var attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                queue!.Enqueue(json, now);
                return;
            }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                // A queue damaged under the game is set aside and the event goes into the fresh one.
                if (!QueueFailed(e))
                {
                    return;
                }
            }
        }
    }

    /// <summary>The game key and secret key batches are signed with now: the game's for this platform, else the shipped ones.</summary>
    internal (string GameKey, string SecretKey) KeysInForce()
    {
        var settings = AnalyticsSettings.Instance;
        var index = settings.IndexOf(options.Platform);
        var gameKey = settings.GetGameKey(index);
        var secretKey = settings.GetSecretKey(index);
        if (gameKey.Length > 0 && secretKey.Length > 0)
        {
            return (gameKey, secretKey);
        }

        return shipped?.KeysFor(options.Platform) is { } keys ? (keys.GameKey, keys.SecretKey) : (string.Empty, string.Empty);
    }

    private string QueuePath => options.QueuePath.Length > 0 ? options.QueuePath : Path.Combine(runtime.Application.PersistentDataPath, "analytics", "queue.db");

    /// <summary>
    /// Opens the queue file. One that is not a queue (garbage, cut short, a folder in its place) is set aside
    /// as "queue.db.bad" and a fresh one starts; when no file can be written the session's events are kept
    /// in memory. False only when not even that works.
    /// </summary>
    private bool OpenQueue()
    {
        if (queue is not null)
        {
            return true;
        }

        var path = QueuePath;
        var name = Path.GetFileName(path);
        try
        {
            queue = new AnalyticsQueue(path);
            return true;
        }
        catch (Exception e) when (AnalyticsQueue.IsDamage(e))
        {
            if (SetAside(path, e))
            {
                try
                {
                    queue = new AnalyticsQueue(path);
                    return true;
                }
                catch (Exception again) when (again is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    return InMemory(name, again);
                }
            }

            return InMemory(name, e);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            return InMemory(name, e);
        }
    }

    private bool SetAside(string path, Exception why)
    {
        var name = Path.GetFileName(path);
        try
        {
            AnalyticsQueue.SetAside(path);
            runtime.Log.Warning(LogPrefix + "the queue " + name + " was damaged (" + why.Message + "); it is kept as " + name + ".bad and a fresh queue starts.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error(LogPrefix + "the damaged queue " + name + " (" + why.Message + ") could not be set aside: " + e.Message);
            return false;
        }
    }

    private bool InMemory(string name, Exception why)
    {
        try
        {
            queue = AnalyticsQueue.InMemory();
            runtime.Log.Error(LogPrefix + "the queue " + name + " could not be opened (" + why.Message + "); this session's events are kept in memory only.");
            return true;
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            runtime.Log.Error(LogPrefix + "no queue could be opened (" + why.Message + "; " + e.Message + "); events are dropped.");
            return false;
        }
    }

    /// <summary>
    /// A queue that failed under the game: a damaged one is set aside and a fresh one opened (true: try
    /// again); any other failure is logged once and the queue kept (false).
    /// </summary>
    private bool QueueFailed(Microsoft.Data.Sqlite.SqliteException e)
    {
        if (AnalyticsQueue.IsDamage(e) && queue is not null && !queue.IsInMemory)
        {
            queue.Dispose();
            queue = null;
            inFlight?.Dispose();
            inFlight = null;
            if (!SetAside(QueuePath, e))
            {
                return InMemory(Path.GetFileName(QueuePath), e);
            }

            return OpenQueue();
        }

        if (!queueFailed)
        {
            queueFailed = true;
            runtime.Log.Error(LogPrefix + "the queue could not be written: " + e.Message);
        }

        return false;
    }

    private DateTime Now() => sessionStart.AddSeconds(runtime.Clock.RealTime);
}
