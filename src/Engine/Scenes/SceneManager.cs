using Vornhaus.Engine.Core;

namespace Vornhaus.Engine.Scenes;

/// <summary>
/// Scenes by name. A scene is made by the builder registered under its name; loading one replaces every
/// loaded scene except the persistent one, at the scene-load point of the frame, so each load starts fresh.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime runtime;
    private readonly Dictionary<string, Action<TemplateContext>> builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> pendingAsync = [];
    private string? pendingLoad;

    internal SceneManager(GameRuntime runtime)
    {
        this.runtime = runtime;
        PersistentScene = new Scene("DontDestroyOnLoad", persistent: true);
        ActiveScene = new Scene("Untitled", persistent: false);
    }

    /// <summary>Raised after a load with the previous and the new active scene.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    /// <summary>How many frames a background load takes to prepare; tests and the loading screen see it climb.</summary>
    public int BackgroundPreparationFrames { get; set; } = 10;

    public IEnumerable<string> RegisteredScenes => builders.Keys;

    public void Register(string name, Action<TemplateContext> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Requests a load of the named scene, replacing the loaded ones at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            runtime.Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }

        pendingLoad = name;
    }

    /// <summary>Starts a background load; the scene activates once <see cref="SceneLoadOperation.AllowSceneActivation"/> is true.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!builders.ContainsKey(name))
        {
            runtime.Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return null;
        }

        var op = new SceneLoadOperation(name, BackgroundPreparationFrames);
        pendingAsync.Add(op);
        return op;
    }

    /// <summary>Moves the object's root to the persistent scene, so it survives scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == PersistentScene)
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
    }

    /// <summary>The loaded scenes: the active one, then the persistent one.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }

    internal void ProcessPending()
    {
        foreach (var op in pendingAsync.ToArray())
        {
            if (op.FramesPrepared < op.PreparationFrames)
            {
                op.FramesPrepared++;
                op.Progress = 0.9f * op.FramesPrepared / op.PreparationFrames;
                continue;
            }

            if (op.AllowSceneActivation && pendingLoad is null)
            {
                pendingAsync.Remove(op);
                Replace(op.SceneName);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
                return;
            }
        }

        if (pendingLoad is { } name)
        {
            pendingLoad = null;
            Replace(name);
        }
    }

    private void Replace(string name)
    {
        var old = ActiveScene;
        foreach (var root in old.TakeRoots())
        {
            runtime.Lifecycle.TearDownNow(root);
        }

        old.IsLoaded = false;
        var scene = new Scene(name, persistent: false);
        ActiveScene = scene;
        using (runtime.Lifecycle.BeginBuild())
        {
            try
            {
                builders[name](new TemplateContext(runtime));
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, $"building scene '{name}' failed");
            }
        }

        runtime.Log.Info("Scene loaded: " + name);
        ActiveSceneChanged?.Invoke(old, scene);
    }
}
