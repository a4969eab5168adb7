using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>Keeps the laser facing its target point, so the beam follows the hand.</summary>
public class HandController : Component
{
    public Transform? Target;

    protected override void LateUpdate()
    {
        if (Target is not null)
        {
            Transform.LookAt(Target.Position);
        }
    }
}
