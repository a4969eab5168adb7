// Shared by the analytics pages: the filter form, fetching, number formats, charts and their tables.

/** The console's API, relative to the page, so the console works wherever it is mounted. */
export const apiBase = new URL('../api/', document.baseURI);

const integer = new Intl.NumberFormat('en-US', { maximumFractionDigits: 0 });
const twoPlaces = new Intl.NumberFormat('en-US', { minimumFractionDigits: 2, maximumFractionDigits: 2 });
const onePlace = new Intl.NumberFormat('en-US', { minimumFractionDigits: 1, maximumFractionDigits: 1 });
const money = new Intl.NumberFormat('en-US', { minimumFractionDigits: 2, maximumFractionDigits: 4 });

export const fmt = {
    int: v => (v == null || !Number.isFinite(v) ? '–' : integer.format(v)),
    two: v => (v == null || !Number.isFinite(v) ? '–' : twoPlaces.format(v)),
    one: v => (v == null || !Number.isFinite(v) ? '–' : onePlace.format(v)),
    money: v => (v == null || !Number.isFinite(v) ? '–' : money.format(v)),
    pct: v => (v == null || !Number.isFinite(v) ? '–' : `${onePlace.format(v * 100)}%`),
};

/** a / b, or null when b is zero or either is missing, so a day with no users draws a gap, not a spike. */
export function ratio(a, b) {
    return a == null || b == null || b === 0 ? null : a / b;
}

export function isoDay(date) {
    return date.toISOString().slice(0, 10);
}

export function addDays(day, n) {
    const d = new Date(`${day}T00:00:00Z`);
    d.setUTCDate(d.getUTCDate() + n);
    return isoDay(d);
}

export class HttpError extends Error {
    constructor(status, message) {
        super(message);
        this.status = status;
    }
}

export async function getJson(path, params) {
    const url = new URL(path, apiBase);
    for (const [k, v] of Object.entries(params ?? {})) {
        if (v != null && v !== '') url.searchParams.set(k, v);
    }
    const res = await fetch(url, { credentials: 'same-origin', headers: { Accept: 'application/json' } });
    if (!res.ok) {
        // The console answers {"error"}, the analytics routes a plain sentence: show whichever came.
        let sentence = `${res.status} ${res.statusText}`;
        const text = (await res.text()).trim();
        try {
            const body = JSON.parse(text);
            if (body && body.error) sentence = body.error;
        } catch {
            if (text && text.length < 300) sentence = text;
        }
        throw new HttpError(res.status, sentence);
    }
    return res.json();
}

export function apiUrl(path, params) {
    const url = new URL(path, apiBase);
    for (const [k, v] of Object.entries(params ?? {})) {
        if (v != null && v !== '') url.searchParams.set(k, v);
    }
    return url.toString();
}

/** Small element builder: el('td', {class: 'x'}, 'text', child). Text goes in as text, never as markup. */
export function el(tag, attrs, ...children) {
    const node = document.createElement(tag);
    for (const [k, v] of Object.entries(attrs ?? {})) {
        if (v == null || v === false) continue;
        if (k === 'class') node.className = v;
        else if (k === 'text') node.textContent = v;
        else node.setAttribute(k, v === true ? '' : String(v));
    }
    for (const c of children.flat()) {
        if (c == null) continue;
        node.append(c instanceof Node ? c : document.createTextNode(String(c)));
    }
    return node;
}

const status = () => document.getElementById('status');

export function say(text, isError = false) {
    const s = status();
    s.textContent = text;
    s.classList.toggle('an-error', isError);
}

/** The figures are drawn: says so, and marks the page (body[data-state]) for whoever waits on it. */
export function done(text) {
    say(text);
    document.body.dataset.state = 'ready';
}

/** An error as the page shows it; a lost session gets a way back to sign-in. */
export function sayError(err) {
    document.body.dataset.state = 'failed';
    const s = status();
    s.classList.add('an-error');
    s.replaceChildren();
    if (err instanceof HttpError && err.status === 401) {
        s.append('Your session has ended. ', el('a', { href: '../' }, 'Sign in again'), '.');
        return;
    }
    s.append(err instanceof HttpError ? err.message : `Could not load the figures: ${err.message}`);
}

/**
 * Fills the filter form (project, platform, dates, and any extra fields the page has) from the address
 * and the projects the session sees; the form submits by GET to the same page, so the address is the state.
 */
