namespace Vornhaus.Engine.Physics;

/// <summary>How a ragdoll part hangs from its parent part.</summary>
public enum RagdollJointKind
{
    /// <summary>The root part (the pelvis): no parent.</summary>
    None = 0,

    /// <summary>Ball and socket with swing cone and twist range: shoulders, hips, spine, neck.</summary>
    Character = 1,

    /// <summary>Hinge with an angle range: elbows, knees.</summary>
    Hinge = 2,
}
