/*
 * Keeps enabled surfaces in the order they registered and answers lookups by scanning them, so
 * that order settles both overlaps and the fallback.
 */
using System.Numerics;
using Vornhaus.Engine.Core;

namespace Vornhaus.Engine.Navigation;

/// <summary>The baked meshes of a runtime's loaded levels, as their surfaces register them.</summary>
internal sealed class NavMeshRegistry : IRuntimeService<NavMeshRegistry>
{
    private readonly List<NavMeshSurface> surfaces = [];

    public static NavMeshRegistry For(GameRuntime runtime) => runtime.Service<NavMeshRegistry>();

    static NavMeshRegistry IRuntimeService<NavMeshRegistry>.Create(GameRuntime runtime) => new();

    public void Add(NavMeshSurface surface)
    {
        // List.Remove drops one entry, so a duplicate would outlive its surface's disabling.
        if (!surfaces.Contains(surface))
        {
            surfaces.Add(surface);
        }
    }

    public void Remove(NavMeshSurface surface) => surfaces.Remove(surface);

    /// <summary>The mesh whose grid holds the position, else the first baked one.</summary>
    public NavMesh? Find(Vector3? position)
    {
        NavMesh? first = null;
        foreach (var s in surfaces)
        {
            // Reading Mesh bakes an active surface that has no mesh yet, so a lookup can be slow.
            var mesh = s.Mesh;
            if (mesh is null)
            {
                continue;
            }

            first ??= mesh;
            // Origin.Y is compared with world Z, and height is ignored. Edges count as inside:
            // origin X -5 with 40 cells of 0.25 spans -5 to 5.
            if (position is { } p
                && p.X >= mesh.Origin.X && p.Z >= mesh.Origin.Y
                && p.X <= mesh.Origin.X + (mesh.Width * mesh.CellSize) && p.Z <= mesh.Origin.Y + (mesh.Depth * mesh.CellSize))
            {
                return mesh;
            }
        }

        // A null position gets here only after visiting, and possibly baking, every surface.
        return first;
    }
}
