using System.Numerics;
using Vornhaus.Engine.Core;

namespace Vornhaus.Engine.Navigation;

/// <summary>
/// A level's walkable space as a fine grid of cells, baked from walkable rectangles and obstacle footprints
/// and shrunk by the agent radius, so a path through walkable cells keeps an agent's body clear. Paths are
/// found with A* over the eight neighbours (no cutting past a blocked corner) and straightened by line of
/// sight. Queries run on the game thread; one mesh is not safe to query from two threads at once.
/// </summary>
public sealed class NavMesh
{
    private const float Sqrt2 = 1.41421356f;
    private static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] Dz = [0, 0, 1, -1, 1, -1, 1, -1];

    private readonly bool[] walkable;
    private readonly float[] heights;
    private readonly int[] regions;
    private readonly float[] cost;
    private readonly int[] parent;
    private readonly int[] stamp;
    private readonly bool[] closed;
    private readonly CellHeap open = new();
    private readonly List<int> cellPath = [];
    private readonly List<Vector3> rawPath = [];
    private int generation;

    private NavMesh(Vector2 origin, int width, int depth, float cellSize, float agentRadius)
    {
        Origin = origin;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        AgentRadius = agentRadius;
        var n = width * depth;
        walkable = new bool[n];
        heights = new float[n];
        regions = new int[n];
        cost = new float[n];
        parent = new int[n];
        stamp = new int[n];
        closed = new bool[n];
    }

    /// <summary>World X and Z of the grid's corner.</summary>
    public Vector2 Origin { get; }

    public int Width { get; }

    public int Depth { get; }

    public float CellSize { get; }

    /// <summary>The radius the mesh was shrunk by.</summary>
    public float AgentRadius { get; }

    public int WalkableCellCount { get; private set; }

    /// <summary>Parts of the mesh not connected to each other.</summary>
    public int RegionCount { get; private set; }

    /// <summary>Cells A* looked at in the last path search, for diagnostics.</summary>
    public int LastSearchExpanded { get; private set; }

    /// <summary>The baked mesh of the level around <paramref name="position"/> (or the first one), or null.</summary>
    public static NavMesh? Find(GameRuntime runtime, Vector3? position = null) => NavMeshRegistry.For(runtime).Find(position);

    /// <summary>Bakes a mesh: cells whose centre lies on an area and is at least the agent radius from every obstacle and edge.</summary>
    public static NavMesh Bake(NavMeshBuildSettings settings)
    {
        var cell = MathF.Max(settings.CellSize, 0.01f);
        var r = MathF.Max(settings.AgentRadius, 0f);
        if (settings.Areas.Count == 0)
        {
            return new NavMesh(Vector2.Zero, 1, 1, cell, r);
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var a in settings.Areas)
        {
            min = Vector2.Min(min, a.Min);
            max = Vector2.Max(max, a.Max);
        }

        var width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        var depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cell));
        var mesh = new NavMesh(min, width, depth, cell, r);
        mesh.Fill(settings);
        return mesh;
    }

    /// <summary>True when the point's cell is walkable.</summary>
    public bool IsWalkable(Vector3 position) => TryCell(position.X, position.Z, out var c) && walkable[c];

    /// <summary>The region id of the point's cell (-1 off the mesh): equal ids are connected.</summary>
    public int RegionAt(Vector3 position) => TryCell(position.X, position.Z, out var c) && walkable[c] ? regions[c] : -1;

    /// <summary>
    /// The nearest point of the mesh to <paramref name="position"/> within <paramref name="maxDistance"/>
    /// (measured across the ground, ignoring height). False when there is none.
    /// </summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out NavMeshHit hit)
    {
        var c = NearestWalkable(position, maxDistance, out var point, out var dist);
        if (c < 0)
        {
            hit = new NavMeshHit(position, float.PositiveInfinity, false);
            return false;
        }

        hit = new NavMeshHit(point, dist, true);
        return true;
    }

    /// <summary>
    /// Finds a path between two points, each first snapped to the mesh within <paramref name="snapDistance"/>.
    /// False (and an invalid path) when either is off the mesh or they lie on unconnected parts.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path, float snapDistance = 1f)
    {
        path.Clear();
        var start = NearestWalkable(from, snapDistance, out var startPoint, out _);
        var goal = NearestWalkable(to, snapDistance, out var goalPoint, out _);
        if (start < 0 || goal < 0 || regions[start] != regions[goal])
        {
            return false;
        }

        if (!Search(start, goal))
        {
            return false;
        }

        rawPath.Clear();
        rawPath.Add(startPoint);
        for (var i = 1; i < cellPath.Count - 1; i++)
        {
            rawPath.Add(CellCenter(cellPath[i]));
        }

        rawPath.Add(goalPoint);
        Smooth(rawPath, path.Corners);
        path.Status = NavMeshPathStatus.Complete;
        return true;
    }

    /// <summary>True when a straight walk between the two points stays on walkable cells.</summary>
    public bool Raycast(Vector3 from, Vector3 to) => LineOfSight(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));

    /// <summary>Mesh height under a point (its cell's, or the nearest cell's).</summary>
    public float HeightAt(Vector3 position) =>
        TryCell(position.X, position.Z, out var c) ? heights[c] : (NearestWalkable(position, 2 * CellSize, out var p, out _) >= 0 ? p.Y : position.Y);

    internal bool IsWalkableXZ(float x, float z) => TryCell(x, z, out var c) && walkable[c];

    internal int NearestWalkable(Vector3 position, float maxDistance, out Vector3 point, out float distance)
    {
        point = position;
        distance = float.PositiveInfinity;
        var cx = (int)MathF.Floor((position.X - Origin.X) / CellSize);
        var cz = (int)MathF.Floor((position.Z - Origin.Y) / CellSize);
        var p = new Vector2(position.X, position.Z);
        if (cx >= 0 && cz >= 0 && cx < Width && cz < Depth && walkable[(cz * Width) + cx])
        {
            var own = (cz * Width) + cx;
            point = new Vector3(position.X, heights[own], position.Z);
            distance = 0;
            return own;
        }

        // Rings of cells outward; a ring whose nearest edge is beyond the best so far ends the search.
        var best = -1;
        var bestDist = maxDistance;
        var maxRing = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        var reach = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(cx - Width)), Math.Max(Math.Abs(cz), Math.Abs(cz - Depth)));
        maxRing = Math.Min(maxRing, reach + 1);
        for (var ring = 1; ring <= maxRing; ring++)
        {
            if ((ring - 1) * CellSize > bestDist)
            {
                break;
            }

            for (var dz = -ring; dz <= ring; dz++)
            {
                var step = dz == -ring || dz == ring ? 1 : 2 * ring;
                for (var dx = -ring; dx <= ring; dx += step)
                {
                    var x = cx + dx;
                    var z = cz + dz;
                    if (x < 0 || z < 0 || x >= Width || z >= Depth)
                    {
                        continue;
                    }

                    var c = (z * Width) + x;
                    if (!walkable[c])
                    {
                        continue;
                    }

                    var q = ClosestInCell(x, z, p);
                    var d = Vector2.Distance(q, p);
                    if (d <= bestDist && (best < 0 || d < bestDist || c < best))
                    {
                        best = c;
                        bestDist = d;
                        point = new Vector3(q.X, heights[c], q.Y);
                    }
                }
            }
        }

        if (best >= 0)
        {
            distance = bestDist;
        }

        return best;
    }

    private Vector2 ClosestInCell(int x, int z, Vector2 p)
    {
        // A hair inside the cell, so the point reads back as walkable.
        var inset = CellSize * 0.01f;
        var x0 = Origin.X + (x * CellSize) + inset;
        var z0 = Origin.Y + (z * CellSize) + inset;
        var x1 = x0 + CellSize - (2 * inset);
        var z1 = z0 + CellSize - (2 * inset);
        return new Vector2(Math.Clamp(p.X, x0, x1), Math.Clamp(p.Y, z0, z1));
    }

    private bool TryCell(float x, float z, out int cell)
    {
        var cx = (int)MathF.Floor((x - Origin.X) / CellSize);
        var cz = (int)MathF.Floor((z - Origin.Y) / CellSize);
        if (cx < 0 || cz < 0 || cx >= Width || cz >= Depth)
        {
            cell = -1;
            return false;
        }

        cell = (cz * Width) + cx;
        return true;
    }

    private Vector3 CellCenter(int c)
    {
        var x = c % Width;
        var z = c / Width;
        return new Vector3(Origin.X + ((x + 0.5f) * CellSize), heights[c], Origin.Y + ((z + 0.5f) * CellSize));
    }

    private void Fill(NavMeshBuildSettings settings)
    {
        var n = Width * Depth;
        var onArea = new bool[n];
        for (var z = 0; z < Depth; z++)
        {
            for (var x = 0; x < Width; x++)
            {
                var px = Origin.X + ((x + 0.5f) * CellSize);
                var pz = Origin.Y + ((z + 0.5f) * CellSize);
                foreach (var a in settings.Areas)
                {
                    if (a.Contains(px, pz))
                    {
                        onArea[(z * Width) + x] = true;
                        heights[(z * Width) + x] = a.Height;
                        break;
                    }
                }
            }
        }

        // Keep the agent's radius from the edge: a cell stays only if no off-area cell lies within reach.
        var clearance = AgentRadius + (CellSize * 0.5f);
        var reach = (int)MathF.Ceiling(clearance / CellSize);
        for (var z = 0; z < Depth; z++)
        {
            for (var x = 0; x < Width; x++)
            {
                var c = (z * Width) + x;
                if (!onArea[c])
                {
                    continue;
                }

                walkable[c] = !NearOffArea(onArea, x, z, reach, clearance);
            }
        }

        foreach (var o in settings.Obstacles)
        {
            var ext = o.Extent + clearance;
            var x0 = Math.Max(0, (int)MathF.Floor((o.Center.X - ext - Origin.X) / CellSize));
            var x1 = Math.Min(Width - 1, (int)MathF.Floor((o.Center.X + ext - Origin.X) / CellSize));
            var z0 = Math.Max(0, (int)MathF.Floor((o.Center.Y - ext - Origin.Y) / CellSize));
            var z1 = Math.Min(Depth - 1, (int)MathF.Floor((o.Center.Y + ext - Origin.Y) / CellSize));
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var p = new Vector2(Origin.X + ((x + 0.5f) * CellSize), Origin.Y + ((z + 0.5f) * CellSize));
                    if (o.Distance(p) < clearance)
                    {
                        walkable[(z * Width) + x] = false;
                    }
                }
            }
        }

        LabelRegions();
    }

    private bool NearOffArea(bool[] onArea, int x, int z, int reach, float clearance)
    {
        var px = (x + 0.5f) * CellSize;
        var pz = (z + 0.5f) * CellSize;
        for (var dz = -reach; dz <= reach; dz++)
        {
            for (var dx = -reach; dx <= reach; dx++)
            {
                var nx = x + dx;
                var nz = z + dz;
                var off = nx < 0 || nz < 0 || nx >= Width || nz >= Depth || !onArea[(nz * Width) + nx];
                if (!off)
                {
                    continue;
                }

                // Distance from this cell's centre to the off cell's square.
                var qx = Math.Clamp(px, nx * CellSize, (nx + 1) * CellSize);
                var qz = Math.Clamp(pz, nz * CellSize, (nz + 1) * CellSize);
                var d = MathF.Sqrt(((qx - px) * (qx - px)) + ((qz - pz) * (qz - pz)));
                if (d < clearance - (CellSize * 0.5f) + 1e-4f)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void LabelRegions()
    {
        Array.Fill(regions, -1);
        var queue = new Queue<int>();
        var region = 0;
        var count = 0;
        for (var start = 0; start < walkable.Length; start++)
        {
            if (!walkable[start])
            {
                continue;
            }

            count++;
            if (regions[start] >= 0)
            {
                continue;
            }

            regions[start] = region;
            queue.Enqueue(start);
            while (queue.Count > 0)
            {
                var c = queue.Dequeue();
                var x = c % Width;
                var z = c / Width;
                for (var k = 0; k < 8; k++)
                {
                    if (!CanStep(x, z, k, out var next) || regions[next] >= 0)
                    {
                        continue;
                    }

                    regions[next] = region;
                    queue.Enqueue(next);
                }
            }

            region++;
        }

        RegionCount = region;
        WalkableCellCount = count;
    }

    /// <summary>A move to neighbour k; diagonals need both side cells free so no corner is cut.</summary>
    private bool CanStep(int x, int z, int k, out int next)
    {
        var nx = x + Dx[k];
        var nz = z + Dz[k];
        next = (nz * Width) + nx;
        if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth || !walkable[next])
        {
            return false;
        }

        return k < 4 || (walkable[(z * Width) + nx] && walkable[(nz * Width) + x]);
    }

    private bool Search(int start, int goal)
    {
        cellPath.Clear();
        generation++;
        if (generation == int.MaxValue)
        {
            Array.Clear(stamp);
            generation = 1;
        }

        open.Clear();
        var gx = goal % Width;
        var gz = goal / Width;
        stamp[start] = generation;
        cost[start] = 0;
        parent[start] = -1;
        closed[start] = false;
        open.Push(start, Heuristic(start % Width, start / Width, gx, gz));
        var expanded = 0;
        while (open.Count > 0)
        {
            var c = open.Pop();
            if (closed[c])
            {
                continue;
            }

            closed[c] = true;
            expanded++;
            if (c == goal)
            {
                break;
            }

            var x = c % Width;
            var z = c / Width;
            for (var k = 0; k < 8; k++)
            {
                if (!CanStep(x, z, k, out var next))
                {
                    continue;
                }

                var g = cost[c] + (k < 4 ? CellSize : CellSize * Sqrt2);
                if (stamp[next] == generation && (closed[next] || g >= cost[next]))
                {
                    continue;
                }

                stamp[next] = generation;
                closed[next] = false;
                cost[next] = g;
                parent[next] = c;
                open.Push(next, g + Heuristic(x + Dx[k], z + Dz[k], gx, gz));
            }
        }

        LastSearchExpanded = expanded;
        if (stamp[goal] != generation || !closed[goal])
        {
            return false;
        }

        for (var c = goal; c >= 0; c = parent[c])
        {
            cellPath.Add(c);
        }

        cellPath.Reverse();
        return true;
    }

    private float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);

        // Octile distance, nudged up a little so ties break toward the goal.
        return ((dx + dz) + ((Sqrt2 - 2) * Math.Min(dx, dz))) * CellSize * 1.001f;
    }

    /// <summary>String pulling: from each kept corner, go on while the next point is still in straight sight.</summary>
    private void Smooth(List<Vector3> points, List<Vector3> corners)
    {
        corners.Clear();
        corners.Add(points[0]);
        var anchor = 0;
        while (anchor < points.Count - 1)
        {
            var a = new Vector2(points[anchor].X, points[anchor].Z);
            var next = anchor + 1;
            while (next + 1 < points.Count && LineOfSight(a, new Vector2(points[next + 1].X, points[next + 1].Z)))
            {
                next++;
            }

            corners.Add(points[next]);
            anchor = next;
        }
    }

    /// <summary>Walks every cell the segment touches (both sides where it passes a cell corner).</summary>
    private bool LineOfSight(Vector2 a, Vector2 b)
    {
        var ax = (a.X - Origin.X) / CellSize;
        var az = (a.Y - Origin.Y) / CellSize;
        var bx = (b.X - Origin.X) / CellSize;
        var bz = (b.Y - Origin.Y) / CellSize;
        var x = (int)MathF.Floor(ax);
        var z = (int)MathF.Floor(az);
        var endX = (int)MathF.Floor(bx);
        var endZ = (int)MathF.Floor(bz);
        if (!Free(x, z))
        {
            return false;
        }

        var dx = bx - ax;
        var dz = bz - az;
        var stepX = Math.Sign(dx);
        var stepZ = Math.Sign(dz);
        var tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var tMaxX = stepX > 0 ? (MathF.Floor(ax) + 1 - ax) * tDeltaX : stepX < 0 ? (ax - MathF.Floor(ax)) * tDeltaX : float.PositiveInfinity;
        var tMaxZ = stepZ > 0 ? (MathF.Floor(az) + 1 - az) * tDeltaZ : stepZ < 0 ? (az - MathF.Floor(az)) * tDeltaZ : float.PositiveInfinity;
        var guard = Math.Abs(endX - x) + Math.Abs(endZ - z) + 2;
        while ((x != endX || z != endZ) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a corner: both side cells must be free, as for a diagonal step.
                if (!Free(x + stepX, z) || !Free(x, z + stepZ))
                {
                    return false;
                }

                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }

            if (!Free(x, z))
            {
                return false;
            }
        }

        return true;
    }

    private bool Free(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && walkable[(z * Width) + x];
}
