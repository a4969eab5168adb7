// The console's shell: session, navigation by the address's hash, notices and the live change feed.
import { api, get, setToken, url } from './api.js';
import { h, clear } from './dom.js';
import * as projects from './views/projects.js';
import * as config from './views/config.js';
import * as revisions from './views/revisions.js';
import * as developers from './views/developers.js';
import * as users from './views/users.js';
import * as audit from './views/audit.js';
import * as preview from './views/preview.js';

const view = document.getElementById('view');
const notices = document.getElementById('notices');
/**
 * Callbacks for the feed's 'published' events. A view adds its own through ctx.onPublished and has
 * to take it out again in its cleanup, or a page that has gone would still be called.
 */
const listeners = new Set();
/**
 * What the current view's render resolved to. route calls it when it is a function, so a view with
 * nothing to undo may return nothing.
 */
let cleanup = null;

export const ctx = {
  session: null,
  // Read at the time of use, so the answer changes once start has filled in the session; before
  // that the role is '' and the answer is false. An admin counts as an editor too.
  get isEditor() {
    const role = String(this.session?.role ?? '').toLowerCase();
    return role === 'editor' || role === 'admin';
  },
  get isAdmin() {
    return this.session && String(this.session.role).toLowerCase() === 'admin';
  },
  notify,
  onPublished(fn) {
    listeners.add(fn);
    // The caller gets back the function that unsubscribes it.
    return () => listeners.delete(fn);
  },
};

/// A short notice read out politely; errors stay until closed.
export function notify(text, kind = 'info', action = null) {
  const close = h('button', { type: 'button', class: 'notice-close', 'aria-label': 'Dismiss', text: '×' });
  // The region itself is polite; only an error interrupts.
  const note = h('div', { class: `notice notice-${kind}`, role: kind === 'error' ? 'alert' : null },
    h('span', { class: 'notice-text', text }), action, close);
  close.addEventListener('click', () => note.remove());
  notices.append(note);
  // A few at a time, the oldest first to go; errors stay until closed.
  const shown = [...notices.children];
  for (const old of shown.slice(0, Math.max(0, shown.length - 3))) old.remove();
  // Live notices last 15 seconds and the other passing ones 6. Removing a note that was already
  // closed does nothing, so the timer needs no cancelling.
  if (kind !== 'error') setTimeout(() => note.remove(), kind === 'live' ? 15000 : 6000);
  return note;
}

/**
 * Each row holds a pattern, what draws the page, and the data-nav name to mark as current.
 * '#/projects/12/Google' gives m[1] '12' and m[2] 'Google', both strings. The last row takes an
 * empty hash, '#/' and '#/projects'.
 */
