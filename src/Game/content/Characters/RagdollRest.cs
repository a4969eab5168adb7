using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Content.Characters;

/// <summary>
/// Lets a fallen body settle for a few seconds, then freezes it where it lies: its joints, bodies and
/// colliders go, its parts stay, so a level littered with the fallen costs the physics nothing.
/// </summary>
internal sealed class RagdollRest : Component
{
    public float SettleSeconds = 3f;

    protected override void Start() => Invoke(nameof(Freeze), SettleSeconds);

    private void Freeze()
    {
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
