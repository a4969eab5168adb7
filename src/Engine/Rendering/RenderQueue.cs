namespace Vornhaus.Engine.Rendering;

/// <summary>When an opaque mesh is drawn within its camera's pass.</summary>
public enum RenderQueue
{
    /// <summary>Drawn nearest first, so what stands in front hides the pixels behind it before they are shaded.</summary>
    Geometry,

    /// <summary>
    /// The ground and what lies flat on it (paths, rugs, lines): drawn after the geometry, in the order the
    /// meshes were enabled, so a decal drawn after the surface under it keeps showing.
    /// </summary>
    Ground,
}
