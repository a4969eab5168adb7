using System.Numerics;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Navigation;

/// <summary>
/// Walks its object over the level's navigation mesh to a destination, every frame: speeds up and slows
/// down with <see cref="Acceleration"/>, turns toward where it goes at <see cref="AngularSpeed"/>, and never
/// leaves the mesh. The object's pivot stays <see cref="BaseOffset"/> above the mesh. A kinematic rigid body
/// on the object follows along (and pushes what it meets); while a dynamic one is on it the body owns the
/// object and the agent stands still.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private readonly NavMeshPath path = new();
    private NavMesh? mesh;
    private int corner;
    private Vector3 velocity;
    private Vector3 destination;

    /// <summary>Top speed in metres per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Metres per second per second, to speed up and to brake.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turn rate in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>Body radius (the mesh is shrunk by its own bake radius; keep the two alike).</summary>
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    /// <summary>Height of the object's pivot above the mesh.</summary>
    public float BaseOffset { get; set; }

    /// <summary>The agent stops this far from the destination.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down on the approach so as to stop at the destination rather than overshoot.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>How far a destination off the mesh may lie from it and still be walked to (its nearest point).</summary>
    public float DestinationSnapDistance { get; set; } = 25f;

    /// <summary>Turn the object to face where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>While true the agent brakes and stands, keeping its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The destination as set (the path ends at its nearest point on the mesh).</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    public bool HasPath => path.Status == NavMeshPathStatus.Complete && path.Corners.Count > 0;

    /// <summary>The path being walked (its corners, start to end).</summary>
    public NavMeshPath Path => path;

    /// <summary>Distance left along the path; infinity with no path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath)
            {
                return float.PositiveInfinity;
            }

            var pos = FeetPosition;
            var sum = 0f;
            var from = pos;
            for (var i = corner; i < path.Corners.Count; i++)
            {
                sum += Flat(path.Corners[i] - from).Length();
                from = path.Corners[i];
            }

            return sum;
        }
    }

    /// <summary>Current velocity in metres per second.</summary>
    public Vector3 Velocity => velocity;

    /// <summary>True when the agent stands on a navigation mesh.</summary>
    public bool IsOnNavMesh => mesh is not null && mesh.IsWalkable(FeetPosition);

    /// <summary>The point on the mesh under the object.</summary>
    private Vector3 FeetPosition => Transform.Position - new Vector3(0, BaseOffset, 0);

    /// <summary>True from <see cref="RequestDestination"/> until the path is planned.</summary>
    public bool PathPending { get; private set; }

    /// <summary>
    /// Asks for a path to <paramref name="target"/>: the runtime's planner plans it within the next frames,
    /// a few paths a frame; the agent stands until then.
    /// </summary>
    public void RequestDestination(Vector3 target)
    {
        destination = target;
        path.Clear();
        corner = 1;
        if (!PathPending)
        {
            PathPending = true;
            NavPathPlanner.For(Runtime).Enqueue(this);
        }
    }

    internal void PlanRequested()
    {
        PathPending = false;
        SetDestination(destination);
    }

    /// <summary>Plans a path to <paramref name="target"/> at once; false (and no path) when it cannot be reached.</summary>
    public bool SetDestination(Vector3 target)
    {
        PathPending = false;
        destination = target;
        corner = 1;
        mesh ??= NavMesh.Find(Runtime, Transform.Position);
        if (mesh is null)
        {
            path.Clear();
            return false;
        }

        if (!mesh.CalculatePath(FeetPosition, target, path, DestinationSnapDistance))
        {
            // A start just off the mesh (pushed, or placed by hand) may still walk from its nearest point.
            if (!mesh.SamplePosition(FeetPosition, DestinationSnapDistance, out var near)
                || !mesh.CalculatePath(near.Position, target, path, DestinationSnapDistance))
            {
                path.Clear();
                return false;
            }
        }

        return true;
    }

    /// <summary>Drops the path; the agent brakes to a stand.</summary>
    public void ResetPath()
    {
        path.Clear();
        corner = 0;
    }

    /// <summary>Stops walking (as <see cref="IsStopped"/>) and stands at once.</summary>
    public void Stop()
    {
        IsStopped = true;
        velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent to a point on the mesh without walking, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        mesh = NavMesh.Find(Runtime, position);
        ResetPath();
        velocity = Vector3.Zero;
        if (mesh is null || !mesh.SamplePosition(position, DestinationSnapDistance, out var hit))
        {
            return false;
        }

        Transform.Position = hit.Position + new Vector3(0, BaseOffset, 0);
        return true;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0 || mesh is null)
        {
            mesh ??= NavMesh.Find(Runtime, Transform.Position);
            return;
        }

        if (SceneObject.GetComponent<Rigidbody>() is { IsKinematic: false })
        {
            velocity = Vector3.Zero;
            return;
        }

        var pos = FeetPosition;
        var desired = Vector3.Zero;
        if (HasPath && !IsStopped)
        {
            desired = DesiredVelocity(pos, dt);
        }

        velocity = MathUtil.MoveTowards(velocity, desired, Acceleration * dt);
        if (velocity.LengthSquared() < 1e-10f)
        {
            velocity = Vector3.Zero;
            return;
        }

        var next = pos + (velocity * dt);
        next = KeepOnMesh(pos, next);
        var moved = next - pos;
        if (moved.LengthSquared() < (velocity * dt).LengthSquared() * 0.25f)
        {
            // Blocked by the mesh edge: lose the speed into it.
            velocity = moved / dt;
        }

        Transform.Position = next + new Vector3(0, BaseOffset, 0);
        if (UpdateRotation)
        {
            Turn(velocity, dt);
        }
    }

    private Vector3 DesiredVelocity(Vector3 pos, float dt)
    {
        // Pass corners already reached.
        var reach = MathF.Max(0.05f, velocity.Length() * dt);
        while (corner < path.Corners.Count - 1 && Flat(path.Corners[corner] - pos).Length() <= reach)
        {
            corner++;
        }

        if (corner >= path.Corners.Count)
        {
            return Vector3.Zero;
        }

        var remaining = RemainingDistance;
        if (remaining <= MathF.Max(StoppingDistance, 1e-3f))
        {
            return Vector3.Zero;
        }

        // Pushed off the line (momentum round a corner, the mesh edge): plan again from here.
        if (!mesh!.Raycast(pos, path.Corners[corner]))
        {
            if (!SetDestination(destination))
            {
                return Vector3.Zero;
            }

            remaining = RemainingDistance;
        }

        var toCorner = Flat(path.Corners[corner] - pos);
        var dist = toCorner.Length();
        if (dist < 1e-6f)
        {
            return Vector3.Zero;
        }

        var speed = Speed;
        var left = remaining - StoppingDistance;
        if (AutoBraking)
        {
            // The speed from which braking at full deceleration ends at the stop.
            speed = MathF.Min(speed, MathF.Sqrt(2 * Acceleration * MathF.Max(left, 0)));
        }

        // Never step past the end within one frame.
        speed = MathF.Min(speed, left / dt);
        return toCorner / dist * speed;
    }

    private Vector3 KeepOnMesh(Vector3 from, Vector3 to)
    {
        if (mesh!.IsWalkableXZ(to.X, to.Z))
        {
            return new Vector3(to.X, mesh.HeightAt(to), to.Z);
        }

        if (!mesh.IsWalkableXZ(from.X, from.Z))
        {
            // Starting off the mesh (sat on a bench, set down by hand): walk out freely toward the path.
            return to;
        }

        // Slide along the edge: try each axis of the step alone, then the nearest point of the mesh.
        var alongX = new Vector3(to.X, from.Y, from.Z);
        if (mesh.IsWalkableXZ(alongX.X, alongX.Z))
        {
            return new Vector3(alongX.X, mesh.HeightAt(alongX), alongX.Z);
        }

        var alongZ = new Vector3(from.X, from.Y, to.Z);
        if (mesh.IsWalkableXZ(alongZ.X, alongZ.Z))
        {
            return new Vector3(alongZ.X, mesh.HeightAt(alongZ), alongZ.Z);
        }

        return mesh.NearestWalkable(to, 2 * mesh.CellSize + Vector3.Distance(from, to), out var p, out _) >= 0 ? p : from;
    }

    private void Turn(Vector3 heading, float dt)
    {
        var flat = Flat(heading);
        if (flat.LengthSquared() < 1e-6f)
        {
            return;
        }

        var target = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, target, AngularSpeed * dt);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
