using Microsoft.AspNetCore.Routing;

namespace Vornhaus.Backend.Service;

/// <summary>"orx/": the project's switches and placement list on one platform.</summary>
internal static class OrxApi
{
    public static IEndpointRouteBuilder MapOrxApi(this IEndpointRouteBuilder app)
    {
        var orx = app.MapGroup("orx");
        orx.MapProjectForm<ProjectForm>("fetchproject.php", ProjectForm.ReadVersioned, FetchProject);
        orx.MapProjectForm<ProjectForm>("fetchadplacements.php", ProjectForm.Read, FetchPlacements);
        return app;
    }

    // The console's preview calls these too, so that it shows what the game gets.
    internal static Answer FetchProject<TForm>(ProjectRequest<TForm> r) => Answer.Json(r.Platform.Project);

    internal static Answer FetchPlacements<TForm>(ProjectRequest<TForm> r) => Answer.Json(r.Platform.Placements);
}
