// Pipeline health: whether the games' batches arrive, and which installs look stuck: no batch for a long
// while, or a queue on the device that keeps growing because its batches are not accepted.
import { card, el, fmt, getJson, lineChart, markNav, ratio, say, sayError, setUpFilters, table } from './common.js';

/** Reports in a row that must each grow before a queue counts as growing. */
const GROWING_RUN = 3;

/** True when the last GROWING_RUN reported lengths each exceed the one before. */
export function keepsGrowing(lengths) {
    if (!Array.isArray(lengths) || lengths.length < GROWING_RUN) return false;
    const tail = lengths.slice(-GROWING_RUN);
    return tail.every((v, i) => i === 0 || v > tail[i - 1]);
}

/** Why an install looks stuck, or an empty list. */
export function stuckReasons(install, now, staleHours) {
    const reasons = [];
    const last = Date.parse(install.lastBatchAt);
    if (Number.isFinite(last) && now - last > staleHours * 3600_000) reasons.push(`no batch for ${fmt.one((now - last) / 3600_000)} h`);
    if (install.queueGrowing ?? keepsGrowing(install.queueLengths)) reasons.push('queue keeps growing');
    return reasons;
}

/** A list of {key: count} or [{reason, count}] as rows. */
function counted(value, keyName) {
    if (Array.isArray(value)) return value.map(v => ({ name: String(v[keyName] ?? v.name ?? ''), count: v.count ?? 0 }));
    return Object.entries(value ?? {}).map(([name, count]) => ({ name, count }));
}

async function main() {
    markNav();
    const filters = await setUpFilters({ defaultDays: 7, platform: false });
    const { project, from, to } = filters;
    const staleHours = Number(filters.field('stale')) || 24;
    say(`Loading the pipeline of ${project.name}…`);
    const h = await getJson(`projects/${project.id}/analytics/health`, { from, to });
    const figures = document.getElementById('figures');
    figures.replaceChildren();

    // Staleness is measured from now, or from the end of the range when it lies in the past.
    const now = Math.min(Date.now(), Date.parse(`${to}T00:00:00Z`) + 86400_000);
    const installs = (h.installs ?? []).map(i => ({ ...i, reasons: stuckReasons(i, now, staleHours) }));
    const stuck = installs.filter(i => i.reasons.length).sort((a, b) => Date.parse(a.lastBatchAt) - Date.parse(b.lastBatchAt));
    const refused = counted(h.refusedSignatures, 'reason');
    const hours = h.batchesPerHour ?? [];
    const tiles = [
        ['Batches', fmt.int(hours.reduce((a, r) => a + (r.batches ?? 0), 0))],
        ['Duplicates dropped', fmt.int(h.duplicatesDropped ?? 0)],
        ['Refused signatures', fmt.int(refused.reduce((a, r) => a + r.count, 0))],
        ['Events far in the future', fmt.int(h.farFuture ?? 0)],
        ['Events far in the past', fmt.int(h.farPast ?? 0)],
        ['Installs that look stuck', `${fmt.int(stuck.length)} of ${fmt.int(installs.length)}`],
    ];
    figures.append(el('dl', { class: 'an-tiles', 'aria-label': 'Totals over the range' },
        tiles.map(([k, v]) => el('div', {}, el('dt', {}, k), el('dd', {}, v)))));

    const installColumns = [
        { label: 'Install', value: i => String(i.install) },
        { label: 'Platform', value: i => (i.platform == null ? '' : String(i.platform)) },
        { label: 'Last batch (UTC)', value: i => String(i.lastBatchAt ?? '').replace('T', ' ').replace(/(\.\d+)?Z$/, '') },
        { label: 'Queue now', value: i => i.queueLength ?? (i.queueLengths ?? []).at(-1), format: fmt.int },
        { label: 'Recent queue reports', value: i => (i.queueLengths ?? []).join(' → ') },
        { label: 'Why', value: i => i.reasons.join('; ') },
    ];
    const stuckCard = el('section', { class: 'an-card an-wide', id: 'stuck', 'aria-labelledby': 'stuck-h' },
        el('h2', { id: 'stuck-h' }, 'Installs that look stuck'),
        el('p', { class: 'an-note' }, `No batch for more than ${staleHours} hours, or a queue that grew over the last ${GROWING_RUN} reports.`),
        stuck.length ? table('Installs that look stuck', installColumns, stuck, { className: 'stuck' }) : el('p', {}, 'None: every install sent a batch lately and no queue keeps growing.'));
    figures.append(stuckCard);
    for (const row of stuckCard.querySelectorAll('tbody tr')) row.classList.add('an-flagged');

    const cards = el('div', { class: 'an-cards' });
    figures.append(cards);
    {
        const c = card(cards, { id: 'batches', title: 'Batches per hour', wide: true });
        lineChart(c.chart, {
            x: hours.map(r => r.hour),
            series: [{ label: 'Batches', values: hours.map(r => r.batches), format: fmt.int }],
            axes: [{ scale: 'y', label: 'batches' }],
            height: 220,
        });
        c.details.append(table('Batches per hour', [
            { label: 'Hour (UTC)', value: r => String(r.hour).replace('T', ' ').replace(/:00(\.\d+)?Z$/, '') },
            { label: 'Batches', value: r => r.batches, format: fmt.int }], hours));
    }
    {
        const buckets = (h.arrivalDelay ?? []).map(b => ({ name: b.label ?? `≤ ${fmt.int(b.upToSeconds)} s`, count: b.count ?? 0 }));
        const total = buckets.reduce((a, b) => a + b.count, 0);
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
            { label: 'Share', value: b => ratio(b.count, total), format: fmt.pct }], buckets));
    }
    {
        const c = card(cards, { id: 'refused', title: 'Refused signatures', note: 'Batches refused, by the reason given.' });
        c.chart.replaceWith(refused.length
            ? table('Refused signatures', [
                { label: 'Reason', value: r => r.name },
                { label: 'Batches', value: r => r.count, format: fmt.int }], refused)
            : el('p', {}, 'None refused in this range.'));
        c.details.remove();
    }
    {
        const c = card(cards, { id: 'installs', title: 'Every install', note: 'The last batch seen from each install and the queue length it reported.', wide: true });
        c.chart.remove();
        c.details.append(table('Every install', installColumns, installs));
    }
    say(`${project.name}, ${from} to ${to}: ${fmt.int(stuck.length)} of ${fmt.int(installs.length)} installs look stuck.`);
}

main().catch(sayError);
