// Overview: a project's daily figures on one platform over a range of days.
import { card, el, fmt, getJson, lineChart, done, markNav, ratio, say, sayError, setUpFilters, table } from './common.js';

/** Impressions of a day summed by format or by placement. */
function split(row, by) {
    // `by` names the field to group on, 'format' or 'placement'. Two entries of the same format
    // with 30 and 12 impressions become one total of 42. A day without impressions gives an empty
    // object.
    const out = {};
    for (const i of row.impressions ?? []) out[i[by]] = (out[i[by]] ?? 0) + i.impressions;
    return out;
}

/** The names a split takes over all days, most impressions first. */
function keysOf(rows, by) {
    // Adds up each day's split into one total per name. The sort is stable, so names with equal
    // totals keep the order in which they were first met. This order becomes the order of the
    // chart's series and the table's columns.
    const totals = new Map();
    for (const r of rows) for (const [k, v] of Object.entries(split(r, by))) totals.set(k, (totals.get(k) ?? 0) + v);
    return [...totals.entries()].sort((a, b) => b[1] - a[1]).map(([k]) => k);
}

function sum(rows, f) {
    // A day that lacks the figure counts as 0; adding undefined would turn the whole total into
    // NaN.
    return rows.reduce((a, r) => a + (f(r) ?? 0), 0);
}

