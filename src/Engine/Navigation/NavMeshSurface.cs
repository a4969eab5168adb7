using System.Numerics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Navigation;

/// <summary>
/// Holds a level's navigation mesh. It is baked from <see cref="Areas"/> and <see cref="Obstacles"/>, plus,
/// when <see cref="CollectColliders"/> is on, the level's static colliders: those tagged
/// <see cref="WalkableTag"/> give walkable ground (their top face), the rest on
/// <see cref="ObstacleLayerMask"/> that rise above <see cref="StepHeight"/> and reach below
/// <see cref="AgentHeight"/> block. Baking happens on the first query after the level is built, or on
/// <see cref="Bake"/>; agents find the mesh through the runtime.
/// </summary>
public sealed class NavMeshSurface : Component
{
    private NavMesh? mesh;

    public float CellSize { get; set; } = 0.25f;

    public float AgentRadius { get; set; } = 0.45f;

    public float AgentHeight { get; set; } = 2f;

    /// <summary>Obstacles whose top is lower than this above the ground are stepped over.</summary>
    public float StepHeight { get; set; } = 0.3f;

    public List<NavMeshArea> Areas { get; } = [];

    public List<NavMeshObstacleShape> Obstacles { get; } = [];

    public bool CollectColliders { get; set; } = true;

    /// <summary>Tag of static colliders that are walkable ground (null: none; then only <see cref="Areas"/>).</summary>
    public string? WalkableTag { get; set; }

    public int ObstacleLayerMask { get; set; } = LayerMask.Everything;

    /// <summary>The baked mesh (baked now if it was not yet).</summary>
    public NavMesh? Mesh
    {
        get
        {
            if (mesh is null && IsActiveAndEnabled)
            {
                Bake();
            }

            return mesh;
        }
    }

    /// <summary>Bakes the mesh anew from the current settings and scene.</summary>
    public NavMesh Bake()
    {
        var settings = new NavMeshBuildSettings { CellSize = CellSize, AgentRadius = AgentRadius };
        settings.Areas.AddRange(Areas);
        settings.Obstacles.AddRange(Obstacles);
        if (CollectColliders)
        {
            Collect(settings);
        }

        mesh = NavMesh.Bake(settings);
        return mesh;
    }

    protected override void OnEnable() => NavMeshRegistry.For(Runtime).Add(this);

    protected override void OnDisable() => NavMeshRegistry.For(Runtime).Remove(this);

    private void Collect(NavMeshBuildSettings settings)
    {
        var colliders = Runtime.FindObjectsOfType<Collider>();
        var blockers = new List<(Collider Collider, Vector3 Min, Vector3 Max)>();
        foreach (var c in colliders)
        {
            if (c.IsTrigger || !c.Enabled || c.SceneObject.GetComponentInParent<Rigidbody>() is not null
                || c.SceneObject.GetComponentInParent<NavMeshAgent>() is not null)
            {
                continue;
            }

            var (min, max) = WorldBounds(c);
            if (WalkableTag is not null && c.SceneObject.CompareTag(WalkableTag))
            {
                settings.Areas.Add(new NavMeshArea(new Vector2(min.X, min.Z), new Vector2(max.X, max.Z), max.Y));
                continue;
            }

            if (LayerMask.Contains(ObstacleLayerMask, c.SceneObject.Layer))
            {
                blockers.Add((c, min, max));
            }
        }

        foreach (var (c, min, max) in blockers)
        {
            var centre = new Vector2((min.X + max.X) / 2, (min.Z + max.Z) / 2);
            var ground = GroundHeight(settings.Areas, centre);
            if (ground is { } h && (max.Y < h + StepHeight || min.Y > h + AgentHeight))
            {
                continue;
            }

            settings.Obstacles.Add(Footprint(c, min, max));
        }
    }

    private static float? GroundHeight(List<NavMeshArea> areas, Vector2 p)
    {
        foreach (var a in areas)
        {
            if (a.Contains(p.X, p.Y))
            {
                return a.Height;
            }
        }

        return null;
    }

    private static bool IsUpright(Quaternion q) => Vector3.Transform(Vector3.UnitY, q).Y > 0.999f;

    private static NavMeshObstacleShape Footprint(Collider c, Vector3 min, Vector3 max)
    {
        var t = c.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        var centre = t.TransformPoint(c.Center);
        var flat = new Vector2(centre.X, centre.Z);
        switch (c)
        {
            case BoxCollider box when IsUpright(t.Rotation):
                var fwd = Vector3.Transform(Vector3.UnitX, t.Rotation);
                var yaw = MathF.Atan2(-fwd.Z, fwd.X);
                return NavMeshObstacleShape.Box(flat, new Vector2(box.Size.X * scale.X, box.Size.Z * scale.Z), yaw);
            case SphereCollider sphere:
                return NavMeshObstacleShape.Circle(flat, sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
            case CapsuleCollider capsule when IsUpright(t.Rotation):
                return NavMeshObstacleShape.Circle(flat, capsule.Radius * MathF.Max(scale.X, scale.Z));
            default:
                return NavMeshObstacleShape.Box(new Vector2((min.X + max.X) / 2, (min.Z + max.Z) / 2), new Vector2(max.X - min.X, max.Z - min.Z));
        }
    }

    /// <summary>World bounds of a collider from its settings and transform (no physics world needed).</summary>
    internal static (Vector3 Min, Vector3 Max) WorldBounds(Collider c)
    {
        var t = c.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        Vector3 half;
        switch (c)
        {
            case BoxCollider b:
                half = b.Size / 2;
                break;
            case SphereCollider s:
                var r = s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                var cs = t.TransformPoint(c.Center);
                return (cs - new Vector3(r), cs + new Vector3(r));
            case CapsuleCollider cap:
                half = new Vector3(cap.Radius, MathF.Max(cap.Height / 2, cap.Radius), cap.Radius);
                break;
            case MeshCollider m when m.Vertices.Length > 0:
                var lo = new Vector3(float.MaxValue);
                var hi = new Vector3(float.MinValue);
                foreach (var v in m.Vertices)
                {
                    var w = t.TransformPoint(v + c.Center);
                    lo = Vector3.Min(lo, w);
                    hi = Vector3.Max(hi, w);
                }

                return (lo, hi);
            default:
                return (t.Position, t.Position);
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = c.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = t.TransformPoint(corner);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        return (min, max);
    }
}
