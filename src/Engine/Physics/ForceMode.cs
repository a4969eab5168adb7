namespace Vornhaus.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over one fixed step (applied as an impulse of force x step).</summary>
    Force = 0,

    /// <summary>An acceleration acting over one fixed step, independent of mass.</summary>
    Acceleration = 1,

    /// <summary>An impulse in newton-seconds, applied at once.</summary>
    Impulse = 2,

    /// <summary>A change of velocity, applied at once, independent of mass.</summary>
    VelocityChange = 3,
}
