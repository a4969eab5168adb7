using Vornhaus.Engine.Animation;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>
/// The laser hand's fingers close with a jolt when the beam takes hold of something and flick open on the throw,
/// then swing back through their springs. It reads the laser's hold and moves only the drawn fingers.
/// </summary>
public class FingerFollowThrough : Component
{
    /// <summary>How hard the fingertips are thrown on a grab and on a throw, in metres a second.</summary>
    public const float GrabKick = 1.6f;
    public const float ThrowKick = 2.4f;

    public laserController? Laser;

    private bool holding;

    protected override void LateUpdate()
    {
        var now = Laser is { currentObject: { IsDestroyed: false } };
        if (now == holding)
        {
            return;
        }

        holding = now;
        // Fingers point forward and curl down: a grab pulls the tips down and in, a throw flicks them up and out.
        var kick = now ? (-Transform.Up * GrabKick) + (Transform.Forward * -0.4f * GrabKick) : (Transform.Up * ThrowKick) + (Transform.Forward * 0.5f * ThrowKick);
        foreach (var finger in SceneObject.GetComponentsInChildren<SpringLag>())
        {
            finger.Kick(kick);
        }
    }
}
