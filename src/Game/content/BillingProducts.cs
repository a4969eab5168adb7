/*
 * Names each id once as a compile-time constant, so callers share one spelling and a mistyped
 * constant name fails to build, whereas a mistyped id string does not.
 */
namespace Vornhaus.Content;

/// <summary>The product ids of the billing catalogue ("Vornhaus/Platform/BillingSettings.json") the scene uses.</summary>
internal static class BillingProducts
{
    public const string RemoveAds = "com.vornhaus.aliensweep.removeads";
    public const string UnlockAll = "com.vornhaus.aliensweep.unlockallhands";
    public const string SkinToxic = "com.vornhaus.aliensweep.hand.toxic";
    public const string SkinGilded = "com.vornhaus.aliensweep.hand.gilded";
    /// <summary>
    /// Sizes appear only in the constant names; the ids say pouch, sack and vault.
    /// </summary>
    public const string GemsSmall = "com.vornhaus.aliensweep.gems.pouch";
    public const string CoinsMedium = "com.vornhaus.aliensweep.coins.sack";
    public const string GemsLarge = "com.vornhaus.aliensweep.gems.vault";
}