async function main() {
    markNav();
    const filters = await setUpFilters({ defaultDays: 30 });
    const { project, platform, platformName, from, to } = filters;
    say(`Loading ${project.name} on ${platformName}, ${from} to ${to}…`);
    const answer = await getJson(`projects/${project.id}/analytics/daily`, { platform, from, to });
    const rows = answer.days ?? [];
    const days = rows.map(r => r.day);
    // Shared by the chart and the table of the users card, so both read the same field.
    const returning = r => r.returningUsers;
    const figures = document.getElementById('figures');
    figures.replaceChildren();

    // Adds the daily counts, so a user active on three days counts three times. That makes it the
    // right divisor for the per-DAU tiles, but not a number of distinct users.
    const totalDau = sum(rows, r => r.dau);
    const sessions = sum(rows, r => r.sessions);
    const revenue = sum(rows, r => r.revenue);
    const adRevenue = sum(rows, r => r.adRevenue);
    // The distinct currencies over the whole range. With exactly one, the revenue tile names it;
    // with several, the tile shows a bare amount and the purchases table gains a column for each.
    const currencies = [...new Set(rows.flatMap(r => Object.keys(r.revenueByCurrency ?? {})))];
    // The ratios divide totals by totals and don't average the daily ratios, so busy days weigh
    // more: 100 sessions for 50 users and then 300 for 100 give 400 / 150, about 2.67, and not
    // 2.5. The session length divides seconds by sessions times 60 to get minutes: 9000 seconds
    // over 50 sessions is 3 minutes.
    const tiles = [
        ['Average DAU', fmt.one(totalDau / rows.length)],
        ['New installs', fmt.int(sum(rows, r => r.newInstalls))],
        ['Sessions per DAU', fmt.two(ratio(sessions, totalDau))],
        ['Average session', `${fmt.one(ratio(sum(rows, r => r.sessionSeconds), sessions * 60))} min`],
        ['Ad impressions per DAU', fmt.two(ratio(sum(rows, r => r.adImpressions), totalDau))],
        ['Purchases', fmt.int(sum(rows, r => r.purchases))],
        ['Test revenue', `${fmt.money(revenue)}${currencies.length === 1 ? ` ${currencies[0]}` : ''}`],
        ['Ad revenue (estimate)', fmt.money(adRevenue)],
        ['ARPDAU', fmt.money(ratio(revenue + adRevenue, totalDau))],
    ];
    figures.append(el('dl', { class: 'an-tiles', 'aria-label': 'Totals over the range' },
        tiles.map(([k, v]) => el('div', {}, el('dt', {}, k), el('dd', {}, v)))));

    const cards = el('div', { class: 'an-cards' });
    figures.append(cards);
    // The leading column of each daily table below.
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
        // Here the ratios are per day, unlike the tiles, which work on the totals of the range.
        const perDau = rows.map(r => ratio(r.sessions, r.dau));
        const minutes = rows.map(r => ratio(r.sessionSeconds, r.sessions * 60));
        // The two series differ in unit, so the second has a scale of its own. The name 'min' must
        // be the same on the series and on its axis; a series without a scale belongs with the 'y'
        // axis.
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
    // One pass per grouping: `by` is the field that split() and keysOf() group on, and the rest of
    // the card is the same for both.
    for (const [id, title, by] of [
        ['formats', 'Ad impressions per DAU by format', 'format'],
        ['placements', 'Ad impressions per DAU by placement', 'placement'],
    ]) {
        const names = keysOf(rows, by);
        // Worked out once and kept parallel to rows: splits[i] belongs to rows[i], which the chart
        // and the table both rely on.
        const splits = rows.map(r => split(r, by));
        const c = card(cards, { id, title, note: 'Impressions shown each day divided by that day’s DAU.' });
        if (names.length) {
            // A name missing on some day counts as 0 impressions, so its line drops to zero there.
            // The divisor is the whole day's DAU, not just the users who saw that format or
            // placement.
            lineChart(c.chart, {
                x: days,
                series: names.map(n => ({ label: n, values: rows.map((r, i) => ratio(splits[i][n] ?? 0, r.dau)), format: fmt.two })),
                axes: [{ scale: 'y', label: 'impressions per DAU' }],
            });
        } else {
            c.chart.replaceWith(el('p', {}, 'No ad was shown in this range.'));
        }
        // Finds a row's split by object identity, so the table must be given the very objects in
        // `rows`; for a copy, indexOf would return -1 and the lookup would fail.
        const at = r => splits[rows.indexOf(r)];
        // Each name gets two columns, the count and the count per DAU, so two formats make five
        // columns with the day.
        c.details.append(table(title, [dayCol,
            ...names.flatMap(n => [
                { label: n, value: r => at(r)[n] ?? 0, format: fmt.int },
                { label: `${n} per DAU`, value: r => ratio(at(r)[n] ?? 0, r.dau), format: fmt.two }])], rows));
    }
    {
        const c = card(cards, { id: 'house', title: 'House ads', note: 'Our own cross-promotion: displays and clicks each day.' });
        lineChart(c.chart, {
            x: days,
            series: [
                { label: 'Displays', values: rows.map(r => r.houseDisplays), format: fmt.int },
                { label: 'Clicks', values: rows.map(r => r.houseClicks), format: fmt.int },
            ],
            axes: [{ scale: 'y', label: 'events' }],
        });
        // The click rate is clicks over displays: 5 clicks on 200 displays is 2.5%.
        c.details.append(table('House ads', [dayCol,
            { label: 'Displays', value: r => r.houseDisplays, format: fmt.int },
            { label: 'Clicks', value: r => r.houseClicks, format: fmt.int },
            { label: 'Click rate', value: r => ratio(r.houseClicks, r.houseDisplays), format: fmt.pct }], rows));
    }
    {
        const c = card(cards, { id: 'purchases', title: 'Purchases and test revenue', note: 'Purchases (left axis) and their revenue (right axis), at the prices the game reported.' });
        // Counts and money can't share an axis, so revenue is drawn on the 'rev' scale, which the
        // second axis names too.
        lineChart(c.chart, {
            x: days,
            series: [
                { label: 'Purchases', values: rows.map(r => r.purchases), format: fmt.int },
                { label: 'Revenue', values: rows.map(r => r.revenue), scale: 'rev', format: fmt.money },
            ],
            axes: [{ scale: 'y', label: 'purchases' }, { scale: 'rev', label: 'revenue' }],
        });
        // The currency columns appear from two currencies up. A single currency gets none, as its
        // name already stands on the revenue tile. A day without sales in a currency shows 0.
        c.details.append(table('Purchases and test revenue', [dayCol,
            { label: 'Purchases', value: r => r.purchases, format: fmt.int },
            { label: 'Revenue', value: r => r.revenue, format: fmt.money },
            ...(currencies.length > 1 ? currencies.map(k => ({ label: k, value: r => r.revenueByCurrency?.[k] ?? 0, format: fmt.money })) : [])], rows));
    }
    {
        const c = card(cards, { id: 'arpdau', title: 'ARPDAU', note: 'Average revenue per daily active user: from purchases, and from ads as the configured eCPM estimates it.' });
        // These daily values come ready from the server, while the ARPDAU tile is worked out on
        // this page from the range's totals. On a day with no active users the value is null and
        // r.arpdau isn't read at all, so the day has no figure instead of a misleading zero.
        lineChart(c.chart, {
            x: days,
            series: [
                { label: 'Purchases', values: rows.map(r => (r.dau ? r.arpdau.purchases : null)), format: fmt.money },
                { label: 'Ads', values: rows.map(r => (r.dau ? r.arpdau.ads : null)), format: fmt.money },
                { label: 'Total', values: rows.map(r => (r.dau ? r.arpdau.total : null)), format: fmt.money },
            ],
            axes: [{ scale: 'y', label: 'per DAU', format: fmt.money }],
        });
        // The same guard on dau as in the chart, so both leave out the same days.
        c.details.append(table('ARPDAU', [dayCol,
            { label: 'DAU', value: r => r.dau, format: fmt.int },
            { label: 'From purchases', value: r => (r.dau ? r.arpdau.purchases : null), format: fmt.money },
            { label: 'From ads', value: r => (r.dau ? r.arpdau.ads : null), format: fmt.money },
            { label: 'Total', value: r => (r.dau ? r.arpdau.total : null), format: fmt.money }], rows));
    }
    done(`${project.name} on ${platformName}, ${from} to ${to}: ${rows.length} days.`);
}

main().catch(sayError);
