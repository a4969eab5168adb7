using Vornhaus.Orxframe.Generic;

namespace Vornhaus.Orxframe;

/// <summary>An amount of one of the game's currencies.</summary>
[Serializable]
public class CurrencyData
{
    public CurrencyTypes Currency;
    public int Amount;

    public CurrencyData()
    {
    }

    public CurrencyData(CurrencyTypes currency, int amount)
    {
        Currency = currency;
        Amount = amount;
    }
}
