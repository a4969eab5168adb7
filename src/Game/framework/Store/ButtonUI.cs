using Vornhaus.Engine.UI;

namespace Vornhaus.Orxframe;

/// <summary>The labels and icon of a store button.</summary>
[Serializable]
public class ButtonUI
{
    public Text? Name;
    public Image? Icon;
    public Text? Price;
}
