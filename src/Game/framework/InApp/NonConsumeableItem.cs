namespace Vornhaus.Orxframe;

/// <summary>A product owned for good and what buying (or restoring) it does.</summary>
public class NonConsumeableItem
{
    public string productId = string.Empty;

    /// <summary>The content handlers bound in the scene.</summary>
    public Action? OnPurchaseComplete;

    /// <summary>Whether the save already holds this product's content; the start of the game grants it again when not.</summary>
    public Func<bool>? IsGranted;
}
