using System.Collections;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Timing;

namespace Vornhaus.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls, in this order of a component's life:
/// <see cref="OnCreate"/> (when its object is first active), <see cref="OnEnable"/>, <see cref="Start"/>
/// (before its first <see cref="Update"/>), then every frame <see cref="Update"/> and <see cref="LateUpdate"/>,
/// <see cref="OnDisable"/> when it or its object is switched off, and <see cref="OnDestroy"/> at the end.
/// Only the callbacks a type overrides cost anything per frame.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;

    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public GameRuntime Runtime => SceneObject.Runtime;

    /// <summary>Game and real time of the runtime this component lives in.</summary>
    public GameClock Time => SceneObject.Runtime.Clock;

    public EngineLog Log => SceneObject.Runtime.Log;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>Enabled components receive frame callbacks while their object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (SceneObject is not null)
            {
                Runtime.Lifecycle.OnComponentEnabledChanged(this);
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && SceneObject is not null && SceneObject.ActiveInHierarchy && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsLive { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>True when the component exists and has not been destroyed.</summary>
    public static bool IsAlive(Component? c) => c is not null && !c.IsDestroyed;

    internal void Attach(SceneObject owner)
    {
        if (SceneObject is not null)
        {
            throw new InvalidOperationException("A component belongs to one scene object only.");
        }

        SceneObject = owner;
    }

    internal void InvokeCreate() => OnCreate();

    internal void InvokeEnable() => OnEnable();

    internal void InvokeDisable() => OnDisable();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeDestroy() => OnDestroy();

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    /// <summary>Called once per fixed physics step, before contacts are delivered.</summary>
    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Starts a resumable routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(routine, this);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Called on a component, beside StartRoutine, as the game's code is written.")]
    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls the named parameterless method of this component after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Delayed.Schedule(this, methodName, delay);

    public void CancelInvoke(string methodName) => Runtime.Delayed.Cancel(this, methodName);

    public void CancelInvoke() => Runtime.Delayed.Cancel(this, null);

    public bool IsInvoking(string methodName) => Runtime.Delayed.IsPending(this, methodName);

    public static void Destroy(SceneObject? obj, float delay = 0)
    {
        if (obj is not null)
        {
            obj.Runtime.Lifecycle.Destroy(obj, delay);
        }
    }

    public static void Destroy(Component? component)
    {
        if (component?.SceneObject is not null)
        {
            component.Runtime.Lifecycle.Destroy(component);
        }
    }

    public SceneObject Instantiate(ObjectTemplate template, Transform? parent = null) => Runtime.Instantiate(template, parent);

    public T? FindFirstObjectOfType<T>(bool includeInactive = false)
        where T : class => Runtime.FindFirstObjectOfType<T>(includeInactive);

    public void DontDestroyOnLoad(SceneObject obj) => Runtime.Scenes.DontDestroyOnLoad(obj);
}
