namespace Vornhaus.Engine.Core;

/// <summary>The points of a frame where engine systems plug in.</summary>
public enum FramePhase
{
    /// <summary>Right after input is sampled: UI pointer events.</summary>
    Input = 0,

    /// <summary>After routines and delayed calls.</summary>
    Tweens = 1,

    /// <summary>After tweens: animation controllers evaluate.</summary>
    Animation = 2,

    /// <summary>After late-frame calls, before destruction: cameras and effects settle.</summary>
    PreRender = 3,
}
