namespace Vornhaus.Engine.Rendering;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearMode
{
    /// <summary>A vertical sky gradient.</summary>
    Sky,

    SolidColor,

    /// <summary>Only depth: draws over what earlier cameras drew.</summary>
    DepthOnly,
}
