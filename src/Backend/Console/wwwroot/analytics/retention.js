// Retention: installs grouped into cohorts by the day, week or month they were first seen, and how many
// of each cohort were active on each day 0 to 30 after installing.
import { apiUrl, card, el, fmt, getJson, lineChart, done, markNav, ratio, say, sayError, setUpFilters, table } from './common.js';

/**
 * Days 0 to 30, both included. It caps the columns of the table and the points of the curves.
 */
const OFFSETS = 31;
/**
 * Counts the cohorts' own curves; the line for all cohorts comes on top, so a chart has nine lines
 * at most.
 */
const MOST_CURVES = 8;
/**
 * Gives the word used in the heading and the closing message. An unknown group reads as 'day'
 * there, but is still sent to the server unchanged.
 */
const groupName = { day: 'day', week: 'week', month: 'month' };

/** The cell's shade: eleven steps of the share retained, 0% to 100%. */
function heat(share) {
    // A share of 0.34 becomes 3.4 and rounds to step 3. The clamp keeps the class within 0 to 10,
    // the steps the legend shows.
    return `an-heat-${Math.max(0, Math.min(10, Math.round(share * 10)))}`;
}

/** What every cohort together kept at each offset: the sum of the active over the sum of the sizes that reached it. */
export function allCohorts(cohorts, offsets) {
    // A cohort adds its size only at the offsets it has a figure for, so young cohorts don't pull
    // down the later days. With 20 of 100 active on day 7 and a second cohort of 50 that hasn't
    // got that far, day 7 is 20 / 100, or 20%, and not 20 / 150.
    const out = [];
    for (let i = 0; i < offsets; i++) {
        let active = 0;
        let size = 0;
        for (const c of cohorts) {
            // A count of 0 passes, as the cohort reached that day and nobody came back; null and
            // undefined don't.
            if (c.active.length > i && c.active[i] != null) {
                active += c.active[i];
                size += c.size;
            }
        }
        // Null marks an offset that no cohort reached, which callers must check before dividing.
        out.push(size ? { active, size } : null);
    }
    return out;
}

function triangle(cohorts, offsets) {
    // The columns count days after installing, whether the cohorts are days, weeks or months.
    const unit = 'day';
    const head = el('tr', {},
        el('th', { scope: 'col' }, 'Cohort'),
        el('th', { scope: 'col' }, 'Installs'),
        Array.from({ length: offsets }, (_, i) => el('th', { scope: 'col', 'aria-label': `${unit} ${i}` }, `D${i}`)));
    // No figure gives an empty cell, while a count of 0 gives a shaded cell reading 0%: "not known
    // yet" and "nobody came back" must look different.
    const cell = (active, size, i, label) => {
        if (active == null) return el('td', { class: 'an-none' });
        const share = ratio(active, size) ?? 0;
        return el('td', {
            class: `an-cell ${heat(share)}`,
            'data-offset': i,
            'data-active': active,
            title: `${label}, ${unit} ${i}: ${fmt.int(active)} of ${fmt.int(size)}`,
        }, fmt.pct(share), el('span', { class: 'n' }, fmt.int(active), el('span', { class: 'sr-only' }, ` of ${fmt.int(size)}`)));
    };
    // Reading past the end of a short `active` array gives undefined, which cell() draws as empty.
    // That is what gives the table its triangular shape.
    const rows = cohorts.map(c => el('tr', { 'data-cohort': c.start },
        el('th', { scope: 'row' }, c.start),
        el('td', {}, fmt.int(c.size)),
        Array.from({ length: offsets }, (_, i) => cell(c.active[i], c.size, i, c.start))));
    const all = allCohorts(cohorts, offsets);
    // Here each cell's size is the sum over the cohorts that reached that day, so in the later
    // columns it can be smaller than the installs total at the start of the row.
    const total = el('tr', { 'data-cohort': 'all' },
        el('th', { scope: 'row' }, 'All cohorts'),
        el('td', {}, fmt.int(cohorts.reduce((a, c) => a + c.size, 0))),
        all.map((a, i) => (a ? cell(a.active, a.size, i, 'All cohorts') : el('td', { class: 'an-none' }))));
    const t = el('table', { class: 'an-triangle' },
        el('caption', {}, `Share of each cohort active ${unit} 0 to ${offsets - 1} after installing, with the users counted`),
        el('thead', {}, head), el('tbody', {}, rows, total));
    // The tabindex lets keyboard users focus the wrapper and scroll a wide table.
    return el('div', { class: 'an-table-wrap', tabindex: '0', role: 'region', 'aria-label': 'Cohort table' }, t);
}

