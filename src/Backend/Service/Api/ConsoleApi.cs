/*
 * Maps the publisher's console onto HTTP: a JSON interface under console/api and a catch-all for
 * pages under console. One ConsoleHandlers instance, resolved once when the routes are mapped,
 * serves the handlers passed here. Configuration and revision routes come from MapScoped and go
 * through handlers.Scoped, which receives the request and the handler to run. Routing picks the
 * most specific pattern rather than the first one mapped, so both catch-alls give way to the named
 * routes.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Vornhaus.Backend.Analytics;
using Vornhaus.Backend.WebConsole;

namespace Vornhaus.Backend.Service;

/// <summary>"console/": the publisher's console, its pages and its JSON interface (docs/console.md).</summary>
internal static class ConsoleApi
{
    public static IEndpointRouteBuilder MapConsoleApi(this IEndpointRouteBuilder app)
    {
        var handlers = app.ServiceProvider.GetRequiredService<ConsoleHandlers>();
        var api = app.MapGroup("console/api");

        api.MapPost("session", handlers.SignInAsync);
        api.MapGet("session", handlers.SessionAsync);
        api.MapDelete("session", handlers.SignOutAsync);

        api.MapGet("projects", handlers.ProjectsAsync);
        MapScoped(api, handlers);
        // This route is scoped like those of MapScoped, but stands outside it because its path
        // exists for projects only, not for the bases.
        api.MapGet("projects/{id:int}/platforms/{platform}/keys/{network}", ctx => handlers.Scoped(ctx, handlers.RevealKeyAsync));
        api.MapPost("projects/{id:int}/creatives/files", handlers.UploadCreativeAsync);

        api.MapGet("developers", handlers.DevelopersAsync);
        api.MapPost("developers", handlers.CreateDeveloperAsync);
        api.MapPost("developers/{name}/new-signature", handlers.NewSignatureAsync);

        api.MapGet("users", handlers.UsersAsync);
        api.MapPost("users", handlers.AddUserAsync);
        api.MapPut("users/{name}/role", handlers.SetRoleAsync);
        api.MapDelete("users/{name}", handlers.RemoveUserAsync);

        // The dashboards' read-only routes: any signed-in person may read them.
        api.MapGroup("projects").AddEndpointFilter(handlers.ViewerOnlyAsync).MapConsoleAnalyticsApi();

        api.MapGet("audit", handlers.AuditAsync);
        api.MapGet("events", handlers.EventsAsync);
        api.MapPost("preview", handlers.PreviewAsync);
        // Takes any method on an API path that no narrower route matches. Without it, a GET for a
        // mistyped API path would fall through to the page route below.
        api.Map("{**rest}", handlers.UnknownApiAsync);

        // The form without scripts may also post here.
        app.MapPost("console/session", handlers.SignInAsync);
        app.MapMethods("console/{**file}", [HttpMethods.Get, HttpMethods.Head], handlers.PageAsync);
        return app;
    }

    /// <summary>The revision paths, for one project on one platform and for the creative bases alike.</summary>
    private static void MapScoped(RouteGroupBuilder api, ConsoleHandlers h)
    {
        // Each prefix ends in a slash because the route tails are appended directly: "bases/" +
        // "config" becomes console/api/bases/config. Requests under "bases/" carry no id or
        // platform route value, so a handler added here must work without them.
        foreach (var prefix in new[] { "projects/{id:int}/platforms/{platform}/", "bases/" })
        {
            api.MapGet(prefix + "config", ctx => h.Scoped(ctx, h.GetConfigAsync));
            api.MapPut(prefix + "config", ctx => h.Scoped(ctx, h.PutConfigAsync));
            api.MapPost(prefix + "config/diff", ctx => h.Scoped(ctx, h.DiffDraftAsync));
            api.MapPost(prefix + "config/merge", ctx => h.Scoped(ctx, h.MergeAsync));
            api.MapGet(prefix + "revisions", ctx => h.Scoped(ctx, h.RevisionsAsync));
            // The long constraint keeps a non-numeric revision such as revisions/abc away from the
            // handler; it ends at the API catch-all instead.
            api.MapGet(prefix + "revisions/{n:long}", ctx => h.Scoped(ctx, h.RevisionAsync));
            api.MapGet(prefix + "revisions/{n:long}/diff", ctx => h.Scoped(ctx, h.RevisionDiffAsync));
            api.MapPost(prefix + "revisions/{n:long}/rollback", ctx => h.Scoped(ctx, h.RollbackAsync));
            api.MapPost(prefix + "revisions/{n:long}/revert-key", ctx => h.Scoped(ctx, h.RevertKeyAsync));
        }
    }
}
