// Overview: a project's daily figures on one platform over a range of days.
import { card, el, fmt, getJson, lineChart, markNav, ratio, say, sayError, setUpFilters, table, addDays } from './common.js';

/** Keys of a per-day map (impressions by format, say) over all days, most impressions first. */
function keysOf(rows, pick) {
    const totals = new Map();
    for (const r of rows) for (const [k, v] of Object.entries(pick(r) ?? {})) totals.set(k, (totals.get(k) ?? 0) + (v ?? 0));
    return [...totals.entries()].sort((a, b) => b[1] - a[1]).map(([k]) => k);
}

/** Every day of the range, the days the rollup has no row for counted as zero. */
function fillDays(rows, from, to) {
    const byDay = new Map(rows.map(r => [r.day, r]));
    const out = [];
    for (let d = from; d <= to; d = addDays(d, 1)) out.push(byDay.get(d) ?? { day: d, dau: 0, newInstalls: 0, sessions: 0, sessionSeconds: 0, adImpressions: 0, purchases: 0, revenue: 0 });
    return out;
}

function sum(rows, f) {
    return rows.reduce((a, r) => a + (f(r) ?? 0), 0);
}

async function main() {
    markNav();
    const filters = await setUpFilters({ defaultDays: 30 });
    const { project, platform, from, to } = filters;
    say(`Loading ${project.name} on ${platform}, ${from} to ${to}…`);
    const answer = await getJson(`projects/${project.id}/analytics/daily`, { platform, from, to });
    const rows = fillDays(Array.isArray(answer) ? answer : answer.days ?? [], from, to);
    const days = rows.map(r => r.day);
    const returning = r => r.returning ?? Math.max(0, r.dau - r.newInstalls);
    const figures = document.getElementById('figures');
    figures.replaceChildren();

    const totalDau = sum(rows, r => r.dau);
    const sessions = sum(rows, r => r.sessions);
    const revenue = sum(rows, r => r.revenue);
    const adRevenue = sum(rows, r => r.adRevenue);
    const tiles = [
        ['Average DAU', fmt.one(totalDau / rows.length)],
        ['New installs', fmt.int(sum(rows, r => r.newInstalls))],
        ['Sessions per DAU', fmt.two(ratio(sessions, totalDau))],
        ['Average session', `${fmt.one(ratio(sum(rows, r => r.sessionSeconds), sessions * 60))} min`],
        ['Ad impressions per DAU', fmt.two(ratio(sum(rows, r => r.adImpressions), totalDau))],
        ['Purchases', fmt.int(sum(rows, r => r.purchases))],
        ['Test revenue', fmt.money(revenue)],
        ['ARPDAU', fmt.money(ratio(revenue + adRevenue, totalDau))],
    ];
    figures.append(el('dl', { class: 'an-tiles', 'aria-label': 'Totals over the range' },
        tiles.map(([k, v]) => el('div', {}, el('dt', {}, k), el('dd', {}, v)))));

    const cards = el('div', { class: 'an-cards' });
    figures.append(cards);
    const dayCol = { label: 'Day', value: r => r.day };

    {
        const c = card(cards, { id: 'users', title: 'Daily active users', note: 'Users seen each day: new installs and returning users.' });
        lineChart(c.chart, {
            x: days,
            series: [
                { label: 'DAU', values: rows.map(r => r.dau), format: fmt.int },
                { label: 'New', values: rows.map(r => r.newInstalls), format: fmt.int },
                { label: 'Returning', values: rows.map(returning), format: fmt.int },
            ],
            axes: [{ scale: 'y', label: 'users' }],
        });
        c.details.append(table('Daily active users', [dayCol,
            { label: 'DAU', value: r => r.dau, format: fmt.int },
            { label: 'New', value: r => r.newInstalls, format: fmt.int },
            { label: 'Returning', value: returning, format: fmt.int }], rows));
    }
    {
        const c = card(cards, { id: 'sessions', title: 'Sessions', note: 'Sessions per DAU (left axis) and the average session length in minutes (right axis).' });
        const perDau = rows.map(r => ratio(r.sessions, r.dau));
        const minutes = rows.map(r => ratio(r.sessionSeconds, r.sessions * 60));
        lineChart(c.chart, {
            x: days,
            series: [
                { label: 'Sessions per DAU', values: perDau, format: fmt.two },
                { label: 'Average session (min)', values: minutes, scale: 'min', format: fmt.one },
            ],
            axes: [{ scale: 'y', label: 'sessions per DAU' }, { scale: 'min', label: 'minutes' }],
        });
        c.details.append(table('Sessions', [dayCol,
            { label: 'Sessions', value: r => r.sessions, format: fmt.int },
            { label: 'Per DAU', value: r => ratio(r.sessions, r.dau), format: fmt.two },
            { label: 'Session seconds', value: r => r.sessionSeconds, format: fmt.int },
            { label: 'Average (min)', value: r => ratio(r.sessionSeconds, r.sessions * 60), format: fmt.one }], rows));
    }
    for (const [id, title, pick] of [
        ['formats', 'Ad impressions per DAU by format', r => r.impressionsByFormat],
        ['placements', 'Ad impressions per DAU by placement', r => r.impressionsByPlacement],
    ]) {
        let names = keysOf(rows, pick);
        // Without a split the total still shows, as one line.
        const value = names.length ? (r, n) => pick(r)?.[n] ?? 0 : r => r.adImpressions;
        if (!names.length) names = ['All ads'];
        const c = card(cards, { id, title, note: 'Impressions shown each day divided by that day’s DAU.' });
        lineChart(c.chart, {
            x: days,
            series: names.map(n => ({ label: n, values: rows.map(r => ratio(value(r, n), r.dau)), format: fmt.two })),
            axes: [{ scale: 'y', label: 'impressions per DAU' }],
        });
        c.details.append(table(title, [dayCol,
            ...names.flatMap(n => [
                { label: `${n}`, value: r => value(r, n), format: fmt.int },
                { label: `${n} per DAU`, value: r => ratio(value(r, n), r.dau), format: fmt.two }])], rows));
    }
    {
        const c = card(cards, { id: 'house', title: 'House ads', note: 'Our own cross-promotion: displays and clicks each day.' });
        lineChart(c.chart, {
            x: days,
            series: [
                { label: 'Displays', values: rows.map(r => r.houseDisplays ?? 0), format: fmt.int },
                { label: 'Clicks', values: rows.map(r => r.houseClicks ?? 0), format: fmt.int },
            ],
            axes: [{ scale: 'y', label: 'events' }],
        });
        c.details.append(table('House ads', [dayCol,
            { label: 'Displays', value: r => r.houseDisplays ?? 0, format: fmt.int },
            { label: 'Clicks', value: r => r.houseClicks ?? 0, format: fmt.int },
            { label: 'Click rate', value: r => ratio(r.houseClicks ?? 0, r.houseDisplays), format: fmt.pct }], rows));
    }
    {
        const c = card(cards, { id: 'purchases', title: 'Purchases and test revenue', note: 'Purchases (left axis) and their revenue (right axis). The test store’s prices, not money received.' });
        lineChart(c.chart, {
            x: days,
            bars: false,
            series: [
                { label: 'Purchases', values: rows.map(r => r.purchases), format: fmt.int },
                { label: 'Revenue', values: rows.map(r => r.revenue), scale: 'rev', format: fmt.money },
            ],
            axes: [{ scale: 'y', label: 'purchases' }, { scale: 'rev', label: 'revenue' }],
        });
        c.details.append(table('Purchases and test revenue', [dayCol,
            { label: 'Purchases', value: r => r.purchases, format: fmt.int },
            { label: 'Revenue', value: r => r.revenue, format: fmt.money }], rows));
    }
    {
        const c = card(cards, { id: 'arpdau', title: 'ARPDAU', note: 'Average revenue per daily active user, from purchases and from ads.' });
        const fromPurchases = r => ratio(r.revenue, r.dau);
        const fromAds = r => ratio(r.adRevenue ?? 0, r.dau);
        lineChart(c.chart, {
            x: days,
            series: [
                { label: 'Purchases', values: rows.map(fromPurchases), format: fmt.money },
                { label: 'Ads', values: rows.map(fromAds), format: fmt.money },
                { label: 'Total', values: rows.map(r => ratio(r.revenue + (r.adRevenue ?? 0), r.dau)), format: fmt.money },
            ],
            axes: [{ scale: 'y', label: 'per DAU', format: fmt.money }],
        });
        c.details.append(table('ARPDAU', [dayCol,
            { label: 'DAU', value: r => r.dau, format: fmt.int },
            { label: 'From purchases', value: fromPurchases, format: fmt.money },
            { label: 'From ads', value: fromAds, format: fmt.money },
            { label: 'Total', value: r => ratio(r.revenue + (r.adRevenue ?? 0), r.dau), format: fmt.money }], rows));
    }
    say(`${project.name} on ${platform}, ${from} to ${to}: ${rows.length} days.`);
}

main().catch(sayError);
