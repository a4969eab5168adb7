// The audit log, newest first, a page at a time.
import { get } from '../api.js';
import { h, clear, button, timeEl } from '../dom.js';

const PAGE = 50;

export async function render(view) {
  const body = h('tbody');
  const more = button('Older entries', () => page(), '', { id: 'audit-more' });
  // The id of the oldest row shown so far, or null before the first page, which then leaves the
  // parameter out.
  let before = null;

  // Puts an entry's detail on one line: { role: 'admin', tags: ['a', 'b'] } reads 'role: admin ·
  // tags: a, b'. Objects nested deeper are shown as JSON.
  function detail(value) {
    if (value === null || value === undefined || value === '') return '';
    if (typeof value !== 'object') return String(value);
    const text = (v) => (Array.isArray(v) ? v.map(text).join(', ') : typeof v === 'string' ? v : JSON.stringify(v));
    return Object.entries(value).map(([k, v]) => `${k}: ${text(v)}`).join(' · ');
  }

  async function page() {
    const q = new URLSearchParams({ limit: String(PAGE) });
    if (before !== null) q.set('before', String(before));
    const rows = (await get(`audit?${q}`)).data;
    for (const r of rows) {
      body.append(h('tr', {},
        h('td', { class: 'num', text: r.id }),
        h('td', { class: 'nowrap' }, timeEl(r.at)),
        h('td', { text: r.actor }),
        h('td', {}, h('span', { class: 'badge badge-kind', text: r.action })),
        h('td', {}, h('code', { text: r.target })),
        h('td', { class: 'detail', text: detail(r.detail) })));
    }
    // An empty page leaves the cursor where it was.
    if (rows.length) before = rows[rows.length - 1].id;
    // A page shorter than the limit is the last one. With exactly 100 entries the button remains
    // after the second page, and one more click brings no rows and hides it.
    more.hidden = rows.length < PAGE;
  }

  // Loaded before the view is cleared, so a failure reaches the router, which shows the error in
  // place of the page.
  await page();
  clear(view,
    h('div', { class: 'page-head' }, h('div', {}, h('h1', { text: 'Audit log' }), h('p', { class: 'muted', text: 'Every change, sign-in and role change, newest first. Each row is chained to the one before it.' }))),
    h('div', { class: 'card table-wrap' }, h('table', { class: 'table' },
      h('thead', {}, h('tr', {}, ['#', 'When', 'Who', 'Action', 'Target', 'Detail'].map(t => h('th', { scope: 'col', text: t })))),
      body)),
    h('div', { class: 'more' }, more));
}
