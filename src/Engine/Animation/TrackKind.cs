namespace Vornhaus.Engine.Animation;

/// <summary>What an animation track drives on its target object.</summary>
public enum TrackKind
{
    /// <summary>Local position (x, y, z).</summary>
    Position,

    /// <summary>Local rotation as Euler degrees (x, y, z).</summary>
    Rotation,

    /// <summary>Local scale (x, y, z).</summary>
    Scale,

    /// <summary>The alpha of the target's canvas group (x).</summary>
    CanvasGroupAlpha,

    /// <summary>The target's active flag (x above one half is active).</summary>
    Active,
}
