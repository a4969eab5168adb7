// Pipeline health: whether the games' batches arrive, and which installs look stuck: events waiting on the
// device with no batch for a long while, or a queue that outgrew its cap and dropped events.
import { card, el, fmt, getJson, lineChart, done, markNav, ratio, say, sayError, setUpFilters, table } from './common.js';

/**
 * In milliseconds, to match Date.parse and Date.now.
 */
const HOUR = 3600_000;

const events = n => `${fmt.int(n)} ${n === 1 ? 'event' : 'events'}`;

/** Why an install looks stuck at time `now` (ms), or an empty list. */
export function stuckReasons(install, now, staleHours) {
    // The two tests are independent, so an install can collect no reason, one or both.
    const reasons = [];
    // A missing or unreadable time parses to NaN. The isFinite test below then leaves out the
    // first reason, but the second can still apply.
    const last = Date.parse(install.lastBatchAt);
    // The limit itself is not stale: with staleHours at 24, a last batch exactly 24 hours old
    // passes, while one 30 hours old with 5 events queued is reported. An empty queue is never
    // stale, however long the install has been silent.
    if ((install.queueLength ?? 0) > 0 && Number.isFinite(last) && now - last > staleHours * HOUR) {
        reasons.push(`${events(install.queueLength)} waiting, no batch for ${fmt.one((now - last) / HOUR)} h`);
    }
    // Time plays no part here: an install that sent a batch a minute ago is still listed if it
    // dropped events.
    if ((install.evicted ?? 0) > 0) reasons.push(`queue outgrew its cap: ${events(install.evicted)} dropped on the device`);
    return reasons;
}

/** Every hour of the range up to now, with the hours the rollup has no row for as zero: a stall shows as a dip. */
function everyHour(hours, from, to, now) {
    // Keyed by the parsed time and not by the text, so the lookup below doesn't depend on how the
    // server writes the hour. Should two rows share an hour, the later one wins.
    const byHour = new Map(hours.map(h => [Date.parse(h.hour), h]));
    const out = [];
    // The earlier of the last day's 23:00 and the start of the current hour. At 14:35 UTC on the
    // last day the list ends at 14:00; without this cap the hours still to come would show as a
    // false stall.
    const end = Math.min(Date.parse(`${to}T23:00:00Z`), Math.floor(now / HOUR) * HOUR);
    // Both ends are included, so one full past day gives 24 points. Stepping by a fixed hour works
    // because the times are UTC, which has no daylight saving shifts.
    for (let t = Date.parse(`${from}T00:00:00Z`); t <= end; t += HOUR) out.push({ at: new Date(t).toISOString(), batches: byHour.get(t)?.batches ?? 0 });
    return out;
}

/**
 * Each pair is a key of the answer's total.delays and the name shown for it. The order here is the
 * order of the bars and of the table's rows.
 */
const DELAYS = [
    ['upToOneMinute', '≤ 1 min'],
    ['upToTenMinutes', '≤ 10 min'],
    ['upToOneHour', '≤ 1 hour'],
    ['upToOneDay', '≤ 1 day'],
    ['upToOneWeek', '≤ 1 week'],
    ['later', 'over a week'],
];

/**
 * Cuts the UTC time to the minute. The check comes first because toISOString throws on an invalid
 * date; a missing or unreadable time becomes an empty cell instead.
 */
const when = iso => {
    const t = Date.parse(iso);
    return Number.isFinite(t) ? new Date(t).toISOString().slice(0, 16).replace('T', ' ') : '';
};

