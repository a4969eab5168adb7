namespace Vornhaus.Engine.Scenes;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(string name, bool persistent)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>True for the scene that holds the objects surviving scene loads.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }

        obj.SetSceneRecursive(this);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal List<SceneObject> TakeRoots()
    {
        var copy = roots.ToList();
        roots.Clear();
        return copy;
    }

    public override string ToString() => Name;
}
