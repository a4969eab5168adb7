using System.Numerics;

namespace Vornhaus.Engine.Physics;

/// <summary>One body of a ragdoll, in the ragdoll root's local space (metres, Y up, facing -Z).</summary>
public sealed class RagdollPart
{
    public required string Name { get; init; }

    /// <summary>Name of the part this one hangs from; null for the root part.</summary>
    public string? Parent { get; init; }

    public RagdollPartShape Shape { get; init; } = RagdollPartShape.Capsule;

    /// <summary>Box edge lengths.</summary>
    public Vector3 Size { get; init; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>Sphere or capsule radius.</summary>
    public float Radius { get; init; } = 0.06f;

    /// <summary>Capsule total height.</summary>
    public float Height { get; init; } = 0.3f;

    /// <summary>Centre of the part.</summary>
    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    /// <summary>Share of the ragdoll's mass (normalised over all parts).</summary>
    public float MassShare { get; init; } = 1f;

    public RagdollJointKind Joint { get; init; }

    /// <summary>Where the part meets its parent.</summary>
    public Vector3 JointPosition { get; init; }

    /// <summary>Twist axis of a character joint (along the limb), or the hinge axis.</summary>
    public Vector3 JointAxis { get; init; } = Vector3.UnitY;

    /// <summary>Character joint: swing cone half-angle in degrees.</summary>
    public float SwingLimit { get; init; } = 45f;

    public float TwistMin { get; init; } = -30f;

    public float TwistMax { get; init; } = 30f;

    /// <summary>Hinge: angle range in degrees.</summary>
    public float HingeMin { get; init; } = -90f;

    public float HingeMax { get; init; }
}