async function main() {
    markNav();
    const filters = await setUpFilters({ defaultDays: 30 });
    const { project, platform, platformName, from, to } = filters;
    const group = filters.field('group') || 'day';
    const unit = groupName[group] ?? 'day';
    say(`Loading cohorts of ${project.name} on ${platformName}…`);
    const params = { platform, from, to, group };
    const answer = await getJson(`projects/${project.id}/analytics/retention`, params);
    // Dropping empty cohorts here keeps the later divisions by a cohort's size from dividing by
    // zero.
    const cohorts = (answer.cohorts ?? []).filter(c => c.size > 0);
    const figures = document.getElementById('figures');
    figures.replaceChildren();
    // As many columns as the longest cohort needs, from 1 to 31. The literal 1 also covers an
    // empty list, for which Math.max alone would give -Infinity.
    const offsets = Math.min(OFFSETS, Math.max(1, ...cohorts.map(c => c.active.length)));

    // The download link reuses the parameters of the request above, so the CSV covers the same
    // platform, range and grouping as the page.
    const tableCard = el('section', { class: 'an-card an-wide', 'aria-labelledby': 'triangle-h', id: 'cohorts' },
        el('h2', { id: 'triangle-h' }, `Cohorts by ${unit}`),
        el('div', { class: 'an-toolbar' },
            el('a', { href: apiUrl(`projects/${project.id}/analytics/retention`, { ...params, format: 'csv' }), download: `retention-${project.id}-${platform || 'all'}-${group}-${from}-${to}.csv` }, 'Download as CSV'),
            el('span', { class: 'an-legend-scale', 'aria-hidden': 'true' }, 'Retained: ',
                Array.from({ length: 11 }, (_, i) => el('span', { class: `an-heat-${i}` }, `${i * 10}`)), ' %')),
        cohorts.length ? triangle(cohorts, offsets) : el('p', {}, 'No installs in this range.'));
    figures.append(tableCard);

    if (cohorts.length) {
        const cards = el('div', { class: 'an-cards' });
        figures.append(cards);
        // Cohorts spread over the range, the first and the last among them: the latest alone would be the shortest curves.
        const step = Math.max(1, (cohorts.length - 1) / (MOST_CURVES - 1));
        // With 30 cohorts the step is 29 / 7, about 4.14, which picks indexes 0, 4, 8, 12, 17, 21,
        // 25 and 29. The Set drops any index that rounding repeats, and Math.min keeps the last
        // one inside the array.
        const shown = cohorts.length <= MOST_CURVES ? cohorts
            : [...new Set(Array.from({ length: MOST_CURVES }, (_, i) => Math.round(i * step)))].map(i => cohorts[Math.min(i, cohorts.length - 1)]);
        const c = card(cards, {
            id: 'curves',
            title: 'Retention curves',
            note: `Share of each cohort active, by day since installing${cohorts.length > shown.length ? ` (${shown.length} of the ${cohorts.length} cohorts)` : ''}, and all cohorts together.`,
            wide: true,
        });
        const all = allCohorts(cohorts, offsets);
        // Null where a cohort has no figure, so its curve isn't drawn down to 0 on days it hasn't
        // reached.
        lineChart(c.chart, {
            x: Array.from({ length: offsets }, (_, i) => i),
            days: false,
            xLabel: 'days since installing',
            series: [
                ...shown.map(k => ({ label: k.start, values: Array.from({ length: offsets }, (_, i) => (k.active[i] == null ? null : k.active[i] / k.size)), format: fmt.pct })),
                { label: 'All cohorts', values: all.map(a => (a ? a.active / a.size : null)), format: fmt.pct, stroke: 'currentColor', width: 3, dash: [6, 4] },
            ],
            axes: [{ scale: 'y', label: 'retained', format: fmt.pct, min: 0 }],
            height: 320,
        });
        // The table is turned on its side: its rows are the day numbers and each shown cohort is a
        // column, so the value functions take an offset and not a cohort.
        const offsetRows = Array.from({ length: offsets }, (_, i) => i);
        c.details.append(table('Share retained by cohort', [
            { label: 'Day', value: i => String(i) },
            ...shown.map(k => ({ label: k.start, value: i => (k.active[i] == null ? null : k.active[i] / k.size), format: fmt.pct })),
            { label: 'All cohorts', value: i => (all[i] ? all[i].active / all[i].size : null), format: fmt.pct }], offsetRows));
    }
    done(`${project.name} on ${platformName}: ${cohorts.length} ${cohorts.length === 1 ? 'cohort' : 'cohorts'} by ${unit}, ${from} to ${to}.`);
}

main().catch(sayError);
