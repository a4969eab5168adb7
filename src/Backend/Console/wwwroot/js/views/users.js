// The console's people (admins only): roles, new users with a one-time password, removal.
import { api, get } from '../api.js';
import { h, clear, copy, field, button, select, timeEl } from '../dom.js';

const ROLES = ['viewer', 'editor', 'admin'];

export async function render(view, _p, ctx) {
  // Returns before any request, so for other roles this page asks the server for nothing.
  if (!ctx.isAdmin) {
    clear(view, h('h1', { text: 'Users' }), h('p', { class: 'muted', text: 'Only admins manage the console\'s people.' }));
    return;
  }
  const body = h('tbody');
  const secret = h('div', { 'aria-live': 'polite' });

  // Rebuilds all rows from a fresh read. A role change does not call it, because the select
  // already shows the new value; adding and removing do.
  async function fill() {
    const list = (await get('users')).data;
    clear(body, list.map(u => {
      // The role is lowercased to match the option values: "Admin" must become "admin" to be
      // preselected.
      const role = select(ROLES, String(u.role).toLowerCase(), async (e) => {
        try {
          await api('PUT', `users/${encodeURIComponent(u.name)}/role`, { body: { role: e.target.value } });
          ctx.notify(`${u.name} is now ${e.target.value}.`, 'ok');
        } catch (err) {
          ctx.notify(err.message, 'error');
          // The select already shows the refused choice when the request fails, so it is set back
          // by hand.
          e.target.value = String(u.role).toLowerCase();
        }
      });
      role.setAttribute('aria-label', `Role of ${u.name}`);
      // Admins cannot change their own role here, and their own row has "you" in place of the
      // Remove button, so they cannot lock themselves out from this page.
      role.disabled = u.name === ctx.session.name;
      return h('tr', {},
        h('th', { scope: 'row', text: u.name }),
        h('td', {}, role),
        h('td', {}, timeEl(u.createdAt)),
        h('td', {}, timeEl(u.lastSignInAt)),
        h('td', { class: 'actions' }, u.name === ctx.session.name ? h('span', { class: 'muted small', text: 'you' }) : button('Remove', async () => {
          // Cancelling returns before the request.
          if (!confirm(`Remove ${u.name}? Their sessions end at once.`)) return;
          try {
            await api('DELETE', `users/${encodeURIComponent(u.name)}`);
            // Reached only once the deletion succeeded; after a failure the row stays and the
            // error is notified.
            await fill();
          } catch (err) {
            ctx.notify(err.message, 'error');
          }
        }, 'btn-small btn-ghost', { 'aria-label': `Remove ${u.name}` })));
    }));
  }

  const nameInput = h('input', { type: 'text', id: 'user-name', required: true, maxlength: 64, autocomplete: 'off' });
  const roleInput = select(ROLES, 'viewer');
  roleInput.id = 'user-role';
  // The password comes from the server's reply, not from the form. A refused request goes straight
  // to the catch, which leaves the typed name for another try.
  const form = h('form', { class: 'card inline-form', onsubmit: async (e) => {
    e.preventDefault();
    try {
      const name = nameInput.value.trim();
      const { data } = await api('POST', 'users', { body: { name, role: roleInput.value } });
      nameInput.value = '';
      // The card is filled before the table is read again, so a failing read cannot cost the admin
      // the password. It stays until Done is pressed, another user is added or the page is left.
      clear(secret, h('div', { class: 'card secret-card' },
        h('h2', { text: `Password for ${name}` }),
        h('p', { text: 'Shown this once: hand it over now. Only a slow hash of it is kept.' }),
        h('div', { class: 'secret-row' }, h('code', { class: 'secret', id: 'one-time-password', text: data.password }),
          button('Copy', () => copy(data.password, ctx), 'btn-small')),
        button('Done', () => clear(secret), 'btn-ghost btn-small')));
      await fill();
    } catch (err) {
      ctx.notify(err.message, 'error');
    }
  } }, h('h2', { text: 'Add a user' }), h('div', { class: 'inline-row' }, field('Name', nameInput), field('Role', roleInput), h('button', { type: 'submit', class: 'btn btn-primary' }, 'Add')));

  // Awaited before mounting, so the page appears with its rows; if the read fails, render rejects
  // and the view is untouched.
  await fill();
  clear(view,
    h('div', { class: 'page-head' }, h('div', {}, h('h1', { text: 'Users' }), h('p', { class: 'muted', text: 'Viewers read; editors also draft, publish and roll back; admins also manage people, keys and signatures.' }))),
    secret, form,
    h('div', { class: 'card table-wrap' }, h('table', { class: 'table middle' },
      h('thead', {}, h('tr', {}, ['Name', 'Role', 'Added', 'Last sign-in'].map(t => h('th', { scope: 'col', text: t })), h('th', { scope: 'col' }, h('span', { class: 'sr-only', text: 'Actions' })))),
      body)));
}
