namespace Vornhaus.Platform.Native;

/// <summary>How a share sheet ended.</summary>
public enum ShareResultCode
{
    Done,
    Cancelled,
}
