/*
 * Moves each component through created, live, started and destroyed, with flags on the component
 * recording how far it has come. Adding or activating leads to Create and Enable; the first Enable
 * queues the component for RunStarts, which then registers it on the per-frame lists. Destroying
 * only marks and queues; RunDestroys does the teardown later in the frame. GameRuntime.Tick calls
 * the Run methods in order and CompactLists last, once no list is being walked.
 */
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Core;

/// <summary>
/// Drives components through their lifecycle: creation, enabling, the first-frame call, the per-frame
/// lists, disabling and destruction. Every callback is guarded: an exception is logged with its stack and
/// the frame goes on.
/// </summary>
public sealed class Lifecycle
{
    private readonly GameRuntime runtime;
    private readonly List<Component> pendingStart = [];
    private readonly List<Component> pendingBuild = [];
    private readonly List<SceneObject> destroyObjects = [];
    private readonly List<Component> destroyComponents = [];

    internal Lifecycle(GameRuntime runtime)
    {
        this.runtime = runtime;
        // Each list keeps its own slot number on the component, so one component can sit at
        // different positions in all three.
        Updates = new ComponentList(c => c.UpdateSlot, (c, s) => c.UpdateSlot = s);
        LateUpdates = new ComponentList(c => c.LateUpdateSlot, (c, s) => c.LateUpdateSlot = s);
        FixedUpdates = new ComponentList(c => c.FixedUpdateSlot, (c, s) => c.FixedUpdateSlot = s);
    }

    /// <summary>Components taking part in the every-frame call.</summary>
    public int UpdatingComponentCount => Updates.Count;

    internal ComponentList Updates { get; }

    internal ComponentList LateUpdates { get; }

    internal ComponentList FixedUpdates { get; }

    internal int BuildDepth { get; private set; }

    /// <summary>
    /// Holds back creation callbacks while a tree is built, so a builder can set every field first. The
    /// components are created in the order they were added when the outermost batch ends.
    /// </summary>
    public BuildBatch BeginBuild()
    {
        BuildDepth++;
        return new BuildBatch(this);
    }