export async function setUpFilters({ defaultDays = 30, platform = true } = {}) {
    const form = document.getElementById('filters');
    const q = new URLSearchParams(location.search);
    const projects = await getJson('projects');
    const projectSel = form.elements.namedItem('project');
    const platformSel = form.elements.namedItem('platform');
    if (projects.length === 0) throw new Error('no project is set up yet');
    projectSel.replaceChildren(...projects.map(p => el('option', { value: p.id }, `${p.name} (${p.id})`)));
    const chosen = projects.find(p => String(p.id) === q.get('project')) ?? projects[0];
    projectSel.value = String(chosen.id);

    const fillPlatforms = (project, wanted) => {
        if (!platformSel) return;
        const names = project.platforms ?? [];
        platformSel.replaceChildren(el('option', { value: '' }, 'All platforms'), ...names.map(n => el('option', { value: n }, n)));
        platformSel.value = names.includes(wanted) ? wanted : '';
    };
    fillPlatforms(chosen, q.get('platform'));
    projectSel.addEventListener('change', () => {
        fillPlatforms(projects.find(p => String(p.id) === projectSel.value), platformSel?.value);
    });

    const to = validDay(q.get('to')) ?? isoDay(new Date());
    const from = validDay(q.get('from')) ?? addDays(to, -(defaultDays - 1));
    form.elements.namedItem('from').value = from;
    form.elements.namedItem('to').value = to;
    for (const field of form.querySelectorAll('[data-keep]')) {
        const v = q.get(field.name);
        if (v != null && [...(field.options ?? [])].some(o => o.value === v)) field.value = v;
    }
    return {
        project: chosen,
        platform: platform && platformSel ? platformSel.value : undefined,
        platformName: platform && platformSel?.value ? platformSel.value : 'all platforms',
        from,
        to,
        field: name => form.elements.namedItem(name)?.value,
    };
}

function validDay(v) {
    return v && /^\d{4}-\d{2}-\d{2}$/.test(v) && !Number.isNaN(Date.parse(v)) ? v : null;
}

/** The palette of analytics.css, in order. */
export function palette() {
    const style = getComputedStyle(document.documentElement);
    const colours = [];
    for (let i = 1; i <= 8; i++) colours.push(style.getPropertyValue(`--an-series-${i}`).trim() || '#333');
    return colours;
}

/**
 * A chart with its numbers one click away: a card holding a heading, the chart (an image to screen
 * readers, named by the heading and described by the note) and a <details> with the table.
 */
export function card(parent, { id, title, note, wide = false }) {
    const section = el('section', { class: wide ? 'an-card an-wide' : 'an-card', 'aria-labelledby': `${id}-h`, id });
    const heading = el('h2', { id: `${id}-h` }, title);
    section.append(heading);
    if (note) section.append(el('p', { class: 'an-note', id: `${id}-note` }, note));
    const chart = el('div', { class: 'an-chart', role: 'img', 'aria-labelledby': `${id}-h`, 'aria-describedby': note ? `${id}-note` : null });
    const details = el('details', {}, el('summary', {}, `Table: ${title}`));
    section.append(chart, details);
    parent.append(section);
    return { section, chart, details };
}

/** A table of columns over rows; each column is {label, value: row => number|string, format}. */
export function table(caption, columns, rows, { rowHeader = 0, className } = {}) {
    const head = el('tr', {}, columns.map(c => el('th', { scope: 'col', class: c.format ? null : 'text' }, c.label)));
    const body = rows.map(r => el('tr', {}, columns.map((c, i) => {
        const v = c.value(r);
        const text = c.format ? c.format(v) : v;
        return i === rowHeader ? el('th', { scope: 'row' }, text) : el('td', { class: typeof v === 'string' && !c.format ? 'text' : null }, text);
    })));
    const t = el('table', { class: className }, el('caption', {}, caption), el('thead', {}, head), el('tbody', {}, body));
    return el('div', { class: 'an-table-wrap', tabindex: '0', role: 'region', 'aria-label': caption }, t);
}

const charts = new Set();

function chartSize(container, height) {
    const w = Math.max(260, container.clientWidth);
    // Narrow cards get taller in proportion, or a phone's plot is a thin strip under its axes and legend.
    return { width: w, height: Math.round(Math.min(height, Math.max(220, w * 0.75))) };
}

let resizeObserver;

