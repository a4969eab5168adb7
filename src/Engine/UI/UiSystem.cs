using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.UI;

/// <summary>
/// The screen-space UI: the canvases in draw order, the hit test, and pointer events for buttons and
/// sliders (a press and release over the same button clicks it). A subtree just switched off can go on being
/// drawn for a moment as it leaves (<see cref="DrawLeaving"/>), never hit.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly GameRuntime runtime;
    private readonly List<Canvas> canvases = [];
    private readonly List<Graphic> scratch = [];
    private readonly List<Leaving> leaving = [];
    private long registrations;
    /// <summary>
    /// The control holding the current press; null when nothing took it. Drag and release go here
    /// wherever the pointer has moved.
    /// </summary>
    private Selectable? pressed;

    internal UiSystem(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>Active canvases, lowest sort order first (drawn first).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas))
        {
            return;
        }

        canvas.RegistrationOrder = registrations++;
        canvases.Add(canvas);
        // List.Sort does not keep equal items in order, so the registration number breaks ties: of
        // two canvases with the same SortOrder, the later one is drawn on top.
        canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationOrder.CompareTo(b.RegistrationOrder));
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Every visible graphic in draw order (back to front), subtrees still leaving included.</summary>
    public void CollectDrawList(List<Graphic> into) => CollectDrawList(into, withLeaving: true);

    /// <summary>Subtrees switched off that are still drawn as they leave.</summary>
    public int LeavingCount => leaving.Count;

    /// <summary>
    /// Goes on drawing <paramref name="root"/>, which has just been switched off, for <paramref name="seconds"/> of
    /// real time where it stood, calling <paramref name="progress"/> with 0 to 1 each frame so it can fade and
    /// shrink. It is drawn only: the pointer passes through it to whatever is under it, as it would once it is
    /// gone. Switched on again, it stops leaving at once.
    /// </summary>
    public void DrawLeaving(SceneObject root, float seconds, Action<float> progress)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(progress);
        StopLeaving(root);
        if (seconds <= 0 || root.ActiveSelf)
        {
            return;
        }

        leaving.Add(new Leaving(root, seconds, progress));
        progress(0);
    }

    /// <summary>Stops drawing a leaving subtree (it was shown again, or its leave no longer applies).</summary>
    public void StopLeaving(SceneObject root)
    {
        for (var i = leaving.Count - 1; i >= 0; i--)
        {
            if (leaving[i].Root == root)
            {
                leaving.RemoveAt(i);
            }
        }
    }

    private void CollectDrawList(List<Graphic> into, bool withLeaving)
    {
        into.Clear();
        var ghosts = withLeaving && leaving.Count > 0;
        foreach (var canvas in canvases)
        {
            if (canvas.IsActiveAndEnabled)
            {
                Collect(canvas.SceneObject, into, ghosts);
            }
        }

        if (ghosts)
        {
            // A leaving canvas of its own has left the canvas list; it is drawn over the rest.
            foreach (var l in leaving)
            {
                if (l.Root.GetComponent<Canvas>() is { } own && !canvases.Contains(own))
                {
                    Collect(l.Root, into, ghosts: false, root: true);
                }
            }
        }
    }

    /// <summary>The graphics that catch the pointer at a screen position, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screen)
    {
        CollectDrawList(scratch, withLeaving: false);
        var hits = new List<Graphic>();
        for (var i = scratch.Count - 1; i >= 0; i--)
        {
            var g = scratch[i];
            if (!g.RaycastTarget || !CanvasGroup.AllowsHits(g.SceneObject, out _))
            {
                continue;
            }

            if (g.RectTransform.ScreenHitRect.Contains(screen))
            {
                hits.Add(g);
            }
        }

        return hits;
    }

    /// <summary>Whether a control lies under the given screen position.</summary>
    public bool IsOverControl(Vector2 screen) => RaycastAll(screen).Count > 0;

    /// <summary>Whether a control lies under the pointer now.</summary>
    public bool IsPointerOverControl() => IsOverControl(runtime.Pointer.Position);

    void IFrameSystem.RunFrame(GameRuntime rt)
    {
        if (leaving.Count > 0)
        {
            AdvanceLeaving(rt.Clock.UnscaledDeltaTime);
        }

        var p = rt.Pointer;
        if (p.WasPressed)
        {
            pressed = null;
            var hits = RaycastAll(p.Position);
            if (hits.Count > 0)
            {
                var s = hits[0].SceneObject.GetComponentInParent<Selectable>();
                if (s is not null && s.IsActiveAndEnabled && s.IsInteractableInHierarchy)
                {
                    pressed = s;
                    s.IsPressed = true;
                    s.PointerDown(p.Position);
                }
            }
        }
        else if (p.IsDown && pressed is not null)
        {
            if (!pressed.IsActiveAndEnabled)
            {
                pressed.IsPressed = false;
                pressed = null;
            }
            else if (p.Delta != Vector2.Zero)
            {
                pressed.PointerDrag(p.Position);
            }
        }

        if (p.WasReleased && pressed is not null)
        {
            var s = pressed;
            pressed = null;
            s.IsPressed = false;
            if (s.IsActiveAndEnabled && s.IsInteractableInHierarchy)
            {
                var rt2 = s.SceneObject.GetComponent<RectTransform>();
                var inside = rt2 is not null && rt2.ScreenHitRect.Contains(p.Position) && IsTopmost(s, p.Position);
                s.PointerUp(p.Position, inside);
            }
        }
    }

    /// <summary>
    /// Repeats the hit test at release, so a panel that appeared over the control during the press
    /// makes the release count as outside.
    /// </summary>
    private bool IsTopmost(Selectable s, Vector2 screen)
    {
        var hits = RaycastAll(screen);
        return hits.Count > 0 && hits[0].SceneObject.GetComponentInParent<Selectable>() == s;
    }

    private void AdvanceLeaving(float dt)
    {
        for (var i = leaving.Count - 1; i >= 0; i--)
        {
            var l = leaving[i];
            l.Elapsed += Math.Max(0, dt);
            if (l.Root.IsDestroyed || l.Root.ActiveSelf || l.Elapsed >= l.Seconds)
            {
                leaving.RemoveAt(i);
                if (!l.Root.IsDestroyed && !l.Root.ActiveSelf)
                {
                    l.Progress(1);
                }

                continue;
            }

            l.Progress(l.Elapsed / l.Seconds);
        }
    }

    private bool IsLeaving(SceneObject obj)
    {
        foreach (var l in leaving)
        {
            if (l.Root == obj)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Collects below an object that is active with all its parents (or a leaving root, with <paramref name="root"/>).</summary>
    private void Collect(SceneObject obj, List<Graphic> into, bool ghosts, bool root = false)
    {
        if (!root && !obj.ActiveSelf && !(ghosts && IsLeaving(obj)))
        {
            return;
        }

        foreach (var c in obj.Components)
        {
            if (c is Graphic g && g.Enabled && !g.IsDestroyed)
            {
                into.Add(g);
            }
        }

        foreach (var child in obj.Transform.Children)
        {
            Collect(child.SceneObject, into, ghosts);
        }
    }

    private sealed class Leaving(SceneObject root, float seconds, Action<float> progress)
    {
        public SceneObject Root { get; } = root;

        public float Seconds { get; } = seconds;

        public Action<float> Progress { get; } = progress;

        public float Elapsed { get; set; }
    }
}
