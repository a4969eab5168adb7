using System.Numerics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Content.Characters;

/// <summary>
/// A thrown body is drawn stretched along its flight, more the faster it goes. It reads the body's velocity and
/// writes only the drawn squash; switched on by the throw.
/// </summary>
internal sealed class FlightStretch : Component
{
    /// <summary>Metres a second for each unit of stretch, and the most it stretches in flight.</summary>
    public const float SpeedPerStretch = 30;
    public const float MaxFlightStretch = 0.4f;

    public Rigidbody? Body;
    public SquashStretch? Squash;

    protected override void LateUpdate()
    {
        if (Squash is null || Body is null || Body.IsDestroyed)
        {
            return;
        }

        var v = Body.Velocity;
        var speed = v.Length();
        if (speed > 0.5f)
        {
            Squash.Axis = v / speed;
        }

        Squash.Target = Stretch(speed);
    }

    internal static float Stretch(float speed) => Math.Clamp(speed / SpeedPerStretch, 0, MaxFlightStretch);

    protected override void OnDisable()
    {
        if (Squash is { IsDestroyed: false })
        {
            Squash.Target = 0;
        }
    }
}
