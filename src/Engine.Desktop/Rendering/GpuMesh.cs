namespace Vornhaus.Engine.Desktop.Rendering;

/// <summary>The uploaded copy of a mesh, kept in <see cref="Engine.Rendering.Mesh.NativeHandle"/>.</summary>
internal sealed class GpuMesh
{
    public Raylib_cs.Mesh Mesh;
    public int Version;
}
