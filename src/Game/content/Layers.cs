namespace Vornhaus.Content;

/// <summary>The layer plan (see docs/render-layers.md): physics masks and camera culling share it.</summary>
internal static class Layers
{
    /// <summary>Thrown objects and, during the tutorial's hand step, every character: neither tool hits it.</summary>
    public const int Default = 0;

    /// <summary>Screen-space UI.</summary>
    public const int UI = 5;

    /// <summary>The crowd: both tools hit it.</summary>
    public const int Characters = 8;

    /// <summary>Skeletons and aliens inside the crowd: only the scanner's camera draws them.</summary>
    public const int XRay = 9;

    /// <summary>The tutorial's aliens after the first thrown item: the laser hits it.</summary>
    public const int LaserOnly = 10;

    /// <summary>Ground, walls and props.</summary>
    public const int Environment = 11;

    /// <summary>The scanner and the hand in front of the eye: the main camera draws them, the scanner's camera does not.</summary>
    public const int Tools = 12;

    /// <summary>Revealed aliens: both cameras draw them, so the one just found stays on the scanner's screen.</summary>
    public const int Revealed = 13;

    /// <summary>The players panel's turning hand: only the panel's preview camera draws it.</summary>
    public const int Preview = 14;
}
