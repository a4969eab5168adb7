using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Content;

/// <summary>Puts the laser's aim point on the line from the eye through the hand, so the beam lands where the hand points on screen.</summary>
internal sealed class LaserAim : Component
{
    public Transform? Hand;
    public Transform? Target;
    public float Reach = 30;

    protected override void Update()
    {
        if (Hand is null || Target is null || Camera.Main(Runtime) is not { } cam)
        {
            return;
        }

        var eye = cam.Transform.Position;
        var dir = Hand.Position - eye;
        if (dir.LengthSquared() < 1e-8f)
        {
            return;
        }

        Target.Position = eye + (System.Numerics.Vector3.Normalize(dir) * Reach);
    }
}
