using Vornhaus.Engine.Rendering;

namespace Vornhaus.Orxframe;

/// <summary>A currency pack sold for real money under a product id of the billing catalogue.</summary>
[Serializable]
public class CurrencyItem
{
    public string Title = string.Empty;
    public string DisplayMessage = string.Empty;
    public Texture? Icon;
    public string Identifier = string.Empty;
    public CurrencyData ItemToGive = new();

    public CurrencyItem()
    {
    }

    public CurrencyItem(string title, string description, string identifier, CurrencyData itemtogive)
    {
        Title = title;
        DisplayMessage = description;
        Identifier = identifier;
        ItemToGive = itemtogive;
    }
}
