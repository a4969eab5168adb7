/*
 * Serves the house-ad catalogue and the creative files behind it. Promoted projects come straight
 * from the project snapshot already loaded for the request. Creatives are asked for by a list of
 * project ids, which CreativesForm reads and Catalog turns into an encoded answer. Files under
 * ads/ take no form and go to CreativeFileServer by their relative path.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Service;

/// <summary>"vornads/": the house-ad catalogue (promoted projects, their creatives) and the creative files.</summary>
internal static class VornadsApi
{
    public static IEndpointRouteBuilder MapVornadsApi(this IEndpointRouteBuilder app)
    {
        var catalog = app.ServiceProvider.GetRequiredService<Catalog>();
        var files = app.ServiceProvider.GetRequiredService<CreativeFileServer>();
        var vornads = app.MapGroup("vornads");
        vornads.MapProjectForm<ProjectForm>("scripts/fetchcpproject.php", ProjectForm.ReadBranded, FetchPromotedProjects);
        vornads.MapDeveloperForm<CreativesForm>("scripts/fetchcpadurl.php", CreativesForm.Read,
            (form, ctx) => FetchCreativesAsync(catalog, form.ProjectIds, form.Platform, ctx.RequestAborted));
        const string creativePath = BackendServer.CreativePath;
        vornads.Map("ads/{**file}", (HttpContext ctx) =>
        {
            var path = ctx.Request.Path.Value ?? "";
            // Cuts the prefix and the separator after it by length alone, so CreativePath must
            // stay in step with the route above. A path with nothing after them gives an empty
            // name instead of a slice out of range.
            return files.ServeAsync(ctx, path.Length > creativePath.Length + 1 ? path[(creativePath.Length + 1)..] : "");
        });
        return app;
    }

    // The console's preview calls these too, so that it shows what the game gets.
    internal static Answer FetchPromotedProjects<TForm>(ProjectRequest<TForm> r) => Answer.TextOr(r.Project.PromotedProjects, Refusals.NoPromoMessages);

    internal static async ValueTask<Answer> FetchCreativesAsync(Catalog catalog, int[] projectIds, Platform platform, CancellationToken ct)
    {
        // A null answer means some id names no project: for ids 3 and 9 with only 3 stored, the
        // result is (null, 9) and the refusal names 9.
        var (answer, unknown) = await catalog.GetCreativesAsync(projectIds, platform, ct).ConfigureAwait(false);
        return answer is null ? Answer.Refuse(Refusals.UnknownProject(unknown)) : Answer.Json(answer);
    }

    /// <summary>Count, Signature, Platform, then ProjectId1 .. ProjectId{Count}: the projects whose creatives are asked for.</summary>
    internal readonly record struct CreativesForm(string Signature, Platform Platform, int[] ProjectIds) : ISignedForm
    {
        /// <summary>
        /// Names for the first 64 fields are built once, so that usual requests build no strings.
        /// </summary>
        private static readonly string[] ProjectFields = [.. Enumerable.Range(1, 64).Select(i => "ProjectId" + i)];

        public static bool Read(FieldReader f, RequestLimits limits, out CreativesForm form, out string? refusal)
        {
            form = default;
            if (!f.Int32("Count", out var count, out refusal) ||
                !f.Signature(out var signature, out refusal) ||
                !f.Platform(out var platform, out refusal))
            {
                return false;
            }
            // Must precede the allocation: a negative count would make it throw, and a huge one
            // would size the array by the client's word. Zero passes and gives an empty list.
            if (count < 0 || count > limits.MaxProjectsPerRequest)
            {
                refusal = Refusals.OutOfRange("Count");
                return false;
            }
            var ids = new int[count];
            for (var i = 0; i < count; i++)
            {
                // Ids keep their posted order, which the answer follows; one missing or unreadable
                // id refuses the whole form.
                if (!f.Int32(ProjectField(i), out ids[i], out refusal))
                {
                    return false;
                }
            }
            form = new CreativesForm(signature, platform, ids);
            return true;
        }

        /// <summary>
        /// The index counts from zero but the fields from one: 0 gives ProjectId1, and 64, just
        /// past the table, builds ProjectId65.
        /// </summary>
        private static string ProjectField(int index) => index < ProjectFields.Length ? ProjectFields[index] : "ProjectId" + (index + 1);
    }
}
