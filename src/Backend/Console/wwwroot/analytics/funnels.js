// Funnels: how far players get. Level starts, wins and fails; the tutorial's steps; the first ad and the
// first purchase of the installs in the range.
import { card, el, fmt, getJson, lineChart, markNav, ratio, say, sayError, setUpFilters, table } from './common.js';

/** Each step's share of the first step and of the step before it. */
export function steps(list) {
    const first = list[0]?.count ?? 0;
    return list.map((s, i) => ({ ...s, ofFirst: ratio(s.count, first), ofPrevious: i === 0 ? null : ratio(s.count, list[i - 1].count) }));
}

async function main() {
    markNav();
    const filters = await setUpFilters({ defaultDays: 30 });
    const { project, platform, from, to } = filters;
    say(`Loading funnels of ${project.name} on ${platform}…`);
    const answer = await getJson(`projects/${project.id}/analytics/funnels`, { platform, from, to });
    const figures = document.getElementById('figures');
    figures.replaceChildren();
    const cards = el('div', { class: 'an-cards' });
    figures.append(cards);

    const levels = answer.levels ?? [];
    {
        const c = card(cards, { id: 'levels', title: 'Levels', note: 'Starts, wins and fails of each level.', wide: true });
        if (levels.length) {
            lineChart(c.chart, {
                x: levels.map((_, i) => i),
                days: false,
                xLabel: 'level',
                xNames: levels.map(l => String(l.level)),
                series: [
                    { label: 'Starts', values: levels.map(l => l.starts), format: fmt.int },
                    { label: 'Wins', values: levels.map(l => l.wins), format: fmt.int },
                    { label: 'Fails', values: levels.map(l => l.fails), format: fmt.int },
                ],
                axes: [{ scale: 'y', label: 'events' }],
            });
        } else {
            c.chart.replaceWith(el('p', {}, 'No level was played in this range.'));
        }
        c.details.append(table('Levels', [
            { label: 'Level', value: l => String(l.level) },
            { label: 'Starts', value: l => l.starts, format: fmt.int },
            { label: 'Wins', value: l => l.wins, format: fmt.int },
            { label: 'Fails', value: l => l.fails, format: fmt.int },
            { label: 'Win rate', value: l => ratio(l.wins, l.starts), format: fmt.pct },
            { label: 'Players', value: l => l.players, format: fmt.int }], levels));
    }

    const funnel = (id, title, note, list) => {
        const rows = steps(list);
        const c = card(cards, { id, title, note });
        if (rows.length) {
            lineChart(c.chart, {
                x: rows.map((_, i) => i),
                days: false,
                xLabel: 'step',
                xNames: rows.map(r => r.name),
                bars: true,
                series: [{ label: 'Installs', values: rows.map(r => r.count), format: fmt.int }],
                axes: [{ scale: 'y', label: 'installs' }],
                height: 240,
            });
        } else {
            c.chart.replaceWith(el('p', {}, 'Nothing recorded in this range.'));
        }
        c.details.append(table(title, [
            { label: 'Step', value: r => r.name },
            { label: 'Installs', value: r => r.count, format: fmt.int },
            { label: 'Of the first step', value: r => r.ofFirst, format: fmt.pct },
            { label: 'Of the step before', value: r => r.ofPrevious, format: fmt.pct }], rows));
    };

    funnel('tutorial', 'Tutorial', 'Installs that reached each step of the tutorial.',
        (answer.tutorial ?? []).map(s => ({ name: String(s.step), count: s.installs ?? s.count ?? 0 })));

    const installs = answer.installs ?? 0;
    const milestone = m => (typeof m === 'number' ? m : m?.installs ?? m?.count ?? 0);
    funnel('firsts', 'First ad and first purchase', 'Of the installs in the range: how many saw an ad, and how many bought something.', [
        { name: 'Installed', count: installs },
        { name: 'Saw a first ad', count: milestone(answer.firstAd) },
        { name: 'Made a first purchase', count: milestone(answer.firstPurchase) },
    ]);
    say(`${project.name} on ${platform}, ${from} to ${to}: ${levels.length} levels, ${fmt.int(installs)} installs.`);
}

main().catch(sayError);
