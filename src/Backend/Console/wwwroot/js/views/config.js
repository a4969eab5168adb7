// A scope's configuration as a form per section; the draft lives here until it is reviewed and published.
import { api, get, scopePath, upload, ApiError } from '../api.js';
import { h, clear, field, toggle, select, button, uid, show } from '../dom.js';
import { changedKeys, diffTable } from '../diff.js';

const BRANDS = ['Quarryhill', 'Palewind', 'Cobaltreach', 'Ashgrove', 'Tinderbay', 'Marrowlight'];
const CATEGORIES = ['Action', 'Adventure', 'Arcade', 'Board', 'Card', 'Casino', 'Casual', 'Education', 'Music', 'Puzzle', 'Racing', 'RolePlaying', 'Simulation', 'Sports', 'Strategy', 'Trivia', 'Word'];
const CAMPAIGNS = ['LocalCampaign', 'BrandCampaign', 'CategoryCampaign', 'UniversalCampaign'];
const PLACEMENTS = ['MainMenu', 'LevelSelection', 'PlayerSelection', 'LoadingScreen', 'PauseScreen', 'LevelComplete', 'LevelFailed'];
const PLACEMENT_TYPES = ['Network', 'CrossPromo', 'Both'];
const NETWORKS = ['ISKey', 'AdmobAppId', 'FBAppId', 'GAGameKey', 'GASecretKey', 'FPGameId', 'FPAPIKey'];
const AD_TYPES = ['ICON', 'INTERSTITIAL', 'NATIVE', 'VIDEO', 'BANNER', 'REWARDED', 'INTERSTITIALVIDEO', 'NATIVEVIDEO'];
const PLATFORMS = ['Google', 'Apple', 'Amazon', 'UDP'];
const PICTURE = /\.(png|jpe?g|webp|gif)$/i;
const CLIP = /\.(mp4|webm)$/i;

// Sizes as the upload's messages give them.
function bytesText(n) {
  // Megabytes get one decimal and kilobytes are rounded: 1572864 gives '1.5 MB', and 1536 gives '2
  // KB'.
  if (n >= 1024 * 1024) return `${(n / (1024 * 1024)).toFixed(1)} MB`;
  if (n >= 1024) return `${Math.round(n / 1024)} KB`;
  return `${n} bytes`;
}

// Why the server would refuse this file, from the limits the session gave; null when it may go.
// Checked before sending: a browser sends the whole body before it reads a refusal.
export function uploadProblem(file, limits) {
  // Without limits nothing is refused here, and the upload's own answer decides.
  if (!limits) return null;
  // The last dot counts and the case does not: 'clip.final.MP4' gives '.mp4', which has to be
  // listed in limits.types with its dot. A name without a dot gives '', which is refused unless
  // listed.
  const dot = file.name.lastIndexOf('.');
  const ext = dot < 0 ? '' : file.name.slice(dot).toLowerCase();
  if (!limits.types.includes(ext)) return `a creative is one of ${limits.types.join(', ')}.`;
  if (file.size > limits.maxBytes) return `${file.name} is larger than ${bytesText(limits.maxBytes)}, the most a creative file may be.`;
  return null;
}

/**
 * A deep copy, since the controls write straight into the draft's nested objects and a shared one
 * would change the base as well.
 */
const clone = (v) => structuredClone(v);

