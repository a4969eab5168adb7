// What a game on a given device would get now, endpoint by endpoint.
import { api, get } from '../api.js';
import { h, clear, field, select } from '../dom.js';

const PLATFORMS = ['Google', 'Apple', 'Amazon', 'UDP'];

// Answers are JSON, two JSON lines, or a sentence: each JSON line is indented, anything else shown as sent.
function pretty(body) {
  // A body that was already parsed needs no line handling.
  if (typeof body !== 'string') return JSON.stringify(body, null, 2);
  // Two JSON documents on two lines would not parse as one text, so each line stands alone.
  // '{"a":1}' followed by 'ok' becomes the object indented over three lines, then "ok" unchanged;
  // an empty line fails to parse and stays empty.
  return body.split('\n').map(line => {
    try {
      return JSON.stringify(JSON.parse(line), null, 2);
    } catch {
      return line;
    }
  }).join('\n');
}

export async function render(view) {
  const projects = (await get('projects')).data;
  // The parameters follow the "#", where location.search does not see them. "#/x?project=7" leaves
  // "project=7"; with no "?" the set is empty and the defaults below hold.
  const params = new URLSearchParams(location.hash.split('?')[1] ?? '');
  const project = h('select', { id: 'preview-project' }, projects.map(p => h('option', { value: p.id, text: `${p.name} (${p.id})` })));
  // Set after the options exist, because a select can take only the value of an option it has.
  if (params.get('project')) project.value = params.get('project');
  const platform = select(PLATFORMS, params.get('platform') ?? 'Google');
  platform.id = 'preview-platform';
  const version = h('input', { type: 'text', id: 'preview-version', value: '1.0', inputmode: 'decimal', required: true });
  const region = select(['outside', 'eea'], 'outside');
  region.id = 'preview-region';
  const out = h('div', { class: 'preview-out', 'aria-live': 'polite' });

  const form = h('form', { class: 'card preview-form', onsubmit: async (e) => {
    e.preventDefault();
    // Replaces earlier answers at once, so they are not read as belonging to the new choices.
    clear(out, h('p', { class: 'muted', text: 'Asking…' }));
    try {
      // Controls are read at submit time. An option's value is text, so Number turns "7" into 7,
      // while the version stays text because "1.0" as a number would become 1.
      const { data } = await api('POST', 'preview', { body: { projectId: Number(project.value), platform: platform.value, version: version.value, region: region.value } });
      // An endpoint's own error status arrives here as data and gets the removed badge, as does
      // anything but 200. The catch below handles a failure of the preview request itself.
      clear(out, data.map(a => h('section', { class: 'card endpoint', 'aria-label': a.endpoint },
        h('h2', {}, h('code', { text: a.endpoint }), ' ', h('span', { class: `badge ${a.status === 200 ? 'badge-added' : 'badge-removed'}`, text: String(a.status) })),
        h('pre', { class: 'answer', tabindex: '0', text: pretty(a.body) }))));
    } catch (err) {
      clear(out, h('p', { class: 'error', role: 'alert', text: err.message }));
    }
  } },
  h('div', { class: 'grid grid-4' },
    field('Project', project), field('Platform', platform), field('Game version', version), field('Region', region)),
  h('p', { class: 'muted', id: 'preview-version-note', text: 'No answer depends on the game version yet; it is sent as a game would send it.' }),
  h('button', { type: 'submit', class: 'btn btn-primary', id: 'preview-run' }, 'Show the answers'));

  clear(view,
    h('div', { class: 'page-head' }, h('div', {}, h('h1', { text: 'Preview as a device' }), h('p', { class: 'muted', text: 'The answers a game would get now, from the published configuration.' }))),
    form, out);
}
