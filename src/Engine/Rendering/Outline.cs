using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Rendering;

/// <summary>Draws a coloured rim around the meshes of its object and its children while enabled.</summary>
public sealed class Outline : Component
{
    public Color Color = new(1f, 0.85f, 0.2f);

    /// <summary>Rim thickness in world units.</summary>
    public float Width = 0.04f;

    // The renderer reads outlines from the render world and walks only their subtrees.
    protected override void OnEnable() => RenderWorld.For(Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.For(Runtime).Remove(this);
}
