/*
 * Turns pointer positions into a number within a range and mirrors that number in the anchors of
 * two optional rectangles. Presses and drags both run through SetFromPointer, which assigns Value.
 * That setter and SetValueWithoutNotify meet in Set, where limiting, rounding, the change test,
 * the redraw and the event happen in that order.
 */
using System.Numerics;

namespace Vornhaus.Engine.UI;

/// <summary>A horizontal value control; dragging sets the value from the pointer's position along it.</summary>
public sealed class Slider : Selectable
{
    private float value;

    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;

    /// <summary>The filled part, stretched from the left to the value.</summary>
    public RectTransform? FillRect;

    /// <summary>The knob, placed at the value.</summary>
    public RectTransform? HandleRect;

    public event Action<float>? OnValueChanged;

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue => MaxValue == MinValue ? 0 : (value - MinValue) / (MaxValue - MinValue);

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>
    /// Set redraws only on a change, so enabling places the fill and knob for a value that has not
    /// changed yet.
    /// </summary>
    protected override void OnEnable() => UpdateVisuals();

    internal override void PointerDown(Vector2 screen) => SetFromPointer(screen);

    internal override void PointerDrag(Vector2 screen) => SetFromPointer(screen);

    private void SetFromPointer(Vector2 screen)
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt is null)
        {
            return;
        }

        var r = rt.ScreenRect;
        // With X 100 and width 200, a pointer at 150 gives 0.25, and positions beyond either end
        // stick at 0 or 1. A rectangle without width gives 0 instead of dividing by zero.
        var t = r.Width <= 0 ? 0 : Math.Clamp((screen.X - r.X) / r.Width, 0f, 1f);
        Value = MinValue + ((MaxValue - MinValue) * t);
    }

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower limit exceeds the upper, so the limits are ordered
        // first and a reversed range works.
        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == value)
        {
            return;
        }

        // Stored and drawn before the event, so a handler that reads Value sees the new one.
        value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged?.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        }

        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y);
        }
    }
}
