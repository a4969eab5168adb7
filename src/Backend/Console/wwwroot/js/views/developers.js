// Developers and their signatures; a signature is shown once, when it is made.
import { api, get } from '../api.js';
import { h, clear, copy, field, button, timeEl } from '../dom.js';

/**
 * The page is mounted after the first list arrives, so a failing request rejects before the view
 * is touched. The holder for a signature sits outside the table, so rebuilding the rows leaves a
 * shown signature in place.
 */
export async function render(view, _p, ctx) {
  const body = h('tbody');
  const secret = h('div', { 'aria-live': 'polite' });

  // The signature lives only in this card and its Copy handler. Both calls share one holder, so a
  // second signature replaces the first, and Done empties it.
  function showSecret(name, signature) {
    const code = h('code', { class: 'secret', id: 'signature', text: signature });
    clear(secret, h('div', { class: 'card secret-card' },
      h('h2', { text: `Signature of ${name}` }),
      h('p', { text: 'Shown this once: copy it into the developer\'s game now. Only its hash is kept.' }),
      h('div', { class: 'secret-row' }, code,
        button('Copy', () => copy(signature, ctx), 'btn-small')),
      button('Done', () => clear(secret), 'btn-ghost btn-small')));
    code.focus?.();
  }

  // Rebuilds every row from a fresh read. It runs at the start and after an addition, but not
  // after a new signature, which changes neither the name nor the date shown.
  async function fill() {
    const list = (await get('developers')).data;
    clear(body, list.map(d => h('tr', {},
      h('th', { scope: 'row', text: d.name }),
      h('td', {}, timeEl(d.createdAt)),
      h('td', { class: 'actions' }, ctx.isAdmin ? button('New signature', async () => {
        // Cancelling returns before any request is sent, so the old signature stays in use.
        if (!confirm(`Make a new signature for ${d.name}? Games with the old one stop being answered.`)) return;
        try {
          // The name is one path segment, so it is encoded: "A/B" goes out as "A%2FB" instead of
          // splitting the route.
          const { data } = await api('POST', `developers/${encodeURIComponent(d.name)}/new-signature`);
          showSecret(d.name, data.signature);
        } catch (err) {
          ctx.notify(err.message, 'error');
        }
      }, 'btn-small', { 'aria-label': `New signature for ${d.name}` }) : null))));
  }

  const nameInput = h('input', { type: 'text', id: 'developer-name', required: true, maxlength: 100, autocomplete: 'off' });
  const form = ctx.isAdmin ? h('form', { class: 'card inline-form', onsubmit: async (e) => {
    // Without this the browser would submit the form itself and reload the page.
    e.preventDefault();
    try {
      const name = nameInput.value.trim();
      const { data } = await api('POST', 'developers', { body: { name } });
      nameInput.value = '';
      // Shown before the list is read again: if that read fails, the signature is already on
      // screen. A refused addition jumps to the catch earlier and keeps the typed name.
      showSecret(name, data.signature);
      await fill();
    } catch (err) {
      ctx.notify(err.message, 'error');
    }
  } }, h('h2', { text: 'Add a developer' }), h('div', { class: 'inline-row' }, field('Name', nameInput), h('button', { type: 'submit', class: 'btn btn-primary' }, 'Add'))) : null;

  await fill();
  clear(view,
    h('div', { class: 'page-head' }, h('div', {}, h('h1', { text: 'Developers' }), h('p', { class: 'muted', text: 'Each developer\'s games sign their requests with its signature.' }))),
    secret, form,
    h('div', { class: 'card table-wrap' }, h('table', { class: 'table middle' },
      h('thead', {}, h('tr', {}, h('th', { scope: 'col', text: 'Name' }), h('th', { scope: 'col', text: 'Added' }), h('th', { scope: 'col' }, h('span', { class: 'sr-only', text: 'Actions' })))),
      body)));
}
