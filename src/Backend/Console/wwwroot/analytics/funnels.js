// Funnels: how far players get. Level starts, wins and fails; the tutorial's steps; and of the installs
// first seen in the range, how many saw an ad and how many bought something.
import { card, el, fmt, getJson, lineChart, done, markNav, ratio, say, sayError, setUpFilters, table } from './common.js';

/** Each step's share of the first step and of the step before it. */
export function steps(list) {
    // An empty list has no first step, so the base falls back to 0 and the result is an empty
    // array.
    const first = list[0]?.count ?? 0;
    // Counts of 200, 50 and 10 give shares of the first of 100%, 25% and 5%, and shares of the
    // step before of null, 25% and 20%. The first step has nothing before it, hence the null. The
    // spread copies each step, so the caller's objects stay as they were.
    return list.map((s, i) => ({ ...s, ofFirst: ratio(s.count, first), ofPrevious: i === 0 ? null : ratio(s.count, list[i - 1].count) }));
}

/**
 * Draws one card for any list whose rows carry level, starts, wins and fails; main uses it for
 * both the levels and the tutorial. `what` is the singular noun for a row: it labels the x axis
 * and, with a capital, heads the first column, so it must not be empty.
 */
function levelsCard(cards, { id, title, note, rows, what }) {
    const c = card(cards, { id, title, note, wide: rows.length > 12 });
    if (rows.length) {
        // The x values are row indexes and the names travel apart in xNames, so the points are
        // evenly spaced whatever the levels are called.
        lineChart(c.chart, {
            x: rows.map((_, i) => i),
            days: false,
            xLabel: what,
            xNames: rows.map(l => l.level),
            // Side by side while they fit; many levels read better as lines.
            bars: rows.length <= 20,
            series: [
                { label: 'Starts', values: rows.map(l => l.starts), format: fmt.int },
                { label: 'Wins', values: rows.map(l => l.wins), format: fmt.int },
                { label: 'Fails', values: rows.map(l => l.fails), format: fmt.int },
            ],
            axes: [{ scale: 'y', label: 'events' }],
            height: 260,
        });
    } else {
        // Only the chart gives way to the message; the details table below is still added, with no
        // rows.
        c.chart.replaceWith(el('p', {}, 'Nothing was played in this range.'));
    }
    // The base is the first row as the server ordered the list, since nothing is sorted here.
    const first = rows[0]?.starts ?? 0;
    // With 100 starts in the first row, a row of 80 starts and 60 wins shows a win rate of 75% and
    // 80% of the first's starts.
    c.details.append(table(title, [
        { label: what[0].toUpperCase() + what.slice(1), value: l => l.level },
        { label: 'Starts', value: l => l.starts, format: fmt.int },
        { label: 'Wins', value: l => l.wins, format: fmt.int },
        { label: 'Fails', value: l => l.fails, format: fmt.int },
        { label: 'Win rate', value: l => ratio(l.wins, l.starts), format: fmt.pct },
        { label: 'Starts of the first', value: l => ratio(l.starts, first), format: fmt.pct }], rows));
}

async function main() {
    markNav();
    const filters = await setUpFilters({ defaultDays: 30 });
    const { project, platform, platformName, from, to } = filters;
    say(`Loading funnels of ${project.name} on ${platformName}…`);
    const answer = await getJson(`projects/${project.id}/analytics/funnels`, { platform, from, to });
    const figures = document.getElementById('figures');
    // The old figures go only once the answer is in, so a failed request leaves the page's figures
    // untouched.
    figures.replaceChildren();
    const cards = el('div', { class: 'an-cards' });
    figures.append(cards);

    const levels = answer.levels ?? [];
    levelsCard(cards, { id: 'levels', title: 'Levels', note: 'Starts, wins and fails of each level.', rows: levels, what: 'level' });
    levelsCard(cards, { id: 'tutorial', title: 'Tutorial', note: 'Starts and completions of each step of the tutorial.', rows: answer.tutorial ?? [], what: 'step' });

    // The order matters, as steps() compares each entry with the one above it. With 1000 installs,
    // 400 ad viewers and 20 buyers, the purchase row reads 2% of the installs and 5% of the step
    // before. The counts are independent fields of the answer, and nothing here makes them fall
    // from step to step.
    const rows = steps([
        { name: 'Installed', count: answer.installs ?? 0 },
        { name: 'Saw a first ad', count: answer.firstAdSeen ?? 0 },
        { name: 'Made a first purchase', count: answer.firstPurchase ?? 0 },
    ]);
    const title = 'First ad and first purchase';
    const c = card(cards, { id: 'firsts', title, note: 'Of the installs first seen in the range: how many saw an ad, and how many bought something.' });
    lineChart(c.chart, {
        x: rows.map((_, i) => i),
        days: false,
        xLabel: 'step',
        xNames: rows.map(r => r.name),
        bars: true,
        series: [{ label: 'Installs', values: rows.map(r => r.count), format: fmt.int }],
        axes: [{ scale: 'y', label: 'installs' }],
        height: 260,
    });
    c.details.append(table(title, [
        { label: 'Step', value: r => r.name },
        { label: 'Installs', value: r => r.count, format: fmt.int },
        { label: 'Of the installs', value: r => r.ofFirst, format: fmt.pct },
        { label: 'Of the step before', value: r => r.ofPrevious, format: fmt.pct }], rows));
    done(`${project.name} on ${platformName}, ${from} to ${to}: ${levels.length} levels, ${fmt.int(answer.installs ?? 0)} installs.`);
}

main().catch(sayError);
