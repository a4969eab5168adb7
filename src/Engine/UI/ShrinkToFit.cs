using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.UI;

/// <summary>
/// Keeps a one-line label inside its box: once the text is longer than the box holds at the largest size,
/// the font shrinks, so a balance of many digits stays whole instead of wrapping in the middle.
/// </summary>
public sealed class ShrinkToFit : Component
{
    /// <summary>The size the label has while its text fits.</summary>
    public float MaxFontSize = 28;

    /// <summary>The advance of one character as a share of the font size; 0.7 holds bold digits.</summary>
    public float CharacterWidth = 0.7f;

    private Text? text;
    private RectTransform? rect;

    /// <summary>Sets the label's size for its text now (it is also done every frame before drawing).</summary>
    public void Fit()
    {
        text ??= SceneObject.GetComponent<Text>();
        rect ??= SceneObject.GetComponent<RectTransform>();
        if (text is null || rect is null)
        {
            return;
        }

        text.Wrap = false;
        var needed = text.Value.Length * CharacterWidth * MaxFontSize;
        var width = rect.Rect.Width;
        text.FontSize = needed <= width || needed <= 0 ? MaxFontSize : MaxFontSize * width / needed;
    }

    protected override void Start() => Fit();

    protected override void LateUpdate() => Fit();
}
