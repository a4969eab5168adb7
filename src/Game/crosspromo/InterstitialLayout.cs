using System.Numerics;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

/// <summary>
/// Rearranges a full-screen house ad's info panel for the window it is in: beside the texts the download
/// button on a wide screen, under them across the panel on a narrow one, where the picture above gives up
/// the height.
/// </summary>
public sealed class InterstitialLayout : Component
{
    /// <summary>Below this panel width (canvas units) the button goes under the texts.</summary>
    public float NarrowWidth = 820;

    public RectTransform? Stage;
    public RectTransform? Panel;
    public RectTransform? Download;
    public RectTransform? Title;
    public RectTransform? Promo;

    private bool? narrow;

    protected override void LateUpdate()
    {
        if (Stage is null || Panel is null || Download is null || Title is null || Promo is null)
        {
            return;
        }

        var isNarrow = Panel.Rect.Width < NarrowWidth;
        if (narrow == isNarrow)
        {
            return;
        }

        narrow = isNarrow;
        var panelHeight = isNarrow ? 250f : 150f;
        Panel.SizeDelta = Panel.SizeDelta with { Y = panelHeight };
        Stage.Stretch(-Stage.SizeDelta.X / 2, 34, -Stage.SizeDelta.X / 2, panelHeight + 36);
        var textRight = isNarrow ? 16f : 330f;
        Across(Title, 152, textRight);
        Across(Promo, 152, textRight);
        if (isNarrow)
        {
            Download.AnchorMin = new Vector2(0, 1);
            Download.AnchorMax = new Vector2(1, 1);
            Download.Pivot = new Vector2(0.5f, 1);
            Download.SizeDelta = new Vector2(-40, 72);
            Download.AnchoredPosition = new Vector2(0, -16);
        }
        else
        {
            Download.AnchorMin = Download.AnchorMax = new Vector2(1, 0.5f);
            Download.Pivot = new Vector2(1, 0.5f);
            Download.SizeDelta = new Vector2(280, 78);
            Download.AnchoredPosition = new Vector2(-24, 0);
        }
    }

    private static void Across(RectTransform rect, float left, float right)
    {
        rect.SizeDelta = rect.SizeDelta with { X = -(left + right) };
        rect.AnchoredPosition = rect.AnchoredPosition with { X = (left - right) / 2 };
    }
}