export async function render(view, scope, ctx) {
  const path = `${scopePath(scope)}/config`;
  // Has to be written the way the live feed names a scope, such as 'project/12/Google', because
  // the subscription below compares the two as strings.
  const scopeName = scope.bases ? 'bases' : `project/${scope.id}/${scope.platform}`;
  // base is the published document the draft started from, and revision and etag belong to that
  // same document. The three have to change together: the count compares the draft with base,
  // while If-Match sends etag.
  const state = { base: null, draft: null, etag: null, revision: null, projects: [] };
  const editable = ctx.isEditor;

  // Replaces the base and the draft together, so unsaved edits are lost. Controls already drawn
  // still hold the old draft's objects, so a later caller has to run build afterwards.
  async function load() {
    const r = await get(path);
    state.base = r.data.document;
    state.draft = clone(r.data.document);
    state.revision = r.data.revision;
    // Without an ETag header the revision stands in, quoted as an entity tag is: revision 7 gives
    // "7" with its quotes.
    state.etag = r.etag ?? `"${r.data.revision}"`;
  }
  await load();
  if (!scope.bases) {
    // The page works without the project list: promoted projects then appear as 'Project 12', none
    // are offered for promotion, and there are no platform tabs.
    try {
      state.projects = (await get('projects')).data;
    } catch {
      state.projects = [];
    }
  }

  // Taken from the base, so typing a new name does not alter the heading.
  const title = scope.bases ? 'Creative bases' : `${state.base.project?.name ?? `Project ${scope.id}`} · ${scope.platform}`;
  const live = h('div', { class: 'live-slot', 'aria-live': 'polite' });
  const revisionText = h('span');
  const sections = h('div', { class: 'sections' });
  const toc = h('nav', { class: 'toc', 'aria-label': 'Sections' });
  const count = h('span', { class: 'draft-count', 'aria-live': 'polite' });
  // The tabindex of -1 lets openPanel focus the panel from script while keeping it out of the tab
  // order.
  const panel = h('section', { class: 'panel', hidden: true, 'aria-labelledby': 'panel-title', tabindex: '-1' });

  const discardBtn = button('Discard draft', () => {
    state.draft = clone(state.base);
    build();
  }, 'btn-ghost', { id: 'discard' });
  const checkBtn = button('Check', () => check(), '', { id: 'check' });
  const reviewBtn = button('Review changes', () => review(), 'btn-primary', { id: 'review' });
  const bar = h('div', { class: 'actionbar', role: 'region', 'aria-label': 'Draft' },
    count, h('div', { class: 'actionbar-buttons' }, discardBtn, checkBtn, reviewBtn));

  // Runs after every edit and every build. It compares the whole draft with the base, so typing
  // the old value back takes the mark and the count away again.
  const refreshCount = () => {
    const n = changedKeys(state.base, state.draft).length;
    count.textContent = n === 0 ? 'No changes in the draft' : `${n} changed key${n === 1 ? '' : 's'} in the draft`;
    for (const b of [discardBtn, checkBtn, reviewBtn]) b.disabled = n === 0;
    bar.classList.toggle('dirty', n > 0);
    for (const el of sections.querySelectorAll('[data-key]')) {
      const keys = changedKeys(state.base, state.draft);
      // A marked element stands for its own key and all keys below it: a change to
      // 'placements.MainMenu.type' marks the row 'placements.MainMenu'. The dot in the test keeps
      // 'creatives.1' from answering for 'creatives.12.name'.
      el.classList.toggle('changed', keys.some(k => k === el.dataset.key || k.startsWith(`${el.dataset.key}.`)));
    }
  };
  const changed = () => refreshCount();

  // Draws every section again from state.draft. The controls close over the draft's objects, so
  // this has to follow each replacement of the draft; otherwise they would go on editing the
  // discarded one.
  function build() {
    revisionText.textContent = `Revision ${state.revision}`;
    clear(sections);
    clear(toc);
    const parts = scope.bases ? [basesSection()] : [
      projectSection(), switchesSection(), placementsSection(), bannerSection(), keysSection(),
      campaignSection(), promoSection(), creativesSection(),
    ];
    for (const [id, name, body] of parts) {
      const headingId = `${id}-title`;
      // The disabled fieldset switches off all the controls of a section at once for someone who
      // may only read.
      sections.append(h('section', { class: 'card section', id: `sec-${id}`, 'aria-labelledby': headingId },
        h('h2', { id: headingId, text: name }),
        h('fieldset', { disabled: !editable }, h('legend', { class: 'sr-only', text: name }), body)));
      // The default is prevented because following '#sec-…' would change the hash, and the router
      // would take it for a page it does not know.
      toc.append(h('a', { href: `#sec-${id}`, onclick: (e) => { e.preventDefault(); document.getElementById(`sec-${id}`).scrollIntoView({ block: 'start' }); document.getElementById(headingId).focus(); }, text: name }));
    }
    // Headings take focus from script alone, which the links in the table of contents rely on.
    for (const h2 of sections.querySelectorAll('h2')) h2.tabIndex = -1;
    refreshCount();
  }

  // Small builders that bind a control to a place in the draft.
  const text = (obj, key, attrs = {}) => h('input', { type: 'text', value: obj[key] ?? '', ...attrs, oninput: (e) => { obj[key] = e.target.value === '' && obj[key] === null ? null : e.target.value; changed(); } });
  // An emptied field is stored as null and not as '', so that no link has a single form in the
  // draft.
  const optText = (obj, key, attrs = {}) => h('input', { type: 'url', value: obj[key] ?? '', ...attrs, oninput: (e) => { obj[key] = e.target.value === '' ? null : e.target.value; changed(); } });
  // Empty becomes null, because Number('') would give 0 and turn a cleared field into a real
  // value.
  const num = (obj, key, attrs = {}) => h('input', { type: 'number', inputmode: 'decimal', value: obj[key] ?? 0, ...attrs, oninput: (e) => { obj[key] = e.target.value === '' ? null : Number(e.target.value); changed(); } });
  // Tags an element with the place in the document it edits; refreshCount and markProblems find it
  // by that.
  const keyed = (key, el) => { el.dataset.key = key; return el; };
  const numberChoice = (obj, key, choices) => {
    // A value outside the choices gets its own option: a size of 7 adds '7' after the listed ones.
    // Null or undefined adds none.
    const list = choices.some(([v]) => v === obj[key]) || obj[key] === null || obj[key] === undefined ? choices : [...choices, [obj[key], String(obj[key])]];
    const s = h('select', { onchange: (e) => { obj[key] = Number(e.target.value); changed(); } }, list.map(([v, t]) => h('option', { value: v, text: t })));
    // With no value the text 'null' or 'undefined' matches no option, so the select shows blank.
    s.value = String(obj[key]);
    return s;
  };

  function projectSection() {
    const p = state.draft.project ?? {};
    return ['project', 'Project', h('div', { class: 'grid' },
      keyed('project.name', field('Name', text(p, 'name', { required: true }))),
      keyed('project.developer', field('Developer', h('input', { type: 'text', value: p.developer ?? '', readonly: true }), 'A project moves to another developer from the admin command line.')),
      keyed('project.brand', field('Brand', select(BRANDS, p.brand, (e) => { p.brand = e.target.value; changed(); }))),
      keyed('project.category', field('Category', select(CATEGORIES, p.category, (e) => { p.category = e.target.value; changed(); }))),
      h('p', { class: 'hint span-2', text: 'Project-wide: published here, these also reach the project\'s other platforms.' }))];
  }

  function switchesSection() {
    const s = state.draft.switches;
    // Builds one switch and ties it to its key; the checkbox's boolean goes into the draft as it
    // is.
    const sw = (key, label) => keyed(`switches.${key}`, toggle(label, s[key], (e) => { s[key] = e.target.checked; changed(); }));
    return ['switches', 'Switches', h('div', {},
      h('div', { class: 'switches' },
        sw('showAds', 'Show ads'), sw('showCrossPromo', 'Show cross-promotion'), sw('testAds', 'Test ads'), sw('enableLog', 'Game log')),
      h('div', { class: 'grid' },
        keyed('switches.campaignType', field('Campaign type', select(CAMPAIGNS, s.campaignType, (e) => { s.campaignType = e.target.value; changed(); }))),
        keyed('switches.campaignOverride', field('Campaign override', select(CAMPAIGNS, s.campaignOverride, (e) => { s.campaignOverride = e.target.value; changed(); }), 'Takes the place of the campaign type for this platform.')),
        keyed('switches.storeLink', h('div', { class: 'span-2' }, field('Store link', optText(s, 'storeLink', { placeholder: 'https://…', autocomplete: 'off' }), 'The store page of this build; creatives without their own link lead here.')))))];
  }

  function placementsSection() {
    // A scope without placements gets an empty object in the draft itself, so that a placement
    // added below lands in what is published.
    state.draft.placements ??= {};
    const pl = state.draft.placements;
    const body = h('tbody');
    // Redraws the rows and the add control together. Adding or removing calls it; editing a cell
    // only counts the change, so the control being used keeps its focus.
    const fill = () => {
      clear(body, Object.keys(pl).sort().map(name => {
        const row = pl[name];
        // Fresh ids for each row tie the hidden labels to their controls; select takes no
        // attributes, so its id is assigned after it is built.
        const typeId = uid('pt');
        const useId = uid('pu');
        return keyed(`placements.${name}`, h('tr', {},
          h('th', { scope: 'row', text: name }),
          h('td', {}, h('label', { class: 'sr-only', for: typeId, text: `${name} type` }), Object.assign(select(PLACEMENT_TYPES, row.type, (e) => { row.type = e.target.value; changed(); }), { id: typeId })),
          h('td', {}, h('input', { type: 'checkbox', id: useId, checked: row.use === 1, onchange: (e) => { row.use = e.target.checked ? 1 : 0; changed(); } }),
            h('label', { class: 'sr-only', for: useId, text: `Use ${name}` })),
          h('td', { class: 'actions' }, editable ? button('Remove', () => { delete pl[name]; fill(); changed(); }, 'btn-small btn-ghost', { 'aria-label': `Remove placement ${name}` }) : null)));
      }));
      // Only placements not in use are offered, so adding cannot overwrite a row that is already
      // set up.
      const free = PLACEMENTS.filter(n => !(n in pl));
      clear(adder, free.length && editable ? [
        h('label', { for: 'add-placement', class: 'sr-only', text: 'Placement to add' }),
        Object.assign(select(free, free[0]), { id: 'add-placement' }),
        button('Add placement', () => { const n = document.getElementById('add-placement').value; pl[n] = { type: 'Network', use: 1 }; fill(); changed(); }, 'btn-small')] : []);
    };
    // fill refers to this element, so it has to exist before the first call to fill just below.
    const adder = h('div', { class: 'row-add' });
    fill();
    return ['placements', 'Placements', h('div', {},
      h('div', { class: 'table-wrap' }, h('table', { class: 'table compact' },
        h('thead', {}, h('tr', {}, h('th', { scope: 'col', text: 'Placement' }), h('th', { scope: 'col', text: 'Type' }), h('th', { scope: 'col', text: 'Used' }), h('th', { scope: 'col' }, h('span', { class: 'sr-only', text: 'Actions' })))),
        body)), adder)];
  }

  function bannerSection() {
    const wrap = h('div');
    const fill = () => {
      // Read again on each fill, because adding and removing put a new object or null in its
      // place.
      const b = state.draft.banner;
      if (!b) {
        // Having no banner is a null in the draft, so removing one shows up in the comparison as a
        // change of value.
        clear(wrap, h('p', { class: 'muted', text: 'This platform shows no banner.' }),
          editable ? button('Add a banner', () => { state.draft.banner = { size: 1, position: 2, timer: 30 }; fill(); changed(); }, 'btn-small') : null);
        return;
      }
      clear(wrap, h('div', { class: 'grid grid-3' },
        keyed('banner.size', field('Size', numberChoice(b, 'size', [[1, '1'], [2, '2'], [3, '3'], [4, '4']]))),
        keyed('banner.position', field('Position', numberChoice(b, 'position', [[1, 'Top'], [2, 'Bottom']]))),
        keyed('banner.timer', field('Refresh (seconds)', num(b, 'timer', { min: 0, step: 'any' })))),
      editable ? button('Remove the banner', () => { state.draft.banner = null; fill(); changed(); }, 'btn-small btn-ghost') : null);
    };
    fill();
    return ['banner', 'Banner', wrap];
  }

  // Keys are edited as text by network name. Those that arrive masked stay masked in the draft
  // until someone types over them or an admin reveals them.
  function keysSection() {
    state.draft.keys ??= {};
    const keys = state.draft.keys;
    const list = h('div', { class: 'keys' });
    const fill = () => {
      clear(list, Object.keys(keys).sort().map(network => {
        const input = h('input', { type: 'text', value: keys[network] ?? '', autocomplete: 'off', spellcheck: 'false', class: 'mono',
          oninput: (e) => { keys[network] = e.target.value; changed(); } });
        // The leading bullets are the only sign that a key is masked. The test is made when the
        // list is drawn, so typing over the mask does not change the hint or the button until the
        // next fill.
        const masked = String(keys[network] ?? '').startsWith('••••');
        const reveal = ctx.isAdmin && masked ? button('Reveal', async (e) => {
          try {
            const { data } = await get(`${scopePath(scope)}/keys/${encodeURIComponent(network)}`);
            // The answer may be a bare string or an object; for an object the first of key, value
            // and adKey that is neither null nor undefined is taken.
            const plain = typeof data === 'string' ? data : (data.key ?? data.value ?? data.adKey);
            // The revealed value is what was published: the draft does not count it as a change.
            if (state.base.keys?.[network] === keys[network]) state.base.keys[network] = plain;
            // Written after the base, because the test above compares the two while both still
            // hold the mask.
            keys[network] = plain;
            input.value = plain;
            e.target.remove();
            ctx.notify(`The ${network} key was revealed; the audit log records it.`);
            changed();
          } catch (err) {
            ctx.notify(err.message, 'error');
          }
        }, 'btn-small', { 'aria-label': `Reveal the ${network} key` }) : null;
        return keyed(`keys.${network}`, h('div', { class: 'key-row' },
          field(network, input, masked ? 'Masked; type a new key to replace it.' : null),
          h('div', { class: 'key-buttons' }, reveal,
            editable ? button('Remove', () => { delete keys[network]; fill(); changed(); }, 'btn-small btn-ghost', { 'aria-label': `Remove the ${network} key` }) : null)));
      }));
      if (!Object.keys(keys).length) list.append(h('p', { class: 'muted', text: 'No mediation keys on this platform.' }));
      // A network already listed is not offered again, since adding it would blank its key.
      const free = NETWORKS.filter(n => !(n in keys));
      if (free.length && editable) {
        list.append(h('div', { class: 'row-add' },
          h('label', { for: 'add-key', class: 'sr-only', text: 'Network to add' }),
          Object.assign(select(free, free[0]), { id: 'add-key' }),
          button('Add key', () => { keys[document.getElementById('add-key').value] = ''; fill(); changed(); }, 'btn-small')));
      }
    };
    fill();
    return ['keys', 'Mediation keys', list];
  }

  function campaignSection() {
    state.draft.promotes ??= [];
    const wrap = h('div');
    // A promoted project missing from the loaded list is still shown, by its number, and can still
    // be moved or removed.
    const name = (id) => state.projects.find(p => p.id === id)?.name ?? `Project ${id}`;
    const fill = () => {
      // This is the draft's own array, and the buttons change it in place. With [4, 9, 2], moving
      // the last one up gives [4, 2, 9]. The ends are guarded by disabling the button that would
      // swap past them.
      const list = state.draft.promotes;
      const items = list.map((id, i) => h('li', { class: 'order-item' },
        h('span', { class: 'order-n', text: `${i + 1}.` }),
        h('span', { class: 'grow', text: `${name(id)} (${id})` }),
        editable ? h('span', { class: 'order-buttons' },
          button('↑', () => { [list[i - 1], list[i]] = [list[i], list[i - 1]]; fill(); changed(); }, 'btn-small btn-ghost', { 'aria-label': `Move ${name(id)} up`, disabled: i === 0 }),
          button('↓', () => { [list[i + 1], list[i]] = [list[i], list[i + 1]]; fill(); changed(); }, 'btn-small btn-ghost', { 'aria-label': `Move ${name(id)} down`, disabled: i === list.length - 1 }),
          button('Remove', () => { list.splice(i, 1); fill(); changed(); }, 'btn-small btn-ghost', { 'aria-label': `Stop promoting ${name(id)}` })) : null));
      // Leaves out this project and those already promoted. The scope's id comes from the address
      // as a string, so it is made a number before the comparison.
      const free = state.projects.filter(p => p.id !== Number(scope.id) && !list.includes(p.id));
      const pick = h('select', { id: 'add-promote' }, free.map(p => h('option', { value: p.id, text: `${p.name} (${p.id})` })));
      // The list carries a single key because arrays are compared whole: any reordering, adding or
      // removing counts as one changed key, 'promotes'.
      clear(wrap,
        keyed('promotes', items.length ? h('ol', { class: 'order-list', 'aria-label': 'Promoted projects in campaign order' }, items) : h('p', { class: 'muted', text: 'This project promotes no other project.' })),
        free.length && editable ? h('div', { class: 'row-add' }, h('label', { for: 'add-promote', class: 'sr-only', text: 'Project to promote' }), pick,
          button('Promote', () => { list.push(Number(pick.value)); fill(); changed(); }, 'btn-small')) : null);
    };
    fill();
    return ['campaign', 'Campaign', h('div', {}, h('p', { class: 'hint', text: 'The projects this game shows house ads for, in the order it asks for them.' }), wrap)];
  }

  // Gives the first free name: with new1 and new3 present it returns 'new2'. Promo texts and
  // creatives both use it to name entries that have no number yet.
  function nextNewKey(map) {
    let n = 1;
    while (`new${n}` in map) n += 1;
    return `new${n}`;
  }

  function promoSection() {
    state.draft.promoTexts ??= {};
    const texts = state.draft.promoTexts;
    const wrap = h('div');
    const fill = () => {
      // Numbered texts come first in ascending order and the 'new' ones after them in the order
      // they were added, as JavaScript orders an object's keys. A new text therefore appears last,
      // where the add button looks for the field to focus.
      clear(wrap, Object.keys(texts).map(id => keyed(`promoTexts.${id}`, h('div', { class: 'promo-row' },
        field(id.startsWith('new') ? 'New text' : `Text ${id}`, h('textarea', { rows: 2, maxlength: 500, oninput: (e) => { texts[id] = e.target.value; changed(); } }, texts[id] ?? '')),
        editable ? button('Remove', () => { delete texts[id]; fill(); changed(); }, 'btn-small btn-ghost', { 'aria-label': `Remove promo text ${id}` }) : null))),
      Object.keys(texts).length ? null : h('p', { class: 'muted', text: 'No promo texts: other games do not promote this one until it has one.' }),
      editable ? button('Add a promo text', () => { texts[nextNewKey(texts)] = ''; fill(); changed(); wrap.querySelector('.promo-row:last-of-type textarea')?.focus(); }, 'btn-small') : null);
    };
    fill();
    return ['promo', 'Promo texts', wrap];
  }

  function preview(file) {
    if (!file) return h('div', { class: 'preview empty-preview', text: 'No file' });
    // Resolved against the document's base address and not the hash, so the same file loads from
    // any page of the console.
    const src = new URL(`../vornads/ads/${file}`, document.baseURI).toString();
    // The extension chooses between picture and video; any other file is shown by name only.
    if (PICTURE.test(file)) return h('div', { class: 'preview' }, h('img', { src, alt: `Preview of ${file}`, loading: 'lazy' }));
    if (CLIP.test(file)) return h('div', { class: 'preview' }, h('video', { src, controls: true, muted: true, preload: 'metadata', 'aria-label': `Preview of ${file}` }));
    return h('div', { class: 'preview empty-preview', text: file });
  }

  function creativesSection() {
    state.draft.creatives ??= {};
    const creatives = state.draft.creatives;
    const wrap = h('div', { class: 'creatives' });
    // Draws one creative. Its fields write into c, the draft's own object, so removing or adding
    // one only has to redraw the list.
    const card = (id) => {
      const c = creatives[id];
      // The wrapper stays while its content is swapped after an upload, which avoids redrawing the
      // card and losing its status text.
      const pv = h('div', {}, preview(c.file));
      // This only filters the file picker, which a user can override, so uploadProblem checks the
      // chosen file again.
      const accept = ctx.session?.creatives?.types.join(',') ?? 'image/png,image/jpeg,image/webp,image/gif,video/mp4,video/webm';
      const fileInput = h('input', { type: 'file', accept, class: 'file-input' });
      const progress = h('progress', { max: 100, value: 0, hidden: true, 'aria-label': `Upload of creative ${c.name || id}` });
      const status = h('span', { class: 'upload-status', 'aria-live': 'polite' });
      const fileText = h('code', { class: 'file-name', text: c.file ?? 'none' });
      fileInput.addEventListener('change', async () => {
        const f = fileInput.files[0];
        if (!f) return;
        const problem = uploadProblem(f, ctx.session?.creatives);
        if (problem) {
          progress.hidden = true;
          status.textContent = `Not uploaded: ${problem}`;
          // Without emptying the input, choosing the same file again would fire no change event;
          // the finally block below does it for the same reason.
          fileInput.value = '';
          return;
        }
        progress.hidden = false;
        progress.value = 0;
        status.textContent = `Uploading ${f.name}…`;
        try {
          const r = await upload(`projects/${scope.id}/creatives/files?name=${encodeURIComponent(f.name)}`, f, (loaded, total) => {
            // 250 of 1000 bytes gives 25. A total of zero or one that is not known gives 0 instead
            // of dividing by it.
            progress.value = total ? Math.round((loaded / total) * 100) : 0;
            progress.setAttribute('aria-valuetext', `${progress.value}%`);
          });
          progress.value = 100;
          // The draft takes the name from the server's answer, which need not be the name of the
          // chosen file. The upload happens at once, but the creative refers to it only after
          // publishing.
          c.file = r.file;
          fileText.textContent = r.file;
          clear(pv, preview(r.file));
          status.textContent = `Uploaded ${r.file} (${Math.round(r.length / 1024)} KB). Publish to use it.`;
          changed();
        } catch (err) {
          // c.file is set only after a successful upload, so after a failure the creative keeps
          // the file it had.
          progress.hidden = true;
          status.textContent = `Upload failed: ${err.message}`;
        } finally {
          fileInput.value = '';
        }
      });
      // 'All platforms' exists in the control alone: a null platform is shown as this entry, and
      // choosing it writes null back.
      const platformOptions = ['All platforms', ...PLATFORMS];
      return keyed(`creatives.${id}`, h('article', { class: 'creative', 'aria-label': `Creative ${c.name || id}` },
        pv,
        h('div', { class: 'creative-fields' },
          field('Name', text(c, 'name')),
          h('div', { class: 'grid' },
            field('Type', select(AD_TYPES, c.type, (e) => { c.type = e.target.value; changed(); })),
            field('Platform', select(platformOptions, c.platform ?? 'All platforms', (e) => { c.platform = e.target.value === 'All platforms' ? null : e.target.value; changed(); }))),
          field('Download link', optText(c, 'downloadLink', { placeholder: 'The store page of the promoted game' })),
          h('div', { class: 'upload' },
            h('span', { class: 'muted small' }, 'File ', fileText),
            editable ? h('label', { class: 'btn btn-small file-label' }, 'Upload a file', fileInput) : null,
            progress, status),
          editable ? button('Remove creative', () => { delete creatives[id]; fill(); changed(); }, 'btn-small btn-ghost', { 'aria-label': `Remove creative ${c.name || id}` }) : null)));
    };
    const fill = () => {
      // A creative just added starts without a file, platform or link, all null, under a name from
      // nextNewKey.
      clear(wrap, Object.keys(creatives).map(card),
        Object.keys(creatives).length ? null : h('p', { class: 'muted', text: 'No creatives.' }),
        editable ? button('Add a creative', () => { const id = nextNewKey(creatives); creatives[id] = { name: '', type: 'INTERSTITIAL', file: null, platform: null, downloadLink: null }; fill(); changed(); }, 'btn-small') : null);
    };
    fill();
    return ['creatives', 'Creatives', wrap];
  }

  function basesSection() {
    state.draft.bases ??= {};
    const bases = state.draft.bases;
    const wrap = h('div');
    const fill = () => {
      // The names are fixed once added; only the address can be edited, so a rename means removing
      // one and adding another.
      clear(wrap, Object.keys(bases).sort().map(name => keyed(`bases.${name}`, h('div', { class: 'key-row' },
        field(name, h('input', { type: 'url', value: bases[name] ?? '', class: 'mono', oninput: (e) => { bases[name] = e.target.value; changed(); } })),
        editable ? button('Remove', () => { delete bases[name]; fill(); changed(); }, 'btn-small btn-ghost', { 'aria-label': `Remove base ${name}` }) : null))),
      editable ? h('div', { class: 'row-add' },
        h('label', { for: 'add-base', class: 'sr-only', text: 'Name of the new base' }),
        h('input', { id: 'add-base', type: 'text', placeholder: 'Name, e.g. crosspromo' }),
        button('Add base', () => { const n = document.getElementById('add-base').value.trim(); if (n && !(n in bases)) { bases[n] = 'https://'; fill(); changed(); } }, 'btn-small')) : null);
    };
    fill();
    return ['bases', 'Base URLs', h('div', {}, h('p', { class: 'hint', text: 'Where the games download creative files from; every project shares these.' }), wrap)];
  }

  // Review, check and publish.
  function openPanel(titleText, ...content) {
    // There is one panel, and each opening replaces its content, so a conflict or a list of
    // problems takes the place of the review.
    clear(panel, h('div', { class: 'panel-head' }, h('h2', { id: 'panel-title', text: titleText }),
      button('Close', () => closePanel(), 'btn-ghost btn-small', { 'aria-label': 'Close the panel' })), ...content);
    // Shown first, because a hidden element can neither take focus nor be scrolled to.
    panel.hidden = false;
    panel.scrollIntoView({ block: 'start' });
    panel.focus();
  }
  function closePanel() {
    panel.hidden = true;
    // Focus returns to the review button, since hiding the panel would otherwise lose the keyboard
    // user's place.
    reviewBtn.focus();
  }

  // Ties the server's problems to the form. Marks from an earlier answer go first, and an empty
  // list just clears them.
  function markProblems(problems) {
    for (const el of sections.querySelectorAll('.invalid')) el.classList.remove('invalid');
    for (const p of problems) {
      // Takes the first element whose key equals the problem's key or lies above it:
      // 'creatives.5.file' marks the card 'creatives.5'. A problem matching no element still
      // appears in the panel's list.
      const el = [...sections.querySelectorAll('[data-key]')].find(e => p.key === e.dataset.key || p.key.startsWith(`${e.dataset.key}.`));
      el?.classList.add('invalid');
      el?.querySelector('input,select,textarea')?.setAttribute('aria-invalid', 'true');
    }
  }

  function problemsList(err) {
    const problems = err.body?.problems ?? [];
    // Building the list also marks the fields, so callers need only show the result.
    markProblems(problems);
    return h('div', { class: 'problems', role: 'alert' },
      h('p', { text: err.body?.error ?? 'The draft cannot be published.' }),
      problems.length ? h('ul', {}, problems.map(p => h('li', {}, p.key ? h('code', { text: p.key }) : null, p.key ? ': ' : '', p.message))) : null);
  }

  async function check() {
    try {
      // The same request as publishing, with the same body and If-Match, so it can also answer
      // that the draft is stale (412) or invalid (422).
      await api('PUT', `${path}?validateOnly=true`, { body: state.draft, headers: { 'If-Match': state.etag } });
      markProblems([]);
      ctx.notify('The draft passes every check; nothing was published.', 'ok');
    } catch (err) {
      // 412 means the published document no longer matches the etag the draft started from; the
      // conflict panel then offers a way on.
      if (err.status === 412) return conflict(err);
      if (err.status === 422) return openPanel('The draft has problems', problemsList(err));
      ctx.notify(err.message, 'error');
    }
  }

  async function review() {
    let changes;
    try {
      // The server works out these changes, and the table can then name who last changed each key,
      // which the page's own comparison does not know.
      changes = (await api('POST', `${path}/diff`, { body: state.draft })).data.changes;
    } catch (err) {
      ctx.notify(err.message, 'error');
      return;
    }
    // The comment outlives a refused publish and a merge: it still says what the draft is for.
    const comment = h('textarea', { id: 'publish-comment', rows: 2, maxlength: 500, placeholder: 'What changes and why (optional)',
      oninput: (e) => { state.comment = e.target.value; } }, state.comment ?? '');
    // The handler passes the button itself; that works because it runs on a click, after the
    // constant has been set.
    const publishBtn = button('Publish', () => publish(comment.value, publishBtn), 'btn-primary', { id: 'publish' });
    openPanel('Review the draft',
      h('p', { class: 'muted', text: `Against revision ${state.revision}, which the game gets now. ${changes.length} key${changes.length === 1 ? '' : 's'} change.` }),
      diffTable(changes, { caption: 'Changes by key' }),
      field('Comment', comment),
      h('div', { class: 'panel-actions' }, button('Check only', () => check(), '', { id: 'check-panel' }), publishBtn));
  }

  async function publish(commentText, btn) {
    // Blocks a second publish while this one runs; the finally block lifts it after a refusal.
    btn.disabled = true;
    try {
      // The comment is trimmed, and a blank one sends no parameter at all.
      const q = commentText.trim() ? `?comment=${encodeURIComponent(commentText.trim())}` : '';
      // If-Match makes publishing conditional: had someone else published since the draft was
      // loaded, the request is refused with 412 instead of replacing their work.
      await api('PUT', `${path}${q}`, { body: state.draft, headers: { 'If-Match': state.etag } });
      // Reads back what was published, with its new revision and etag. Without this the next
      // publish would carry the old etag and be refused.
      await load();
      // Cleared only after success, so a refused publish opens the next review with the comment
      // still in it.
      state.comment = '';
      build();
      panel.hidden = true;
      ctx.notify(`Published as revision ${state.revision}.`, 'ok');
    } catch (err) {
      if (err.status === 412) conflict(err);
      else if (err.status === 422) openPanel('The draft has problems', problemsList(err));
      else ctx.notify(err.status === 403 ? 'Your role cannot publish.' : err.message, 'error');
    } finally {
      btn.disabled = false;
    }
  }

  // Shows both sets of changes side by side, with the keys changed by both highlighted. Merging is
  // offered only when there are none of those; otherwise the way on is to load the latest and
  // repeat the change.
  function conflict(err) {
    const body = err.body ?? {};
    const overlapping = body.overlapping ?? [];
    const current = body.current;
    const mergeBtn = button('Merge', async () => {
      try {
        // The etag sent is the one the draft started from, which tells the server which revision
        // both sides are to be compared against.
        const { data } = await api('POST', `${path}/merge`, { body: { draft: state.draft, etag: state.etag } });
        // Their document becomes the base, so only the user's own changes count afterwards. If
        // they set banner.timer to 45 and the draft changed project.name, the merged draft holds
        // both, and the count shows one changed key. These four assignments belong together.
        state.base = current.document;
        state.revision = current.revision;
        state.draft = data.document;
        state.etag = data.etag;
        build();
        ctx.notify(`Merged onto revision ${current.revision}. Review and publish when ready.`, 'ok');
        // Opens the review in place of the conflict panel; nothing is published until the user
        // does so.
        review();
      } catch (e) {
        ctx.notify(e.status === 409 ? 'The same keys changed on both sides; merge them by hand.' : e.message, 'error');
      }
    }, 'btn-primary', { id: 'merge' });
    const restart = button('Drop my draft and load the latest', async () => {
      // The base, draft and etag are all replaced, so the form has to be built again before it is
      // used.
      await load();
      build();
      panel.hidden = true;
    }, 'btn-ghost');
    openPanel('Someone published first',
      h('p', { text: `Revision ${current?.revision} was published after your draft's revision ${state.revision}. Both sets of changes are against your draft's revision.` }),
      h('div', { class: 'side-by-side' },
        h('div', {}, h('h3', { text: 'Their changes' }), diffTable(body.theirs ?? [], { highlight: overlapping, compact: true })),
        h('div', {}, h('h3', { text: 'Your changes' }), diffTable(body.mine ?? [], { highlight: overlapping, compact: true }))),
      overlapping.length
        ? h('p', { class: 'problems', role: 'alert' }, 'Both changed ', overlapping.map((k, i) => [i ? ', ' : '', h('code', { text: k })]), '. Merge by hand: load the latest and make your change again.')
        : h('p', { class: 'ok-text', text: 'No key changed on both sides: merging keeps both.' }),
      h('div', { class: 'panel-actions' }, restart, overlapping.length ? null : mergeBtn));
  }

  // Closing the tab or reloading with a draft open asks first; the draft lives only in this page.
  const guard = (e) => {
    // Preventing the event is what makes the browser ask; with no changes the page closes without
    // a question.
    if (changedKeys(state.base, state.draft).length) e.preventDefault();
  };
  window.addEventListener('beforeunload', guard);

  const unsubscribe = ctx.onPublished((e) => {
    // Changes to other scopes are ignored, and so are the user's own, because publish has already
    // loaded the result.
    if (e.scope !== scopeName || e.author === ctx.session.name) return;
    const reload = button('Load it', async () => {
      await load();
      build();
      clear(live);
    }, 'btn-small');
    // With changes in the draft no loading is offered, since load would overwrite them. Publishing
    // then meets the 412 and leads to the conflict panel.
    clear(live, h('div', { class: 'live-banner' },
      h('span', { text: `Changed by ${e.author} just now: revision ${e.number}${e.comment ? ` (“${e.comment}”)` : ''}. ` }),
      changedKeys(state.base, state.draft).length ? h('span', { class: 'muted', text: 'Your draft stays; publishing it will show both changes.' }) : reload));
  });

  const links = h('div', { class: 'head-links' },
    h('a', { class: 'btn btn-ghost', href: scope.bases ? '#/bases/revisions' : `#/projects/${scope.id}/${scope.platform}/revisions`, text: 'Revisions' }),
    scope.bases ? null : h('a', { class: 'btn btn-ghost', href: `#/preview?project=${scope.id}&platform=${scope.platform}`, text: 'Preview as a device' }));

  const platformTabs = scope.bases ? null : (() => {
    // Compared as strings, since the address gives the id as text. Tabs appear only for a project
    // with more than one platform.
    const p = state.projects.find(x => String(x.id) === String(scope.id));
    return p && p.platforms.length > 1 ? h('nav', { class: 'tabs', 'aria-label': 'Platforms' }, p.platforms.map(pl =>
      h('a', { href: `#/projects/${scope.id}/${pl}`, 'aria-current': pl === scope.platform ? 'page' : null, text: pl }))) : null;
  })();

  // The frame is drawn once, and build then fills the revision, contents and sections inside it.
  // The action bar is left out for readers, but its buttons still exist, so refreshCount can run
  // for them too.
  clear(view,
    h('div', { class: 'page-head' },
      h('div', {},
        scope.bases ? null : h('p', { class: 'crumbs' }, h('a', { href: '#/projects', text: 'Projects' }), ' / ', h('span', { text: `Project ${scope.id}` })),
        h('h1', { text: title }),
        h('p', { class: 'muted' }, revisionText, editable ? '' : ' · read only: an editor or admin can change it')),
      links),
    platformTabs, live,
    h('div', { class: 'editor' }, toc, h('div', { class: 'editor-main' }, panel, sections)),
    editable ? bar : null);
  build();
  // route calls this before the next page is drawn. Otherwise the old page would go on hearing
  // live changes and asking about a draft that is no longer shown.
  return () => {
    unsubscribe();
    window.removeEventListener('beforeunload', guard);
  };
}

export { show, ApiError };
