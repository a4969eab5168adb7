using Vornhaus.Engine.Rendering;

namespace Vornhaus.Engine.UI;

/// <summary>A picture or a plain coloured panel; a filled image shows only <see cref="FillAmount"/> of itself.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Texture? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>Rounded corners in canvas units (0 for sharp).</summary>
    public float CornerRadius;

    /// <summary>
    /// When above 0, a plain image draws only a frame this wide (canvas units) along its edge, not its middle:
    /// a border behind a card then does not show through the card while a dialog fades. It is hit as a whole.
    /// </summary>
    public float FrameWidth;

    /// <summary>Keep the picture's aspect inside the rectangle.</summary>
    public bool PreserveAspect;

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}
