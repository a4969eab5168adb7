using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Mathematics;

namespace Vornhaus.Engine.Physics;

/// <summary>Scene queries and settings of a runtime's physics, for game code.</summary>
public static class Physics
{
    /// <summary>
    /// Casts a ray against colliders on the layers in <paramref name="layerMask"/> (bit n = layer n) and
    /// gives the nearest hit within <paramref name="maxDistance"/>. Trigger colliders are skipped unless
    /// <paramref name="includeTriggers"/>. False when nothing is hit or the runtime has no physics yet.
    /// </summary>
    public static bool Raycast(GameRuntime runtime, Ray ray, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = false)
    {
        var world = runtime.ExistingService<PhysicsWorld>();
        if (world is null)
        {
            hit = default;
            return false;
        }

        return world.Raycast(ray, maxDistance, layerMask, out hit, includeTriggers);
    }

    /// <summary>As <see cref="Raycast(GameRuntime, Ray, float, int, out RaycastHit, bool)"/>, from an origin along a direction.</summary>
    public static bool Raycast(GameRuntime runtime, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = false) =>
        Raycast(runtime, new Ray(origin, direction), maxDistance, layerMask, out hit, includeTriggers);

    /// <summary>The nearest static collider along the ray, without synchronising transforms (see <see cref="PhysicsWorld.RaycastStatic"/>).</summary>
    public static bool RaycastStatic(GameRuntime runtime, Ray ray, float maxDistance, int layerMask, out RaycastHit hit, Scenes.SceneObject? ignore = null)
    {
        hit = default;
        return runtime.ExistingService<PhysicsWorld>()?.RaycastStatic(ray, maxDistance, layerMask, out hit, ignore) ?? false;
    }

    /// <summary>Every collider along the ray within <paramref name="maxDistance"/>, nearest first.</summary>
    public static List<RaycastHit> RaycastAll(GameRuntime runtime, Ray ray, float maxDistance, int layerMask, bool includeTriggers = false) =>
        runtime.ExistingService<PhysicsWorld>()?.RaycastAll(ray, maxDistance, layerMask, includeTriggers) ?? [];

    /// <summary>Colliders overlapping a sphere.</summary>
    public static List<Collider> OverlapSphere(GameRuntime runtime, Vector3 center, float radius, int layerMask, bool includeTriggers = false) =>
        runtime.ExistingService<PhysicsWorld>()?.OverlapSphere(center, radius, layerMask, includeTriggers) ?? [];

    /// <summary>Makes two layers pass through each other, or collide again with <paramref name="ignore"/> false.</summary>
    public static void IgnoreLayerCollision(GameRuntime runtime, int layerA, int layerB, bool ignore = true) =>
        PhysicsWorld.For(runtime).Layers.Ignore(layerA, layerB, ignore);

    /// <summary>True when the two layers do not collide.</summary>
    public static bool GetIgnoreLayerCollision(GameRuntime runtime, int layerA, int layerB) =>
        !PhysicsWorld.For(runtime).Layers.Collides(layerA, layerB);

    /// <summary>Gravity of the runtime's physics world.</summary>
    public static Vector3 GetGravity(GameRuntime runtime) => PhysicsWorld.For(runtime).Gravity;

    public static void SetGravity(GameRuntime runtime, Vector3 gravity) => PhysicsWorld.For(runtime).Gravity = gravity;
}
