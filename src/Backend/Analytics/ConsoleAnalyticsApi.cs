/*
 * Maps four GET routes that answer a project's dashboards as JSON, with retention also offered as
 * CSV. Each route goes through Answer, which reads the range and platform from the query, makes
 * sure the project exists, and then runs the route's own callback against AnalyticsDashboards. A
 * bad query ends in a 400 and an unknown project in a 404, both as one plain sentence, before any
 * dashboard is read.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Analytics;

/// <summary>
/// The dashboards' routes under the console's projects group ("{id}/analytics/..."); the group brings the
/// session rules. Every route takes UTC days as from=YYYY-MM-DD and to=YYYY-MM-DD, both included.
/// </summary>
public static class ConsoleAnalyticsApi
{
    public const string TextType = "text/plain; charset=utf-8";

    /// <summary>
    /// Web defaults write property names in camelCase, which the page's scripts have to expect.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static RouteGroupBuilder MapConsoleAnalyticsApi(this RouteGroupBuilder projects)
    {
        ArgumentNullException.ThrowIfNull(projects);
        projects.MapGet("{id:int}/analytics/daily", (int id, HttpContext ctx, AnalyticsDashboards d) =>
            Answer(ctx, id, withPlatform: true, async (q, ct) => Results.Json(await d.DailyAsync(id, q.Platform, q.From, q.To, ct).ConfigureAwait(false), Json)));
        projects.MapGet("{id:int}/analytics/retention", (int id, HttpContext ctx, AnalyticsDashboards d) =>
            Answer(ctx, id, withPlatform: true, async (q, ct) =>
            {
                // An unknown group becomes null, so that it can be refused below instead of
                // passing as a day grouping; leaving the parameter out does mean day. This runs
                // inside Answer's callback, so a wrong range or project is reported before a wrong
                // group.
                var group = ctx.Request.Query["group"].ToString() switch
                {
                    "" or "day" => CohortGroup.Day,
                    "week" => CohortGroup.Week,
                    "month" => CohortGroup.Month,
                    _ => (CohortGroup?)null,
                };
                var format = ctx.Request.Query["format"].ToString();
                if (group is null)
                {
                    return Results.Text("Sorry, Invalid group: group must be day, week or month.", TextType, statusCode: StatusCodes.Status400BadRequest);
                }
                // Checked ahead of the query, so a mistyped format costs no cohort read.
                if (format is not ("" or "json" or "csv"))
                {
                    return Results.Text("Sorry, Invalid format: format must be json or csv.", TextType, statusCode: StatusCodes.Status400BadRequest);
                }
                var answer = await d.RetentionAsync(id, q.Platform, q.From, q.To, group.Value, ct).ConfigureAwait(false);
                return format == "csv"
                    ? Results.Text(AnalyticsDashboards.RetentionCsv(answer), "text/csv; charset=utf-8")
                    : Results.Json(answer, Json);
            }));
        projects.MapGet("{id:int}/analytics/funnels", (int id, HttpContext ctx, AnalyticsDashboards d) =>
            Answer(ctx, id, withPlatform: true, async (q, ct) => Results.Json(await d.FunnelAsync(id, q.Platform, q.From, q.To, ct).ConfigureAwait(false), Json)));
        // Health figures are kept per project and not per platform, so a platform in the query is
        // ignored here, even a misspelt one.
        projects.MapGet("{id:int}/analytics/health", (int id, HttpContext ctx, AnalyticsDashboards d) =>
            Answer(ctx, id, withPlatform: false, async (q, ct) => Results.Json(await d.HealthAsync(id, q.From, q.To, ct).ConfigureAwait(false), Json)));
        return projects;
    }

    /// <summary>
    /// Both days are included. A null Platform stands for all platforms.
    /// </summary>
    internal readonly record struct Range(DateOnly From, DateOnly To, Platform? Platform);

    /// <summary>The range and platform of a request, or the sentence that says what is wrong with them.</summary>
    internal static (Range? Range, string? Problem) ReadRange(IQueryCollection query, bool withPlatform)
    {
        // The second call is skipped when the first fails, so with both dates wrong the answer
        // speaks of from.
        if (!Date(query, "from", out var from, out var problem) || !Date(query, "to", out var to, out problem))
        {
            return (null, problem);
        }
        if (to < from)
        {
            return (null, "Sorry, Invalid range: to comes before from.");
        }
        // Both ends count, hence the 1: 2024-01-01 to 2024-12-31 is 366 days and passes, while one
        // day more is refused.
        if (to.DayNumber - from.DayNumber + 1 > AnalyticsDashboards.MaxDays)
        {
            return (null, string.Create(CultureInfo.InvariantCulture, $"Sorry, Invalid range: at most {AnalyticsDashboards.MaxDays} days at once."));
        }
        Platform? platform = null;
        var name = query["platform"].ToString();
        if (withPlatform && name.Length > 0)
        {
            // An empty platform means all of them, but an unknown one is refused: treating it as
            // all would show figures for something else than was asked.
            if (!Names<Platform>.TryParse(name, out var p))
            {
                return (null, $"Sorry, Invalid platform: platform must be one of {string.Join(", ", Names<Platform>.All)}, or left out for all.");
            }
            platform = p;
        }
        return (new Range(from, to, platform), null);
    }

    /// <summary>
    /// Takes exactly one value in the exact form, read without regard to the server's culture. A
    /// parameter given twice counts as malformed, not as missing, and gets the second sentence. On
    /// failure date is the default and must not be used.
    /// </summary>
    private static bool Date(IQueryCollection query, string name, out DateOnly date, out string? problem)
    {
        var values = query[name];
        problem = null;
        if (values.Count == 1 && DateOnly.TryParseExact(values[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date))
        {
            return true;
        }
        date = default;
        problem = values.Count == 0
            ? $"Sorry, Invalid date: {name} is missing; give a UTC day as YYYY-MM-DD."
            : $"Sorry, Invalid date: {name} must be one UTC day written YYYY-MM-DD.";
        return false;
    }

    /// <summary>
    /// The shared frame of the routes. The query is checked first because it needs no database,
    /// then the project; the callback runs with a valid range and the request's abort token, so its
    /// reads can stop when the client leaves.
    /// </summary>
    private static async Task<IResult> Answer(HttpContext ctx, int projectId, bool withPlatform, Func<Range, CancellationToken, Task<IResult>> answer)
    {
        var (range, problem) = ReadRange(ctx.Request.Query, withPlatform);
        if (range is null)
        {
            return Results.Text(problem, TextType, statusCode: StatusCodes.Status400BadRequest);
        }
        var store = ctx.RequestServices.GetService(typeof(IBackendStore)) as IBackendStore;
        if (store is null || await store.GetProjectAsync(projectId, ctx.RequestAborted).ConfigureAwait(false) is null)
        {
            return Results.Text(string.Create(CultureInfo.InvariantCulture, $"Sorry, no project {projectId}."), TextType, statusCode: StatusCodes.Status404NotFound);
        }
        return await answer(range.Value, ctx.RequestAborted).ConfigureAwait(false);
    }
}
