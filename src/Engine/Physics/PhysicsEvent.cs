using System.Numerics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Physics;

internal enum PhysicsEventKind
{
    ContactEnter = 0,
    ContactExit = 1,
    TriggerEnter = 2,
    TriggerExit = 3,
}

/// <summary>A contact or trigger change waiting for delivery. A has the lower id; NormalBA points from B toward A.</summary>
internal readonly record struct PhysicsEvent(
    PhysicsEventKind Kind,
    Collider A,
    Collider B,
    Vector3 Point,
    Vector3 NormalBA,
    Vector3 VelocityA,
    Vector3 VelocityB,
    SceneObject? BodyObjectA,
    SceneObject? BodyObjectB,
    long Sequence);
