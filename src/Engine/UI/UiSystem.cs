using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.UI;

/// <summary>
/// The screen-space UI: the canvases in draw order, the hit test, and pointer events for buttons and
/// sliders (a press and release over the same button clicks it).
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly GameRuntime runtime;
    private readonly List<Canvas> canvases = [];
    private readonly List<Graphic> scratch = [];
    private long registrations;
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
        canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationOrder.CompareTo(b.RegistrationOrder));
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Every visible graphic in draw order (back to front).</summary>
    public void CollectDrawList(List<Graphic> into)
    {
        into.Clear();
        foreach (var canvas in canvases)
        {
            if (canvas.IsActiveAndEnabled)
            {
                Collect(canvas.SceneObject, into);
            }
        }
    }

    /// <summary>The graphics that catch the pointer at a screen position, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screen)
    {
        CollectDrawList(scratch);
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

    private bool IsTopmost(Selectable s, Vector2 screen)
    {
        var hits = RaycastAll(screen);
        return hits.Count > 0 && hits[0].SceneObject.GetComponentInParent<Selectable>() == s;
    }

    private static void Collect(SceneObject obj, List<Graphic> into)
    {
        if (!obj.ActiveInHierarchy)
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
            Collect(child.SceneObject, into);
        }
    }
}
