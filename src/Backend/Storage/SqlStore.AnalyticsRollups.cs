/*
 * Keeps analytics as running sums rather than raw events, and answers the dashboards from those
 * sums. WriteRollupAsync takes one batch already aggregated in memory and hands each table's
 * sorted rows to UpsertAsync, which adds them to what is stored. Counter tables carry a slot in
 * their key, so one day or hour can be spread over several rows, and a reader must SUM over them
 * to get a true figure. The Read methods do that with grouped queries, filtered by DayRange or by
 * numbers formatted with N, and shape the rows into result records.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

// The daily rollups: written in the batch insert's transaction, read by the dashboards.
internal abstract partial class SqlStore
{
    /// <summary>
    /// UpsertAsync binds one parameter per cell, so this times the column count is the parameter
    /// count of a full statement. The widest table here has 16 columns, which gives 1600.
    /// ParameterNames must reach that far, so raising this number or adding columns raises the
    /// need.
    /// </summary>
    private const int RollupRowsPerStatement = 100;

    /// <summary>
    /// Works inside the caller's transaction and does not commit. Counters are added, so writing
    /// the same rollup twice would count it twice. For installs, the earliest day wins: stored 20
    /// and incoming 18 gives 18, while an incoming NULL makes the comparison fail and keeps 20. A
    /// NULL queue length or os likewise leaves the stored value alone, and evictions add up over
    /// the install's life.
    /// </summary>
    private static async Task WriteRollupAsync(DbConnection c, DbTransaction tx, AnalyticsRollup rollup, int slot, IReadOnlyList<AnalyticsRefusal> refusals,
        CancellationToken ct)
    {
        // Rows go in key order, so that writers side by side take row locks in one order and never deadlock.
        await UpsertAsync(c, tx, "analytics_installs (project_id, platform, install_id, first_day, first_impression_day, first_purchase_day, last_batch_at, queue_length, evicted, os)",
            10, """
            ON CONFLICT (project_id, platform, install_id) DO UPDATE SET
                first_day = CASE WHEN analytics_installs.first_day IS NULL OR excluded.first_day < analytics_installs.first_day
                    THEN excluded.first_day ELSE analytics_installs.first_day END,
                first_impression_day = CASE WHEN analytics_installs.first_impression_day IS NULL OR excluded.first_impression_day < analytics_installs.first_impression_day
                    THEN excluded.first_impression_day ELSE analytics_installs.first_impression_day END,
                first_purchase_day = CASE WHEN analytics_installs.first_purchase_day IS NULL OR excluded.first_purchase_day < analytics_installs.first_purchase_day
                    THEN excluded.first_purchase_day ELSE analytics_installs.first_purchase_day END,
                last_batch_at = CASE WHEN excluded.last_batch_at > analytics_installs.last_batch_at THEN excluded.last_batch_at ELSE analytics_installs.last_batch_at END,
                queue_length = COALESCE(excluded.queue_length, analytics_installs.queue_length),
                evicted = analytics_installs.evicted + excluded.evicted,
                os = COALESCE(excluded.os, analytics_installs.os)
            """,
            rollup.Installs.OrderBy(i => i.Key.Project).ThenBy(i => i.Key.Platform).ThenBy(i => i.Key.Install, StringComparer.Ordinal)
                .Select(i => new object?[]
                {
                    i.Key.Project, i.Key.Platform, i.Key.Install, i.Value.FirstDay,
                    i.Value.FirstImpressionDay, i.Value.FirstPurchaseDay, rollup.ArrivedAtMs, i.Value.QueueLength, i.Value.Evicted, i.Value.Os,
                }), ct).ConfigureAwait(false);
        // One row marks an install as active on a day, and later batches of that day change
        // nothing. The reader's COUNT(*) relies on this. There is no slot here, because a second
        // row for the same install would count it twice.
        await UpsertAsync(c, tx, "analytics_daily_active (project_id, day, platform, install_id)", 4,
            "ON CONFLICT (project_id, day, platform, install_id) DO NOTHING",
            rollup.Active.OrderBy(a => a.Key.Project).ThenBy(a => a.Key.Day).ThenBy(a => a.Key.Platform).ThenBy(a => a.Install, StringComparer.Ordinal)
                .Select(a => new object?[] { a.Key.Project, a.Key.Day, a.Key.Platform, a.Install }), ct).ConfigureAwait(false);
        // The slot is part of the conflict key, so only batches given the same slot add to the
        // same row. If slot 3 holds 40 events and a batch brings 5, that row becomes 45 and the
        // other slots' rows stay as they are. The slot is one value for the whole call, so the
        // sort can leave it out.
        await UpsertAsync(c, tx, "analytics_daily_totals (project_id, day, platform, slot, events, sessions, session_seconds, house_shows, house_clicks)", 9, """
            ON CONFLICT (project_id, day, platform, slot) DO UPDATE SET
                events = analytics_daily_totals.events + excluded.events,
                sessions = analytics_daily_totals.sessions + excluded.sessions,
                session_seconds = analytics_daily_totals.session_seconds + excluded.session_seconds,
                house_shows = analytics_daily_totals.house_shows + excluded.house_shows,
                house_clicks = analytics_daily_totals.house_clicks + excluded.house_clicks
            """,
            Ordered(rollup.DailyTotals, t => t.Key)
                .Select(t => new object?[] { t.Key.Project, t.Key.Day, t.Key.Platform, slot, t.Value.Events, t.Value.Sessions, t.Value.SessionSeconds, t.Value.HouseShows, t.Value.HouseClicks }),
            ct).ConfigureAwait(false);
        // Currency is part of the key, so amounts in different currencies are never added
        // together. The extra ThenBy completes the key order that Ordered starts.
        await UpsertAsync(c, tx, "analytics_daily_revenue (project_id, day, platform, currency, slot, purchases, revenue)", 7, """
            ON CONFLICT (project_id, day, platform, currency, slot) DO UPDATE SET
                purchases = analytics_daily_revenue.purchases + excluded.purchases,
                revenue = analytics_daily_revenue.revenue + excluded.revenue
            """,
            Ordered(rollup.Revenue, r => r.Key.Key).ThenBy(r => r.Key.Currency, StringComparer.Ordinal)
                .Select(r => new object?[] { r.Key.Key.Project, r.Key.Key.Day, r.Key.Key.Platform, r.Key.Currency, slot, r.Value.Purchases, r.Value.Revenue }),
            ct).ConfigureAwait(false);
        // The dictionary value is the count itself. Format and placement both belong to the key,
        // so both must be in the sort for the row order to be complete.
        await UpsertAsync(c, tx, "analytics_daily_impressions (project_id, day, platform, ad_format, placement, slot, impressions)", 7, """
            ON CONFLICT (project_id, day, platform, ad_format, placement, slot) DO UPDATE SET
                impressions = analytics_daily_impressions.impressions + excluded.impressions
            """,
            Ordered(rollup.Impressions, i => i.Key.Key).ThenBy(i => i.Key.Format, StringComparer.Ordinal).ThenBy(i => i.Key.Placement, StringComparer.Ordinal)
                .Select(i => new object?[] { i.Key.Key.Project, i.Key.Key.Day, i.Key.Key.Platform, i.Key.Format, i.Key.Placement, slot, i.Value }),
            ct).ConfigureAwait(false);
        // The three outcomes of a progression share one row, so a batch that holds only starts
        // adds zero to the other two columns.
        await UpsertAsync(c, tx, "analytics_daily_levels (project_id, day, platform, progression, slot, starts, completes, fails)", 8, """
            ON CONFLICT (project_id, day, platform, progression, slot) DO UPDATE SET
                starts = analytics_daily_levels.starts + excluded.starts,
                completes = analytics_daily_levels.completes + excluded.completes,
                fails = analytics_daily_levels.fails + excluded.fails
            """,
            Ordered(rollup.Levels, l => l.Key.Key).ThenBy(l => l.Key.Progression, StringComparer.Ordinal)
                .Select(l => new object?[] { l.Key.Key.Project, l.Key.Key.Day, l.Key.Key.Platform, l.Key.Progression, slot, l.Value.Starts, l.Value.Completes, l.Value.Fails }),
            ct).ConfigureAwait(false);
        // Each row takes the rollup's single arrival hour, so the hour needs no place in the sort.
        // Delays is read by position: entries 0 to 5 must follow the order of the delay columns,
        // from delay_minute to delay_later, and ReadAnalyticsHealthAsync returns them in that same
        // order.
        await UpsertAsync(c, tx, """
            analytics_health_hourly (project_id, hour, platform, slot, batches, events, duplicate_batches, duplicate_events, far_past, far_future,
                delay_minute, delay_ten_minutes, delay_hour, delay_day, delay_week, delay_later)
            """, 16, """
            ON CONFLICT (project_id, hour, platform, slot) DO UPDATE SET
                batches = analytics_health_hourly.batches + excluded.batches,
                events = analytics_health_hourly.events + excluded.events,
                duplicate_batches = analytics_health_hourly.duplicate_batches + excluded.duplicate_batches,
                duplicate_events = analytics_health_hourly.duplicate_events + excluded.duplicate_events,
                far_past = analytics_health_hourly.far_past + excluded.far_past,
                far_future = analytics_health_hourly.far_future + excluded.far_future,
                delay_minute = analytics_health_hourly.delay_minute + excluded.delay_minute,
                delay_ten_minutes = analytics_health_hourly.delay_ten_minutes + excluded.delay_ten_minutes,
                delay_hour = analytics_health_hourly.delay_hour + excluded.delay_hour,
                delay_day = analytics_health_hourly.delay_day + excluded.delay_day,
                delay_week = analytics_health_hourly.delay_week + excluded.delay_week,
                delay_later = analytics_health_hourly.delay_later + excluded.delay_later
            """,
            rollup.HealthByPlatform.OrderBy(h => h.Key.Project).ThenBy(h => h.Key.Platform)
                .Select(h => new object?[]
                {
                    h.Key.Project, rollup.ArrivalHour, h.Key.Platform, slot, h.Value.Batches, h.Value.Events, h.Value.DuplicateBatches, h.Value.DuplicateEvents,
                    h.Value.FarPast, h.Value.FarFuture, h.Value.Delays[0], h.Value.Delays[1], h.Value.Delays[2], h.Value.Delays[3], h.Value.Delays[4], h.Value.Delays[5],
                }), ct).ConfigureAwait(false);
        // Grouping comes first because PostgreSQL rejects an ON CONFLICT DO UPDATE that meets the
        // same key twice in one statement. Two refusals of one project and reason, with counts 2
        // and 3, become a single row of 5.
        await UpsertAsync(c, tx, "analytics_refusals (project_id, hour, reason, slot, refusals)", 5, """
            ON CONFLICT (project_id, hour, reason, slot) DO UPDATE SET refusals = analytics_refusals.refusals + excluded.refusals
            """,
            refusals.GroupBy(r => (r.ProjectId, r.Reason)).OrderBy(g => g.Key.ProjectId).ThenBy(g => g.Key.Reason, StringComparer.Ordinal)
                .Select(g => new object?[] { g.Key.ProjectId, rollup.ArrivalHour, g.Key.Reason, slot, g.Sum(r => r.Count) }), ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Sorts by the key parts that the daily counter tables share. It returns IOrderedEnumerable so
    /// that a caller can refine the order with ThenBy; a further OrderBy would throw this order
    /// away.
    /// </summary>
    private static IOrderedEnumerable<T> Ordered<T>(IEnumerable<T> rows, Func<T, AnalyticsRollup.DayKey> key) =>
        rows.OrderBy(r => key(r).Project).ThenBy(r => key(r).Day).ThenBy(r => key(r).Platform);

    /// <summary>Many rows to a statement: "INSERT INTO <paramref name="into"/> VALUES (...), (...) <paramref name="conflict"/>".</summary>
    private static async Task UpsertAsync(DbConnection c, DbTransaction tx, string into, int columns, string conflict, IEnumerable<object?[]> rows, CancellationToken ct)
    {
        // The callers pass lazy queries, and the loop needs a count and an index, so the rows are
        // materialised once here.
        var all = rows as IReadOnlyList<object?[]> ?? [.. rows];
        // With no rows the loop does not run and no SQL is sent. With 250 rows it sends three
        // statements, of 100, 100 and 50 rows, in the order given.
        for (var start = 0; start < all.Count; start += RollupRowsPerStatement)
        {
            var count = Math.Min(RollupRowsPerStatement, all.Count - start);
            var sql = new StringBuilder("INSERT INTO ").Append(into).Append(" VALUES");
            // One argument per cell, in row order. The into and conflict texts go into the SQL as
            // they are, so they must be literals from the code, while the values travel as
            // parameters.
            var args = new (string, object?)[count * columns];
            for (var row = 0; row < count; row++)
            {
                sql.Append(row == 0 ? " (" : ", (");
                var values = all[start + row];
                for (var col = 0; col < columns; col++)
                {
                    // Flattens row and column into one index: with 9 columns, row 2 and column 3
                    // give 21. The same index picks the name in the text and the slot in args,
                    // which keeps each value with its placeholder.
                    var k = row * columns + col;
                    sql.Append(col == 0 ? "" : ", ").Append(ParameterNames[k]);
                    // A row must hold at least as many values as columns says, in the order of the
                    // column list in into. A shorter row throws here, and extra values would be
                    // dropped without a word.
                    args[k] = (ParameterNames[k], values[col]);
                }
                sql.Append(')');
            }
            sql.Append(' ').Append(conflict);
            // Every chunk runs in the transaction passed in, so the chunks of one table stand or
            // fall together.
            await ExecAsync(c, tx, sql.ToString(), ct, args).ConfigureAwait(false);
        }
    }
}

// The dashboards' reads: every one a handful of grouped scans over the rollups, never the raw events. Their
// numbers (all of them integers of ours) are written into the text: a plan made for one range, as
// PostgreSQL keeps for a statement run often, is several times slower for another.
internal abstract partial class SqlStore
{
    /// <summary>
    /// Both ends of the range are included, and a null platform means no platform filter. Project 7
    /// with days 100 to 106 gives "project_id = 7 AND day BETWEEN 100 AND 106". The argument list
    /// comes back empty since the numbers are in the text. dayColumn is put in unquoted, so pass
    /// only a column name from the code.
    /// </summary>
    private static (string Where, (string, object?)[] Args) DayRange(int projectId, Platform? platform, int fromDay, int toDay, string dayColumn = "day") =>
        (string.Create(CultureInfo.InvariantCulture, $"project_id = {projectId} AND {dayColumn} BETWEEN {fromDay} AND {toDay}") +
            (platform is { } pl ? string.Create(CultureInfo.InvariantCulture, $" AND platform = {(int)pl}") : ""), []);

    /// <summary>
    /// Returns one merged row per day, with impressions and revenue as separate lists, because
    /// those have several rows a day.
    /// </summary>
    public async Task<AnalyticsDays> ReadAnalyticsDaysAsync(int projectId, Platform? platform, int fromDay, int toDay, CancellationToken ct = default)
    {
        // The queries below share this leased connection and its transaction, and the lease is
        // given back when the method ends.
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        var (c, tx) = (lease.Connection, lease.Transaction);
        var (where, args) = DayRange(projectId, platform, fromDay, toDay);
        // SUM folds the slots together, and the platforms too when none is chosen. Grouping by day
        // alone leaves one row a day, which ToDictionary needs because it throws on a repeated
        // key.
        var totals = (await QueryAsync(c, tx, $"""
            SELECT day, SUM(events) AS events, SUM(sessions) AS sessions, SUM(session_seconds) AS session_seconds,
                SUM(house_shows) AS house_shows, SUM(house_clicks) AS house_clicks
            FROM analytics_daily_totals WHERE {where} GROUP BY day
            """, r => (Day: r.Int("day"), Events: r.Total("events"), Sessions: r.Total("sessions"), Seconds: r.Amount("session_seconds"),
                Shows: r.Total("house_shows"), Clicks: r.Total("house_clicks")), ct, args).ConfigureAwait(false))
            .ToDictionary(t => t.Day);
        // Counts rows, which are unique per day, platform and install. Without a platform filter,
        // an install id seen on two platforms on one day counts as two.
        var active = (await QueryAsync(c, tx, $"""
            SELECT day, COUNT(*) AS active FROM analytics_daily_active WHERE {where} GROUP BY day
            """, r => (Day: r.Int("day"), Count: r.Total("active")), ct, args).ConfigureAwait(false)).ToDictionary(a => a.Day, a => a.Count);
        // New installs are counted by the day they were first seen, so the same range is applied
        // to first_day. An install whose first_day is NULL falls outside any range.
        var (installWhere, installArgs) = DayRange(projectId, platform, fromDay, toDay, "first_day");
        var fresh = (await QueryAsync(c, tx, $"""
            SELECT first_day, COUNT(*) AS installs FROM analytics_installs WHERE {installWhere} GROUP BY first_day
            """, r => (Day: r.Int("first_day"), Count: r.Total("installs")), ct, installArgs).ConfigureAwait(false)).ToDictionary(a => a.Day, a => a.Count);
        var impressions = await QueryAsync(c, tx, $"""
            SELECT day, ad_format, placement, SUM(impressions) AS impressions FROM analytics_daily_impressions WHERE {where}
            GROUP BY day, ad_format, placement ORDER BY day, ad_format, placement
            """, r => new AnalyticsImpressionRow(r.Int("day"), r.Text("ad_format"), r.Text("placement"), r.Total("impressions")), ct, args).ConfigureAwait(false);
        var revenue = await QueryAsync(c, tx, $"""
            SELECT day, currency, SUM(purchases) AS purchases, SUM(revenue) AS revenue FROM analytics_daily_revenue WHERE {where}
            GROUP BY day, currency ORDER BY day, currency
            """, r => new AnalyticsRevenueRow(r.Int("day"), r.Text("currency"), r.Total("purchases"), r.Amount("revenue")), ct, args).ConfigureAwait(false);
        // A day appears if it has totals, active installs or new installs, and whatever is missing
        // reads as zero. A day with 3 new installs and no totals still gets a row, while a day in
        // none of the three is left out rather than filled with zeros. Days found only in
        // impressions or revenue add no row here.
        var days = totals.Keys.Concat(active.Keys).Concat(fresh.Keys).Distinct().Order()
            .Select(d => totals.TryGetValue(d, out var t)
                ? new AnalyticsDayRow(d, active.GetValueOrDefault(d), fresh.GetValueOrDefault(d), t.Events, t.Sessions, t.Seconds, t.Shows, t.Clicks)
                : new AnalyticsDayRow(d, active.GetValueOrDefault(d), fresh.GetValueOrDefault(d), 0, 0, 0, 0, 0))
            .ToList();
        return new AnalyticsDays(days, impressions, revenue);
    }

    /// <summary>
    /// Each cell says how many installs first seen on FirstDay were active Offset days later. An
    /// install first seen on day 100 and active on day 103 counts in cell (100, 3).
    /// </summary>
    public async Task<IReadOnlyList<AnalyticsCohortCell>> ReadAnalyticsCohortsAsync(int projectId, Platform? platform, int fromDay, int toDay, int lastOffset,
        CancellationToken ct = default)
    {
        // end is the last activity day that any cohort in the range can need: for days 100 to 106
        // and a last offset of 7 it is 113. The join's per-install limit already implies this
        // bound, so it changes no result but gives the activity table a constant range to scan.
        var (p, f, t, last, end) = (N(projectId), N(fromDay), N(toDay), N(lastOffset), N(toDay + lastOffset));
        // The filter names only the installs' alias. The join matches platforms, so it holds for
        // the activity rows as well.
        var onPlatform = platform is { } pl ? " AND i.platform = " + N((int)pl) : "";
        // Day 0 is every install by definition: its size comes from the installs, the later days from the activity.
        var sizes = await QueryAsync($"""
            SELECT i.first_day, COUNT(*) AS active FROM analytics_installs i
            WHERE i.project_id = {p} AND i.first_day BETWEEN {f} AND {t}{onPlatform}
            GROUP BY i.first_day
            """, r => new AnalyticsCohortCell(r.Int("first_day"), 0, r.Total("active")), ct).ConfigureAwait(false);
        // The strict a.day > i.first_day keeps offset 0 out, which would otherwise repeat the
        // cells from sizes. An offset at which nobody came back gives no cell.
        var later = await QueryAsync($"""
            SELECT i.first_day, a.day - i.first_day AS offset_days, COUNT(*) AS active
            FROM analytics_installs i
            JOIN analytics_daily_active a ON a.project_id = i.project_id AND a.platform = i.platform AND a.install_id = i.install_id
            WHERE i.project_id = {p} AND i.first_day BETWEEN {f} AND {t}{onPlatform}
                AND a.project_id = {p} AND a.day BETWEEN {f} AND {end} AND a.day > i.first_day AND a.day <= i.first_day + {last}
            GROUP BY i.first_day, a.day - i.first_day
            """, r => new AnalyticsCohortCell(r.Int("first_day"), r.Int("offset_days"), r.Total("active")), ct).ConfigureAwait(false);
        // Puts the two results together by cohort, so that the size cell at offset 0 comes before
        // that cohort's later days.
        return [.. sizes.Concat(later).OrderBy(x => x.FirstDay).ThenBy(x => x.Offset)];
    }

    /// <summary>
    /// The two halves measure different things: levels count what happened within the days, while
    /// the player figures follow the installs first seen within them.
    /// </summary>
    public async Task<AnalyticsFunnel> ReadAnalyticsFunnelAsync(int projectId, Platform? platform, int fromDay, int toDay, CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        var (c, tx) = (lease.Connection, lease.Transaction);
        var (where, args) = DayRange(projectId, platform, fromDay, toDay);
        var levels = await QueryAsync(c, tx, $"""
            SELECT progression, SUM(starts) AS starts, SUM(completes) AS completes, SUM(fails) AS fails
            FROM analytics_daily_levels WHERE {where} GROUP BY progression
            """, r => new AnalyticsLevelRow(r.Text("progression"), r.Total("starts"), r.Total("completes"), r.Total("fails")), ct, args).ConfigureAwait(false);
        var (installWhere, installArgs) = DayRange(projectId, platform, fromDay, toDay, "first_day");
        // The range limits first_day only, so an install first seen in it counts as bought however
        // much later the purchase came. An aggregate without GROUP BY returns exactly one row,
        // hence Single. Over no installs COUNT is 0 but SUM is NULL, hence the fallbacks to 0.
        var players = (await QueryAsync(c, tx, $"""
            SELECT COUNT(*) AS installs,
                SUM(CASE WHEN first_impression_day IS NULL THEN 0 ELSE 1 END) AS saw_ad,
                SUM(CASE WHEN first_purchase_day IS NULL THEN 0 ELSE 1 END) AS bought
            FROM analytics_installs WHERE {installWhere}
            """, r => (Installs: r.Total("installs"), SawAd: r.TotalOrNull("saw_ad") ?? 0, Bought: r.TotalOrNull("bought") ?? 0), ct, installArgs).ConfigureAwait(false))
            .Single();
        // The order comes from LevelOrder, which is C# code, so the sort happens here and not in
        // the SQL.
        return new AnalyticsFunnel([.. levels.OrderBy(l => LevelOrder(l.Progression))], players.Installs, players.SawAd, players.Bought);
    }

    /// <summary>
    /// Has no platform filter: the hourly figures are summed over platforms as well as slots. Both
    /// hours are included.
    /// </summary>
    public async Task<AnalyticsHealth> ReadAnalyticsHealthAsync(int projectId, int fromHour, int toHour, CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        var (c, tx) = (lease.Connection, lease.Transaction);
        var (p, f, t) = (N(projectId), N(fromHour), N(toHour));
        // The aliases d0 to d5 must keep the order in which WriteRollupAsync stores Delays, since
        // the result list is read by position.
        var hours = await QueryAsync(c, tx, $"""
            SELECT hour, SUM(batches) AS batches, SUM(events) AS events, SUM(duplicate_batches) AS duplicate_batches,
                SUM(duplicate_events) AS duplicate_events, SUM(far_past) AS far_past, SUM(far_future) AS far_future,
                SUM(delay_minute) AS d0, SUM(delay_ten_minutes) AS d1, SUM(delay_hour) AS d2, SUM(delay_day) AS d3,
                SUM(delay_week) AS d4, SUM(delay_later) AS d5
            FROM analytics_health_hourly WHERE project_id = {p} AND hour BETWEEN {f} AND {t}
            GROUP BY hour ORDER BY hour
            """, r => new AnalyticsHealthHour(r.Int("hour"), r.Total("batches"), r.Total("events"), r.Total("duplicate_batches"), r.Total("duplicate_events"),
                r.Total("far_past"), r.Total("far_future"), [r.Total("d0"), r.Total("d1"), r.Total("d2"), r.Total("d3"), r.Total("d4"), r.Total("d5")]),
            ct).ConfigureAwait(false);
        var refusals = (await QueryAsync(c, tx, $"""
            SELECT reason, SUM(refusals) AS refusals FROM analytics_refusals WHERE project_id = {p} AND hour BETWEEN {f} AND {t}
            GROUP BY reason ORDER BY reason
            """, r => (Reason: r.Text("reason"), Count: r.Total("refusals")), ct).ConfigureAwait(false))
            .ToDictionary(x => x.Reason, x => x.Count, StringComparer.Ordinal);
        // Turns whole hours into an inclusive range of milliseconds for last_batch_at. Hours 10 to
        // 11 run from the first millisecond of hour 10 to the one just before hour 12 begins. The
        // 1L makes the arithmetic for the upper end 64-bit.
        var (since, until) = (N(fromHour * AnalyticsRollup.HourMs), N((toHour + 1L) * AnalyticsRollup.HourMs - 1));
        // Only an install's latest arrival is stored, so one that reported again after the range
        // is not counted in it. evicted is the install's running total, not what was lost within
        // these hours.
        var installs = (await QueryAsync(c, tx, $"""
            SELECT COUNT(*) AS installs, SUM(CASE WHEN queue_length > 0 THEN 1 ELSE 0 END) AS queueing,
                SUM(COALESCE(queue_length, 0)) AS queued, SUM(evicted) AS evicted
            FROM analytics_installs WHERE project_id = {p} AND last_batch_at BETWEEN {since} AND {until}
            """, r => (Installs: r.Total("installs"), Queueing: r.TotalOrNull("queueing") ?? 0, Queued: r.TotalOrNull("queued") ?? 0,
                Evicted: r.TotalOrNull("evicted") ?? 0), ct).ConfigureAwait(false)).Single();
        // Picks at most ten installs that have something queued or evicted. install_id settles
        // ties, so equal rows do not change places between calls.
        var longest = await QueryAsync(c, tx, $"""
            SELECT install_id, last_batch_at, queue_length, evicted, os FROM analytics_installs
            WHERE project_id = {p} AND last_batch_at BETWEEN {since} AND {until} AND (queue_length > 0 OR evicted > 0)
            ORDER BY queue_length DESC, evicted DESC, install_id LIMIT 10
            """, r => new AnalyticsInstallReport(r.Text("install_id"), r.Time("last_batch_at"), r.IntOrNull("queue_length"), r.Total("evicted"), r.TextOrNull("os")),
            ct).ConfigureAwait(false);
        return new AnalyticsHealth(hours, refusals, installs.Installs, installs.Queueing, installs.Queued, installs.Evicted, longest);
    }

    /// <summary>
    /// Takes a number, so no free text can reach the SQL through it; strings must go as parameters.
    /// The invariant culture keeps the digits and the minus sign as SQL expects them.
    /// </summary>
    private static string N(long number) => number.ToString(CultureInfo.InvariantCulture);
}
