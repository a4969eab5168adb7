/*
 * Shows the projects in a table that narrows as the user types, with a link per platform to that
 * project's configuration. The list is fetched once per render, and filtering works on that copy,
 * so typing sends no requests.
 */
import { get } from '../api.js';
import { h, clear } from '../dom.js';

export async function render(view) {
  const { data } = await get('projects');
  const filter = h('input', { type: 'search', id: 'project-filter', placeholder: 'Name or developer', autocomplete: 'off' });
  const body = h('tbody');
  const fill = () => {
    const q = filter.value.trim().toLowerCase();
    // An empty query keeps every project. Otherwise a part of either name is enough, in any case:
    // "ACM" finds "Acme Games". A missing developer counts as empty text, so it cannot break the
    // search.
    const rows = data.filter(p => !q || p.name.toLowerCase().includes(q) || (p.developer ?? '').toLowerCase().includes(q));
    // With no match, one cell spans all four columns; adding a column means changing its colspan
    // too.
    clear(body, rows.length ? rows.map(p => h('tr', {},
      h('td', { class: 'num', text: p.id }),
      h('th', { scope: 'row', text: p.name }),
      h('td', { text: p.developer }),
      h('td', {}, h('ul', { class: 'chips', 'aria-label': `Platforms of ${p.name}` },
        p.platforms.map(pl => h('li', {}, h('a', { class: 'chip', href: `#/projects/${p.id}/${pl}`, 'aria-label': `${p.name} on ${pl}`, text: pl }))))),
    )) : h('tr', {}, h('td', { colspan: 4, class: 'muted', text: 'No project matches.' })));
  };
  filter.addEventListener('input', fill);
  // The input event fires only on edits, so the first rows need this direct call.
  fill();
  clear(view,
    h('div', { class: 'page-head' },
      h('div', {}, h('h1', { text: 'Projects' }), h('p', { class: 'muted', text: `${data.length} project${data.length === 1 ? '' : 's'}. Pick a platform to see and change what its game gets.` })),
      h('div', { class: 'field field-inline' }, h('label', { for: filter.id, text: 'Filter' }), filter)),
    h('div', { class: 'card table-wrap' },
      h('table', { class: 'table' },
        h('caption', { class: 'sr-only', text: 'Projects and their platforms' }),
        h('thead', {}, h('tr', {}, h('th', { scope: 'col', class: 'num', text: 'Id' }), h('th', { scope: 'col', text: 'Name' }), h('th', { scope: 'col', text: 'Developer' }), h('th', { scope: 'col', text: 'Platforms' }))),
        body)));
}
