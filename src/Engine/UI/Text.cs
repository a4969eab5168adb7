namespace Vornhaus.Engine.UI;

/// <summary>
/// A text label. With <see cref="RichText"/>, the tags &lt;b&gt;, &lt;color=#RRGGBB&gt; and &lt;size=N&gt;
/// are honoured by the renderer.
/// </summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value = string.Empty;
    public float FontSize = 32;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Bold;
    public bool RichText;

    /// <summary>Wrap at the rectangle's width instead of running past it.</summary>
    public bool Wrap = true;

    /// <summary>A dark outline behind the glyphs, for text over busy 3D scenes.</summary>
    public bool Shadow;
}
