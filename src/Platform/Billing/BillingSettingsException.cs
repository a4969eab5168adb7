namespace Vornhaus.Platform.Billing;

/// <summary>The billing settings file cannot be used; the message says why.</summary>
public sealed class BillingSettingsException : Exception
{
    public BillingSettingsException()
    {
    }

    public BillingSettingsException(string message)
        : base(message)
    {
    }

    public BillingSettingsException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
