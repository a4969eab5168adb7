// Builds elements without innerHTML, so text from the server is never read as markup.
export function h(tag, attrs, ...children) {
  const el = document.createElement(tag);
  for (const [k, v] of Object.entries(attrs ?? {})) {
    // Lets callers write an attribute conditionally: `disabled: false` or `role: null` leaves it
    // out, while true sets it as an empty attribute.
    if (v === null || v === undefined || v === false) continue;
    if (k === 'class') el.className = v;
    else if (k === 'text') el.textContent = v;
    else if (k.startsWith('on') && typeof v === 'function') el.addEventListener(k.slice(2), v);
    else if (k === 'value') el.value = v;
    else if (k === 'checked') el.checked = Boolean(v);
    else if (k === 'dataset') Object.assign(el.dataset, v);
    else el.setAttribute(k, v === true ? '' : String(v));
  }
  // Children go in after the attributes, so a value given to a select here would find no options
  // yet; select() below sets it afterwards for that reason.
  append(el, children);
  return el;
}

function append(el, children) {
  for (const c of children) {
    if (c === null || c === undefined || c === false) continue;
    // Nested arrays are flattened, so callers can pass the result of a map as one child. Strings
    // become text nodes, and a 0 is kept and shown.
    if (Array.isArray(c)) append(el, c);
    else el.append(c instanceof Node ? c : String(c));
  }
}

export function clear(el, ...children) {
  el.replaceChildren();
  append(el, children);
  return el;
}

/**
 * One counter for the whole page, so generated ids do not repeat when sections are redrawn.
 */
let ids = 0;
export function uid(prefix = 'f') {
  ids += 1;
  return `${prefix}-${ids}`;
}

/// A labelled control: the label names the control for screen readers through for/id.
export function field(label, control, hint) {
  // An id the control already has is kept, so code that looks it up still finds it.
  const id = control.id || uid();
  control.id = id;
  const hintEl = hint ? h('p', { class: 'hint', id: `${id}-hint`, text: hint }) : null;
  if (hintEl) control.setAttribute('aria-describedby', hintEl.id);
  return h('div', { class: 'field' }, h('label', { for: id, text: label }), control, hintEl);
}

export function toggle(label, checked, onchange) {
  const input = h('input', { type: 'checkbox', role: 'switch', class: 'switch', checked, onchange });
  const id = uid('sw');
  input.id = id;
  return h('div', { class: 'field field-switch' }, input, h('label', { for: id, text: label }));
}

export function select(options, value, onchange) {
  const list = [...options];
  // A current value outside the known options is added at the end; otherwise the control could not
  // show what the document holds.
  if (value !== null && value !== undefined && !list.includes(value)) list.push(value);
  const s = h('select', { onchange }, list.map(o => h('option', { value: o, text: o })));
  // Without a value the select shows blank rather than its first option, unless one of the options
  // is ''.
  s.value = value ?? '';
  return s;
}

export function button(text, onclick, cls = '', attrs = {}) {
  return h('button', { type: 'button', class: `btn ${cls}`.trim(), onclick, ...attrs }, text);
}

const when = new Intl.DateTimeFormat('en-GB', { dateStyle: 'medium', timeStyle: 'short' });
export function formatTime(at) {
  if (!at) return '';
  const d = new Date(at);
  // A time that cannot be parsed is shown as it came, since format would throw on it.
  return Number.isNaN(d.getTime()) ? String(at) : when.format(d);
}

export function timeEl(at) {
  return at ? h('time', { datetime: at, text: formatTime(at) }) : h('span', { class: 'muted', text: '—' });
}

export function show(value) {
  if (value === undefined) return '';
  if (value === null) return 'null';
  return typeof value === 'string' ? value : JSON.stringify(value);
}

/// Copies a secret shown once; where the browser refuses, the text stays selectable by hand.
export async function copy(text, ctx) {
  try {
    // A refusal rejects, and a page without the clipboard interface throws here; both end in the
    // catch.
    await navigator.clipboard.writeText(text);
    ctx.notify('Copied.', 'ok');
  } catch {
    ctx.notify('The browser did not allow copying: select the text and copy it.', 'error');
  }
}