const routes = [
  [/^#\/projects\/(\d+)\/([A-Za-z]+)\/revisions$/, (m) => revisions.render(view, { id: m[1], platform: m[2] }, ctx), 'projects'],
  [/^#\/projects\/(\d+)\/([A-Za-z]+)$/, (m) => config.render(view, { id: m[1], platform: m[2] }, ctx), 'projects'],
  [/^#\/bases\/revisions$/, () => revisions.render(view, { bases: true }, ctx), 'bases'],
  [/^#\/bases$/, () => config.render(view, { bases: true }, ctx), 'bases'],
  [/^#\/developers$/, () => developers.render(view, {}, ctx), 'developers'],
  [/^#\/users$/, () => users.render(view, {}, ctx), 'users'],
  [/^#\/audit$/, () => audit.render(view, {}, ctx), 'audit'],
  [/^#\/preview$/, () => preview.render(view, {}, ctx), 'preview'],
  [/^(#\/projects)?$|^#\/?$/, () => projects.render(view, {}, ctx), 'projects'],
];

async function route() {
  // The old page lets go of its listeners before the next one draws. Setting cleanup to null
  // afterwards means a view that fails to render leaves nothing to be run a second time.
  if (typeof cleanup === 'function') cleanup();
  cleanup = null;
  // What a page said about itself goes with it; live changes and errors stay.
  for (const n of notices.querySelectorAll('.notice-ok, .notice-info')) n.remove();
  // Patterns see the hash without its query: '#/preview?project=3' is matched as '#/preview'.
  const hash = location.hash.split('?')[0];
  const found = routes.map(([re, fn, nav]) => [hash.match(re), fn, nav]).find(([m]) => m);
  document.getElementById('nav').classList.remove('open');
  document.querySelector('.nav-toggle').setAttribute('aria-expanded', 'false');
  if (!found) {
    clear(view, h('h1', { text: 'Not found' }), h('p', {}, 'There is no page here. ', h('a', { href: '#/projects', text: 'Go to the projects.' })));
    return;
  }
  const [m, fn, nav] = found;
  for (const a of document.querySelectorAll('[data-nav]')) {
    if (a.dataset.nav === nav) a.setAttribute('aria-current', 'page');
    else a.removeAttribute('aria-current');
  }
  clear(view, h('p', { class: 'muted', text: 'Loading…' }));
  try {
    cleanup = await fn(m);
  } catch (e) {
    clear(view, h('h1', { text: 'Something went wrong' }), h('p', { class: 'error', role: 'alert', text: e.message }));
  }
  // The title comes from the heading the view has just drawn, so this has to follow the render;
  // after a failure it is taken from the error's heading.
  const heading = view.querySelector('h1');
  if (heading) document.title = `${heading.textContent} · Vornhaus console`;
  // Focus moves to the new page for keyboard and screen reader users, since a change of hash loads
  // no new document.
  view.focus({ preventScroll: true });
}

function listen() {
  const source = new EventSource(url('events'));
  source.addEventListener('published', (e) => {
    let data;
    try {
      data = JSON.parse(e.data);
    } catch {
      // A message that is not JSON is dropped and the feed goes on.
      return;
    }
    // Views hear of every parsed change, the user's own included, and filter for themselves; the
    // notice below is for other people's changes.
    for (const fn of listeners) fn(data);
    if (data.author === ctx.session?.name) return;
    const link = scopeLink(data.scope);
    notify(`${data.scope} changed by ${data.author} just now${data.comment ? `: “${data.comment}”` : ''}.`, 'live',
      link ? h('a', { href: link, class: 'notice-link', text: 'Open' }) : null);
  });
  return source;
}

/**
 * 'project/12/Google' becomes '#/projects/12/Google'. An unknown or missing scope gives null, and
 * the notice then has no link.
 */
function scopeLink(scope) {
  if (scope === 'bases') return '#/bases';
  const m = /^project\/(\d+)\/(\w+)$/.exec(scope ?? '');
  return m ? `#/projects/${m[1]}/${m[2]}` : null;
}

async function start() {
  try {
    const { data } = await get('session');
    ctx.session = data;
    setToken(data.token);
  } catch {
    clear(view, h('h1', { text: 'Signed out' }), h('p', {}, 'Your session has ended. ', h('a', { href: './', text: 'Sign in again.' })));
    return;
  }
  document.getElementById('who').textContent = `${ctx.session.name} · ${ctx.session.role}`;
  for (const a of document.querySelectorAll('[data-role]')) a.hidden = !ctx.isAdmin;
  document.body.dataset.role = String(ctx.session.role).toLowerCase();
  document.getElementById('sign-out').addEventListener('click', async () => {
    try {
      await api('DELETE', 'session');
    } finally {
      // Runs whether or not the request succeeded. replace keeps the console's page out of the
      // back history.
      location.replace(new URL('./', document.baseURI));
    }
  });
  const toggleNav = document.querySelector('.nav-toggle');
  toggleNav.addEventListener('click', () => {
    const open = document.getElementById('nav').classList.toggle('open');
    toggleNav.setAttribute('aria-expanded', String(open));
  });
  // Routing begins after the session is in place, because views read ctx.session while they draw.
  window.addEventListener('hashchange', route);
  listen();
  await route();
}

start();
