namespace Vornhaus.Engine.Physics;

/// <summary>
/// Implemented by components that want to hear when a collider overlaps a trigger collider. Both sides
/// are told: the trigger's object gets the entering collider, the entering collider's object gets the
/// trigger. Called after the fixed step, on the game thread.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other);
}
