/*
 * Turns stored daily and hourly analytics rows into the figures a dashboard shows. Each of the
 * four async methods converts its date range to day numbers counted from 1970-01-01, makes one
 * read from the store, and shapes the rows in memory into answer records. The day arithmetic sits
 * in Day, Text, Start and End, which the queries share, so cohorts, labels and store keys agree on
 * what a day is. RetentionCsv works on a finished RetentionAnswer and touches no store. The class
 * keeps no state between calls; the range length and order are checked by the caller before it
 * gets here.
 */
using System.Globalization;
using System.Text;
using Vornhaus.Backend.Hosting;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Analytics;

public enum CohortGroup { Day, Week, Month }

/// <summary>
/// The publisher's dashboards, read from the daily rollups the collector keeps: days, retention cohorts,
/// funnels and the pipeline's health. Days are UTC days; a range is at most <see cref="MaxDays"/> long.
/// </summary>
internal sealed class AnalyticsDashboards(IBackendStore store, AnalyticsCollectorOptions options, TimeProvider clock)
{
    /// <summary>
    /// Not enforced in this class: ConsoleAnalyticsApi.ReadRange refuses longer ranges. DailyAsync
    /// builds one entry per day of the range, so this bounds the size of its answer.
    /// </summary>
    public const int MaxDays = 366;

    /// <summary>Retention is followed from day 0 to this day after the install.</summary>
    public const int LastRetentionDay = 30;

    public sealed record ImpressionCount(string Format, string Placement, long Impressions);

    /// <summary>
    /// Revenue per active user of one day, split by source; Total is worked out from the summed
    /// revenue, and the three are zero on a day without active users.
    /// </summary>
    public sealed record Arpdau(double Ads, double Purchases, double Total);

    public sealed record DayAnswer(string Day, long Dau, long NewInstalls, long ReturningUsers, long Sessions, double SessionSeconds, long AdImpressions,
        long Purchases, double Revenue, IReadOnlyDictionary<string, double> RevenueByCurrency, IReadOnlyList<ImpressionCount> Impressions,
        long HouseDisplays, long HouseClicks, double AdRevenue, Arpdau Arpdau);

    public sealed record DailyAnswer(string From, string To, string? Platform, IReadOnlyList<DayAnswer> Days);

    /// <summary>
    /// Active[n] is the number of installs active n days after their install. The list is shorter
    /// than 31 entries while the cohort is young, and its length tells a reader which days are
    /// known.
    /// </summary>
    public sealed record Cohort(string Start, long Size, IReadOnlyList<long> Active);

    public sealed record RetentionAnswer(string From, string To, string? Platform, string Group, IReadOnlyList<Cohort> Cohorts);

    public sealed record LevelAnswer(string Level, long Starts, long Wins, long Fails);

    public sealed record FunnelAnswer(string From, string To, string? Platform, IReadOnlyList<LevelAnswer> Levels, IReadOnlyList<LevelAnswer> Tutorial,
        long Installs, long FirstAdSeen, long FirstPurchase);

    public sealed record Delays(long UpToOneMinute, long UpToTenMinutes, long UpToOneHour, long UpToOneDay, long UpToOneWeek, long Later);

    /// <summary>
    /// Serves for a single hour and for the sum over the range; in the sum, Hour holds the first
    /// day of the range instead of an hour.
    /// </summary>
    public sealed record HourAnswer(string Hour, long Batches, long Events, long DuplicateBatches, long DuplicateEvents, long FarPast, long FarFuture, Delays Delays);

    public sealed record InstallsAnswer(long Reporting, long Queueing, long Queued, long Evicted, IReadOnlyList<AnalyticsInstallReport> LongestQueues);

    public sealed record HealthAnswer(string From, string To, IReadOnlyList<HourAnswer> Hours, HourAnswer Total, IReadOnlyDictionary<string, long> Refusals,
        InstallsAnswer Installs);

