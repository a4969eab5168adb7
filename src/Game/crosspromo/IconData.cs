using Vornhaus.Engine.UI;

/// <summary>The widgets of the icon tile, set on its template.</summary>
[Serializable]
public class IconData
{
    public Text? Name;
    public RawImage? Icon;
    public Image? RateStarsFill;
    public Text? RateStarsValue;
    public Button? DownloadBtn;
}
