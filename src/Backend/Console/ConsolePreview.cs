using System.Text;
using Microsoft.AspNetCore.Http;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Service;

namespace Vornhaus.Backend.WebConsole;

/// <summary>
/// What a game would get now, endpoint by endpoint, in the order it asks: each answer comes from the same
/// handler the endpoint runs, on the same catalogue, once the signature check (which the console's session
/// stands in for) is passed.
/// </summary>
internal sealed class ConsolePreview(Catalog catalog, CreativeBase bases, RegionEndpoint region)
{
    public sealed record Endpoint(string Path, int Status, string ContentType, string Body);

    public async Task<IReadOnlyList<Endpoint>> RunAsync(HttpContext ctx, int projectId, Platform platform, bool? inEea, IEnumerable<string> hiddenKeys)
    {
        var ct = ctx.RequestAborted;
        var answers = new List<Endpoint>();
        var (status, type, body) = region.AnswerFor(ctx.Connection.RemoteIpAddress, inEea);
        answers.Add(new Endpoint("getconfig/pubvendors", status, type, Encoding.UTF8.GetString(body)));

        var project = await catalog.GetProjectAsync(projectId, ct).ConfigureAwait(false);
        var form = new ProjectForm(projectId, "", platform);
        Answer ForProject(Func<ProjectRequest<ProjectForm>, Answer> handle) =>
            project is null ? Answer.Refuse(Refusals.UnknownProject(projectId))
            : project.For(platform) is not { } found ? Answer.Refuse(Refusals.NoPlatformRecord(projectId, platform))
            : handle(new ProjectRequest<ProjectForm>(form, project, found));

        Add(answers, "orx/fetchproject.php", ForProject(OrxApi.FetchProject));
        Add(answers, "orx/fetchadplacements.php", ForProject(OrxApi.FetchPlacements));
        Add(answers, "tw/fetchServerAdIds.php", ForProject(TwApi.FetchServerAdIds));
        Add(answers, "utilities/fetchBaseURLs.php", await bases.AnswerAsync(Endpoints.CrossPromoUrlType, ctx).ConfigureAwait(false));
        Add(answers, "vornads/scripts/fetchcpproject.php", ForProject(VornadsApi.FetchPromotedProjects));
        if (project is { OfferedProjects.Length: > 0 })
        {
            Add(answers, "vornads/scripts/fetchcpadurl.php",
                await VornadsApi.FetchCreativesAsync(catalog, project.OfferedProjects, platform, ct).ConfigureAwait(false));
        }

        // The mediation answer carries the keys in clear; only admins see them unmasked.
        var hidden = hiddenKeys.Where(k => k.Length >= 4).OrderByDescending(k => k.Length).ToList();
        return hidden.Count == 0 ? answers : [.. answers.Select(a => a with { Body = Hide(a.Body, hidden) })];
    }

    private static void Add(List<Endpoint> answers, string path, Answer answer) =>
        answers.Add(new Endpoint(path, answer.Status, answer.ContentType, Encoding.UTF8.GetString(answer.Body)));

    private static string Hide(string body, List<string> keys)
    {
        foreach (var key in keys)
        {
            body = body.Replace(key, KeyMask.Of(key), StringComparison.Ordinal);
        }
        return body;
    }
}
