/*
 * Holds a number within a range and shows it by moving the anchors of a fill and a handle
 * rectangle. Writes from code and from the pointer meet in Set, which clamps, stores, redraws and
 * then raises OnValueChanged if the number changed and notice was asked for. A press or drag
 * reaches it through SetFromPointer and NormalizedValue, as a fraction of the range.
 */
using System.Numerics;
using Fenwa.Engine.Input;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers if asked),
/// set by pressing or dragging along the slider's rectangle. The fill rectangle stretches to
/// the value and the handle sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float minValue;
    float maxValue = 1;
    bool wholeNumbers;
    float value;
    SliderDirection direction = SliderDirection.LeftToRight;
    RectTransform? fillRect;
    RectTransform? handleRect;
    UiEvent<float> onValueChanged = new();

    public UiEvent<float> OnValueChanged => onValueChanged ??= new UiEvent<float>();

    /// <summary>
    /// Moving an end of the range puts the current value through Set again, so this can change it
    /// and raise the event: value 0 becomes 0.5 when MinValue is set to 0.5.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public float Value { get => value; set => Set(value, true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        // A reversed range works too: min 10, max 0, value 2.5 gives -7.5 / -10 = 0.75.
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0 : Math.Clamp((value - minValue) / (maxValue - minValue), 0, 1);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    float Clamp(float v)
    {
        // NaN would pass through Math.Clamp and, being unequal even to itself, count as a change.
        if (float.IsNaN(v)) v = minValue;
        // Math.Clamp throws when its lower bound exceeds the upper, so the ends are sorted first.
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves go outward, 2.5 to 3; the default rounding would give 2.
        return wholeNumbers ? MathF.Round(v, MidpointRounding.AwayFromZero) : v;
    }

    void Set(float v, bool notify)
    {
        float nv = Clamp(v);
        bool changed = nv != value;
        value = nv;
        // Runs even for an unchanged value, because a new range end alters the fraction shown.
        UpdateVisuals();
        // Raised last, so handlers read the new value and a handler that sets the same value again
        // starts no loop.
        if (changed && notify) OnValueChanged.Invoke(nv);
    }

    protected internal override void OnEnabled() => UpdateVisuals();

    /// <summary>
    /// Only the anchors on the sliding axis change; the other axis keeps its own. At fraction 0.25,
    /// LeftToRight fills 0 to 0.25, while RightToLeft fills 0.75 to 1 with the handle at 0.75.
    /// </summary>
    void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = vertical ? 1 : 0;
        if (fillRect is { } f && EngineObject.Exists(f))
        {
            var min = f.AnchorMin; var max = f.AnchorMax;
            if (reverse) { Set(ref min, axis, 1 - n); Set(ref max, axis, 1); }
            else { Set(ref min, axis, 0); Set(ref max, axis, n); }
            f.AnchorMin = min; f.AnchorMax = max;
        }
        if (handleRect is { } h && EngineObject.Exists(h))
        {
            var min = h.AnchorMin; var max = h.AnchorMax;
            float at = reverse ? 1 - n : n;
            Set(ref min, axis, at); Set(ref max, axis, at);
            h.AnchorMin = min; h.AnchorMax = max;
        }

        static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }

    void SetFromPointer(PointerEventData e)
    {
        var rt = SceneObject.RectTransform;
        if (rt is null || !e.TryGetLocalPoint(rt, out var p)) return;
        var r = rt.Rect;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float span = vertical ? r.Height : r.Width;
        if (span <= 0) return;
        // With the rectangle starting at -100 and 200 wide, a point at 50 gives 150 / 200 = 0.75,
        // or 0.25 once reversed. Points beyond the edges are clamped by NormalizedValue.
        float t = vertical ? (p.Y - r.Y) / span : (p.X - r.X) / span;
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        NormalizedValue = t;
    }
}
