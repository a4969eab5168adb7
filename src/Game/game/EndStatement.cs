using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>The trigger volume in front of the camera where a running alien reaches the player.</summary>
public class EndStatement : Component, ITriggerHandler
{
    public void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == CharacterParentController.AlienName)
        {
            other.SceneObject.GetComponentInParent<CharacterParentController>()?.AttackAnimation();
        }
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
