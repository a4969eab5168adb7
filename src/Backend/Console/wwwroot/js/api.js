// Every call to the console's interface: JSON in and out, the anti-forgery token on every change.
const base = new URL('api/', document.baseURI);
/**
 * Shared by api() and upload(). Until setToken() is called it is null, and changes go out without
 * the token header.
 */
let token = null;

export function setToken(t) {
  token = t;
}

export class ApiError extends Error {
  constructor(status, body, response) {
    // Prefers the server's own error text. A body that is null or has no `error` falls back to the
    // status.
    super(body?.error ?? `The server answered ${status}.`);
    this.status = status;
    this.body = body;
    this.response = response;
  }
}

export function url(path) {
  // The leading slash must go, or the path would resolve from the host's root and lose the api/
  // base.
  return new URL(path.replace(/^\//, ''), base).toString();
}

export async function api(method, path, { body, headers = {}, raw = false } = {}) {
  const h = { Accept: 'application/json', ...headers };
  // Set after the caller's headers are merged, so the module's token replaces one passed under the
  // same name.
  if (method !== 'GET' && method !== 'HEAD' && token) h['X-Console-Token'] = token;
  let payload;
  if (body !== undefined) {
    // A raw body goes out as it is, and the caller must pass any Content-Type it needs.
    if (raw) payload = body;
    else {
      payload = JSON.stringify(body);
      h['Content-Type'] = 'application/json';
    }
  }
  // A network failure rejects with fetch's own error and not with an ApiError.
  const response = await fetch(url(path), { method, headers: h, body: payload, credentials: 'same-origin' });
  let data = null;
  const type = response.headers.get('Content-Type') ?? '';
  // A 204 has no body to parse, and an answer of another type leaves data null; the caller can
  // still read it from `response`.
  if (response.status !== 204 && type.includes('json')) data = await response.json();
  // A 401 sends the browser to the start page, except on session paths, where the caller gets the
  // error to handle. Setting location.href doesn't stop the script, so the throw keeps the caller
  // from going on with no data.
  if (response.status === 401 && !path.startsWith('session')) {
    location.href = new URL('./', document.baseURI).toString();
    throw new ApiError(401, data, response);
  }
  if (!response.ok) throw new ApiError(response.status, data, response);
  return { status: response.status, data, etag: response.headers.get('ETag'), response };
}

export const get = (path) => api('GET', path);

/// The scope's path under api/: a project on a platform, or the shared bases.
export function scopePath(scope) {
  // Encoding keeps a slash or question mark in an id from changing the shape of the path.
  return scope.bases ? 'bases' : `projects/${encodeURIComponent(scope.id)}/platforms/${encodeURIComponent(scope.platform)}`;
}

/// Uploads with XMLHttpRequest, the one browser interface that reports upload progress.
export function upload(path, file, onprogress) {
  return new Promise((resolve, reject) => {
    const xhr = new XMLHttpRequest();
    xhr.open('POST', url(path));
    xhr.setRequestHeader('Content-Type', file.type || 'application/octet-stream');
    if (token) xhr.setRequestHeader('X-Console-Token', token);
    // When the browser can't tell the total, the file's own size stands in.
    xhr.upload.addEventListener('progress', (e) => onprogress(e.loaded, e.lengthComputable ? e.total : file.size));
    xhr.addEventListener('load', () => {
      let data = null;
      try {
        data = JSON.parse(xhr.responseText);
      } catch {
        data = null;
      }
      // Unlike api(), a 401 here only rejects; the page stays where it is.
      if (xhr.status >= 200 && xhr.status < 300) resolve(data);
      else reject(new ApiError(xhr.status, data));
    });
    // Status 0 marks a request that got no answer at all.
    xhr.addEventListener('error', () => reject(new ApiError(0, { error: 'The upload could not reach the server.' })));
    xhr.send(file);
  });
}
