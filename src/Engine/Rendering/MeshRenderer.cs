using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's world transform, for the cameras whose culling mask holds
/// its object's layer. It joins the runtime's <see cref="RenderWorld"/> while enabled, so the renderer never
/// walks the scene tree.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;

    /// <summary>When the mesh draws among the opaque ones (blended meshes always draw far to near after them).</summary>
    public RenderQueue Queue = RenderQueue.Geometry;

    /// <summary>Hides the mesh without disabling the component.</summary>
    public bool Visible = true;

    /// <summary>A drawn-only squash or stretch over this mesh (set by <see cref="SquashStretch.Bind"/>).</summary>
    public SquashStretch? Deform;

    internal int Slot = -1;

    /// <summary>The world matrix the mesh is drawn with: its transform's, squashed or stretched when a deform is at work.</summary>
    public System.Numerics.Matrix4x4 DrawMatrix => Deform is { IsActive: true, IsDestroyed: false } d ? Transform.LocalToWorld * d.Deform : Transform.LocalToWorld;

    /// <summary>The layer cameras test against their culling mask.</summary>
    public int Layer => SceneObject.Layer;

    protected override void OnEnable() => RenderWorld.For(Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.For(Runtime).Remove(this);
}
