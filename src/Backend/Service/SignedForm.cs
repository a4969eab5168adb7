using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vornhaus.Backend.Protocol;

using Vornhaus.Backend.Hosting;

namespace Vornhaus.Backend.Service;

/// <summary>Reads one path's fields in the order its refusals are checked: the typed form, or the sentence of the first fault.</summary>
internal delegate bool FormShape<TForm>(FieldReader fields, RequestLimits limits, out TForm form, out string? refusal);

/// <summary>A form carrying a developer's signature.</summary>
internal interface ISignedForm
{
    string Signature { get; }
}

/// <summary>A signed form about one project on one platform: the signature must be the project owner's.</summary>
internal interface IProjectForm : ISignedForm
{
    int ProjectId { get; }

    Platform Platform { get; }
}

/// <summary>What a project handler gets: its form, the project's answers and those of the form's platform.</summary>
internal readonly record struct ProjectRequest<TForm>(TForm Form, ProjectSnapshot Project, PlatformAnswers Platform);

/// <summary>
/// The one filter in front of every signed form path: a form post is read, its fields validated, the
/// signature checked against the developers (and, for a project form, the project's owner and its record
/// for the platform), and only then is the typed request handed to the path's handler. Every refusal on
/// the way is a sentence; the handler's answer is written as ready bytes.
/// </summary>
internal sealed class SignedFormFilter(Catalog catalog, RequestLimits limits, ILogger logger)
{
    /// <summary>A project form: the handler runs once the signature owns the project and the project has a record for the platform.</summary>
    public async Task ProjectAsync<TForm>(HttpContext ctx, FormShape<TForm> shape, Func<ProjectRequest<TForm>, Answer> handle)
        where TForm : IProjectForm
    {
        var fields = await ReadFormAsync(ctx).ConfigureAwait(false);
        if (fields is null)
        {
            return;
        }
        if (!shape(new FieldReader(fields, limits), limits, out var form, out var refusal))
        {
            await WriteAsync(ctx, Answer.Refuse(refusal!)).ConfigureAwait(false);
            return;
        }
        var hash = SignatureHash.Of(form.Signature);
        if (await catalog.FindDeveloperAsync(hash, ctx.RequestAborted).ConfigureAwait(false) is null)
        {
            await WriteAsync(ctx, Answer.Refuse(Refusals.UnknownSignature)).ConfigureAwait(false);
            return;
        }
        var project = await catalog.GetProjectAsync(form.ProjectId, ctx.RequestAborted).ConfigureAwait(false);
        var answer = project is null ? Answer.Refuse(Refusals.UnknownProject(form.ProjectId))
            : !hash.FixedTimeEquals(project.OwnerHash) ? Answer.Refuse(Refusals.SignatureMismatch)
            : project.For(form.Platform) is not { } platform ? Answer.Refuse(Refusals.NoPlatformRecord(form.ProjectId, form.Platform))
            : handle(new ProjectRequest<TForm>(form, project, platform));
        await WriteAsync(ctx, answer).ConfigureAwait(false);
    }

    /// <summary>A developer form: the handler runs once the signature belongs to a developer.</summary>
    public async Task DeveloperAsync<TForm>(HttpContext ctx, FormShape<TForm> shape, Func<TForm, HttpContext, ValueTask<Answer>> handle)
        where TForm : ISignedForm
    {
        var fields = await ReadFormAsync(ctx).ConfigureAwait(false);
        if (fields is null)
        {
            return;
        }
        if (!shape(new FieldReader(fields, limits), limits, out var form, out var refusal))
        {
            await WriteAsync(ctx, Answer.Refuse(refusal!)).ConfigureAwait(false);
            return;
        }
        var answer = await catalog.FindDeveloperAsync(SignatureHash.Of(form.Signature), ctx.RequestAborted).ConfigureAwait(false) is null
            ? Answer.Refuse(Refusals.UnknownSignature)
            : await handle(form, ctx).ConfigureAwait(false);
        await WriteAsync(ctx, answer).ConfigureAwait(false);
    }

