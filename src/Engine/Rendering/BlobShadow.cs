using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Rendering;

/// <summary>
/// A soft dark disc on the static ground below its object, for things that move. The window's renderer
/// finds the ground with a ray cast straight down each frame and fades and widens the disc with height;
/// every disc of a camera goes out in one batched draw. Nothing is simulated, so headless runs pay nothing.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Disc radius in world units when the object touches the ground.</summary>
    public float Radius = 0.4f;

    /// <summary>Darkness at ground contact (0..1).</summary>
    public float Strength = 0.5f;

    /// <summary>Height above the ground at which the disc has faded out.</summary>
    public float FadeHeight = 4f;

    /// <summary>Height of the object's origin above its lowest point: a body resting on the ground is at height 0.</summary>
    public float BaseHeight;

    /// <summary>Where the ray starts, above the object's origin, so an origin resting on the ground still finds it.</summary>
    public float Lift = 0.3f;

    /// <summary>Layers the disc may fall on (static colliders only).</summary>
    public int GroundMask = -1;

    protected override void OnEnable() => RenderWorld.For(Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.For(Runtime).Remove(this);
}
