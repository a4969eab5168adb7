namespace Vornhaus.Platform.Billing;

/// <summary>Why the store could not do what it was asked.</summary>
public sealed record BillingError(BillingErrorCode Code, string Description)
{
    public override string ToString() => Description;
}
