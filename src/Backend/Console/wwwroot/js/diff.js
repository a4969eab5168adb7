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

/// A dotted key that may break after its dots, never inside a name.
function keyCode(key) {
  const parts = key.split('.');
  return h('code', { class: 'key' }, parts.map((p, i) => (i < parts.length - 1 ? [p, '.', h('wbr')] : p)));
}

function lastChanged(c) {
  if (c.lastChangedBy) return [h('span', { text: c.lastChangedBy }), ' ', timeEl(c.lastChangedAt)];
  // Nobody published a value the draft adds; a value nobody changed since revisions began came with the baseline.
  return h('span', { class: 'muted', text: c.change === 'added' ? '—' : 'baseline' });
}

/// A table of key changes; `actions(change)` may add a cell of buttons per row. Compact tables put
/// before and after in one cell, for two tables side by side.
export function diffTable(changes, { caption, actions, highlight, compact } = {}) {
  if (!changes.length) return h('p', { class: 'empty', text: 'No differences.' });
  const head = compact ? ['Key', 'Change', 'Before → after'] : ['Key', 'Change', 'Before', 'After', 'Last changed'];
  return h('div', { class: 'table-wrap' },
    h('table', { class: `table diff${compact ? ' compact-diff' : ''}` },
      caption ? h('caption', { text: caption }) : null,
      h('thead', {}, h('tr', {},
        head.map(t => h('th', { scope: 'col', text: t })),
        actions ? h('th', { scope: 'col' }, h('span', { class: 'sr-only', text: 'Actions' })) : null)),
      h('tbody', {}, changes.map(c => h('tr', { class: highlight?.includes(c.key) ? 'overlap' : null, dataset: { key: c.key } },
        h('th', { scope: 'row' }, keyCode(c.key), compact && (c.lastChangedBy || c.change !== 'added') ? h('div', { class: 'when' }, lastChanged(c)) : null),
        h('td', {}, h('span', { class: `badge badge-${c.change}`, text: labels[c.change] ?? c.change })),
        compact
          ? h('td', { class: 'values' }, value(c.before, 'before'), h('span', { class: 'arrow', 'aria-label': 'becomes', text: ' → ' }), value(c.after, 'after'))
          : [h('td', {}, value(c.before, 'before')), h('td', {}, value(c.after, 'after'))],
        compact ? null : h('td', { class: 'when' }, lastChanged(c)),
        actions ? h('td', { class: 'actions' }, actions(c)) : null)))));
}
