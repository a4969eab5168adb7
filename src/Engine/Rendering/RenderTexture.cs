namespace Vornhaus.Engine.Rendering;

/// <summary>A texture a camera draws into; a raw image can show it.</summary>
public sealed class RenderTexture(int width, int height) : Texture
{
    public override int Width { get; } = width;

    public override int Height { get; } = height;

    /// <summary>Called by the renderer after each frame it draws into this texture.</summary>
    public void MarkRendered() => Version++;
}
