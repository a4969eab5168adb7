// A scope's revisions, newest first: what each changed, a rollback with a reason, and per-key reverts.
import { api, get, scopePath } from '../api.js';
import { h, clear, field, button, timeEl } from '../dom.js';
import { diffTable } from '../diff.js';

/**
 * Kinds without an entry here are shown under their raw name.
 */
const kinds = { baseline: 'Baseline', publish: 'Publish', rollback: 'Rollback', 'revert-key': 'Key revert', follow: 'Follow' };

/**
 * A scope is either the creative bases or a project id with a platform, and the title, back link
 * and event name all branch on that. The caller receives whatever ctx.onPublished returns.
 */
export async function render(view, scope, ctx) {
  const base = `${scopePath(scope)}/revisions`;
  let name = `Project ${scope.id}`;
  if (!scope.bases) {
    // Ids are compared as text, so 7 and "7" match. If none does, the title keeps the fallback
    // "Project 7".
    name = (await get('projects')).data.find(p => String(p.id) === String(scope.id))?.name ?? name;
  }
  const title = scope.bases ? 'Creative bases · revisions' : `${name} · ${scope.platform} · revisions`;
  const list = h('ol', { class: 'rev-list', 'aria-label': 'Revisions, newest first' });
  const detail = h('section', { class: 'card rev-detail', 'aria-live': 'polite', 'aria-labelledby': 'rev-title' });
  // Shared by the functions below: loadList replaces this array, and open searches it, relying on
  // newest-first order.
  let revisions = [];
  let selected = null;

  // Rebuilds only the list. The pressed state comes from the selected number, so the mark survives
  // a reload, and the detail pane is left as it was.
  async function loadList() {
    revisions = (await get(base)).data;
    clear(list, revisions.map(r => h('li', {},
      h('button', { type: 'button', class: 'rev-item', 'aria-pressed': String(r.number === selected), dataset: { number: r.number },
        onclick: () => open(r.number) },
        h('span', { class: 'rev-n', text: `#${r.number}` }),
        h('span', { class: 'rev-main' },
          h('span', { class: 'rev-who' }, h('strong', { text: r.author }), ' ', h('span', { class: `badge badge-kind`, text: kinds[r.kind] ?? r.kind })),
          r.comment ? h('span', { class: 'rev-comment', text: r.comment }) : null,
          timeEl(r.at))))));
  }

  async function open(number) {
    selected = number;
    // Dataset values are text, so "12" must become 12 before the strict comparison.
    for (const b of list.querySelectorAll('.rev-item')) b.setAttribute('aria-pressed', String(Number(b.dataset.number) === number));
    const info = revisions.find(r => r.number === number);
    // In newest-first order the first lower number is the nearest one: with 9, 8 and 6, opening 8
    // finds 6. The oldest revision finds none, so no diff is requested for it.
    const previous = revisions.find(r => r.number < number);
    const latest = revisions[0]?.number;
    const changes = previous ? (await get(`${base}/${number}/diff?against=${previous.number}`)).data.changes : [];
    const reason = h('input', { type: 'text', id: 'rollback-reason', required: true, maxlength: 300, placeholder: 'Why the configuration goes back' });
    const rollback = h('form', { class: 'rollback', onsubmit: async (e) => {
      e.preventDefault();
      // The browser's required check accepts spaces alone, so the trimmed text is tested here
      // before anything is sent.
      if (!reason.value.trim()) {
        reason.setAttribute('aria-invalid', 'true');
        reason.focus();
        return;
      }
      try {
        const { data } = await api('POST', `${base}/${number}/rollback`, { body: { reason: reason.value.trim() } });
        ctx.notify(`Rolled back to revision ${number}${data?.revision ? ` as revision ${data.revision}` : ''}.`, 'ok');
        // The list must be reloaded before opening its first entry; otherwise revisions[0] would
        // still be the one that was newest before the rollback.
        await loadList();
        await open(revisions[0].number);
      } catch (err) {
        ctx.notify(err.message, 'error');
      }
    } },
    h('h3', { text: `Roll back to revision ${number}` }),
    field('Reason', reason, 'Publishes this revision\'s document again as a new revision.'),
    h('button', { type: 'submit', class: 'btn btn-danger', id: 'rollback' }, 'Roll back'));

    // Posts to the previous revision, not the open one, since that is where the wanted value
    // stands: with 8 open and 6 before it, the key goes to 6/revert-key. Gives null for
    // non-editors and for the first revision.
    const revert = (c) => ctx.isEditor && previous ? button('Revert', async () => {
      try {
        await api('POST', `${base}/${previous.number}/revert-key`, { body: { key: c.key } });
        ctx.notify(`${c.key} is back to its value of revision ${previous.number}.`, 'ok');
        await loadList();
        await open(revisions[0].number);
      } catch (err) {
        ctx.notify(err.message, 'error');
      }
    }, 'btn-small', { 'aria-label': `Revert ${c.key} to its value before revision ${number}` }) : null;

    clear(detail,
      h('h2', { id: 'rev-title', text: `Revision ${number}` }),
      h('p', { class: 'muted' }, `${kinds[info.kind] ?? info.kind} by ${info.author}, `, timeEl(info.at), info.comment ? ` — “${info.comment}”` : ''),
      previous ? diffTable(changes, { caption: `What revision ${number} changed against revision ${previous.number}`, actions: ctx.isEditor ? revert : null })
        : h('p', { class: 'empty', text: 'The first revision: what the tables held when revisions began.' }),
      ctx.isEditor && number !== latest ? rollback : null);
  }

  await loadList();
  const back = scope.bases ? '#/bases' : `#/projects/${scope.id}/${scope.platform}`;
  clear(view,
    h('div', { class: 'page-head' },
      h('div', {}, h('p', { class: 'crumbs' }, h('a', { href: back, text: 'Configuration' }), ' / revisions'), h('h1', { text: title })),
      h('a', { class: 'btn btn-ghost', href: back, text: 'Back to the configuration' })),
    h('div', { class: 'rev-layout' }, h('div', { class: 'card rev-list-card' }, list), detail));
  // Runs once the page is mounted, so the list is visible while the newest revision's diff loads.
  if (revisions.length) await open(revisions[0].number);
  else clear(detail, h('p', { class: 'empty', text: 'No revisions yet.' }));
  // Other scopes' events are ignored: the Google page of project 7 reacts to "project/7/Google"
  // alone. Only the list reloads, so a rollback reason being typed is not lost.
  return ctx.onPublished((e) => {
    const name = scope.bases ? 'bases' : `project/${scope.id}/${scope.platform}`;
    if (e.scope === name) loadList();
  });
}
