namespace Vornhaus.Engine.Physics;

/// <summary>The collider of a ragdoll part.</summary>
public enum RagdollPartShape
{
    Box = 0,
    Sphere = 1,

    /// <summary>Along the part's local Y axis.</summary>
    Capsule = 2,
}
