namespace Vornhaus.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    Simple,
    Filled,
}

/// <summary>Which way a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}
