using System.Numerics;
using Vornhaus.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Vornhaus.Engine.Desktop.Input;

/// <summary>
/// The window's mouse as the runtime's pointer: position in window pixels and the left button. Where the
/// window system's own button events can be read, each press and each release becomes one frame's state,
/// in order, so a click shorter than a frame is a press in one frame and a release in the next; otherwise
/// (and whenever no event is waiting) the button state of the frame is used.
/// </summary>
internal sealed class MousePointer : IPointerSource, IDisposable
{
    private readonly X11ButtonEvents? events;
    private readonly List<bool> arrived = [];
    private readonly Queue<bool> pending = new();
    private bool reported;

    public MousePointer(bool readWindowSystemEvents = true) => events = readWindowSystemEvents ? X11ButtonEvents.TryOpen() : null;

    /// <summary>True when presses and releases come from the window system's events, not only the frame's state.</summary>
    public bool ReadsEvents => events is not null;

    public PointerState Read()
    {
        var position = RL.GetMousePosition();
        if (events is not null)
        {
            arrived.Clear();
            events.Drain(arrived);
            foreach (var down in arrived)
            {
                // A press counts only over the window; a release ends what a press began.
                var last = Last();
                if (down != last && (!down || InsideWindow()))
                {
                    pending.Enqueue(down);
                }

            }
        }

        reported = pending.Count > 0 ? pending.Dequeue() : RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        return new PointerState(position, reported);
    }

    public void Dispose() => events?.Dispose();

    /// <summary>The state the last queued change leaves, or the one reported last.</summary>
    private bool Last()
    {
        var last = reported;
        foreach (var d in pending)
        {
            last = d;
        }

        return last;
    }

    private bool InsideWindow()
    {
        if (events is null || !events.PointerOnScreen(out var x, out var y))
        {
            return true;
        }

        var origin = RL.GetWindowPosition();
        var p = new Vector2(x, y) - origin;
        return p.X >= 0 && p.Y >= 0 && p.X < RL.GetScreenWidth() && p.Y < RL.GetScreenHeight();
    }
}
