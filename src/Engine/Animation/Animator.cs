using System.Runtime.CompilerServices;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

namespace Vornhaus.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorControllerAsset"/> on its object: float parameters, triggers, states and
/// transitions with cross-fades, and clip events that call the named method on the object's components.
/// A trigger stays set until a transition takes it; a trigger whose transition leads to the state already
/// playing is absorbed instead of restarting it.
/// </summary>
public sealed class Animator : Component
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> EventMethods = new();
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, Binding[]> bindings = [];
    private AnimatorState? current;
    private AnimatorState? previous;
    private float time;
    private float previousTime;
    private float blend = 1;
    private float blendDuration;
    private AnimatorControllerAsset? controller;
    private AnimationClip? lastBound;
    private Binding[]? lastBindings;

    /// <summary>
    /// When set, the animator keeps its time, transitions and events but leaves its bones alone while no
    /// enabled camera that draws its layer has it in view (within <see cref="CullRadius"/>); the pose is
    /// caught up the first frame it is seen again. Far from every camera it is updated only every few frames
    /// (<see cref="AnimationSystem.FullDetailDistance"/>). For figures in a crowd, whose pose only shows.
    /// </summary>
    public bool CullWhenUnseen { get; set; }

    /// <summary>How far the posed figure reaches from the animator's object, in world units.</summary>
    public float CullRadius { get; set; } = 2.5f;

    // Kept by the animation system for far figures: their turn among the far crowd and the clock when they
    // were last updated (valid while Visited).
    internal long PoseSlot;

    internal bool Visited;

    internal double VisitedAt;

    internal double VisitedRealAt;

    /// <summary>The controller asset; set by the object's builder.</summary>
    public AnimatorControllerAsset? Controller
    {
        get => controller;
        set
        {
            controller = value;
            floats.Clear();
            triggers.Clear();
            bindings.Clear();
            lastBound = null;
            lastBindings = null;
            current = null;
            previous = null;
            if (value is not null)
            {
                foreach (var (k, v) in value.FloatParameters)
                {
                    floats[k] = v;
                }
            }
        }
    }

    /// <summary>Advance with real time instead of game time.</summary>
    public bool UnscaledTime;

    /// <summary>Overall playback speed.</summary>
    public float Speed = 1f;

    public string? CurrentStateName => current?.Name;

    /// <summary>Normalised time of the current state (1 is one full play of its clip).</summary>
    public float NormalizedTime => current is null ? 0 : time / current.Clip.Length;

    public bool IsInTransition => previous is not null && blend < 1;

    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>
    /// An unset parameter reads as 0, so a state whose speed it multiplies stands still.
    /// </summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0;

    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Jumps to a state at once, without blending.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        if (controller is null || !controller.States.TryGetValue(stateName, out var s))
        {
            return;
        }

        current = s;
        previous = null;
        blend = 1;
        // The next step counts events from here, so earlier ones are not sent: 0.5 in a 2 s clip
        // starts at 1 s.
        time = normalizedTime * s.Clip.Length;
        Apply();
    }

    protected override void OnEnable() => AnimationSystem.For(Runtime).Add(this);

    protected override void OnDisable() => AnimationSystem.For(Runtime).Remove(this);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Advance(float gameDt, float realDt, bool pose = true)
    {
        if (controller is null)
        {
            return;
        }

        if (current is null)
        {
            if (!controller.States.TryGetValue(controller.DefaultState, out current))
            {
                return;
            }

            time = 0;
        }

        var dt = (UnscaledTime ? realDt : gameDt) * Speed;
        // Runs before the clocks move, so exit times are judged on the time the last step reached,
        // and a state entered here already receives this step's dt.
        CheckTransitions();

        var before = time;
        var speed = current.Speed * (current.SpeedParameter is null ? 1 : GetFloat(current.SpeedParameter));
        time += dt * speed;
        var clip = current.Clip;
        if (!clip.Loop && time > clip.Length)
        {
            time = clip.Length;
        }

        if (previous is not null)
        {
            // The outgoing clip keeps playing while it fades. The fade ignores the states' own
            // speeds: with a duration of 0.2 and dt of 0.05, blend rises by 0.25 a step.
            previousTime += dt * previous.Speed * (previous.SpeedParameter is null ? 1 : GetFloat(previous.SpeedParameter));
            blend = blendDuration <= 0 ? 1 : Math.Min(1, blend + (dt / blendDuration));
            if (blend >= 1)
            {
                previous = null;
            }
        }

        if (pose)
        {
            Apply();
        }

        FireEvents(current, before, time);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CheckTransitions()
    {
        foreach (var t in controller!.Transitions)
        {
            if (t.From is not null && t.From != current!.Name)
            {
                continue;
            }

            // Most figures have no trigger set: skip the lookups then (a crowd checks every frame).
            if (t.Trigger is not null && (triggers.Count == 0 || !triggers.Contains(t.Trigger)))
            {
                continue;
            }

            if (t.ExitTime is { } exit && NormalizedTime < exit)
            {
                continue;
            }

            var ok = true;
            foreach (var c in t.Conditions)
            {
                var v = GetFloat(c.Parameter);
                ok &= c.Mode == ConditionMode.Greater ? v > c.Threshold : v < c.Threshold;
            }

            if (!ok)
            {
                continue;
            }

            if (t.Trigger is not null)
            {
                triggers.Remove(t.Trigger);
            }

            if (t.To == current!.Name && t.From is null)
            {
                // Absorbed: the state asked for is already playing.
                continue;
            }

            if (!controller.States.TryGetValue(t.To, out var next))
            {
                continue;
            }

            previous = t.Duration > 0 ? current : null;
            previousTime = time;
            current = next;
            time = 0;
            blendDuration = t.Duration;
            blend = t.Duration > 0 ? 0 : 1;
            return;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Apply()
    {
        var cur = Bind(current!.Clip);
        var curT = SampleTime(current.Clip, time);
        if (previous is null || blend >= 1)
        {
            foreach (var b in cur)
            {
                if (b.Track.Kind == TrackKind.Rotation)
                {
                    b.Target.LocalRotation = b.Track.EvaluateRotation(curT);
                }
                else
                {
                    b.Set(b.Track.Evaluate(curT));
                }
            }

            return;
        }

        var prev = Bind(previous.Clip);
        var prevT = SampleTime(previous.Clip, previousTime);
        for (var i = 0; i < cur.Length; i++)
        {
            var b = cur[i];
            ClipTrack? from = null;
            // Clips of one controller usually list the same tracks in the same order: look there first.
            if (i < prev.Length && prev[i].Target == b.Target && prev[i].Track.Kind == b.Track.Kind)
            {
                from = prev[i].Track;
            }
            else
            {
                foreach (var p in prev)
                {
                    if (p.Target == b.Target && p.Track.Kind == b.Track.Kind)
                    {
                        from = p.Track;
                        break;
                    }
                }
            }

            if (b.Track.Kind == TrackKind.Rotation)
            {
                var to = b.Track.EvaluateRotation(curT);
                b.Target.LocalRotation = from is null ? to : Quaternion.Slerp(from.EvaluateRotation(prevT), to, blend);
            }
            else
            {
                var to = b.Track.Evaluate(curT);
                b.Set(from is null ? to : Vector3.Lerp(from.Evaluate(prevT), to, blend));
            }
        }
    }

    /// <summary>
    /// The cap matters for the previous state's time, which Advance does not clamp.
    /// </summary>
    private static float SampleTime(AnimationClip clip, float t) => clip.Loop ? t % clip.Length : Math.Min(t, clip.Length);

    private void FireEvents(AnimatorState state, float from, float to)
    {
        var clip = state.Clip;
        if (clip.Events.Count == 0 || to <= from)
        {
            return;
        }

        foreach (var e in clip.Events)
        {
            if (Crossed(clip, from, to, e.Time))
            {
                SendEvent(e.FunctionName);
                // A handler may have called Play or set Controller; the remaining events belong to
                // a state that is no longer current.
                if (current != state)
                {
                    return;
                }
            }
        }
    }

    private static bool Crossed(AnimationClip clip, float from, float to, float at)
    {
        if (!clip.Loop)
        {
            // The start is excluded and the end included, so adjoining steps do not both send an
            // event; one at 0 needs its own case.
            return from < at && to >= at || (from == 0 && at == 0 && to > 0);
        }

        var len = clip.Length;
        var loops = MathF.Floor(from / len);
        var localFrom = from - (loops * len);
        var span = to - from;
        var rel = at - localFrom;
        // Distance ahead of the wrapped start. In a 2 s loop stepping from 1.8 to 2.1, an event at
        // 0.05 is -1.75 away, which becomes 0.25, within the 0.3 covered.
        if (rel <= 0)
        {
            rel += len;
        }

        return rel <= span;
    }

    private void SendEvent(string name)
    {
        // Iterates a copy, because a handler may add or remove components while the event is being
        // sent.
        foreach (var c in SceneObject.Components.ToArray())
        {
            var m = EventMethods.GetOrAdd((c.GetType(), name), static k =>
                k.Item1.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
            if (m is null)
            {
                continue;
            }

            try
            {
                m.Invoke(c, null);
            }
            catch (TargetInvocationException e)
            {
                // Invoke wraps the handler's exception. Logging it here lets the other components
                // still get the event.
                Log.Exception(e.InnerException ?? e, $"animation event {name} on '{Name}' failed");
            }
        }
    }

    private Binding[] Bind(AnimationClip clip)
    {
        // The clip playing is asked for every frame: keep its bindings at hand.
        if (clip == lastBound && lastBindings is not null)
        {
            return lastBindings;
        }

        if (bindings.TryGetValue(clip, out var b))
        {
            lastBound = clip;
            lastBindings = b;
            return b;
        }

        var list = new List<Binding>();
        foreach (var track in clip.Tracks)
        {
            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (target is not null)
            {
                list.Add(new Binding(track, target));
            }
        }

        b = list.ToArray();
        bindings[clip] = b;
        lastBound = clip;
        lastBindings = b;
        return b;
    }

    private readonly struct Binding(ClipTrack track, Transform target)
    {
        public ClipTrack Track { get; } = track;

        public Transform Target { get; } = target;

        public void Set(Vector3 v)
        {
            switch (Track.Kind)
            {
                case TrackKind.Position:
                    Target.LocalPosition = v;
                    break;
                case TrackKind.Rotation:
                    Target.LocalRotation = MathUtil.FromEulerDegrees(v);
                    break;
                case TrackKind.Scale:
                    Target.LocalScale = v;
                    break;
                case TrackKind.CanvasGroupAlpha:
                    if (Target.SceneObject.GetComponent<CanvasGroup>() is { } g)
                    {
                        g.Alpha = v.X;
                    }

                    break;
                case TrackKind.Active:
                    Target.SceneObject.SetActive(v.X > 0.5f);
                    break;
            }
        }
    }
}
