using System.Collections;
using System.Numerics;
using Vornhaus.Engine.Timing;

namespace Vornhaus.Engine.Input;

/// <summary>
/// What a finger does with a scripted pointer, one frame per <c>null</c> step: press, hold, glide, release.
/// A routine yields these directly; <see cref="Hosting.HeadlessHost.Play"/> runs them a frame at a time.
/// Time is the clock's real time, so a gesture takes as long under pause as in play.
/// </summary>
public static class PointerGestures
{
    // Float sums of the frame time fall a hair short of round durations; without this a 0.15 s glide at 60 Hz
    // would take ten frames one run and nine the next.
    private const float Slack = 1e-4f;

    /// <summary>
    /// Runs a gesture to its end outside a routine: <paramref name="frame"/> for every <c>null</c> it yields,
    /// nested gestures in turn. Anything else it yields is a mistake: only routines can wait on it.
    /// </summary>
    public static void Run(IEnumerator gesture, Action frame)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        ArgumentNullException.ThrowIfNull(frame);
        var stack = new Stack<IEnumerator>();
        stack.Push(gesture);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    frame();
                    break;
                case IEnumerator nested:
                    stack.Push(nested);
                    break;
                default:
                    throw new InvalidOperationException("a gesture yielded " + top.Current.GetType().Name + "; gestures step frames only");
            }
        }
    }

    /// <summary>Moves to the point, then presses on the next frame, so the press lands where the pointer is.</summary>
    public static IEnumerator Press(ScriptedPointer pointer, Vector2 at)
    {
        pointer.MoveTo(at);
        yield return null;
        pointer.Press();
        yield return null;
    }

    public static IEnumerator Release(ScriptedPointer pointer)
    {
        pointer.Release();
        yield return null;
    }

    /// <summary>Moves, presses and releases over three frames.</summary>
    public static IEnumerator Tap(ScriptedPointer pointer, Vector2 at)
    {
        pointer.MoveTo(at);
        yield return null;
        pointer.Press();
        yield return null;
        pointer.Release();
        yield return null;
    }

    /// <summary>Keeps the pointer where it is for the given real seconds.</summary>
    public static IEnumerator Hold(GameClock clock, float seconds)
    {
        var t = 0f;
        while (t < seconds - Slack)
        {
            yield return null;
            t += clock.UnscaledDeltaTime;
        }
    }

    /// <summary>Moves the pointer in a straight line to a point over the given real seconds.</summary>
    public static IEnumerator Glide(ScriptedPointer pointer, GameClock clock, Vector2 to, float seconds)
    {
        var from = pointer.Position;
        var t = 0f;
        while (t < seconds - Slack)
        {
            t += FrameStep(clock);
            pointer.MoveTo(Vector2.Lerp(from, to, seconds <= 0 ? 1 : Math.Min(1, t / seconds)));
            yield return null;
        }

        pointer.MoveTo(to);
    }

    /// <summary>Presses at one point, glides to another and lets go.</summary>
    public static IEnumerator Drag(ScriptedPointer pointer, GameClock clock, Vector2 from, Vector2 to, float seconds)
    {
        yield return Press(pointer, from);
        yield return Glide(pointer, clock, to, seconds);
        yield return Release(pointer);
    }

    // The frame about to run lasts as long as the last one; before the first frame there is none to go by.
    private static float FrameStep(GameClock clock) => clock.UnscaledDeltaTime > 0 ? clock.UnscaledDeltaTime : 1f / 60f;
}
