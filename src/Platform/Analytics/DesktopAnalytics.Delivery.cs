using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vornhaus.Engine.Net;

namespace Vornhaus.Platform.Analytics;

/// <summary>Delivery: queued events taken into batches, sent one at a time, and the collector's answer judged.</summary>
public sealed partial class DesktopAnalytics
{
    /// <summary>Collector answers are one small JSON object.</summary>
    private const long MaxAnswerBytes = 4 * 1024;

    /// <summary>How the collector begins the sentence of a batch it cannot read: the only refusal that drops one.</summary>
    internal const string MalformedSentence = "Sorry, Invalid analytics batch";

    private WebRequest? inFlight;
    private (string Id, byte[] Body, int Events) sending;
    private (string GameKey, string SecretKey) sentWith;
    private (string GameKey, string SecretKey) refusedKeys;
    private double nextAttempt;
    private double firstPendingAt = -1;
    private int failures;
    private int keyFailures;

    // Events the queue's bounds dropped since the last batch was taken; the next batch reports them.
    private int evicted;

    /// <summary>One step of delivery; the analytics scene object calls it every frame.</summary>
    public void Pump()
    {
        WatchBackground();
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

        // Without keys nothing can be signed: the events wait on disk.
        var keys = KeysInForce();
        if (keys.GameKey.Length == 0)
        {
            return;
        }

        // After the first refusal of the keys, new keys are tried at once; a key that stays wrong waits out the delay.
        var now = runtime.Clock.RealTime;
        if (now < nextAttempt && !(keyFailures == 1 && keys != refusedKeys))
        {
            return;
        }

        try
        {
            if (queue.OldestBatch() is not null)
            {
                Trim();
                if (queue.OldestBatch() is { } waiting)
                {
                    Send(waiting, keys);
                }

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

            Trim();
            var batchEvents = Math.Clamp(options.BatchEvents, 1, AnalyticsOptions.MaxBatchEvents);
            var dropped = evicted;
            if (queue.TakeBatch(batchEvents, AnalyticsOptions.MaxBodyBytes, Overhead(keys.GameKey), (id, events, left) => Compose(id, keys.GameKey, events, left, dropped), Now()) is { } batch)
            {
                evicted -= dropped;
                firstPendingAt = -1;
                Send(batch, keys);
            }
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            if (!QueueFailed(e))
            {
                nextAttempt = now + options.RetrySecondsMax;
            }
        }
    }

    // The queue's bounds hold while a batch waits too (a key that stays wrong, a collector away for days).
    private void Trim()
    {
        var dropped = queue!.Trim(options.MaxQueuedEvents, options.MaxEventAge, Now());
        if (dropped > 0)
        {
            evicted += dropped;
            runtime.Log.Warning(LogPrefix + dropped + " queued events were too old or too many and were dropped.");
        }
    }

    /// <summary>
    /// A batch's body: its id, the game key (second, where the collector looks for it), platform, build, the
    /// install id only with consent, the build's own platform, what still waits after it and what the queue
    /// dropped before it, then the events.
    /// </summary>
    private byte[] Compose(string batchId, string gameKey, IReadOnlyList<string> events, int queueLength, int dropped)
    {
        var sb = new StringBuilder(Overhead(gameKey) + (events.Count * 160));
        sb.Append("{\"BatchId\":").Append(JsonSerializer.Serialize(batchId))
            .Append(",\"GameKey\":").Append(JsonSerializer.Serialize(gameKey))
            .Append(",\"Platform\":").Append(JsonSerializer.Serialize(options.PlatformName))
            .Append(",\"Build\":").Append(JsonSerializer.Serialize(build));
        if (InstallId is { } id)
        {
            sb.Append(",\"InstallId\":").Append(JsonSerializer.Serialize(id));
        }

        sb.Append(",\"Os\":").Append(JsonSerializer.Serialize(Os))
            .Append(",\"QueueLength\":").Append(queueLength.ToString(CultureInfo.InvariantCulture))
            .Append(",\"Evicted\":").Append(dropped.ToString(CultureInfo.InvariantCulture))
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
    private int Overhead(string gameKey) => 256 + (2 * (gameKey.Length + build.Length + options.PlatformName.Length + Os.Length));

    /// <summary>The build's own platform, e.g. "linux-x64".</summary>
    public string Os => options.Os.Length > 0 ? options.Os : System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;

    /// <summary>
    /// The batch's body for the keys in force: unchanged when it names this game key, platform and build,
    /// otherwise the same id and events under the current ones (written back, so a restart sends that).
    /// </summary>
    private byte[] BodyFor((string Id, byte[] Body, int Events) batch, string gameKey)
    {
        try
        {
            using var doc = JsonDocument.Parse(batch.Body);
            var root = doc.RootElement;
            // The install id follows the consent in force: a refusal since the batch was taken takes it out.
            if (Text(root, "GameKey") == gameKey && Text(root, "Platform") == options.PlatformName && Text(root, "Build") == build
                && Text(root, "InstallId") == InstallId && Text(root, "Os") == Os)
            {
                return batch.Body;
            }

            if (!root.TryGetProperty("Events", out var events) || events.ValueKind != JsonValueKind.Array)
            {
                return batch.Body;
            }

            var body = Compose(batch.Id, gameKey, [.. events.EnumerateArray().Select(e => e.GetRawText())], Count(root, "QueueLength"), Count(root, "Evicted"));
            queue!.ReplaceBody(batch.Id, body);
            return body;
        }
        catch (JsonException)
        {
            // Not a body of ours: the collector judges it.
            return batch.Body;
        }

        static string? Text(JsonElement root, string name) =>
            root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

        static int Count(JsonElement root, string name) =>
            root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= 0 ? n : 0;
    }

    private void Send((string Id, byte[] Body, int Events) batch, (string GameKey, string SecretKey) keys)
    {
        var body = BodyFor(batch, keys.GameKey);
        sending = (batch.Id, body, batch.Events);
        sentWith = keys;
        var request = WebRequest.PostBytes(runtime, options.CollectorUrl, body, "application/json; charset=utf-8", MaxAnswerBytes);
        request.Timeout = options.RequestTimeout;
        request.SetRequestHeader("X-Signature", Sign(body, keys.SecretKey));
        inFlight = request.Send();
    }

    private void Judge(WebRequest request)
    {
        var code = request.ResponseCode;
        if (request.Result == WebRequestResult.Success && code == 200)
        {
            queue?.RemoveBatch(sending.Id);
            failures = 0;
            keyFailures = 0;
            AcknowledgedBatches++;
            AcknowledgedEvents += sending.Events;
            StoredEvents += StoredIn(request.Text, sending.Events);
            return;
        }

        if (code is 400 or 413 && request.Text.StartsWith(MalformedSentence, StringComparison.Ordinal))
        {
            // The collector cannot read it; sending it again would not change that.
            queue?.RemoveBatch(sending.Id);
            failures = 0;
            RefusedBatches++;
            runtime.Log.Warning(LogPrefix + "the collector refused a batch of " + sending.Events + " events as malformed (HTTP " + code + ": " + Reason(request) + "); it is dropped.");
            return;
        }

        if (code == 401)
        {
            // Keys rotated or wrong: the batch stays, the game is asked for its keys again, and tries space out.
            keyFailures++;
            RefusedKeys++;
            refusedKeys = sentWith;
            var wait = Delay(keyFailures);
            nextAttempt = runtime.Clock.RealTime + wait;
            if (keyFailures == 1 || keyFailures % 10 == 0)
            {
                runtime.Log.Warning(LogPrefix + "the collector refused the keys (HTTP 401: " + Reason(request) + "); the batch of " + sending.Events + " events is kept and the keys are asked for again; next try in " + wait.ToString("0", CultureInfo.InvariantCulture) + " s.");
            }

            AskForKeys();
            return;
        }

        // Unreachable, busy, failing, or an answer that is not the collector's: try again later, further apart each time.
        failures++;
        var delay = Delay(failures);
        nextAttempt = runtime.Clock.RealTime + delay;
        if (failures == 1 || failures % 10 == 0)
        {
            var why = code > 0 ? "HTTP " + code : request.Error;
            runtime.Log.Info(LogPrefix + "delivery failed (" + why + "); " + (queue?.BatchedEvents + queue?.PendingEvents) + " events wait, next try in " + delay.ToString("0", CultureInfo.InvariantCulture) + " s.");
        }
    }

    private double Delay(int failure)
    {
        var delay = Math.Min(options.RetrySecondsMax, options.RetrySecondsMin * Math.Pow(2, Math.Min(failure - 1, 20)));
        return delay * (0.75 + (0.5 * jitter.NextDouble()));
    }

    private void AskForKeys()
    {
        try
        {
            KeysRefused?.Invoke();
        }
        catch (Exception e)
        {
            // The game's answer must not stop delivery.
            runtime.Log.Error(LogPrefix + "asking the game for its keys failed: " + e);
        }
    }

    /// <summary>The events the collector says it stored of a batch of <paramref name="sent"/>; 0 when it does not say.</summary>
    internal static int StoredIn(string answer, int sent)
    {
        try
        {
            // Only a count in an object says anything, and no more than the batch held can have been stored.
            using var doc = JsonDocument.Parse(answer);
            // For 50 sent, a Stored of 70 gives 50, -3 gives 0, and the text "50" gives 0.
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
}
