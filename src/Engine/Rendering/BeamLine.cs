using System.Numerics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Rendering;

/// <summary>A glowing beam from its object's position to <see cref="End"/>, drawn while <see cref="Visible"/>.</summary>
public sealed class BeamLine : Component
{
    public Vector3 End;
    public float Width = 0.05f;
    public Color Color = new(1f, 0.25f, 0.2f);
    public Color CoreColor = new(1f, 0.9f, 0.85f);
    public bool Visible;

    protected override void OnEnable() => RenderWorld.For(Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.For(Runtime).Remove(this);
}
