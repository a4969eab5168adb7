/*
 * Holds the active tweens and steps them once per RunFrame, passing both scaled and real frame
 * time so that each tween picks its own. New tweens wait in a separate list until the next
 * RunFrame, and finished ones are dropped at its end.
 */
using Vornhaus.Engine.Core;

namespace Vornhaus.Engine.Tweening;

/// <summary>Advances every running tween once per frame, after routines and before animation.</summary>
public sealed class TweenSystem : IFrameSystem, IRuntimeService<TweenSystem>
{
    private readonly List<Tween> running = [];
    private readonly List<Tween> added = [];

    public int Count => running.Count + added.Count;

    /// <summary>The runtime's tween system, added on first use.</summary>
    public static TweenSystem For(GameRuntime runtime) => runtime.Service<TweenSystem>();

    static TweenSystem IRuntimeService<TweenSystem>.Create(GameRuntime runtime)
    {
        var s = new TweenSystem();
        runtime.AddSystem(FramePhase.Tweens, s);
        return s;
    }

    internal Tween Add(Tween t)
    {
        added.Add(t);
        return t;
    }

    public void RunFrame(GameRuntime runtime)
    {
        if (added.Count > 0)
        {
            // Tweens queued up to here run now; one added by a callback in the loop below waits
            // for the next frame.
            running.AddRange(added);
            added.Clear();
        }

        var gdt = runtime.Clock.DeltaTime;
        var rdt = runtime.Clock.UnscaledDeltaTime;
        for (var i = 0; i < running.Count; i++)
        {
            var t = running[i];
            bool done;
            try
            {
                done = t.Advance(gdt, rdt);
            }
            catch (Exception e)
            {
                // A throwing setter or callback ends only its own tween; the others still advance.
                runtime.Log.Exception(e, "tween failed");
                done = true;
            }

            if (done)
            {
                // Blanked rather than removed, so indexes hold during the loop and RemoveAll
                // compacts once.
                running[i] = null!;
            }
        }

        running.RemoveAll(static t => t is null);
    }
}
