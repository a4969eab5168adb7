using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Timing;

namespace Vornhaus.Engine.Scenes;

/// <summary>
/// A scene load in the background. Its progress climbs to 0.9 while the scene is prepared; with
/// <see cref="AllowSceneActivation"/> false it stops there, and once allowed the scene replaces the loaded
/// ones at the next scene-load point of a frame and the operation is done. A routine can wait on it.
/// </summary>
public sealed class SceneLoadOperation : IYieldInstruction
{
    internal SceneLoadOperation(string sceneName, int preparationFrames)
    {
        SceneName = sceneName;
        PreparationFrames = Math.Max(1, preparationFrames);
    }

    public string SceneName { get; }

    /// <summary>0 to 0.9 while preparing, 0.9 while held, 1 when the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once the scene is active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal int PreparationFrames { get; }

    internal int FramesPrepared { get; set; }

    bool IYieldInstruction.KeepWaiting(GameClock clock) => !IsDone;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