async function main() {
    markNav();
    const filters = await setUpFilters({ defaultDays: 7, platform: false });
    const { project, from, to } = filters;
    // An empty, non-numeric or zero field falls back to 24 hours.
    const staleHours = Number(filters.field('stale')) || 24;
    say(`Loading the pipeline of ${project.name}…`);
    const h = await getJson(`projects/${project.id}/analytics/health`, { from, to });
    const figures = document.getElementById('figures');
    figures.replaceChildren();

    // Read once, so the stale test and the end of the hourly chart agree on the present moment.
    const now = Date.now();
    const installs = h.installs ?? { reporting: 0, queueing: 0, queued: 0, evicted: 0, longestQueues: [] };
    // The reasons are stored on a copy of each install, because both install tables read them
    // through installColumns.
    const queues = (installs.longestQueues ?? []).map(i => ({ ...i, reasons: stuckReasons(i, now, staleHours) }));
    // A subset of the longest queues the server listed, so the count in the closing message covers
    // those installs alone.
    const stuck = queues.filter(i => i.reasons.length);
    const total = h.total ?? {};
    // Turns the reason-to-count object into rows, which feed both the total in the tiles and the
    // table of refusals.
    const refused = Object.entries(h.refusals ?? {}).map(([reason, count]) => ({ reason, count }));
    const tiles = [
        ['Batches', fmt.int(total.batches)],
        ['Events', fmt.int(total.events)],
        ['Duplicate batches dropped', fmt.int(total.duplicateBatches)],
        ['Duplicate events dropped', fmt.int(total.duplicateEvents)],
        ['Refused requests', fmt.int(refused.reduce((a, r) => a + r.count, 0))],
        ['Events far in the past', fmt.int(total.farPast)],
        ['Events far in the future', fmt.int(total.farFuture)],
        ['Installs reporting', fmt.int(installs.reporting)],
        ['Installs with a queue', fmt.int(installs.queueing)],
        ['Events queued on devices', fmt.int(installs.queued)],
        ['Events dropped on devices', fmt.int(installs.evicted)],
    ];
    figures.append(el('dl', { class: 'an-tiles', 'aria-label': 'Totals over the range' },
        tiles.map(([k, v]) => el('div', {}, el('dt', {}, k), el('dd', {}, v)))));

    // Shared by the stuck table and the longest queues table. Rows must have been given `reasons`
    // above; an install that isn't stuck has an empty list, which joins to an empty cell.
    const installColumns = [
        { label: 'Install', value: i => i.installId },
        { label: 'System', value: i => i.os ?? '' },
        { label: 'Last batch (UTC)', value: i => when(i.lastBatchAt) },
        { label: 'Queue reported', value: i => i.queueLength, format: fmt.int },
        { label: 'Dropped on the device', value: i => i.evicted, format: fmt.int },
        { label: 'Why it looks stuck', value: i => i.reasons.join('; ') },
    ];
    const stuckCard = el('section', { class: 'an-card an-wide', id: 'stuck', 'aria-labelledby': 'stuck-h' },
        el('h2', { id: 'stuck-h' }, 'Installs that look stuck'),
        el('p', { class: 'an-note' }, `Of the installs with the longest queues: events waiting and no batch for more than ${staleHours} hours, or a queue that outgrew its cap.`),
        stuck.length
            ? table('Installs that look stuck', installColumns, stuck, { className: 'an-stuck' })
            : el('p', {}, 'None: every install with a queue sent a batch lately, and none dropped events.'));
    figures.append(stuckCard);
    // Every row in this card is a stuck install, so all are flagged. When the paragraph stands in
    // for the table, the query finds nothing and the loop does nothing.
    for (const row of stuckCard.querySelectorAll('tbody tr')) row.classList.add('an-flagged');

    const cards = el('div', { class: 'an-cards' });
    figures.append(cards);
    {
        // The filled list is for the chart alone. The table below takes the hours as the server
        // sent them, so it can have fewer rows than the chart has points.
        const hours = everyHour(h.hours ?? [], from, to, now);
        const c = card(cards, { id: 'batches', title: 'Batches per hour', note: 'Batches stored each hour (UTC); an hour with none shows as zero.', wide: true });
        lineChart(c.chart, {
            x: hours.map(r => r.at),
            series: [{ label: 'Batches', values: hours.map(r => r.batches), format: fmt.int }],
            axes: [{ scale: 'y', label: 'batches' }],
            height: 220,
        });
        c.details.append(table('Hours with batches', [
            { label: 'Hour (UTC)', value: r => when(r.hour) },
            { label: 'Batches', value: r => r.batches, format: fmt.int },
            { label: 'Events', value: r => r.events, format: fmt.int },
            { label: 'Duplicate batches', value: r => r.duplicateBatches, format: fmt.int },
            { label: 'Duplicate events', value: r => r.duplicateEvents, format: fmt.int },
            { label: 'Far past', value: r => r.farPast, format: fmt.int },
            { label: 'Far future', value: r => r.farFuture, format: fmt.int }], h.hours ?? []));
    }
    {
        // Starting from DELAYS and not from the answer keeps all the bars in a fixed order, with 0
        // for a bucket the answer lacks.
        const buckets = DELAYS.map(([key, name]) => ({ name, count: total.delays?.[key] ?? 0 }));
        // The shares are taken of this sum and not of total.events, so they describe just the
        // events that fell in a bucket: 90 of 120 is 75%.
        const sum = buckets.reduce((a, b) => a + b.count, 0);
        const c = card(cards, { id: 'delay', title: 'Arrival delay', note: 'Events by how long after they happened their batch arrived.' });
        lineChart(c.chart, {
            x: buckets.map((_, i) => i),
            days: false,
            xLabel: 'delay',
            xNames: buckets.map(b => b.name),
            bars: true,
            series: [{ label: 'Events', values: buckets.map(b => b.count), format: fmt.int }],
            axes: [{ scale: 'y', label: 'events' }],
            height: 240,
        });
        c.details.append(table('Arrival delay', [
            { label: 'Delay', value: b => b.name },
            { label: 'Events', value: b => b.count, format: fmt.int },
            { label: 'Share', value: b => ratio(b.count, sum), format: fmt.pct }], buckets));
    }
    {
        const c = card(cards, { id: 'refused', title: 'Refused requests', note: 'Requests the collector refused, by reason (a bad signature among them).' });
        // Reasons have no chart, so the table or the message takes the chart's place, and the
        // details section, which would have nothing to hold, is removed.
        c.chart.replaceWith(refused.length
            ? table('Refused requests', [
                { label: 'Reason', value: r => r.reason },
                { label: 'Requests', value: r => r.count, format: fmt.int }], refused)
            : el('p', {}, 'None refused in this range.'));
        c.details.remove();
    }
    {
        const c = card(cards, { id: 'queues', title: 'Longest queues', note: 'The installs that last reported the longest queues, or dropped events, with their last batch.', wide: true });
        // Shows all the listed installs, stuck or not; those that aren't have a blank last column.
        c.chart.replaceWith(queues.length ? table('Longest queues', installColumns, queues) : el('p', {}, 'No install reported a queue.'));
        c.details.remove();
    }
    done(`${project.name}, ${from} to ${to}: ${fmt.int(stuck.length)} ${stuck.length === 1 ? "install looks" : "installs look"} stuck.`);
}

main().catch(sayError);
