/*
 * Sums analytics batches into dictionaries keyed by project, platform and mostly UTC day, measured
 * against one arrival time given at construction. A newly stored batch goes to AddBatch and a
 * repeated one to AddDuplicate; both go through HealthOf, so either leaves a health row. AddBatch
 * walks the events once: repeats and events with a time flag stop at the health counters, while
 * the rest reach the day's totals, the active set, the install and the dictionary for their kind.
 * Nothing is locked, so one instance must not be filled by two threads at once.
 */
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

/// <summary>
/// What one commit of batches adds to the daily rollups, summed in memory first so that the commit writes
/// each rollup row once. Only newly stored events count; events far from their arrival count in the
/// pipeline's health, not in the days.
/// </summary>
internal sealed class AnalyticsRollup(long arrivedAtMs)
{
    public const long DayMs = 86_400_000;
    public const long HourMs = 3_600_000;

    /// <summary>Upper ends of the arrival delay buckets; the last bucket takes the rest.</summary>
    public static readonly TimeSpan[] DelayBuckets =
        [TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(10), TimeSpan.FromHours(1), TimeSpan.FromDays(1), TimeSpan.FromDays(7)];

    /// <summary>
    /// Compares by value, so keys built separately for the same project, day and platform find the
    /// same row.
    /// </summary>
    internal readonly record struct DayKey(int Project, int Day, int Platform);

    internal sealed class Totals
    {
        public long Events, Sessions, HouseShows, HouseClicks;
        public double SessionSeconds;
    }

    internal sealed class Money
    {
        public long Purchases;
        public double Revenue;
    }

    internal sealed class Level
    {
        public long Starts, Completes, Fails;
    }

    internal sealed class Install
    {
        // Null until an event of the install counts in a day: a batch of only far-off or repeated events makes no install.
        public int? FirstDay, FirstImpressionDay, FirstPurchaseDay;
        /// <summary>
        /// A state rather than a sum: the last batch that reports it wins, so the order of AddBatch
        /// calls matters. Evicted adds up instead.
        /// </summary>
        public int? QueueLength;
        public long Evicted;
        public string? Os;
    }

    internal sealed class Health
    {
        public long Batches, Events, DuplicateBatches, DuplicateEvents, FarPast, FarFuture;
        /// <summary>
        /// One slot more than there are bounds: five bounds give six counters, and index 5 takes
        /// delays over seven days.
        /// </summary>
        public readonly long[] Delays = new long[DelayBuckets.Length + 1];
    }

    public long ArrivedAtMs => arrivedAtMs;

    /// <summary>
    /// Whole UTC days since 1970, rounded down: 86,399,999 ms is day 0 and 86,400,000 ms is day 1.
    /// </summary>
    public int ArrivalDay => (int)(arrivedAtMs / DayMs);

    public int ArrivalHour => (int)(arrivedAtMs / HourMs);

    public Dictionary<DayKey, Totals> DailyTotals { get; } = [];

    public Dictionary<(DayKey Key, string Currency), Money> Revenue { get; } = [];

    public Dictionary<(DayKey Key, string Format, string Placement), long> Impressions { get; } = [];

    public Dictionary<(DayKey Key, string Progression), Level> Levels { get; } = [];

    /// <summary>
    /// A set, so an install with many events on one day is counted once for that day.
    /// </summary>
    public HashSet<(DayKey Key, string Install)> Active { get; } = [];

    public Dictionary<(int Project, int Platform, string Install), Install> Installs { get; } = [];

    public Dictionary<(int Project, int Platform), Health> HealthByPlatform { get; } = [];

    /// <summary>
    /// Health rows are enough to test, because a batch of nothing but duplicates still creates one.
    /// </summary>
    public bool IsEmpty => HealthByPlatform.Count == 0;

    /// <summary>
    /// Counts the batch and its events as repeats without touching days, installs or delays.
    /// </summary>
    public void AddDuplicate(int projectId, AnalyticsBatch batch)
    {
        var h = HealthOf(projectId, batch.Platform);
        h.DuplicateBatches++;
        h.DuplicateEvents += batch.Events.Count;
    }

