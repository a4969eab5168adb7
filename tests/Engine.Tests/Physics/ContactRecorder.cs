/*
 * Test component that keeps what the physics callbacks deliver, both as typed lists and as one
 * combined log of strings such as "enter Ground", so tests can compare the order across kinds of
 * callback.
 */
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Tests.PhysicsLayer;

/// <summary>Records every contact and trigger callback its object receives, in order.</summary>
internal sealed class ContactRecorder : Component, ICollisionHandler, ITriggerHandler
{
    public List<Collision> Enters { get; } = [];

    public List<Collision> Exits { get; } = [];

    public List<Collider> TriggerEnters { get; } = [];

    public List<Collider> TriggerExits { get; } = [];

    /// <summary>
    /// Names are read when the callback runs, so a later rename or destruction does not alter the
    /// log.
    /// </summary>
    public List<string> Calls { get; } = [];

    public Action<Collision>? OnEnter { get; set; }

    public void OnCollisionEnter(Collision collision)
    {
        Enters.Add(collision);
        Calls.Add("enter " + collision.SceneObject.Name);
        // Runs last, so a hook that throws or destroys the object still leaves the contact
        // recorded.
        OnEnter?.Invoke(collision);
    }

    public void OnCollisionExit(Collision collision)
    {
        Exits.Add(collision);
        Calls.Add("exit " + collision.SceneObject.Name);
    }

    public void OnTriggerEnter(Collider other)
    {
        TriggerEnters.Add(other);
        Calls.Add("trigger-enter " + other.SceneObject.Name);
    }

    public void OnTriggerExit(Collider other)
    {
        TriggerExits.Add(other);
        Calls.Add("trigger-exit " + other.SceneObject.Name);
    }
}
