using Vornhaus.Engine.Application;
using Vornhaus.Engine.Input;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Resources;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.Storage;
using Vornhaus.Engine.Timing;
using Vornhaus.Engine.UI;

namespace Vornhaus.Engine.Core;

/// <summary>
/// One running game: clocks, scenes, components, routines and the engine systems, advanced one frame at
/// a time by a host (the window or the headless host). Everything runs on the thread that calls
/// <see cref="Tick"/>. Frame order: input; fixed physics steps (contacts delivered); first-frame calls;
/// every-frame calls; routines and delayed calls; tweens; animation; late-frame calls; destruction; a
/// requested scene load. The host renders after that.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private readonly List<IFrameSystem>[] systems = [[], [], [], []];
    private readonly List<IFixedStepSystem> fixedSystems = [];
    private readonly Queue<Action> mainThreadQueue = new();
    private readonly object queueGate = new();
    private double fixedAccumulator;
    private int requestsInFlight;
    private readonly Dictionary<Type, object> services = [];

    public GameRuntime(RuntimeOptions options)
    {
        Options = options;
        Log = options.Log ?? new EngineLog();
        Clock = new GameClock();
        Log.SetClock(() => Clock.RealTime);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(Clock, Log);
        Delayed = new DelayedCalls(Clock, Log);
        Scenes = new SceneManager(this);
        Resources = new ResourceStore(options.ResourceFolder, Log);
        Pointer = new PointerInput();
        Application = new ApplicationServices(options, Log);
        Preferences = new Preferences(Path.Combine(Application.PersistentDataPath, "preferences.json"), Log);
        Random = options.RandomSeed is { } seed ? new Random(seed) : new Random();
        UI = new UiSystem(this);
        AddSystem(FramePhase.Input, UI);
    }

    public RuntimeOptions Options { get; }

    public EngineLog Log { get; }

    public GameClock Clock { get; }

    public Lifecycle Lifecycle { get; }

    public RoutineScheduler Routines { get; }

    public DelayedCalls Delayed { get; }

    public SceneManager Scenes { get; }

    public ResourceStore Resources { get; }

    public PointerInput Pointer { get; }

    public ApplicationServices Application { get; }

    public Preferences Preferences { get; }

    public ScreenInfo Screen { get; } = new();

    /// <summary>The game's random numbers; seeded from the options so a run can be repeated.</summary>
    public Random Random { get; }

    public UiSystem UI { get; }

    public FrameStatistics Statistics { get; } = new();

    /// <summary>The pointer source sampled at the start of each frame (the window's mouse, or a script).</summary>
    public IPointerSource? PointerSource { get; set; }

    /// <summary>True while the application is paused (window minimised or unfocused).</summary>
    public bool IsApplicationPaused { get; private set; }

    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        if (!systems[(int)phase].Contains(system))
        {
            systems[(int)phase].Add(system);
        }
    }

    public void AddFixedStepSystem(IFixedStepSystem system)
    {
        if (!fixedSystems.Contains(system))
        {
            fixedSystems.Add(system);
        }
    }

    public T? GetSystem<T>()
        where T : class
    {
        foreach (var list in systems)
        {
            foreach (var s in list)
            {
                if (s is T t)
                {
                    return t;
                }
            }
        }

        foreach (var s in fixedSystems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// The runtime's one <typeparamref name="T"/>, made on first use: by the host's choice in
    /// <see cref="RuntimeOptions.Services"/> when it made one, else by <see cref="IRuntimeService{TSelf}.Create"/>.
    /// </summary>
    public T Service<T>()
        where T : class, IRuntimeService<T>
    {
        if (services.TryGetValue(typeof(T), out var found))
        {
            return (T)found;
        }

        var made = Options.Services.Make<T>(this) ?? T.Create(this);
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>
    /// The runtime's <typeparamref name="T"/> as the host chose it in <see cref="RuntimeOptions.Services"/>
    /// (an SDK behind its interface), made on first use; null when the host chose none.
    /// </summary>
    public T? ChosenService<T>()
        where T : class
    {
        if (services.TryGetValue(typeof(T), out var found))
        {
            return (T)found;
        }

        var made = Options.Services.Make<T>(this);
        if (made is not null)
        {
            services[typeof(T)] = made;
        }

        return made;
    }

    /// <summary>
    /// The wall clock, for what must carry a real date (a receipt's time, an analytics event's time, a
    /// cached file's age): the host's chosen <see cref="System.TimeProvider"/>, the system's when it chose
    /// none. Game decisions never read it; they run on <see cref="Clock"/>.
    /// </summary>
    public TimeProvider WallClock => ChosenService<TimeProvider>() ?? TimeProvider.System;

    /// <summary>The runtime's <typeparamref name="T"/> if something has made it, without making one.</summary>
    public T? ExistingService<T>()
        where T : class, IRuntimeService<T> =>
        services.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>Web requests sent and background jobs started, not yet ended (their completion may still wait for the next frame).</summary>
    public int RequestsInFlight => Volatile.Read(ref requestsInFlight);

    /// <summary>
    /// What a web request waits for before it leaves, off the game thread: the game's own backend while it
    /// starts, so the first frames need not wait for it and no request finds it still starting. A request
    /// waiting here is in flight, so a headless host waits for it as for any other.
    /// </summary>
    public Task? RequestsWaitFor { get; set; }

    internal void RequestStarted() => Interlocked.Increment(ref requestsInFlight);

    internal void RequestFinished() => Interlocked.Decrement(ref requestsInFlight);

    /// <summary>Queues work from another thread (a finished web request) to run at the start of the next frame.</summary>
    public void Post(Action action)
    {
        lock (queueGate)
        {
            mainThreadQueue.Enqueue(action);
        }
    }

    /// <summary>Creates an object in the active scene, or as a child of <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is null)
        {
            Scenes.ActiveScene.AddRoot(obj);
        }
        else
        {
            obj.Transform.SetParent(parent);
        }

        return obj;
    }

    /// <summary>Builds a fresh copy of the template, under <paramref name="parent"/> when given, and creates its components.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        using (Lifecycle.BeginBuild())
        {
            var obj = template.Build(new TemplateContext(this));
            if (parent is not null)
            {
                obj.Transform.SetParent(parent);
            }

            return obj;
        }
    }

    /// <summary>The first component of the type in the loaded scenes (active scene first), depth first.</summary>
    public T? FindFirstObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.IsDestroyed)
                {
                    continue;
                }

                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (!root.IsDestroyed)
                {
                    list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
                }
            }
        }

        return list;
    }

    /// <summary>Finds an active object by name in the loaded scenes.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.IsDestroyed || !root.ActiveInHierarchy)
                {
                    continue;
                }

                if (root.Name == name)
                {
                    return root;
                }

                var t = root.Transform.FindDeep(name);
                if (t is not null && t.SceneObject.ActiveInHierarchy)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    /// <summary>Loads the first scene and processes the load at once, before the first frame.</summary>
    public void Boot(string firstScene)
    {
        Scenes.LoadScene(firstScene);
        Scenes.ProcessPending();
    }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void Tick(float realDeltaSeconds)
    {
        var start = FrameStatistics.Stamp();
        Clock.Advance(realDeltaSeconds);
        DrainMainThreadQueue();

        if (PointerSource is not null)
        {
            Pointer.Sample(PointerSource.Read(), Clock.FrameCount);
        }

        RunSystems(FramePhase.Input);
        var timing = Statistics.PhaseTiming;
        var mark = start;
        if (timing)
        {
            Statistics.Phase(0, ref mark);
        }

        fixedAccumulator += Clock.DeltaTime;
        var steps = 0;
        var fixedDt = Clock.FixedDeltaTime;
        while (fixedAccumulator >= fixedDt - 1e-9 && steps < Options.MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= fixedDt;
            steps++;
            Lifecycle.RunFixedUpdates();
            for (var i = 0; i < fixedSystems.Count; i++)
            {
                var s = fixedSystems[i];
                try
                {
                    s.FixedStep(this, fixedDt);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{s.GetType().Name} failed");
                }
            }
        }

        if (steps == Options.MaxFixedStepsPerFrame && fixedAccumulator > fixedDt)
        {
            // Falling behind: drop the backlog rather than spiralling.
            fixedAccumulator = 0;
        }

        if (timing)
        {
            Statistics.Phase(1, ref mark);
        }

        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        if (timing)
        {
            Statistics.Phase(2, ref mark);
        }

        Routines.RunFrame();
        Delayed.RunFrame();
        if (timing)
        {
            Statistics.Phase(3, ref mark);
        }

        RunSystems(FramePhase.Tweens);
        RunSystems(FramePhase.Animation);
        if (timing)
        {
            Statistics.Phase(4, ref mark);
        }

        Lifecycle.RunLateUpdates();
        RunSystems(FramePhase.PreRender);
        if (timing)
        {
            Statistics.Phase(5, ref mark);
        }

        Lifecycle.RunDestroys();
        Scenes.ProcessPending();
        Lifecycle.RunDestroys();
        Lifecycle.CompactLists();
        if (timing)
        {
            Statistics.Phase(6, ref mark);
        }
        Statistics.RecordUpdate(start, Clock.RealTime);
    }

    /// <summary>Tells components implementing <see cref="IApplicationPauseHandler"/> that the app paused or resumed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (paused == IsApplicationPaused)
        {
            return;
        }

        IsApplicationPaused = paused;
        foreach (var handler in FindObjectsOfType<IApplicationPauseHandler>())
        {
            try
            {
                handler.OnApplicationPause(paused);
            }
            catch (Exception e)
            {
                Log.Exception(e, "OnApplicationPause failed");
            }
        }
    }

    /// <summary>True once the runtime was disposed: its session is over.</summary>
    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        IsDisposed = true;
        foreach (var list in systems)
        {
            foreach (var s in list)
            {
                (s as IDisposable)?.Dispose();
            }
        }

        foreach (var s in fixedSystems)
        {
            (s as IDisposable)?.Dispose();
        }

        if (Options.Log is null)
        {
            Log.Dispose();
        }
    }

    private void RunSystems(FramePhase phase)
    {
        var list = systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i];
            try
            {
                s.RunFrame(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{s.GetType().Name} failed");
            }
        }
    }

    private void DrainMainThreadQueue()
    {
        while (true)
        {
            Action? next;
            lock (queueGate)
            {
                if (!mainThreadQueue.TryDequeue(out next))
                {
                    return;
                }
            }

            try
            {
                next();
            }
            catch (Exception e)
            {
                Log.Exception(e, "posted work failed");
            }
        }
    }
}
