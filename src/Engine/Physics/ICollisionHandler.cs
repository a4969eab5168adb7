namespace Vornhaus.Engine.Physics;

/// <summary>
/// Implemented by components that want to hear about physical contacts of the colliders on their object
/// (or of the colliders attached to the rigid body on their object). Called after the fixed step, on the
/// game thread; enter once per pair of colliders until the pair separates.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionExit(Collision collision);
}