    internal void EndBuild()
    {
        // Only the outermost batch drains. The depth is already 0 here, so a component added by a
        // creation callback outside a new batch is created at once instead of being queued.
        if (--BuildDepth > 0)
        {
            return;
        }

        // Creation callbacks may build more; drain until stable.
        while (pendingBuild.Count > 0)
        {
            // The queue is copied and emptied first because a callback may open and close its own
            // batch, which drains this same queue from inside the loop.
            var batch = pendingBuild.ToArray();
            pendingBuild.Clear();
            foreach (var c in batch)
            {
                // A component on an inactive object is dropped from the queue uncreated;
                // OnActivityChanged creates it when the object first becomes active.
                if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
                {
                    Create(c);
                    // Checked again because OnCreate may have disabled the component or
                    // deactivated its object.
                    if (c.Enabled && c.SceneObject.ActiveInHierarchy)
                    {
                        Enable(c);
                    }
                }
            }
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (BuildDepth > 0)
        {
            pendingBuild.Add(c);
            return;
        }

        if (c.SceneObject.ActiveInHierarchy)
        {
            Create(c);
            if (c.Enabled && c.SceneObject.ActiveInHierarchy)
            {
                Enable(c);
            }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Nothing is lost for a component not yet created: Enabled is read again right after its
        // creation.
        if (c.IsDestroyed || !c.IsCreated)
        {
            return;
        }

        if (c.Enabled && c.SceneObject.ActiveInHierarchy)
        {
            Enable(c);
        }
        else
        {
            Disable(c);
        }
    }

    internal void OnActivityChanged(SceneObject obj, bool active)
    {
        // Setting an object active under an inactive parent changes nothing in effect, so no
        // callbacks run. The check also stops this pass if a callback has since flipped the state
        // back.
        if (obj.ActiveInHierarchy != active)
        {
            return;
        }

        // Walks a copy, since callbacks may add or remove components.
        var comps = obj.Components.ToArray();
        foreach (var c in comps)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            if (active)
            {
                if (!c.IsCreated)
                {
                    // Still being built: the component waits in pendingBuild and is created when
                    // the batch ends.
                    if (BuildDepth > 0)
                    {
                        continue;
                    }

                    Create(c);
                }

                if (c.Enabled && obj.ActiveInHierarchy)
                {
                    Enable(c);
                }
            }
            else
            {
                Disable(c);
            }
        }

        if (!active)
        {
            runtime.Routines.StopAllOnObject(obj);
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            // A child that is itself switched off was inactive before and stays so, and its
            // subtree with it.
            if (child.SceneObject.ActiveSelf)
            {
                OnActivityChanged(child.SceneObject, active);
            }
        }
    }

    private void Create(Component c)
    {
        if (c.IsCreated)
        {
            return;
        }

        // Set before the callback, so re-entry cannot create it twice and a throwing OnCreate
        // still counts as created.
        c.IsCreated = true;
        Guard(c, "OnCreate", static x => x.InvokeCreate());
    }

    private void Enable(Component c)
    {
        if (c.IsLive || c.IsDestroyed)
        {
            return;
        }

        c.IsLive = true;
        Guard(c, "OnEnable", static x => x.InvokeEnable());
        // OnEnable may have disabled the component again; it must then not be queued or
        // registered.
        if (!c.IsLive)
        {
            return;
        }

        if (!c.IsStarted)
        {
            // Disabling does not take a component out of pendingStart, so off and on again before
            // RunStarts must not queue it twice.
            if (!c.StartQueued)
            {
                c.StartQueued = true;
                pendingStart.Add(c);
            }
        }
        else
        {
            Register(c);
        }
    }

    private void Disable(Component c)
    {
        if (!c.IsLive)
        {
            return;
        }

        c.IsLive = false;
        // Leaves the lists before OnDisable runs, so a throwing callback cannot keep it updating.
        Unregister(c);
        Guard(c, "OnDisable", static x => x.InvokeDisable());
    }

    private void Register(Component c)
    {
        var info = ComponentTypeInfo.Of(c.GetType());
        if (info.HasUpdate)
        {
            Updates.Add(c);
        }

        if (info.HasLateUpdate)
        {
            LateUpdates.Add(c);
        }

        if (info.HasFixedUpdate)
        {
            FixedUpdates.Add(c);
        }
    }

    private void Unregister(Component c)
    {
        Updates.Remove(c);
        LateUpdates.Remove(c);
        FixedUpdates.Remove(c);
    }

    internal void RunStarts()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }

        // Works on a copy: if one component's Start enables a new one, that one is queued for the
        // next frame's RunStarts.
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var c in batch)
        {
            c.StartQueued = false;
            // A component disabled while waiting is skipped, but with StartQueued cleared its next
            // Enable queues it again.
            if (!c.IsLive || c.IsStarted || c.IsDestroyed)
            {
                continue;
            }

            c.IsStarted = true;
            Guard(c, "Start", static x => x.InvokeStart());
            if (c.IsLive)
            {
                Register(c);
            }
        }
    }

    internal void RunUpdates() => Run(Updates, "Update", static c => c.InvokeUpdate());

    internal void RunLateUpdates() => Run(LateUpdates, "LateUpdate", static c => c.InvokeLateUpdate());

    internal void RunFixedUpdates() => Run(FixedUpdates, "FixedUpdate", static c => c.InvokeFixedUpdate());

    /// <summary>Calls one per-frame callback on every listed component; additions during the walk wait a frame.</summary>
    private void Run(ComponentList list, string callback, Action<Component> call)
    {
        // The count is fixed for the walk: with 5 entries, one added at index 5 is not reached.
        // Removal only nulls a slot, so the indexes hold until CompactLists.
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            // A destroyed component stays listed until RunDestroys, so the flag is what silences
            // it for the rest of the frame.
            if (c is null || c.IsDestroyed)
            {
                continue;
            }

            try
            {
                call(c);
            }
            catch (Exception e)
            {
                Report(c, callback, e);
            }
        }
    }

    internal void CompactLists()
    {
        Updates.Compact();
        LateUpdates.Compact();
        FixedUpdates.Compact();
    }

    internal void Destroy(SceneObject obj, float delay)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        if (delay > 0)
        {
            // The object stays fully alive until the delay ends. If it was destroyed earlier by
            // another call, the late call returns at the check above.
            runtime.Delayed.ScheduleAction(null, () => Destroy(obj, 0), delay);
            return;
        }

        obj.MarkDestroyed();
        // Marks the whole subtree now, so its per-frame callbacks stop at once, while OnDisable
        // and OnDestroy wait for RunDestroys.
        MarkComponentsDestroyed(obj);
        destroyObjects.Add(obj);
    }

    internal void Destroy(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.IsDestroyed = true;
        destroyComponents.Add(c);
    }

    /// <summary>Tears down everything destroyed during the frame.</summary>
    internal void RunDestroys()
    {
        // Loops because teardown callbacks may destroy more; those go in the same call.
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            var comps = destroyComponents.ToArray();
            destroyComponents.Clear();
            foreach (var c in comps)
            {
                TearDown(c);
                c.SceneObject.RemoveComponent(c);
            }

            var objs = destroyObjects.ToArray();
            destroyObjects.Clear();
            foreach (var o in objs)
            {
                TearDownNow(o);
            }
        }
    }

    /// <summary>Destroys an object and its descendants at once: disable and destroy callbacks, then detach.</summary>
    internal void TearDownNow(SceneObject obj)
    {
        if (!obj.IsDestroyed)
        {
            obj.MarkDestroyed();
            MarkComponentsDestroyed(obj);
        }

        // Runs before detaching, so the callbacks still find the object under its parent.
        TearDownTree(obj);
        var parent = obj.Transform.Parent;
        if (parent is not null)
        {
            parent.DetachChildForDestroy(obj.Transform);
            obj.Transform.ClearParentForDestroy();
        }
        else
        {
            obj.Scene?.RemoveRoot(obj);
        }
    }

    private void TearDownTree(SceneObject obj)
    {
        // Children go first, so a parent's OnDestroy runs after those of its descendants.
        foreach (var child in obj.Transform.Children.ToArray())
        {
            TearDownTree(child.SceneObject);
        }

        foreach (var c in obj.Components.ToArray())
        {
            TearDown(c);
        }

        runtime.Routines.StopAllOnObject(obj);
    }

    private void TearDown(Component c)
    {
        if (c.IsLive)
        {
            c.IsLive = false;
            Unregister(c);
            Guard(c, "OnDisable", static x => x.InvokeDisable());
        }

        // OnDestroy pairs with OnCreate: a component never created gets neither. Clearing the flag
        // keeps a second teardown from repeating the callback.
        if (c.IsCreated)
        {
            c.IsCreated = false;
            Guard(c, "OnDestroy", static x => x.InvokeDestroy());
        }

        // Comes after the callbacks, so that it also covers routines and delayed calls they start.
        runtime.Routines.StopAll(c);
        runtime.Delayed.Cancel(c, null);
    }

    private static void MarkComponentsDestroyed(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            // Only flags are set; the components are not queued singly because TearDownTree
            // reaches them through their object.
            c.IsDestroyed = true;
        }

        foreach (var child in obj.Transform.Children)
        {
            MarkComponentsDestroyed(child.SceneObject);
        }
    }

    private void Guard(Component c, string callback, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            Report(c, callback, e);
        }
    }

    private void Report(Component c, string callback, Exception e) =>
        runtime.Log.Exception(e, $"{c.GetType().Name}.{callback} on '{c.SceneObject?.Name}' failed");

    /// <summary>Ends a build batch when disposed.</summary>
    public readonly struct BuildBatch : IDisposable
    {
        private readonly Lifecycle owner;

        internal BuildBatch(Lifecycle owner) => this.owner = owner;

        /// <summary>
        /// Each batch must be disposed exactly once, as every call lowers the depth. A default
        /// batch has no owner and does nothing.
        /// </summary>
        public void Dispose() => owner?.EndBuild();
    }
}
