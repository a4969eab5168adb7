using Vornhaus.Engine.Rendering;

namespace Vornhaus.Engine.UI;

/// <summary>Shows a texture as it is: a picture, a render texture or a video frame.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;

    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public UiRect UvRect = new(0, 0, 1, 1);

    /// <summary>How the texture fills the rectangle; stretched unless told otherwise.</summary>
    public RawImageFit Fit = RawImageFit.Stretch;
}
