/*
 * Drives iterators as routines that pause between frames. Start runs a new routine at once through
 * Step, which advances the innermost iterator until it yields something to wait for and records
 * that wait on the Routine. On later frames RunFrame checks the wait with StillWaiting and calls
 * Step again when it is over. Stopping only marks a routine as done; RunFrame drops it from the
 * list at the end of its pass.
 */
using System.Collections;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.Timing;

namespace Vornhaus.Engine.Routines;

/// <summary>
/// Resumes routines once per frame on the game thread. A routine whose owner is destroyed or deactivated
/// stops; an exception inside one is logged with its stack and ends that routine only.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameClock clock;
    private readonly EngineLog log;
    private readonly List<Routine> running = [];

    internal RoutineScheduler(GameClock clock, EngineLog log)
    {
        this.clock = clock;
        this.log = log;
    }

    public int Count => running.Count;

    /// <summary>Starts a routine and runs it up to its first wait.</summary>
    public Routine Start(IEnumerator body, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(body, owner);
        // Listed before its first step, so a StopAll called from inside the body already reaches
        // it.
        running.Add(r);
        Step(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in running)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void StopAllOnObject(SceneObject obj)
    {
        foreach (var r in running)
        {
            if (r.Owner is not null && r.Owner.SceneObject == obj)
            {
                r.Stop();
            }
        }
    }

    internal void RunFrame()
    {
        // A step may start further routines, which append to the list. The fixed count leaves them
        // for the next pass, and indexing avoids the exception a foreach would throw on a changed
        // list.
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone)
            {
                continue;
            }

            // Deactivating the object ends the routine for good rather than pausing it. Disabling
            // just the component is not checked here.
            if (r.Owner is not null && (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy))
            {
                r.Stop();
                continue;
            }

            if (clock.FrameCount < r.NotBeforeFrame || StillWaiting(r))
            {
                continue;
            }

            Step(r);
        }

        running.RemoveAll(static r => r.IsDone);
    }

    /// <summary>
    /// NaN means no deadline is set. Each wait is cleared once it is over, so it cannot hold up a
    /// later step.
    /// </summary>
    private bool StillWaiting(Routine r)
    {
        if (!double.IsNaN(r.DeadlineGame))
        {
            if (clock.Time < r.DeadlineGame)
            {
                return true;
            }

            r.DeadlineGame = double.NaN;
        }

        if (!double.IsNaN(r.DeadlineReal))
        {
            if (clock.RealTime < r.DeadlineReal)
            {
                return true;
            }

            r.DeadlineReal = double.NaN;
        }

        if (r.WaitingOn is not null)
        {
            if (r.WaitingOn.KeepWaiting(clock))
            {
                return true;
            }

            r.WaitingOn = null;
        }

        return false;
    }

    private void Step(Routine r)
    {
        while (!r.IsDone && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                var owner = r.Owner is null ? "a routine" : $"a routine of {r.Owner.GetType().Name} on '{r.Owner.SceneObject?.Name}'";
                log.Exception(e, $"{owner} failed");
                r.Stop();
                return;
            }

            // The body may have stopped its own routine during MoveNext, which empties the stack,
            // so the Pop below would throw.
            if (r.IsDone)
            {
                return;
            }

            if (!moved)
            {
                // A finished nested iterator hands control back to the one that yielded it, which
                // continues in the same frame.
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.Stop();
                    return;
                }

                continue;
            }

            switch (top.Current)
            {
                case null:
                    r.NotBeforeFrame = clock.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    r.DeadlineGame = clock.Time + w.Seconds;
                    // Even a wait of zero seconds resumes no earlier than the next frame: yielded
                    // in frame 10, it can continue from frame 11.
                    r.NotBeforeFrame = clock.FrameCount + 1;
                    return;
                case WaitForRealSeconds w:
                    r.DeadlineReal = clock.RealTime + w.Seconds;
                    r.NotBeforeFrame = clock.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    // The nested iterator starts in this same frame; its parent stays below it on
                    // the stack until it ends.
                    r.Stack.Push(nested);
                    continue;
                case IYieldInstruction y:
                    // An instruction that is already complete, such as a finished routine, costs
                    // no frame.
                    if (!y.KeepWaiting(clock))
                    {
                        continue;
                    }

                    r.WaitingOn = y;
                    r.NotBeforeFrame = clock.FrameCount + 1;
                    return;
                // Any other yielded value waits one frame, just as null does.
                default:
                    r.NotBeforeFrame = clock.FrameCount + 1;
                    return;
            }
        }
    }
}
