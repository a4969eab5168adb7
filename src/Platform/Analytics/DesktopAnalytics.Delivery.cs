/*
 * Carries queued events to the collector without blocking the frame loop. Each Pump first settles
 * a finished request through Judge, then, if nothing is in flight and the retry time has come,
 * sends the oldest stored batch or, when there is none, has the queue form a new one through
 * Compose. Send signs and starts the request; Judge removes the batch from the queue or schedules
 * another try. The state between frames is the request, its batch and the timers, while the queue
 * on disk holds the batch until it is settled.
 */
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

    /// <summary>
    /// Null means idle; Pump starts nothing while this is set, so at most one request runs.
    /// </summary>
    private WebRequest? inFlight;
    /// <summary>
    /// The batch inFlight carries; Judge reads its id and event count, so it must be set with each
    /// request.
    /// </summary>
    private (string Id, byte[] Body, int Events) sending;
    /// <summary>
    /// On the runtime's RealTime clock, in seconds; the initial 0 lets the first attempt go at
    /// once.
    /// </summary>
    private double nextAttempt;
    /// <summary>
    /// RealTime when Pump first saw unbatched events, or -1 when no wait is being timed.
    /// </summary>
    private double firstPendingAt = -1;
    private int failures;

    /// <summary>One step of delivery; the analytics scene object calls it every frame.</summary>
    public void Pump()
    {
        if (inFlight is { IsDone: true } answered)
        {
            // Cleared before judging, so an exception there cannot have the same answer judged
            // twice, and this same call may send the next batch.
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
            // A stored batch goes before new events and skips the batching wait; it may be a
            // failed one or one left by an earlier session.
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

            // With BatchEvents 200 and BatchSeconds 10, 30 events wait until 10 seconds have
            // passed, while 200 leave at once.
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
            // Waits the longest base delay without counting as a delivery failure.
            nextAttempt = now + options.RetrySecondsMax;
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

            // Events are already JSON objects, so they go in raw; serializing them again would
            // turn them into quoted strings.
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
        // Signs the exact bytes that are posted, so the body must not change after this.
        request.SetRequestHeader("X-Signature", Convert.ToBase64String(HMACSHA256.HashData(secret, batch.Body)));
        inFlight = request.Send();
    }

    private void Judge(WebRequest request)
    {
        var code = request.ResponseCode;
        // Only 200 settles a batch as stored; a 204, for example, is retried.
        if (request.Result == WebRequestResult.Success && code == 200)
        {
            queue?.RemoveBatch(sending.Id);
            failures = 0;
            AcknowledgedBatches++;
            AcknowledgedEvents += sending.Events;
            StoredEvents += StoredIn(request.Text, sending.Events);
            return;
        }

        // The unchanged batch would come up first again and hold back everything behind it, so it
        // is removed.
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
        // With a minimum of 5 and a maximum of 300, failures 1, 2 and 3 give 5, 10 and 20 seconds,
        // and the seventh gives 320, cut to 300.
        var delay = Math.Min(options.RetrySecondsMax, options.RetrySecondsMin * Math.Pow(2, Math.Min(failures - 1, 20)));
        // Spreads retries by a factor from 0.75 to just under 1.25, applied after the cap, so 300
        // can become almost 375.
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