    /// <summary>The fields of a form post, or null once the refusal is written.</summary>
    public async ValueTask<FormFields?> ReadFormAsync(HttpContext ctx)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            await WriteAsync(ctx, Answer.Refuse(Refusals.NotAFormPost, StatusCodes.Status405MethodNotAllowed)).ConfigureAwait(false);
            return null;
        }
        var result = await FormReader.ReadAsync(ctx.Request, limits, ctx.RequestAborted).ConfigureAwait(false);
        if (result.Fields is null)
        {
            await WriteAsync(ctx, Answer.Refuse(result.Refusal!, result.StatusCode)).ConfigureAwait(false);
        }
        return result.Fields;
    }

    public Task WriteAsync(HttpContext ctx, Answer answer)
    {
        // The path and the reason, never the form: it carries the signature.
        if (answer.Refusal is { } sentence && logger.IsEnabled(LogLevel.Debug))
        {
            logger.Refused(ctx.Request.Path, sentence);
        }
        return Endpoints.Write(ctx, answer.Status, answer.ContentType, answer.Body);
    }
}

/// <summary>Maps signed form paths through the <see cref="SignedFormFilter"/>.</summary>
internal static class SignedFormRoutes
{
    public static IEndpointConventionBuilder MapProjectForm<TForm>(this IEndpointRouteBuilder routes, string pattern, FormShape<TForm> shape,
        Func<ProjectRequest<TForm>, Answer> handle) where TForm : IProjectForm
    {
        var filter = routes.ServiceProvider.GetRequiredService<SignedFormFilter>();
        // Every method reaches the filter, which answers anything but a post with the form-post sentence.
        return routes.Map(pattern, ctx => filter.ProjectAsync(ctx, shape, handle));
    }

    public static IEndpointConventionBuilder MapDeveloperForm<TForm>(this IEndpointRouteBuilder routes, string pattern, FormShape<TForm> shape,
        Func<TForm, HttpContext, ValueTask<Answer>> handle) where TForm : ISignedForm
    {
        var filter = routes.ServiceProvider.GetRequiredService<SignedFormFilter>();
        return routes.Map(pattern, ctx => filter.DeveloperAsync(ctx, shape, handle));
    }
}

/// <summary>The project forms the game posts; each path reads its fields in the order the game sends them.</summary>
internal readonly record struct ProjectForm(int ProjectId, string Signature, Platform Platform) : IProjectForm
{
    /// <summary>ProjectId, Signature, Platform.</summary>
    public static bool Read(FieldReader f, RequestLimits limits, out ProjectForm form, out string? refusal)
    {
        if (f.Int32("ProjectId", out var projectId, out refusal) &&
            f.Signature(out var signature, out refusal) &&
            f.Platform(out var platform, out refusal))
        {
            form = new ProjectForm(projectId, signature, platform);
            return true;
        }
        form = default;
        return false;
    }

    /// <summary>ProjectId, Signature, Version (any text), Platform.</summary>
    public static bool ReadVersioned(FieldReader f, RequestLimits limits, out ProjectForm form, out string? refusal)
    {
        if (f.Int32("ProjectId", out var projectId, out refusal) &&
            f.Signature(out var signature, out refusal) &&
            f.Text("Version", out _, out refusal) &&
            f.Platform(out var platform, out refusal))
        {
            form = new ProjectForm(projectId, signature, platform);
            return true;
        }
        form = default;
        return false;
    }

    /// <summary>Signature, ProjectId, Platform.</summary>
    public static bool ReadSignatureFirst(FieldReader f, RequestLimits limits, out ProjectForm form, out string? refusal)
    {
        if (f.Signature(out var signature, out refusal) &&
            f.Int32("ProjectId", out var projectId, out refusal) &&
            f.Platform(out var platform, out refusal))
        {
            form = new ProjectForm(projectId, signature, platform);
            return true;
        }
        form = default;
        return false;
    }

    /// <summary>ProjectId, Signature, Platform, Brand, Category (names checked, values unused).</summary>
    public static bool ReadBranded(FieldReader f, RequestLimits limits, out ProjectForm form, out string? refusal)
    {
        if (f.Int32("ProjectId", out var projectId, out refusal) &&
            f.Signature(out var signature, out refusal) &&
            f.Platform(out var platform, out refusal) &&
            f.Name<Brand>("Brand", out _, out refusal) &&
            f.Name<ProjectCategory>("Category", out _, out refusal))
        {
            form = new ProjectForm(projectId, signature, platform);
            return true;
        }
        form = default;
        return false;
    }
}
