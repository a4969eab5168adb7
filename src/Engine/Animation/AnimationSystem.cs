using System.Runtime.CompilerServices;
using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Engine.Animation;

/// <summary>Advances every enabled animator once per frame, after tweens.</summary>
public sealed class AnimationSystem : IFrameSystem, IRuntimeService<AnimationSystem>
{
    // The list keeps the order animators run in; the sets keep adding and removing a crowd linear.
    private readonly List<Animator> animators = [];

    // Per animator, in the same order: the frame of its next update (0: every frame). Kept apart from the
    // animators so that passing over the far crowd between its turns does not touch every animator.
    private readonly List<long> dueAt = [];
    private readonly HashSet<Animator> members = [];
    private readonly HashSet<Animator> removed = [];
    private readonly List<View> views = [];

    private int nextSlot;

    public int Count => animators.Count;

    /// <summary>
    /// Figures that cull (<see cref="Animator.CullWhenUnseen"/>) are updated every frame up to this distance from
    /// the nearest camera that sees them; beyond it every second frame, beyond twice it every fourth, and so on
    /// up to every <see cref="FarPoseInterval"/>th, each time by the time since their last update (so a far
    /// figure's triggers and events land up to that many frames late). Unseen figures keep their time every frame.
    /// </summary>
    public float FullDetailDistance { get; set; } = 30f;

    /// <summary>The longest gap, in frames, between two poses of a far figure.</summary>
    public int FarPoseInterval { get; set; } = 8;

    /// <summary>The runtime's animation system, added on first use.</summary>
    public static AnimationSystem For(GameRuntime runtime) => runtime.Service<AnimationSystem>();

    static AnimationSystem IRuntimeService<AnimationSystem>.Create(GameRuntime runtime)
    {
        var s = new AnimationSystem();
        runtime.AddSystem(FramePhase.Animation, s);
        return s;
    }

    internal void Add(Animator a)
    {
        removed.Remove(a);
        if (members.Add(a))
        {
            animators.Add(a);
            dueAt.Add(0);
            // Far figures take turns: each frame updates a share of them, not all in one frame.
            a.PoseSlot = nextSlot++;
        }
        else
        {
            // Enabled again before its removal took effect: updated from the next frame on.
            dueAt[animators.IndexOf(a)] = 0;
        }

        a.Visited = false;
    }

    /// <summary>
    /// Deferred so that a removal made during Advance does not shift the list under the loop in
    /// RunFrame.
    /// </summary>
    internal void Remove(Animator a) => removed.Add(a);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RunFrame(GameRuntime runtime)
    {
        if (removed.Count > 0)
        {
            var kept = 0;
            for (var i = 0; i < animators.Count; i++)
            {
                if (!removed.Contains(animators[i]))
                {
                    animators[kept] = animators[i];
                    dueAt[kept] = dueAt[i];
                    kept++;
                }
            }

            animators.RemoveRange(kept, animators.Count - kept);
            dueAt.RemoveRange(kept, dueAt.Count - kept);
            members.ExceptWith(removed);
            removed.Clear();
        }

        var gdt = runtime.Clock.DeltaTime;
        var rdt = runtime.Clock.UnscaledDeltaTime;
        var now = runtime.Clock.Time;
        var realNow = runtime.Clock.RealTime;
        var viewsTaken = false;
        var frame = runtime.Clock.FrameCount;
        for (var i = 0; i < animators.Count; i++)
        {
            // A far figure between its turns is not touched at all; on its turn it advances by the time since.
            var due = dueAt[i];
            if (frame < due)
            {
                continue;
            }

            var a = animators[i];
            if (a.IsDestroyed || !a.IsActiveAndEnabled)
            {
                continue;
            }

            var pose = true;
            var gameDt = gdt;
            var realDt = rdt;
            if (due > 0 && a.Visited)
            {
                gameDt = (float)(now - a.VisitedAt);
                realDt = (float)(realNow - a.VisitedRealAt);
            }

            dueAt[i] = 0;
            if (a.CullWhenUnseen)
            {
                if (!viewsTaken)
                {
                    TakeViews(runtime);
                    viewsTaken = true;
                }

                var interval = PoseInterval(SeenAt(a));
                pose = interval > 0;
                // Turns follow the figure's slot, so each frame takes its share of the far crowd.
                if (interval > 1)
                {
                    dueAt[i] = frame + interval - ((frame + a.PoseSlot) % interval);
                    a.VisitedAt = now;
                    a.VisitedRealAt = realNow;
                    a.Visited = true;
                }
            }

            try
            {
                a.Advance(gameDt, realDt, pose);
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, $"animator on '{a.Name}' failed");
            }
        }
    }

    /// <summary>What each enabled camera sees this frame: its view, the tangents of its half angles, its layers.</summary>
    private void TakeViews(GameRuntime runtime)
    {
        views.Clear();
        var cameras = RenderWorld.For(runtime).Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.IsActiveAndEnabled)
            {
                // Half the view's height at distance 1: a field of view of 90 degrees gives 1.
                var tanY = MathF.Tan(c.FieldOfView * MathUtil.Deg2Rad / 2);
                views.Add(new View(c.ViewMatrix, tanY * c.Aspect, tanY, c.FarClip, c.CullingMask));
            }
        }
    }

    /// <summary>Frames between poses at a distance: 1 near, doubling with each doubling of the distance; 0 for a figure nobody sees.</summary>
    private int PoseInterval(float distance)
    {
        if (float.IsPositiveInfinity(distance))
        {
            return 0;
        }

        var interval = 1;
        for (var d = FullDetailDistance; distance > d && interval < FarPoseInterval; d *= 2)
        {
            interval *= 2;
        }

        return Math.Min(interval, Math.Max(1, FarPoseInterval));
    }

    /// <summary>The distance to the nearest enabled camera that has the figure in view; infinity when none has.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float SeenAt(Animator a)
    {
        var layer = 1 << a.SceneObject.Layer;
        var p = a.Transform.Position;
        var r = a.CullRadius;
        var nearest = float.PositiveInfinity;
        foreach (var v in views)
        {
            if ((v.Mask & layer) == 0)
            {
                continue;
            }

            // View space looks along -Z; a sphere of radius r, tested against the widened frustum.
            var q = Vector3.Transform(p, v.World);
            var depth = -q.Z;
            if (depth < -r || depth > v.Far + r)
            {
                continue;
            }

            var slack = r * 1.5f;
            if (MathF.Abs(q.X) <= (MathF.Max(depth, 0) * v.TanX) + slack && MathF.Abs(q.Y) <= (MathF.Max(depth, 0) * v.TanY) + slack)
            {
                nearest = MathF.Min(nearest, q.Length());
            }
        }

        return nearest;
    }

    /// <summary>
    /// World receives the camera's ViewMatrix, so it takes world positions into view space.
    /// </summary>
    private readonly record struct View(Matrix4x4 World, float TanX, float TanY, float Far, int Mask);
}
