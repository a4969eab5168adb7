namespace Vornhaus.Engine.Rendering;

/// <summary>Anything a UI image or a material can show: a picture, a render target or a video frame.</summary>
public abstract class Texture
{
    public string Name { get; set; } = string.Empty;

    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>The renderer's own handle for this texture (uploaded once, refreshed when <see cref="Version"/> moves).</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Bumped whenever the pixels change.</summary>
    public int Version { get; protected set; }
}
