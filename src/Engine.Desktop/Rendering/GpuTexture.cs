namespace Vornhaus.Engine.Desktop.Rendering;

/// <summary>
/// The GPU side of a texture, kept in <see cref="Engine.Rendering.Texture.NativeHandle"/>: a plain texture
/// for pictures, a render target for render textures (whose image comes out upside down).
/// </summary>
internal sealed class GpuTexture
{
    public Raylib_cs.Texture2D Texture;
    public Raylib_cs.RenderTexture2D Target;
    public bool IsTarget;
    public int Version = int.MinValue;
    public bool Bilinear;
}
