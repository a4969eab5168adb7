/*
 * Answers the web console's requests: pages, sign-in, configuration documents and their revisions,
 * creative uploads, developers, users, the audit log, live events and previews. A typical handler
 * first calls AuthorizeAsync with the role it needs, then reads and checks its input, calls a
 * service or the store, and writes one JSON answer; a null from AuthorizeAsync or ReadObjectAsync
 * means the response is already written and the handler must return. Configuration handlers
 * receive their scope from Scoped, mask keys on the way out with KeyMask, and put them back with
 * UnmaskAsync before a draft is used. WriteResultAsync turns publishing outcomes into status
 * codes.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vornhaus.Backend.Hosting;
using Vornhaus.Backend.People;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Publishing;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Storage;
using static Vornhaus.Backend.WebConsole.ConsoleHttp;

namespace Vornhaus.Backend.WebConsole;

/// <summary>
/// The console's answers. The configuration service, the users and the audit log are looked up when a
/// request needs them, so the rest of the backend starts whatever provides them.
/// </summary>
internal sealed class ConsoleHandlers(IServiceProvider services, IBackendStore store, ResolvedSettings settings, BackendOptions options,
    ConsolePages pages, ConsoleEvents events, ConsolePreview preview, TimeProvider time, ILogger logger)
{
    /// <summary>
    /// Resolved at each use, not in the constructor; a missing registration therefore throws in the
    /// request that needs it and not when this object is built.
    /// </summary>
    private IConfigService Config => services.GetRequiredService<IConfigService>();

    private IConsoleUsers Users => services.GetRequiredService<IConsoleUsers>();

    private IAuditLog Audit => services.GetRequiredService<IAuditLog>();

    private int MaxJson => options.Console.MaxJsonBytes;

    /// <summary>
    /// Null means that the refusal is already on the response. A caller has to return without
    /// writing anything more.
    /// </summary>
    private Task<ConsoleSession?> AuthorizeAsync(HttpContext ctx, ConsoleRole needed) => ConsoleHttp.AuthorizeAsync(ctx, Users, needed, logger);

    private Task Error(HttpContext ctx, int status, string sentence) => ErrorAsync(ctx, status, sentence, logger);

    /// <summary>An endpoint filter: the request goes on with a session of any role, else it has its 401 already.</summary>
    public async ValueTask<object?> ViewerOnlyAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        ArgumentNullException.ThrowIfNull(invocation);
        ArgumentNullException.ThrowIfNull(next);
        // Results.Empty adds nothing to the refusal already written; returning null or a value
        // would have the framework write a second answer.
        return await AuthorizeAsync(invocation.HttpContext, ConsoleRole.Viewer).ConfigureAwait(false) is null
            ? Results.Empty
            : await next(invocation).ConfigureAwait(false);
    }

    // ---- pages ----

    public Task PageAsync(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        // Without the trailing slash a browser resolves the page's relative links against the
        // parent path, so the bare prefix is redirected first.
        if (path == Prefix)
        {
            ctx.Response.StatusCode = StatusCodes.Status301MovedPermanently;
            ctx.Response.Headers.Location = Prefix + "/";
            return Task.CompletedTask;
        }
        // Cuts the prefix and its slash: what follows them is the file name, and a path with
        // nothing behind the slash gives an empty name.
        var file = path.Length > Prefix.Length + 1 ? path[(Prefix.Length + 1)..] : "";
        // The index page asked for by its own name takes the same way as the bare folder, so it
        // too depends on the session.
        return file is "" or ConsolePages.IndexPage ? EntryPageAsync(ctx) : ServeAsync(ctx, file);
    }

    /// <summary>
    /// One address serves two pages: the console for a live session, the sign-in page for a
    /// missing, unknown or ended one. No redirect is involved.
    /// </summary>
    private async Task EntryPageAsync(HttpContext ctx)
    {
        var token = SessionToken(ctx);
        var signedIn = token is not null && await Users.FindSessionAsync(token, ctx.RequestAborted).ConfigureAwait(false) is not null;
        await ServeAsync(ctx, signedIn ? ConsolePages.IndexPage : ConsolePages.SignInPage).ConfigureAwait(false);
    }

    /// <summary>
    /// Looks the name up among the console's pages rather than on a path built from the request; a
    /// name that is not there gets a plain text 404.
    /// </summary>
    private async Task ServeAsync(HttpContext ctx, string file)
    {
        if (pages.Find(file) is { } page)
        {
            await ConsolePages.ServeAsync(ctx, page).ConfigureAwait(false);
            return;
        }
        if (logger.IsEnabled(LogLevel.Debug))
        {
            logger.RefusedWithStatus(ctx.Request.Path, StatusCodes.Status404NotFound, "no such console page");
        }
        await Endpoints.Write(ctx, StatusCodes.Status404NotFound, Endpoints.TextType, "There is no such page of the console."u8.ToArray()).ConfigureAwait(false);
    }

    public Task UnknownApiAsync(HttpContext ctx) => Error(ctx, StatusCodes.Status404NotFound, "There is no such path in the console's interface.");

    // ---- sessions ----

    public async Task SignInAsync(HttpContext ctx)
    {
        // The content type decides how the request is read and also how it is answered: a form
        // gets redirects a browser can follow, a JSON caller gets status codes and sentences.
        var form = ctx.Request.HasFormContentType;
        string? name, password;
        if (form)
        {
            // A form can be posted from any site; a browser says where it came from.
            if (FromElsewhere(ctx))
            {
                await Error(ctx, StatusCodes.Status403Forbidden, "The sign-in form was posted from another site.").ConfigureAwait(false);
                return;
            }
            var fields = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
            (name, password) = (fields["name"].ToString(), fields["password"].ToString());
        }
        else
        {
            // A name and a password need little room, so the body is limited to 8 KiB. Null means
            // ReadObjectAsync has answered the fault itself.
            var body = await ReadObjectAsync(ctx, 8 * 1024, logger).ConfigureAwait(false);
            if (body is null)
            {
                return;
            }
            (name, password) = (Text(body, "name"), Text(body, "password"));
        }
        // Missing form fields arrive as empty strings and missing JSON fields as null; both are
        // refused before the attempt reaches the user service, so they are not checked as a
        // password.
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(password))
        {
            await SignInAnswerAsync(ctx, form, StatusCodes.Status400BadRequest, "Give a name and a password.", "missing").ConfigureAwait(false);
            return;
        }
        var address = ctx.Connection.RemoteIpAddress?.ToString() ?? "";
        switch (await Users.SignInAsync(name, password, address, ctx.RequestAborted).ConfigureAwait(false))
        {
            case SignInResult.SignedIn ok:
                // The cookie is a response header, so it has to be set before either answer is
                // sent. It expires together with the session.
                SetSessionCookie(ctx, ok.Token, ok.Session.ExpiresAt);
                if (form)
                {
                    Redirect(ctx, Prefix + "/");
                }
                else
                {
                    ctx.Response.StatusCode = StatusCodes.Status204NoContent;
                }
                return;
            case SignInResult.Locked locked:
                logger.ConsoleSignInLocked(name, locked.Until);
                // Rounded up so that a client waiting exactly this long finds the lock over: 12.2
                // seconds left become 13. The floor of 1 covers a lock that ran out between the
                // check and this line.
                var seconds = Math.Max(1, (int)Math.Ceiling((locked.Until - time.GetUtcNow()).TotalSeconds));
                ctx.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                await SignInAnswerAsync(ctx, form, StatusCodes.Status429TooManyRequests,
                    $"Too many wrong passwords; this name is locked for {seconds} more seconds.", "locked").ConfigureAwait(false);
                return;
            // Whatever else the user service answers gets the same sentence, which does not tell
            // whether the name or the password was wrong.
            default:
                await SignInAnswerAsync(ctx, form, StatusCodes.Status401Unauthorized, "Wrong name or password.", "refused").ConfigureAwait(false);
                return;
        }
    }

    /// <summary>
    /// Gives a failed sign-in in the form its sender can use. For a form the status and sentence
    /// are dropped and a short reason goes into the address of the sign-in page; a JSON caller gets
    /// status and sentence but not the reason.
    /// </summary>
    private Task SignInAnswerAsync(HttpContext ctx, bool form, int status, string sentence, string reason)
    {
        if (!form)
        {
            return Error(ctx, status, sentence);
        }
        Redirect(ctx, Prefix + "/?signin=" + reason);
        return Task.CompletedTask;
    }

    /// <summary>
    /// A 303 makes the browser fetch the target with GET, so reloading the page it lands on does
    /// not post the password again.
    /// </summary>
    private static void Redirect(HttpContext ctx, string location)
    {
        ctx.Response.StatusCode = StatusCodes.Status303SeeOther;
        ctx.Response.Headers.Location = location;
    }

    /// <summary>
    /// Tells whether a browser reports that a form came from another origin. Sec-Fetch-Site is
    /// judged first, then Origin is compared with this server's own address. A request with neither
    /// header, as from a command line tool, is not counted as coming from elsewhere.
    /// </summary>
    private static bool FromElsewhere(HttpContext ctx)
    {
        var site = ctx.Request.Headers["Sec-Fetch-Site"].ToString();
        // Both same-site and cross-site count as elsewhere: a sibling subdomain is another origin.
        // The value none stands for a navigation the user started.
        if (site.Length > 0 && site is not ("same-origin" or "none"))
        {
            return true;
        }
        var origin = ctx.Request.Headers.Origin.ToString();
        // The && binds tighter than the ||. An Origin of null is let through just when
        // Sec-Fetch-Site was sent, as that header has passed the test above; without it, null is
        // compared below and does not match.
        if (origin.Length == 0 || origin == "null" && site.Length > 0)
        {
            return false;
        }
        // Behind a proxy the scheme and host this process sees can differ from those in the
        // browser's address bar, so an origin recorded for the request by the proxy handling takes
        // precedence. The trailing slash goes because an Origin header has none.
        var own = ctx.Items.TryGetValue(typeof(TrustedProxies.Origin), out var o) && o is TrustedProxies.Origin forwarded
            ? forwarded.Base.TrimEnd('/')
            : $"{ctx.Request.Scheme}://{ctx.Request.Host}";
        return !string.Equals(origin, own, StringComparison.OrdinalIgnoreCase);
    }

    public async Task SessionAsync(HttpContext ctx)
    {
        // Answers who is signed in, with the session's anti-forgery token under the name token for
        // the page to use in later requests.
        if (await AuthorizeAsync(ctx, ConsoleRole.Viewer).ConfigureAwait(false) is { } s)
        {
            // The upload's limits, so the page refuses a file before sending it.
            var creatives = new { maxBytes = options.Console.MaxCreativeBytes, types = CreativeTypes.ByExtension.Keys.ToList() };
            await WriteJsonAsync(ctx, StatusCodes.Status200OK,
                new { name = s.UserName, role = s.Role, token = s.AntiForgeryToken, expiresAt = s.ExpiresAt, creatives }).ConfigureAwait(false);
        }
    }

    public async Task SignOutAsync(HttpContext ctx)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Viewer).ConfigureAwait(false) is null)
        {
            return;
        }
        // AuthorizeAsync has just found a session, so the request carries a token. The session is
        // ended on the server before the cookie is cleared; if ending it throws, the browser keeps
        // its cookie and can try again.
        await Users.SignOutAsync(SessionToken(ctx)!, ctx.RequestAborted).ConfigureAwait(false);
        ClearSessionCookie(ctx);
        ctx.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    // ---- projects and their documents ----

    public async Task ProjectsAsync(HttpContext ctx)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Viewer).ConfigureAwait(false) is null)
        {
            return;
        }
        // The platform names are sorted by ordinal comparison, so their order does not depend on
        // the store or the server's culture.
        var list = (await store.ListProjectListingsAsync(ctx.RequestAborted).ConfigureAwait(false)).Select(p => new
        {
            id = p.Project.Id,
            name = p.Project.Name,
            developer = p.DeveloperName,
            platforms = p.Platforms.Select(x => x.ToString()).Order(StringComparer.Ordinal).ToList(),
        }).ToList();
        await WriteJsonAsync(ctx, StatusCodes.Status200OK, list).ConfigureAwait(false);
    }

    /// <summary>Runs a revision handler on the scope the path names; 404 for a platform there is none of.</summary>
    public Task Scoped(HttpContext ctx, Func<HttpContext, ConfigScope, Task> handle)
    {
        var values = ctx.Request.RouteValues;
        // A route without an id is the one for the creative bases, which belong to no project.
        // Routes for a project must therefore name their parameter id, or they would work on the
        // bases.
        if (!values.TryGetValue("id", out var id))
        {
            return handle(ctx, ConfigScope.Bases);
        }
        // NumberStyles.None admits digits alone, so "+5", "-5" and " 5" are refused, as is 0. The
        // scope is built from the path before the handler checks the session; whether such a
        // project exists is left to the handler.
        return int.TryParse(id?.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var projectId) && projectId > 0 &&
               Names<Platform>.TryParse(values["platform"]?.ToString(), out var platform)
            ? handle(ctx, ConfigScope.Of(projectId, platform))
            : Error(ctx, StatusCodes.Status404NotFound, "There is no such project or platform.");
    }

    /// <summary>
    /// The ETag goes out both as a header and in the body, and a later PutConfigAsync or MergeAsync
    /// expects it back. The document is masked for every role, admins included; RevealKeyAsync is
    /// the way to a single key.
    /// </summary>
    public async Task GetConfigAsync(HttpContext ctx, ConfigScope scope)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Viewer).ConfigureAwait(false) is null)
        {
            return;
        }
        if (await Config.GetAsync(scope, ctx.RequestAborted).ConfigureAwait(false) is not { } state)
        {
            await NoScope(ctx, scope).ConfigureAwait(false);
            return;
        }
        ctx.Response.Headers.ETag = state.ETag;
        await WriteJsonAsync(ctx, StatusCodes.Status200OK, new { revision = state.Revision, etag = state.ETag, document = KeyMask.Masked(state.Document) })
            .ConfigureAwait(false);
    }

    /// <summary>
    /// Publishes a whole document as a new revision, or just checks it with validateOnly=true. The
    /// order matters: role, If-Match, body, unmasking, and then the publish, which compares the
    /// ETag with the current revision.
    /// </summary>
    public async Task PutConfigAsync(HttpContext ctx, ConfigScope scope)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Editor).ConfigureAwait(false) is not { } session)
        {
            return;
        }
        var ifMatch = ctx.Request.Headers.IfMatch.ToString();
        // Without the ETag a publish could silently overwrite a revision its editor has not seen,
        // so a missing header is refused before the body is read.
        if (ifMatch.Length == 0)
        {
            await Error(ctx, StatusCodes.Status428PreconditionRequired,
                "A change names the revision it was drafted on: send If-Match with the ETag the document came with.").ConfigureAwait(false);
            return;
        }
        if (await ReadObjectAsync(ctx, MaxJson, logger).ConfigureAwait(false) is not { } draft)
        {
            return;
        }
        var ct = ctx.RequestAborted;
        // Must come before the publish, or the masks shown to the editor would be handed on as the
        // keys themselves. The basis is the revision in If-Match, which the editor had on screen.
        await UnmaskAsync(scope, draft, ifMatch, ct).ConfigureAwait(false);
        // The query's comment wins over the header's; when both are empty the publish gets null
        // and not an empty comment.
        var comment = ctx.Request.Query["comment"].ToString() is { Length: > 0 } c ? c : ctx.Request.Headers["X-Comment"].ToString();
        var validateOnly = string.Equals(ctx.Request.Query["validateOnly"], "true", StringComparison.OrdinalIgnoreCase);
        var result = await Config.PublishAsync(new PublishRequest(scope, draft, ifMatch, session.UserName, comment.Length > 0 ? comment : null, validateOnly), ct)
            .ConfigureAwait(false);
        await WriteResultAsync(ctx, result, StatusCodes.Status412PreconditionFailed).ConfigureAwait(false);
    }

    /// <summary>
    /// Compares an unsaved draft with the configuration in force. It publishes nothing, so a viewer
    /// may call it, though it takes a whole document as its body.
    /// </summary>
    public async Task DiffDraftAsync(HttpContext ctx, ConfigScope scope)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Viewer).ConfigureAwait(false) is null ||
            await ReadObjectAsync(ctx, MaxJson, logger).ConfigureAwait(false) is not { } draft)
        {
            return;
        }
        var ct = ctx.RequestAborted;
        // No ETag comes with this request, so the masks are resolved against the current document.
        await UnmaskAsync(scope, draft, null, ct).ConfigureAwait(false);
        if (await Config.DiffDraftAsync(scope, draft, ct).ConfigureAwait(false) is not { } changes)
        {
            await NoScope(ctx, scope).ConfigureAwait(false);
            return;
        }
        await WriteJsonAsync(ctx, StatusCodes.Status200OK, new { changes = KeyMask.Changes(changes) }).ConfigureAwait(false);
    }

    /// <summary>
    /// Combines a draft made on an older revision with what has been published since. The answer
    /// carries the merged document for the editor to go on with, which WriteResultAsync would leave
    /// out, so success is answered here and the other outcomes there.
    /// </summary>
    public async Task MergeAsync(HttpContext ctx, ConfigScope scope)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Editor).ConfigureAwait(false) is null ||
            await ReadObjectAsync(ctx, MaxJson, logger).ConfigureAwait(false) is not { } body)
        {
            return;
        }
        if (body["draft"] is not JsonObject draft || Text(body, "etag") is not { Length: > 0 } etag)
        {
            await Error(ctx, StatusCodes.Status400BadRequest, "Send {\"draft\": the document, \"etag\": the ETag it was drafted on}.").ConfigureAwait(false);
            return;
        }
        // A JSON node belongs to one parent, and the draft still hangs in the request body. The
        // copy is a root of its own that can be unmasked and passed on freely.
        draft = (JsonObject)draft.DeepClone();
        var ct = ctx.RequestAborted;
        await UnmaskAsync(scope, draft, etag, ct).ConfigureAwait(false);
        var result = await Config.MergeAsync(scope, draft, etag, ct).ConfigureAwait(false);
        if (result is PublishResult.Published merged)
        {
            await WriteJsonAsync(ctx, StatusCodes.Status200OK, new
            {
                revision = merged.State.Revision,
                etag = merged.State.ETag,
                document = KeyMask.Masked(merged.State.Document),
                changes = KeyMask.Changes(merged.Changes),
            }).ConfigureAwait(false);
            return;
        }
        // The ETag came in the body and not as an If-Match header, so a conflict is a 409 here
        // where the publishing routes answer 412.
        await WriteResultAsync(ctx, result, StatusCodes.Status409Conflict).ConfigureAwait(false);
    }

    public async Task RevisionsAsync(HttpContext ctx, ConfigScope scope)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Viewer).ConfigureAwait(false) is null)
        {
            return;
        }
        var ct = ctx.RequestAborted;
        // The list alone could not tell a scope that does not exist from one without revisions, so
        // the scope is looked up first to give a 404.
        if (await Config.GetAsync(scope, ct).ConfigureAwait(false) is null)
        {
            await NoScope(ctx, scope).ConfigureAwait(false);
            return;
        }
        await WriteJsonAsync(ctx, StatusCodes.Status200OK, await Config.ListRevisionsAsync(scope, ct).ConfigureAwait(false)).ConfigureAwait(false);
    }

    /// <summary>
    /// Shows one past revision with its document masked. The document and the facts about it come
    /// from two reads, joined by the revision number.
    /// </summary>
    public async Task RevisionAsync(HttpContext ctx, ConfigScope scope)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Viewer).ConfigureAwait(false) is null)
        {
            return;
        }
        var ct = ctx.RequestAborted;
        var n = Number(ctx);
        if (await Config.GetRevisionAsync(scope, n, ct).ConfigureAwait(false) is not { } state)
        {
            await Error(ctx, StatusCodes.Status404NotFound, $"{scope} has no revision {n}.").ConfigureAwait(false);
            return;
        }
        // Should the list hold no entry for this number, the document is still answered, with
        // author, time, comment and kind as null.
        var info = (await Config.ListRevisionsAsync(scope, ct).ConfigureAwait(false)).FirstOrDefault(r => r.Number == n);
        await WriteJsonAsync(ctx, StatusCodes.Status200OK, new
        {
            revision = state.Revision,
            document = KeyMask.Masked(state.Document),
            number = n,
            author = info?.Author,
            at = info?.At,
            comment = info?.Comment,
            kind = info?.Kind,
        }).ConfigureAwait(false);
    }

    public async Task RevisionDiffAsync(HttpContext ctx, ConfigScope scope)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Viewer).ConfigureAwait(false) is null)
        {
            return;
        }
        var n = Number(ctx);
        // Without a usable against, the revision is compared with the one before it: revision 7
        // with 6. A negative or malformed number also falls back to that.
        var against = long.TryParse(ctx.Request.Query["against"], NumberStyles.None, CultureInfo.InvariantCulture, out var m) ? m : n - 1;
        if (await Config.DiffAsync(scope, n, against, ctx.RequestAborted).ConfigureAwait(false) is not { } changes)
        {
            await Error(ctx, StatusCodes.Status404NotFound, $"{scope} has no revision {n} or {against}.").ConfigureAwait(false);
            return;
        }
        await WriteJsonAsync(ctx, StatusCodes.Status200OK, new { changes = KeyMask.Changes(changes) }).ConfigureAwait(false);
    }

    /// <summary>
    /// Puts an earlier revision, named in the path, back in force through the configuration
    /// service. The answers are those of a publish.
    /// </summary>
    public async Task RollbackAsync(HttpContext ctx, ConfigScope scope)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Editor).ConfigureAwait(false) is not { } session ||
            await ReadObjectAsync(ctx, MaxJson, logger).ConfigureAwait(false) is not { } body)
        {
            return;
        }
        // If-Match is optional here, unlike in PutConfigAsync: a missing header is passed on as
        // null. A missing reason becomes an empty string, and the judgement on it is the
        // service's.
        var result = await Config.RollbackAsync(scope, Number(ctx), IfMatch(ctx), session.UserName, Text(body, "reason") ?? "", ctx.RequestAborted)
            .ConfigureAwait(false);
        await WriteResultAsync(ctx, result, StatusCodes.Status412PreconditionFailed).ConfigureAwait(false);
    }

    /// <summary>
    /// Puts back a single key from the revision in the path instead of the whole document. The key
    /// is in flattened form, so it names one value by its full path.
    /// </summary>
    public async Task RevertKeyAsync(HttpContext ctx, ConfigScope scope)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Editor).ConfigureAwait(false) is not { } session ||
            await ReadObjectAsync(ctx, MaxJson, logger).ConfigureAwait(false) is not { } body)
        {
            return;
        }
        if (Text(body, "key") is not { Length: > 0 } key)
        {
            await Error(ctx, StatusCodes.Status400BadRequest, "Send {\"key\": the flattened key to put back}.").ConfigureAwait(false);
            return;
        }
        var result = await Config.RevertKeyAsync(scope, key, Number(ctx), IfMatch(ctx), session.UserName, ctx.RequestAborted).ConfigureAwait(false);
        await WriteResultAsync(ctx, result, StatusCodes.Status412PreconditionFailed).ConfigureAwait(false);
    }

    /// <summary>
    /// The one handler here that answers a configuration key unmasked, hence the admin role and the
    /// audit entry.
    /// </summary>
    public async Task RevealKeyAsync(HttpContext ctx, ConfigScope scope)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Admin).ConfigureAwait(false) is not { } session)
        {
            return;
        }
        var network = ctx.Request.RouteValues["network"]?.ToString() ?? "";
        var ct = ctx.RequestAborted;
        var state = await Config.GetAsync(scope, ct).ConfigureAwait(false);
        // A missing scope, a document without keys, an unknown network and a value that is not a
        // string all end in the same 404.
        if (state?.Document[KeyMask.KeysPart]?[network] is not JsonValue v || !v.TryGetValue<string>(out var value))
        {
            await Error(ctx, StatusCodes.Status404NotFound, $"{scope} has no key for \"{network}\".").ConfigureAwait(false);
            return;
        }
        // Written before the answer on purpose: if the audit log cannot take the entry, this
        // throws and the key is not sent. The entry names the network and leaves the value out.
        await Audit.AppendAsync(session.UserName, "key reveal", scope.ToString(), JsonSerializer.Serialize(new { network }), ct).ConfigureAwait(false);
        await WriteJsonAsync(ctx, StatusCodes.Status200OK, new { network, value }).ConfigureAwait(false);
    }

    /// <summary>
    /// The common answer for publish, rollback and key revert, and for merges that did not succeed.
    /// Published gives 200, Invalid 422 and NotFound 404; a stale draft gets the status the caller
    /// chose, 412 for a header precondition or 409 for a merge.
    /// </summary>
    private async Task WriteResultAsync(HttpContext ctx, PublishResult result, int staleStatus)
    {
        switch (result)
        {
            case PublishResult.Published p:
                // A dry run leaves the header unset, so a client does not take it for the tag of a
                // newly published revision; the body says validateOnly.
                if (!p.WasValidateOnly)
                {
                    ctx.Response.Headers.ETag = p.State.ETag;
                }
                await WriteJsonAsync(ctx, StatusCodes.Status200OK, new
                {
                    revision = p.State.Revision,
                    etag = p.State.ETag,
                    validateOnly = p.WasValidateOnly,
                    changes = KeyMask.Changes(p.Changes),
                }).ConfigureAwait(false);
                break;
            case PublishResult.Stale s:
                if (logger.IsEnabled(LogLevel.Debug))
                {
                    logger.RefusedWithStatus(ctx.Request.Path, staleStatus, $"drafted before revision {s.Current.Revision}");
                }
                // Holds what an editor needs to resolve the conflict without another request: the
                // current document with its ETag, both sides' changes since the common basis, and
                // the keys both touched. Documents and changes are masked like any other answer.
                await WriteJsonAsync(ctx, staleStatus, new
                {
                    error = s.Overlapping.Count > 0
                        ? $"Revision {s.Current.Revision} was published since; it changed {s.Overlapping.Count} of the keys you changed."
                        : $"Revision {s.Current.Revision} was published since your draft; merge it first.",
                    current = new { revision = s.Current.Revision, etag = s.Current.ETag, document = KeyMask.Masked(s.Current.Document) },
                    theirs = KeyMask.Changes(s.Theirs),
                    mine = KeyMask.Changes(s.Mine),
                    overlapping = s.Overlapping,
                }).ConfigureAwait(false);
                break;
            case PublishResult.Invalid i:
                if (logger.IsEnabled(LogLevel.Debug))
                {
                    logger.RefusedWithStatus(ctx.Request.Path, StatusCodes.Status422UnprocessableEntity, $"{i.Problems.Count} problem(s)");
                }
                // A single problem is given as the error itself; with three, the error says "The
                // document has 3 problems." and the list carries the details by key.
                await WriteJsonAsync(ctx, StatusCodes.Status422UnprocessableEntity, new
                {
                    error = i.Problems.Count == 1 ? i.Problems[0].Message : $"The document has {i.Problems.Count} problems.",
                    problems = i.Problems.Select(p => new { key = p.Key, message = p.Message }),
                }).ConfigureAwait(false);
                break;
            case PublishResult.NotFound nf:
                await Error(ctx, StatusCodes.Status404NotFound, nf.Message).ConfigureAwait(false);
                break;
        }
    }

    /// <summary>A draft sends masked keys back as they were shown: put back what they stood for in the revision it was drafted on.</summary>
    private async Task UnmaskAsync(ConfigScope scope, JsonObject draft, string? etag, CancellationToken ct)
    {
        // Masks occur just in the keys part, so a draft without one needs no revision read.
        if (draft[KeyMask.KeysPart] is not JsonObject)
        {
            return;
        }
        // The revision named by the ETag comes first, because a key may have changed since. An
        // absent or unreadable ETag, or a revision that is not found, falls back to the current
        // document; for an unknown scope that is null too, and Unmask gets no basis.
        var basis = ConfigDocument.RevisionOf(etag) is { } n ? await Config.GetRevisionAsync(scope, n, ct).ConfigureAwait(false) : null;
        basis ??= await Config.GetAsync(scope, ct).ConfigureAwait(false);
        KeyMask.Unmask(draft, basis?.Document);
    }

    /// <summary>
    /// An absent header reads as an empty string; null is what the service takes for "no
    /// precondition".
    /// </summary>
    private static string? IfMatch(HttpContext ctx) => ctx.Request.Headers.IfMatch.ToString() is { Length: > 0 } e ? e : null;

    /// <summary>
    /// Throws on anything but a number, so it relies on the route to have an n parameter that
    /// admits numbers alone.
    /// </summary>
    private static long Number(HttpContext ctx) => long.Parse(ctx.Request.RouteValues["n"]!.ToString()!, CultureInfo.InvariantCulture);

    /// <summary>
    /// Null for a missing field and for one of another type: {"name": 5} reads as if no name were
    /// sent, and callers answer both the same way.
    /// </summary>
    private static string? Text(JsonObject body, string name) => body[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private Task NoScope(HttpContext ctx, ConfigScope scope) =>
        Error(ctx, StatusCodes.Status404NotFound, scope.IsBases ? "There are no creative bases." : $"There is no project {scope.ProjectId} on {scope.Platform}.");

    // ---- creative files ----

    public async Task UploadCreativeAsync(HttpContext ctx)
    {
        // An upload passes the checks that need no body first, then streams to a part file, is
        // checked there, and is stored under its link last. Refusals made while body bytes may
        // still be unread go through RefuseUploadAsync; those after the whole body was read use
        // Error.
        if (await AuthorizeAsync(ctx, ConsoleRole.Editor).ConfigureAwait(false) is not { } session)
        {
            return;
        }
        var ct = ctx.RequestAborted;
        var projectId = int.Parse(ctx.Request.RouteValues["id"]!.ToString()!, CultureInfo.InvariantCulture);
        var name = ctx.Request.Query["name"].ToString();
        var max = options.Console.MaxCreativeBytes;
        // The name comes from the query and becomes part of a path below, so its rules are checked
        // before anything is built from it.
        if (ContentRules.FileNameProblem(name) is { } problem)
        {
            await RefuseUploadAsync(ctx, StatusCodes.Status400BadRequest, problem).ConfigureAwait(false);
            return;
        }
        if (!CreativeTypes.IsAllowed(name))
        {
            await RefuseUploadAsync(ctx, StatusCodes.Status415UnsupportedMediaType, "A creative is one of " + string.Join(", ", CreativeTypes.ByExtension.Keys) + ".")
                .ConfigureAwait(false);
            return;
        }
        // A body sent without a length compares as false here and goes on; the copy below finds
        // out whether it is too long.
        if (ctx.Request.ContentLength > max)
        {
            await RefuseUploadAsync(ctx, StatusCodes.Status413PayloadTooLarge, $"A creative file is at most {max} bytes.").ConfigureAwait(false);
            return;
        }
        if (await store.GetProjectAsync(projectId, ct).ConfigureAwait(false) is null)
        {
            await RefuseUploadAsync(ctx, StatusCodes.Status404NotFound, $"There is no project {projectId}.").ConfigureAwait(false);
            return;
        }
        // The project's number is the folder, so two projects can each have a file of the same
        // name.
        var link = $"{projectId}/{name}";
        var folder = settings.CreativeFolder;
        // Matters for files on disk alone: with creatives in the database there is no folder entry
        // to follow. Writing through a link would change a file outside the creative folder.
        if (!CreativeFiles.InDatabase(store) && ContentRules.PassesThroughLink(folder, ContentRules.ResolveCreativePath(folder, link)))
        {
            await RefuseUploadAsync(ctx, StatusCodes.Status409Conflict, $"\"{link}\" in the creative folder is a symbolic link or lies below one; creatives are plain files there.")
                .ConfigureAwait(false);
            return;
        }
        // One byte more than the limit is read, so a body without a length that is too long is caught here
        // and the rest can still be read away.
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            // The server's own limit would otherwise cut the read off with an exception. It can be
            // lifted only before reading begins, after which the feature is read-only;
            // CopyAtMostAsync does the limiting from here.
            size.MaxRequestBodySize = null;
        }
        // Streamed to a part file first (a crash leaves one the next start removes), so the picture's size is
        // read from its header before anything is stored under the link.
        Directory.CreateDirectory(folder);
        // The random name keeps simultaneous uploads of the same creative apart, and the marker is
        // what a cleanup recognises part files by.
        var part = Path.Combine(folder, "upload" + CreativeFiles.PartMarker + Guid.NewGuid().ToString("N"));
        try
        {
            long length;
            // The block ends before the checks below because the file is opened without sharing:
            // it must be flushed and closed before it can be opened again for reading.
            await using (var target = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                // With a limit of 10 bytes at most 11 are read. A result of 11 proves the body too
                // long, and 10 is a file of exactly the permitted size.
                length = await CopyAtMostAsync(ctx.Request.Body, target, max + 1, ct).ConfigureAwait(false);
                if (length > max)
                {
                    // The bytes already copied are passed along, so the decision whether to drain
                    // looks at what is left of the body.
                    await RefuseUploadAsync(ctx, StatusCodes.Status413PayloadTooLarge, $"A creative file is at most {max} bytes.", length)
                        .ConfigureAwait(false);
                    return;
                }
            }
            if (length == 0)
            {
                await Error(ctx, StatusCodes.Status400BadRequest, "The body is empty; send the file's bytes.").ConfigureAwait(false);
                return;
            }
            // Runs on the finished part file, so a picture that cannot be shown is refused while
            // any creative already under this link is still untouched.
            if (CreativePictures.Problem(part, name) is { } unshowable)
            {
                await Error(ctx, StatusCodes.Status422UnprocessableEntity, unshowable).ConfigureAwait(false);
                return;
            }
            await using (var source = File.OpenRead(part))
            {
                await CreativeFiles.StoreAsync(store, folder, link, source, ct).ConfigureAwait(false);
            }
            // Recorded after the file is stored, so a failed store leaves no entry for an upload
            // that did not happen.
            await Audit.AppendAsync(session.UserName, "creative upload", $"project/{projectId}", JsonSerializer.Serialize(new { file = link, length }), ct)
                .ConfigureAwait(false);
            if (logger.IsEnabled(LogLevel.Information))
            {
                logger.ConsoleCreativeStored(session.UserName, link, length);
            }
            await WriteJsonAsync(ctx, StatusCodes.Status200OK, new { file = link, type = CreativeTypes.ByExtension[Path.GetExtension(name)], length })
                .ConfigureAwait(false);
        }
        finally
        {
            // Runs on success, refusal and exception alike. Deleting a file that was never created
            // is no error as long as its folder exists, and the folder was made above.
            File.Delete(part);
        }
    }

    /// <summary>The most of a refused upload's body read and dropped after the answer.</summary>
    internal const long UploadDrainBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Answers a refused upload, then reads the rest of its body (up to <see cref="UploadDrainBytes"/>) and drops it. A
    /// browser sends the whole body before it reads an answer; a connection closed on unread bytes resets,
    /// and the browser would see the reset instead of the answer.
    /// </summary>
    private async Task RefuseUploadAsync(HttpContext ctx, int status, string sentence, long alreadyRead = 0)
    {
        var declared = ctx.Request.ContentLength;
        // A missing length makes this comparison false, so such a body is drained up to the cap.
        // With a declared 100 MiB of which 20 are read, 80 MiB remain, more than the 64 allowed,
        // and the connection is closed instead.
        if (declared - alreadyRead > UploadDrainBytes)
        {
            // Too much to wait for: the connection closes after the answer.
            ctx.Response.Headers.Connection = "close";
        }
        else if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            // Draining a body above the server's limit would throw at once. Once reading has begun
            // the feature is read-only and is left as it is.
            size.MaxRequestBodySize = null;
        }
        await Error(ctx, status, sentence).ConfigureAwait(false);
        // Finishes the response before draining, so the client can receive the whole answer while
        // it is still sending.
        await ctx.Response.CompleteAsync().ConfigureAwait(false);
        if (declared - alreadyRead > UploadDrainBytes)
        {
            return;
        }
        try
        {
            var dropped = await CopyAtMostAsync(ctx.Request.Body, Stream.Null, UploadDrainBytes, ctx.RequestAborted).ConfigureAwait(false);
            // The cap was reached and more may follow. The connection is dropped so that the
            // server does not go on reading an upload nobody wants.
            if (dropped >= UploadDrainBytes)
            {
                ctx.Abort();
            }
        }
        catch (Exception ex) when (ex is IOException or BadHttpRequestException or OperationCanceledException)
        {
            // The client went away or sent too slowly; it has its answer or no longer wants it.
        }
    }

    /// <summary>Copies until the source ends or <paramref name="limit"/> bytes are copied; answers how many were.</summary>
    private static async Task<long> CopyAtMostAsync(Stream source, Stream target, long limit, CancellationToken ct)
    {
        // One buffer serves the whole copy, so memory use does not grow with the file.
        var buffer = new byte[81920];
        long total = 0;
        while (total < limit)
        {
            // The request for bytes shrinks near the end, so the copy stops exactly at the limit:
            // with 100 left to go it asks for 100, not 81,920. A read may bring fewer than asked;
            // 0 means the source has ended.
            var n = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit - total)), ct).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }
            await target.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
            total += n;
        }
        return total;
    }

    // ---- developers, users, audit ----

    public async Task DevelopersAsync(HttpContext ctx)
    {
        // Names and creation times are picked out of the rows, so nothing else a developer row
        // holds reaches the answer.
        if (await AuthorizeAsync(ctx, ConsoleRole.Viewer).ConfigureAwait(false) is null)
        {
            return;
        }
        var list = await store.ListDevelopersAsync(ctx.RequestAborted).ConfigureAwait(false);
        await WriteJsonAsync(ctx, StatusCodes.Status200OK, list.Select(d => new { name = d.Name, createdAt = d.CreatedAt }).ToList()).ConfigureAwait(false);
    }

    /// <summary>
    /// Creates a developer and answers the signature that goes with it. The store receives just the
    /// signature's hash, so this answer is the one chance to see it; later NewSignatureAsync can
    /// replace it but not show it.
    /// </summary>
    public async Task CreateDeveloperAsync(HttpContext ctx)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Admin).ConfigureAwait(false) is not { } session ||
            await ReadObjectAsync(ctx, 8 * 1024, logger).ConfigureAwait(false) is not { } body)
        {
            return;
        }
        // Trimmed before the checks, so a name of spaces is judged as empty and " Ada " is looked
        // up and stored as "Ada".
        var name = (Text(body, "name") ?? "").Trim();
        if (ContentRules.Problem(name, "Developer name", 100) is { } problem)
        {
            await Error(ctx, StatusCodes.Status400BadRequest, problem).ConfigureAwait(false);
            return;
        }
        var ct = ctx.RequestAborted;
        if (await store.FindDeveloperByNameAsync(name, ct).ConfigureAwait(false) is not null)
        {
            await Error(ctx, StatusCodes.Status409Conflict, $"There is a developer \"{name}\" already.").ConfigureAwait(false);
            return;
        }
        var signature = SignatureHash.NewSignature();
        // The developer and the audit entry are written in one atomic run, using its token t: if
        // either write fails, neither is to remain. The signature is answered after the run has
        // succeeded.
        await store.RunAtomicallyAsync(async t =>
        {
            await store.CreateDeveloperAsync(name, SignatureHash.Of(signature).ToArray(), t).ConfigureAwait(false);
            await Audit.AppendAsync(session.UserName, "developer create", name, "{}", t).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
        await WriteJsonAsync(ctx, StatusCodes.Status201Created, new { name, signature }).ConfigureAwait(false);
    }

    /// <summary>
    /// Replaces a developer's signature hash with that of a new signature. The stored hash is
    /// overwritten, so the former signature no longer matches it.
    /// </summary>
    public async Task NewSignatureAsync(HttpContext ctx)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Admin).ConfigureAwait(false) is not { } session)
        {
            return;
        }
        var ct = ctx.RequestAborted;
        var name = ctx.Request.RouteValues["name"]?.ToString() ?? "";
        if (await store.FindDeveloperByNameAsync(name, ct).ConfigureAwait(false) is not { } developer)
        {
            await Error(ctx, StatusCodes.Status404NotFound, $"There is no developer \"{name}\".").ConfigureAwait(false);
            return;
        }
        var signature = SignatureHash.NewSignature();
        // The change and its audit entry belong to one atomic run, as in CreateDeveloperAsync. The
        // entry says whose signature changed and holds neither the signature nor its hash.
        await store.RunAtomicallyAsync(async t =>
        {
            await store.SetDeveloperSignatureAsync(developer.Id, SignatureHash.Of(signature).ToArray(), t).ConfigureAwait(false);
            await Audit.AppendAsync(session.UserName, "developer signature", developer.Name, "{}", t).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
        await WriteJsonAsync(ctx, StatusCodes.Status200OK, new { name = developer.Name, signature }).ConfigureAwait(false);
    }

    /// <summary>
    /// Needs an admin, while the developers' list and the audit log are open to viewers.
    /// </summary>
    public async Task UsersAsync(HttpContext ctx)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Admin).ConfigureAwait(false) is null)
        {
            return;
        }
        var users = await Users.ListAsync(ctx.RequestAborted).ConfigureAwait(false);
        await WriteJsonAsync(ctx, StatusCodes.Status200OK, users).ConfigureAwait(false);
    }

    /// <summary>
    /// Adds a console user. The caller chooses name and role; the password comes from the user
    /// service and is given in this answer for the admin to pass on.
    /// </summary>
    public async Task AddUserAsync(HttpContext ctx)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Admin).ConfigureAwait(false) is not { } session ||
            await ReadObjectAsync(ctx, 8 * 1024, logger).ConfigureAwait(false) is not { } body)
        {
            return;
        }
        var name = (Text(body, "name") ?? "").Trim();
        if (ContentRules.Problem(name, "User name", 100) is { } problem)
        {
            await Error(ctx, StatusCodes.Status400BadRequest, problem).ConfigureAwait(false);
            return;
        }
        // Enum.TryParse also takes numbers, so a role of "99" would parse; IsDefined refuses
        // values that are no role. A missing role is null and fails the parse.
        if (!Enum.TryParse<ConsoleRole>(Text(body, "role"), ignoreCase: true, out var role) || !Enum.IsDefined(role))
        {
            await Error(ctx, StatusCodes.Status400BadRequest, "A role is viewer, editor or admin.").ConfigureAwait(false);
            return;
        }
        string password;
        try
        {
            // No lookup comes first: the service reports a taken name by throwing, so two admins
            // adding the same name at once cannot both succeed on a stale check. A StoreException
            // is answered as a taken name.
            password = await Users.AddAsync(name, role, session.UserName, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (StoreException)
        {
            await Error(ctx, StatusCodes.Status409Conflict, $"There is a user \"{name}\" already.").ConfigureAwait(false);
            return;
        }
        await WriteJsonAsync(ctx, StatusCodes.Status201Created, new { name, role, password }).ConfigureAwait(false);
    }

    /// <summary>
    /// Changes the role of the user named in the path. The acting admin's name goes along to the
    /// service, as it does when users are added or removed.
    /// </summary>
    public async Task SetRoleAsync(HttpContext ctx)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Admin).ConfigureAwait(false) is not { } session ||
            await ReadObjectAsync(ctx, 8 * 1024, logger).ConfigureAwait(false) is not { } body)
        {
            return;
        }
        var name = ctx.Request.RouteValues["name"]?.ToString() ?? "";
        if (!Enum.TryParse<ConsoleRole>(Text(body, "role"), ignoreCase: true, out var role) || !Enum.IsDefined(role))
        {
            await Error(ctx, StatusCodes.Status400BadRequest, "A role is viewer, editor or admin.").ConfigureAwait(false);
            return;
        }
        bool changed;
        try
        {
            // Two kinds of failure are kept apart: false means there is no such user, a 404, while
            // a StoreException is a change the service refuses, a 409 with the exception's own
            // message.
            changed = await Users.SetRoleAsync(name, role, session.UserName, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (StoreException ex)
        {
            await Error(ctx, StatusCodes.Status409Conflict, ex.Message).ConfigureAwait(false);
            return;
        }
        if (!changed)
        {
            await Error(ctx, StatusCodes.Status404NotFound, $"There is no user \"{name}\".").ConfigureAwait(false);
            return;
        }
        await WriteJsonAsync(ctx, StatusCodes.Status200OK, new { name, role }).ConfigureAwait(false);
    }

    /// <summary>
    /// Removes the user named in the path. As in SetRoleAsync, false from the service gives a 404
    /// and a StoreException a 409; success has no body.
    /// </summary>
    public async Task RemoveUserAsync(HttpContext ctx)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Admin).ConfigureAwait(false) is not { } session)
        {
            return;
        }
        var name = ctx.Request.RouteValues["name"]?.ToString() ?? "";
        bool removed;
        try
        {
            removed = await Users.RemoveAsync(name, session.UserName, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (StoreException ex)
        {
            await Error(ctx, StatusCodes.Status409Conflict, ex.Message).ConfigureAwait(false);
            return;
        }
        if (!removed)
        {
            await Error(ctx, StatusCodes.Status404NotFound, $"There is no user \"{name}\".").ConfigureAwait(false);
            return;
        }
        ctx.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    public async Task AuditAsync(HttpContext ctx)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Viewer).ConfigureAwait(false) is null)
        {
            return;
        }
        var query = ctx.Request.Query;
        // Without a usable limit 100 rows are answered; a given one is held between 1 and 500, so
        // 0 becomes 1 and 1000 becomes 500.
        var limit = int.TryParse(query["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out var l) ? Math.Clamp(l, 1, 500) : 100;
        // Lets a reader page through the log by passing on an id it has already got. Anything but
        // digits counts as not given.
        long? before = long.TryParse(query["before"], NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : null;
        var rows = await Audit.ListAsync(limit, before, ctx.RequestAborted).ConfigureAwait(false);
        await WriteJsonAsync(ctx, StatusCodes.Status200OK, rows.Select(r => new
        {
            id = r.Id,
            at = r.At,
            actor = r.Actor,
            action = r.Action,
            target = r.Target,
            detail = ParseDetail(r.Detail),
            hash = r.Hash,
        }).ToList()).ConfigureAwait(false);
    }

    /// <summary>
    /// Details are stored as JSON text and put into the answer as nested JSON, so a client need not
    /// parse them a second time. Text that is not JSON is passed on as a plain string, so one odd
    /// row does not fail the whole list.
    /// </summary>
    private static JsonNode? ParseDetail(string detail)
    {
        try
        {
            return JsonNode.Parse(detail);
        }
        catch (JsonException)
        {
            return JsonValue.Create(detail);
        }
    }

    // ---- live and preview ----

    public async Task EventsAsync(HttpContext ctx)
    {
        // The role is checked once, before the stream starts. After that StreamAsync looks the
        // session up again at its heartbeats, for which it gets the token, and this request stays
        // open until it returns.
        if (await AuthorizeAsync(ctx, ConsoleRole.Viewer).ConfigureAwait(false) is null)
        {
            return;
        }
        await events.StreamAsync(ctx, Config, Users, SessionToken(ctx)!).ConfigureAwait(false);
    }

    /// <summary>
    /// Asks the backend's endpoints for what a game of this project and platform would get, and
    /// answers status, type and body of each. An 8 KiB body is ample for the few fields it takes.
    /// </summary>
    public async Task PreviewAsync(HttpContext ctx)
    {
        if (await AuthorizeAsync(ctx, ConsoleRole.Viewer).ConfigureAwait(false) is not { } session ||
            await ReadObjectAsync(ctx, 8 * 1024, logger).ConfigureAwait(false) is not { } body)
        {
            return;
        }
        // The id must be a JSON number that fits an int: "5" in quotes is refused, as is 5.5.
        if (body["projectId"] is not JsonValue idValue || !idValue.TryGetValue<int>(out var projectId) ||
            !Names<Platform>.TryParse(Text(body, "platform"), out var platform))
        {
            await Error(ctx, StatusCodes.Status400BadRequest, "Send {\"projectId\": a number, \"platform\": " + string.Join(", ", Names<Platform>.All) + "}.")
                .ConfigureAwait(false);
            return;
        }
        // A region other than these two, or none, becomes null, which leaves the question open
        // rather than choosing a side.
        bool? inEea = Text(body, "region") switch
        {
            "eea" => true,
            "outside" => false,
            _ => null,
        };
        // The mediation answer holds the keys of every platform of the project.
        var hidden = session.Role == ConsoleRole.Admin
            ? []
            : (await store.ListMediationKeysAsync(projectId, ctx.RequestAborted).ConfigureAwait(false)).Select(k => k.AdKey);
        // An admin passes an empty list. Other roles pass the project's ad keys, which are looked
        // up for this request so that a key added a moment ago is included.
        var answers = await preview.RunAsync(ctx, projectId, platform, inEea, hidden).ConfigureAwait(false);
        await WriteJsonAsync(ctx, StatusCodes.Status200OK, answers.Select(a => new
        {
            endpoint = a.Path,
            status = a.Status,
            contentType = a.ContentType,
            body = a.Body,
        }).ToList()).ConfigureAwait(false);
    }
}
