using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>Puts the laser and its aim point on the line from the eye through the hand, so the beam lands where the hand points on screen.</summary>
internal sealed class LaserAim : Component
{
    public Transform? Hand;
    public Transform? Target;
    public float Reach = 30;

    /// <summary>How far ahead of the hand the beam starts.</summary>
    public float Lead = 0.2f;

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

        // The grab ray starts on the same line, so it covers exactly the pixel the ring marks.
        var along = System.Numerics.Vector3.Normalize(dir);
        Transform.Position = Hand.Position + (along * Lead);
        Target.Position = eye + (along * Reach);
    }
}
