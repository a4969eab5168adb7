using Vornhaus.Engine.UI;

/// <summary>The widgets a house-ad view fills in, set on its template.</summary>
[Serializable]
public class VornAdData
{
    public Text? Name;
    public Text? PromoText;
    public RawImage? Icon;
    public RawImage? AdBG;
    public RawImage? AdImage;
    public Image? RateStarsFill;
    public Text? RateStarsValue;
    public Button? CloseBtn;
    public Image? CloseFill;
    public Button? DownloadBtn;
}