/** Series `index` of `count` as bars side by side within each category, the group 0.8 of a step wide. */
function groupedBars(uPlot, index, count) {
    const width = 0.8 / count;
    return uPlot.paths.bars({
        disp: {
            x0: { unit: 1, values: u => u.data[0].map(x => x - 0.4 + index * width) },
            size: { unit: 1, values: u => u.data[0].map(() => width * 0.9) },
        },
    });
}

/**
 * Draws lines over days (or any numbered x) with uPlot. series: [{label, values, scale, format}].
 * Days are UTC: the axis shows the day the rollup is for, whatever the reader's zone.
 */
export function lineChart(container, { x, days = true, xLabel, xNames, series, axes = [{ scale: 'y' }], height = 280, bars = false }) {
    const colours = palette();
    const uPlot = globalThis.uPlot;
    const xs = days ? x.map(d => Date.parse(d.includes('T') ? d : `${d}T00:00:00Z`) / 1000) : x;
    const hourly = days && x.some(d => d.includes('T'));
    const scales = { x: { time: days } };
    const opts = {
        ...chartSize(container, height),
        tzDate: ts => uPlot.tzDate(new Date(ts * 1000), 'Etc/UTC'),
        scales,
        series: [
            days
                ? { label: hourly ? 'Hour (UTC)' : 'Day', value: (u, v) => (v == null ? '–' : hourly ? `${new Date(v * 1000).toISOString().slice(0, 13).replace('T', ' ')}:00` : isoDay(new Date(v * 1000))) }
                : { label: xLabel ?? 'x', value: (u, v) => (v == null ? '–' : xNames ? xNames[v] ?? '' : String(v)) },
            ...series.map((s, i) => ({
                label: s.label,
                scale: s.scale ?? 'y',
                stroke: s.stroke === 'currentColor' ? getComputedStyle(container).color : s.stroke ?? colours[i % colours.length],
                fill: bars ? `${colours[i % colours.length]}cc` : undefined,
                width: s.width ?? 2,
                dash: s.dash,
                paths: bars ? groupedBars(uPlot, i, series.length) : undefined,
                points: { show: !bars && x.length <= 45 },
                spanGaps: false,
                value: (u, v) => (s.format ?? fmt.two)(v),
            })),
        ],
        axes: [
            days
                ? { space: 60, values: (u, vals) => vals.map(v => (hourly ? `${new Date(v * 1000).toISOString().slice(5, 13).replace('T', ' ')}h` : new Date(v * 1000).toISOString().slice(5, 10))) }
                : { label: xLabel, space: 40, incrs: [1, 2, 5, 10, 20, 50, 100], values: (u, vals) => vals.map(v => (xNames ? xNames[v] ?? '' : String(v))) },
            ...axes.map((a, i) => ({
                scale: a.scale,
                label: a.label,
                side: i === 0 ? 3 : 1,
                grid: { show: i === 0 },
                size: 72,
                values: a.format ? (u, vals) => vals.map(a.format) : undefined,
            })),
        ],
        legend: { live: true },
        cursor: { focus: { prox: 30 } },
    };
    for (const a of axes) scales[a.scale] = { range: (u, min, max) => [a.min ?? Math.min(0, min ?? 0), max > 0 ? max * 1.08 : 1] };
    // Categories (levels, steps) sit at 0, 1, 2...: half a step of room either side keeps the outer ones whole.
    if (!days) scales.x.range = () => [-0.5, x.length - 0.5];
    const data = [xs, ...series.map(s => s.values.map(v => (v == null || !Number.isFinite(v) ? null : v)))];
    container.replaceChildren();
    const plot = new uPlot(opts, data, container);
    plot.holder = container;
    plot.wanted = height;
    charts.add(plot);
    resizeObserver ??= new ResizeObserver(() => {
        for (const c of charts) {
            if (!c.holder.isConnected) { charts.delete(c); continue; }
            const size = chartSize(c.holder, c.wanted);
            if (size.width !== c.width || size.height !== c.height) c.setSize(size);
        }
    });
    resizeObserver.observe(container);
    return plot;
}

/** Marks the page's own entry in the analytics navigation. */
export function markNav() {
    const here = location.pathname.split('/').pop() || 'overview.html';
    for (const a of document.querySelectorAll('.an-header nav a[data-page]')) {
        if (a.getAttribute('href') === here) a.setAttribute('aria-current', 'page');
    }
}
