using System.Numerics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Rendering;

/// <summary>
/// A directional light (the sun) shining along its object's forward axis. The renderer uses the brightest
/// enabled one; the scene's ambient colour lives on <see cref="RenderWorld.AmbientColor"/>.
/// </summary>
public sealed class Light : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => RenderWorld.For(Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.For(Runtime).Remove(this);
}
