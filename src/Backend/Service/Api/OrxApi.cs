using Microsoft.AspNetCore.Routing;

namespace Vornhaus.Backend.Service;

/// <summary>"orx/": the project's switches and placement list on one platform.</summary>
internal static class OrxApi
{
    public static IEndpointRouteBuilder MapOrxApi(this IEndpointRouteBuilder app)
    {
        var orx = app.MapGroup("orx");
        orx.MapProjectForm<ProjectForm>("fetchproject.php", ProjectForm.ReadVersioned, static r => Answer.Json(r.Platform.Project));
        orx.MapProjectForm<ProjectForm>("fetchadplacements.php", ProjectForm.Read, static r => Answer.Json(r.Platform.Placements));
        return app;
    }
}
