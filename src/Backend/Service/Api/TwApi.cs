using Microsoft.AspNetCore.Routing;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Service;

/// <summary>"tw/": banner rows and mediation key rows of every platform of the project.</summary>
internal static class TwApi
{
    public static IEndpointRouteBuilder MapTwApi(this IEndpointRouteBuilder app)
    {
        var tw = app.MapGroup("tw");
        tw.MapProjectForm<ProjectForm>("fetchServerAdIds.php", ProjectForm.ReadSignatureFirst, FetchServerAdIds);
        return app;
    }

    internal static Answer FetchServerAdIds<TForm>(ProjectRequest<TForm> r) => Answer.TextOr(r.Project.Mediation, Refusals.NoMediationData);
}
