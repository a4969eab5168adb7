namespace Vornhaus.Engine.UI;

/// <summary>How a raw image's texture fills its rectangle.</summary>
public enum RawImageFit
{
    /// <summary>Stretched to the rectangle.</summary>
    Stretch,

    /// <summary>Whole, at its own aspect, centred in the rectangle.</summary>
    Contain,

    /// <summary>Filling the rectangle at its own aspect, the overflow cut off equally on both sides.</summary>
    Cover,
}
