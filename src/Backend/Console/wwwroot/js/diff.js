// Documents compared by key, as the server compares them: nested objects flattened to dotted keys,
// arrays and other values kept whole.
import { h, show, timeEl } from './dom.js';

export function flatten(value, prefix = '', out = {}) {
  if (value && typeof value === 'object' && !Array.isArray(value)) {
    const entries = Object.entries(value);
    if (entries.length === 0 && prefix) out[prefix] = '{}';
    for (const [k, v] of entries) flatten(v, prefix ? `${prefix}.${k}` : k, out);
  } else if (prefix) {
    out[prefix] = JSON.stringify(value);
  }
  return out;
}

/// The keys whose flattened values differ between two documents.
export function changedKeys(before, after) {
  const a = flatten(before);
  const b = flatten(after);
  const keys = new Set([...Object.keys(a), ...Object.keys(b)]);
  return [...keys].filter(k => a[k] !== b[k]).sort();
}

const labels = { added: 'Added', removed: 'Removed', changed: 'Changed' };

function value(v, cls) {
  return v === undefined || v === null
    ? h('span', { class: 'muted', text: '—' })
    : h('code', { class: `val ${cls}`, text: show(v) });
}

/// A table of key changes; `actions(change)` may add a cell of buttons per row.
export function diffTable(changes, { caption, actions, highlight } = {}) {
  if (!changes.length) return h('p', { class: 'empty', text: 'No differences.' });
  return h('div', { class: 'table-wrap' },
    h('table', { class: 'table diff' },
      caption ? h('caption', { text: caption }) : null,
      h('thead', {}, h('tr', {},
        h('th', { scope: 'col', text: 'Key' }),
        h('th', { scope: 'col', text: 'Change' }),
        h('th', { scope: 'col', text: 'Before' }),
        h('th', { scope: 'col', text: 'After' }),
        h('th', { scope: 'col', text: 'Last changed' }),
        actions ? h('th', { scope: 'col', class: 'sr-only-head' }, h('span', { class: 'sr-only', text: 'Actions' })) : null)),
      h('tbody', {}, changes.map(c => h('tr', { class: highlight?.includes(c.key) ? 'overlap' : null, dataset: { key: c.key } },
        h('th', { scope: 'row' }, h('code', { text: c.key })),
        h('td', {}, h('span', { class: `badge badge-${c.change}`, text: labels[c.change] ?? c.change })),
        h('td', {}, value(c.before, 'before')),
        h('td', {}, value(c.after, 'after')),
        h('td', { class: 'when' }, c.lastChangedBy ? [h('span', { text: c.lastChangedBy }), ' ', timeEl(c.lastChangedAt)] : h('span', { class: 'muted', text: 'baseline' })),
        actions ? h('td', { class: 'actions' }, actions(c)) : null)))));
}
