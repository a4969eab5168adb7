using System.Numerics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Physics;

/// <summary>A contact reported to one side of a colliding pair.</summary>
public sealed class Collision
{
    internal Collision(Collider thisCollider, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The collider on the receiving side.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The rigid body the other collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>World point of first contact.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit contact normal, pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>Velocity of this side relative to the other at the contact point, taken before the step resolved it.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Length of <see cref="RelativeVelocity"/>: how hard the two met.</summary>
    public float ImpactSpeed => RelativeVelocity.Length();

    /// <summary>Closing speed along the normal (zero for a grazing contact).</summary>
    public float NormalSpeed => MathF.Max(0, -Vector3.Dot(RelativeVelocity, Normal));
}
