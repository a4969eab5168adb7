using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>
/// Lets a fallen body settle, then freezes it where it lies: its joints, bodies and colliders go, its parts
/// stay, so a level littered with the fallen costs the physics nothing. A body freezes once every part has
/// come (nearly) to rest, and after <see cref="SettleSeconds"/> at the latest.
/// </summary>
internal sealed class RagdollRest : Component
{
    public float SettleSeconds = 3f;

    /// <summary>Speed below which a part counts as at rest, in metres a second.</summary>
    public float RestSpeed = 0.3f;

    private float age;
    private bool frozen;

    protected override void Update()
    {
        if (frozen)
        {
            return;
        }

        age += Time.DeltaTime;
        // Give the knock-back a moment to act before judging rest.
        if (age >= SettleSeconds || (age > 0.6f && AtRest()))
        {
            Freeze();
        }
    }

    private bool AtRest()
    {
        foreach (var body in SceneObject.GetComponentsInChildren<Rigidbody>())
        {
            if (body.Velocity.LengthSquared() > RestSpeed * RestSpeed)
            {
                return false;
            }
        }

        return true;
    }

    private void Freeze()
    {
        frozen = true;
        foreach (var joint in SceneObject.GetComponentsInChildren<Joint>(includeInactive: true))
        {
            Destroy(joint);
        }

        foreach (var body in SceneObject.GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            Destroy(body);
        }

        foreach (var collider in SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            Destroy(collider);
        }
    }
}
