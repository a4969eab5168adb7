using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>Keeps the laser facing its target point, so the beam follows the hand.</summary>
public class HandController : Component
{
    public Transform? Target;

    // Turned before the laser casts its ray in the same frame, so the beam never lags the hand.
    protected override void Update()
    {
        if (Target is not null)
        {
            Transform.LookAt(Target.Position);
        }
    }
}
