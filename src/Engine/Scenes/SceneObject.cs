using Vornhaus.Engine.Core;

namespace Vornhaus.Engine.Scenes;

/// <summary>
/// An entity of a loaded scene: a transform, a name, a tag, a physics layer, an active flag and components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    // Bumped by anything that can change an object's activity in the hierarchy (SetActive, re-parenting,
    // destruction); each object's cached answer is good while its version matches.
    private static int hierarchyVersion;
    private int activeVersion = -1;
    private bool activeCached;

    internal SceneObject(GameRuntime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
    }

    public GameRuntime Runtime { get; }

    public string Name { get; set; }

    /// <summary>A free-form label the game compares ("Human", "Ground", ...).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
    }

    private int layer;

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; the persistent scene for objects that survive loads.</summary>
    public Scene? Scene { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            var v = Volatile.Read(ref hierarchyVersion);
            if (activeVersion != v)
            {
                activeCached = activeSelf && !IsDestroyed && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
                activeVersion = v;
            }

            return activeCached;
        }
    }

    internal static void HierarchyChanged() => Interlocked.Increment(ref hierarchyVersion);

    /// <summary>True from the moment the object is destroyed (its teardown follows at the end of the frame).</summary>
    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>True when the object exists and has not been destroyed: the test the game code uses for "alive".</summary>
    public static bool IsAlive(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public override string ToString() => Name;

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component, letting <paramref name="configure"/> set its fields before it is created.</summary>
    public T AddComponent<T>(Action<T> configure)
        where T : Component, new()
    {
        var c = new T();
        configure(c);
        return AddComponent(c);
    }

    public T AddComponent<T>(T component)
        where T : Component
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }

        component.Attach(this);
        components.Add(component);
        Runtime.Lifecycle.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>The first component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activates or deactivates the object; components below it are enabled or disabled accordingly.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        var was = ActiveInHierarchy;
        activeSelf = value;
        HierarchyChanged();
        OnHierarchyActivityMaybeChanged(was);
    }

    internal void OnHierarchyActivityMaybeChanged(bool wasActiveInHierarchy)
    {
        var now = ActiveInHierarchy;
        if (now != wasActiveInHierarchy)
        {
            Runtime.Lifecycle.OnActivityChanged(this, now);
        }
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        HierarchyChanged();
        foreach (var child in Transform.Children)
        {
            child.SceneObject.MarkDestroyed();
        }
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.SceneObject.SetSceneRecursive(scene);
        }
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }
}
