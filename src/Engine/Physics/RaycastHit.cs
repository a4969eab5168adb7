using System.Numerics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Physics;

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The rigid body the hit collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
