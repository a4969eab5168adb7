using Vornhaus.Engine.Rendering;

namespace Vornhaus.Orxframe;

/// <summary>A store item bought with the game's own currency and paid out in a currency.</summary>
[Serializable]
public class VirtualItem
{
    public string Name = string.Empty;
    public string Description = string.Empty;
    public Texture? Icon;
    public CurrencyData ItemToUse = new();
    public CurrencyData ItemToGive = new();
}
