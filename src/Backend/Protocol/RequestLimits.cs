namespace Vornhaus.Backend.Protocol;

/// <summary>Bounds on what one request may carry; anything beyond them is refused before it is looked at.</summary>
public sealed class RequestLimits
{
    /// <summary>Largest form body in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 8 * 1024;

    /// <summary>Longest field value in characters (signatures are at most 55).</summary>
    public int MaxFieldLength { get; set; } = 256;

    /// <summary>Most fields in one form.</summary>
    public int MaxFields { get; set; } = 64;

    /// <summary>Most projects one creative request may ask for.</summary>
    public int MaxProjectsPerRequest { get; set; } = 50;
}