    /// <summary>
    /// Answers every day of the range in order, also those the store has no row for, so a chart
    /// gets an unbroken axis.
    /// </summary>
    public async Task<DailyAnswer> DailyAsync(int projectId, Platform? platform, DateOnly from, DateOnly to, CancellationToken ct = default)
    {
        var read = await store.ReadAnalyticsDaysAsync(projectId, platform, Day(from), Day(to), ct).ConfigureAwait(false);
        var rows = read.Days.ToDictionary(d => d.Day);
        var impressions = read.Impressions.ToLookup(i => i.Day);
        var revenue = read.Revenue.ToLookup(r => r.Day);
        var days = new List<DayAnswer>();
        for (var day = Day(from); day <= Day(to); day++)
        {
            // A day without a rollup row counts as zeros; its impressions and revenue are still
            // looked up separately, since a lookup gives an empty sequence for a missing key.
            var row = rows.GetValueOrDefault(day) ?? new AnalyticsDayRow(day, 0, 0, 0, 0, 0, 0, 0);
            var shown = impressions[day].Select(i => new ImpressionCount(i.Format, i.Placement, i.Impressions)).ToList();
            var money = revenue[day].ToList();
            // Ecpm is a price per thousand impressions, hence the division: 2,000 impressions at 5
            // give 2000 * 5 / 1000 = 10. A format without a configured price adds nothing.
            var adRevenue = shown.Sum(i => i.Impressions * options.Ecpm.GetValueOrDefault(i.Format)) / 1000;
            // Prices are summed as sent: a game reports its purchases in one currency, the split shows when it does not.
            var spent = money.Sum(m => m.Revenue);
            // Returning users are active minus new, held at zero: 10 active and 12 new installs
            // give 0, not -2. The currency dictionary needs at most one revenue row per currency
            // and day, because ToDictionary throws on a repeated key.
            days.Add(new DayAnswer(Text(day), row.Active, row.NewInstalls, Math.Max(0, row.Active - row.NewInstalls), row.Sessions, row.SessionSeconds,
                shown.Sum(i => i.Impressions), money.Sum(m => m.Purchases), spent, money.ToDictionary(m => m.Currency, m => m.Revenue, StringComparer.Ordinal),
                shown, row.HouseShows, row.HouseClicks, adRevenue,
                row.Active == 0 ? new Arpdau(0, 0, 0) : new Arpdau(adRevenue / row.Active, spent / row.Active, (adRevenue + spent) / row.Active)));
        }
        return new DailyAnswer(Text(from), Text(to), platform?.ToString(), days);
    }

