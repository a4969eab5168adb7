// With scripts the form posts JSON and says what went wrong in place; without, it is a plain form post.
const form = document.getElementById('signin');
const message = document.getElementById('signin-message');
const params = new URLSearchParams(location.search);
// Without scripts the server answers a refused form post with /console/?signin=refused (or locked).
if (params.get('signin') === 'refused') message.textContent = 'Wrong name or password.';
if (params.get('signin') === 'locked') message.textContent = 'Too many wrong passwords: this name is locked for 15 minutes.';

form.addEventListener('submit', async (e) => {
  e.preventDefault();
  const button = form.querySelector('button[type=submit]');
  // Keeps a second click from sending the form again while the request runs; the finally block
  // enables it again on every way out.
  button.disabled = true;
  message.textContent = '';
  try {
    const body = { name: form.elements.name.value, password: form.elements.password.value };
    const headers = { 'Content-Type': 'application/json', Accept: 'application/json' };
    const r = await fetch(form.action, { method: 'POST', headers, body: JSON.stringify(body), credentials: 'same-origin' });
    if (r.ok) {
      location.replace(new URL('./', document.baseURI));
      return;
    }
    if (r.status === 429) {
      // The header is read as seconds: 90 gives 2 minutes. A missing header becomes 0 and a date
      // becomes NaN, and both fall back to 15.
      const after = Number(r.headers.get('Retry-After'));
      const minutes = after > 0 ? Math.ceil(after / 60) : 15;
      message.textContent = `Too many wrong passwords: this name is locked for ${minutes} minute${minutes === 1 ? '' : 's'}.`;
    } else if (r.status === 401) {
      message.textContent = 'Wrong name or password.';
      // The name stays, so only the password has to be typed again.
      form.elements.password.value = '';
      form.elements.password.focus();
    } else {
      // An answer that is not JSON becomes null, and the message falls back to the status number.
      const data = await r.json().catch(() => null);
      message.textContent = data?.error ?? `Signing in failed (${r.status}).`;
    }
  } catch {
    // fetch rejects when no answer arrives; a refusal by status is handled above.
    message.textContent = 'The server could not be reached.';
  } finally {
    button.disabled = false;
  }
});