    /// <summary>A newly stored batch; <paramref name="isNew"/> says which of its events were stored now.</summary>
    public void AddBatch(int projectId, AnalyticsBatch batch, Func<AnalyticsEvent, bool> isNew)
    {
        var platform = (int)batch.Platform;
        var h = HealthOf(projectId, batch.Platform);
        h.Batches++;
        Install? install = null;
        if (batch.InstallId is { } id)
        {
            var key = (projectId, platform, id);
            if (!Installs.TryGetValue(key, out install))
            {
                Installs[key] = install = new Install();
            }
            // A batch that leaves the value out keeps what an earlier one reported.
            install.QueueLength = batch.QueueLength ?? install.QueueLength;
            install.Evicted += batch.Evicted ?? 0;
            install.Os = batch.Os ?? install.Os;
        }
        foreach (var e in batch.Events)
        {
            if (!isNew(e))
            {
                h.DuplicateEvents++;
                continue;
            }
            h.Events++;
            var delay = TimeSpan.FromMilliseconds(arrivedAtMs - e.Time.ToUnixTimeMilliseconds());
            var bucket = 0;
            // A bound belongs to its own bucket: exactly 10 minutes stops at index 1, 8 days runs
            // on to 5. An event timed after its arrival has a negative delay and stays in 0.
            while (bucket < DelayBuckets.Length && delay > DelayBuckets[bucket])
            {
                bucket++;
            }
            h.Delays[bucket]++;
            // By now a flagged event is in Events and Delays; leaving here keeps its doubtful time
            // out of the days and the install.
            if (e.TimeFlag != AnalyticsEventTime.None)
            {
                if (e.TimeFlag == AnalyticsEventTime.FarPast)
                {
                    h.FarPast++;
                }
                else
                {
                    h.FarFuture++;
                }
                continue;
            }
            // The event's own time picks the day, so a batch that arrives late adds to earlier
            // days.
            var day = (int)(e.Time.ToUnixTimeMilliseconds() / DayMs);
            var dayKey = new DayKey(projectId, day, platform);
            if (!DailyTotals.TryGetValue(dayKey, out var totals))
            {
                DailyTotals[dayKey] = totals = new Totals();
            }
            totals.Events++;
            if (install is not null)
            {
                Active.Add((dayKey, batch.InstallId!));
                // int.MaxValue stands for no day yet, so the first day always wins; after that
                // only an earlier one does, as when 20,001 is followed by 19,999.
                install.FirstDay = Math.Min(install.FirstDay ?? int.MaxValue, day);
            }
            switch (e.Kind)
            {
                // Only progressions without a second part make level rows; others fall to default
                // and count just as events and activity.
                case AnalyticsKind.Progression when e.Progression2 is null:
                    {
                        if (!Levels.TryGetValue((dayKey, e.Progression1!), out var level))
                        {
                            Levels[(dayKey, e.Progression1!)] = level = new Level();
                        }
                        level.Starts += e.Status == "Start" ? 1 : 0;
                        level.Completes += e.Status == "Complete" ? 1 : 0;
                        level.Fails += e.Status == "Fail" ? 1 : 0;
                        break;
                    }
                case AnalyticsKind.Ad:
                    totals.HouseShows += e.Action == "Show" ? 1 : 0;
                    totals.HouseClicks += e.Action == "Clicked" ? 1 : 0;
                    if (install is not null && e.Action == "Show")
                    {
                        // A house ad shown is an ad seen, for the funnel.
                        install.FirstImpressionDay = Math.Min(install.FirstImpressionDay ?? int.MaxValue, day);
                    }
                    break;
                case AnalyticsKind.Session:
                    totals.Sessions += e.Status == "Start" ? 1 : 0;
                    // Starts and lengths come from separate events, so a session across midnight
                    // can add its count to one day and its seconds to the next.
                    totals.SessionSeconds += e.Status == "End" ? e.Length ?? 0 : 0;
                    break;
                case AnalyticsKind.Purchase:
                    {
                        // Currency is part of the key, so amounts in different currencies are not
                        // added together. A purchase without a price still counts, with zero
                        // revenue.
                        if (!Revenue.TryGetValue((dayKey, e.Currency!), out var money))
                        {
                            Revenue[(dayKey, e.Currency!)] = money = new Money();
                        }
                        money.Purchases++;
                        money.Revenue += e.Price ?? 0;
                        if (install is not null)
                        {
                            install.FirstPurchaseDay = Math.Min(install.FirstPurchaseDay ?? int.MaxValue, day);
                        }
                        break;
                    }
                case AnalyticsKind.Impression:
                    {
                        var key = (dayKey, e.AdType!, e.AdPlacement!);
                        Impressions[key] = Impressions.GetValueOrDefault(key) + 1;
                        if (install is not null)
                        {
                            install.FirstImpressionDay = Math.Min(install.FirstImpressionDay ?? int.MaxValue, day);
                        }
                        break;
                    }
                default:
                    break;
            }
        }
    }

    /// <summary>
    /// Hands back the stored object itself, so callers' increments land in the dictionary without
    /// writing it back.
    /// </summary>
    private Health HealthOf(int projectId, Platform platform)
    {
        var key = (projectId, (int)platform);
        if (!HealthByPlatform.TryGetValue(key, out var h))
        {
            HealthByPlatform[key] = h = new Health();
        }
        return h;
    }
}