    /// <summary>
    /// Groups install days into day, week or month cohorts and adds up, per cohort, how many
    /// installs were active on each day after the install. Cohorts come out oldest first.
    /// </summary>
    public async Task<RetentionAnswer> RetentionAsync(int projectId, Platform? platform, DateOnly from, DateOnly to, CohortGroup group, CancellationToken ct = default)
    {
        var cells = await store.ReadAnalyticsCohortsAsync(projectId, platform, Day(from), Day(to), LastRetentionDay, ct).ConfigureAwait(false);
        var today = Day(DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime));
        var cohorts = new List<Cohort>();
        foreach (var g in cells.GroupBy(c => Start(c.FirstDay, group)).OrderBy(g => g.Key))
        {
            // Offset 0 is the install day itself, so its active count is the cohort's size.
            // Without it there is nothing to measure the later days against, and the cohort is
            // left out.
            var size = g.Where(c => c.Offset == 0).Sum(c => c.Active);
            if (size == 0)
            {
                continue;
            }
            // Day N is known for the whole cohort once its last install day is N days past, and never beyond the range.
            var lastInstallDay = Math.Min(End(g.Key, group), Day(to));
            // Say today is day 20 and a week runs from day 4 to 10: its last installs are 10 days
            // old, so known is 10 and the list has 11 entries, day 0 to 10. If the range ended on
            // day 8, the last installs would be 12 days old and known would be 12.
            var known = Math.Min(LastRetentionDay, today - lastInstallDay);
            var active = new long[Math.Max(0, known) + 1];
            foreach (var c in g.Where(c => c.Offset <= known))
            {
                // Several cells land in one slot, as a week or month has several install days with
                // the same offset.
                active[c.Offset] += c.Active;
            }
            // A week or month can begin before the range does; its label is then the range's first
            // day, since earlier installs were not read.
            cohorts.Add(new Cohort(Text(Math.Max(g.Key, Day(from))), size, active));
        }
        return new RetentionAnswer(Text(from), Text(to), platform?.ToString(), group.ToString().ToLowerInvariant(), cohorts);
    }

    /// <summary>The cohorts as CSV: a start, its size and the installs active on day 0 to 30 (empty where the day has not come).</summary>
    public static string RetentionCsv(RetentionAnswer answer)
    {
        var csv = new StringBuilder("start,size");
        for (var n = 0; n <= LastRetentionDay; n++)
        {
            csv.Append(CultureInfo.InvariantCulture, $",day{n}");
        }
        csv.Append("\r\n");
        foreach (var cohort in answer.Cohorts)
        {
            csv.Append(cohort.Start).Append(',').Append(cohort.Size.ToString(CultureInfo.InvariantCulture));
            for (var n = 0; n <= LastRetentionDay; n++)
            {
                // The columns stay fixed at day 0 to 30 whatever the cohort's age, so a day past
                // the end of Active becomes an empty cell, which differs from a known 0.
                csv.Append(',').Append(n < cohort.Active.Count ? cohort.Active[n].ToString(CultureInfo.InvariantCulture) : "");
            }
            csv.Append("\r\n");
        }
        return csv.ToString();
    }

    public async Task<FunnelAnswer> FunnelAsync(int projectId, Platform? platform, DateOnly from, DateOnly to, CancellationToken ct = default)
    {
        var funnel = await store.ReadAnalyticsFunnelAsync(projectId, platform, Day(from), Day(to), ct).ConfigureAwait(false);
        // A game names its tutorial's steps "tutorial ...": they are a funnel of their own, ahead of the levels.
        static bool IsTutorial(string name) => name.StartsWith("tutorial", StringComparison.OrdinalIgnoreCase);
        LevelAnswer Answer(AnalyticsLevelRow l) => new(l.Progression, l.Starts, l.Completes, l.Fails);
        return new FunnelAnswer(Text(from), Text(to), platform?.ToString(),
            [.. funnel.Levels.Where(l => !IsTutorial(l.Progression)).Select(Answer)],
            [.. funnel.Levels.Where(l => IsTutorial(l.Progression)).Select(Answer)],
            funnel.Installs, funnel.SawAd, funnel.Bought);
    }

    public async Task<HealthAnswer> HealthAsync(int projectId, DateOnly from, DateOnly to, CancellationToken ct = default)
    {
        // The store takes hour numbers, both ends included: a range of just day 1 reads hours 24
        // to 47.
        var health = await store.ReadAnalyticsHealthAsync(projectId, Day(from) * 24, Day(to) * 24 + 23, ct).ConfigureAwait(false);
        // Needs six counts in the order of the Delays record; a shorter list throws.
        static Delays DelaysOf(IReadOnlyList<long> d) => new(d[0], d[1], d[2], d[3], d[4], d[5]);
        var hours = health.Hours.Select(h => new HourAnswer(
            DateTimeOffset.FromUnixTimeMilliseconds(h.Hour * AnalyticsRollup.HourMs).ToString("yyyy-MM-ddTHH:mmZ", CultureInfo.InvariantCulture),
            h.Batches, h.Events, h.DuplicateBatches, h.DuplicateEvents, h.FarPast, h.FarFuture, DelaysOf(h.Delays))).ToList();
        // Sums the hours already read, with the delay buckets added position by position, so the
        // total matches the listed hours. The empty Hour is replaced when the answer is built.
        var total = new HourAnswer("", health.Hours.Sum(h => h.Batches), health.Hours.Sum(h => h.Events), health.Hours.Sum(h => h.DuplicateBatches),
            health.Hours.Sum(h => h.DuplicateEvents), health.Hours.Sum(h => h.FarPast), health.Hours.Sum(h => h.FarFuture),
            DelaysOf([.. Enumerable.Range(0, 6).Select(i => health.Hours.Sum(h => h.Delays[i]))]));
        return new HealthAnswer(Text(from), Text(to), hours, total with { Hour = Text(from) }, health.Refusals,
            new InstallsAnswer(health.InstallsReporting, health.InstallsQueueing, health.Queued, health.Evicted, health.LongestQueues));
    }

    private static readonly DateOnly Epoch = new(1970, 1, 1);

    /// <summary>
    /// Days since 1970-01-01, which is day 0; 1970-01-02 is day 1. The same numbers key the store's
    /// day rows.
    /// </summary>
    internal static int Day(DateOnly date) => date.DayNumber - Epoch.DayNumber;

    internal static string Text(int day) => Text(Epoch.AddDays(day));

    internal static string Text(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The first day of the week (Monday) or month that holds <paramref name="day"/>.</summary>
    internal static int Start(int day, CohortGroup group)
    {
        var date = Epoch.AddDays(day);
        // DayOfWeek counts Sunday as 0, so adding 6 modulo 7 gives the days since Monday: Monday
        // 0, Sunday 6. Day 0 was a Thursday, so its week starts on day -3.
        return group switch
        {
            CohortGroup.Week => day - ((int)date.DayOfWeek + 6) % 7,
            CohortGroup.Month => Day(new DateOnly(date.Year, date.Month, 1)),
            _ => day,
        };
    }

    /// <summary>
    /// The last day of the group, itself included. It expects a start that came from Start: for
    /// January 1970, day 0, the next month begins on day 31 and the answer is 30.
    /// </summary>
    private static int End(int start, CohortGroup group) => group switch
    {
        CohortGroup.Week => start + 6,
        CohortGroup.Month => Day(Epoch.AddDays(start).AddMonths(1)) - 1,
        _ => start,
    };
}
