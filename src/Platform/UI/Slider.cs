/*
 * Turns a number or a finger position into anchors for a fill and a handle. Each write to the
 * stored value goes through Set, which limits it, redraws the bar and then tells listeners;
 * touches get there by way of SetFromScreen and normalizedValue. The limits, direction and rects
 * are plain fields, so a change to one shows only at the next Set or Awake.
 */
using System.Numerics;

namespace Shadowstrike.Platform.UI;

/// <summary>A bar with a value between <see cref="minValue"/> and <see cref="maxValue"/>; a finger drags it
/// while it is interactable, and screens may drive it as a progress bar.</summary>
public sealed class Slider : Selectable
{
    float _value;

    public float minValue = 0f;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start of the bar to the value.</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value.</summary>
    public RectTransform? handleRect;

    public readonly UiEvent<float> onValueChanged = new();

    /// <summary>
    /// At 1 the base's press easing has nothing to do, so the bar keeps its size under the finger.
    /// </summary>
    public Slider() { pressScale = 1f; }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        // A range of almost no width reads as 0, which avoids dividing by nearly zero.
        get => MathF.Abs(maxValue - minValue) < 1e-6f ? 0f : Mathf.InverseLerp(minValue, maxValue, _value);
        set => this.value = Mathf.LerpUnclamped(minValue, maxValue, Mathf.Clamp01(value));
    }

    void Set(float v, bool notify)
    {
        // NaN would survive the clamp and differ from any stored value, so the old value stays.
        if (float.IsNaN(v)) return;
        // Ordering the limits lets minValue be the larger one.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Mathf.Clamp(v, lo, hi);
        // Halves go to the even neighbour: 2.5 becomes 2, 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        // Runs even for an unchanged value, to pick up new limits, and before the event, so
        // listeners find the bar already moved.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    public override bool wantsDrag => true;

    public override void OnPointerDown(in PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromScreen(e.position);
    }

    public override void OnPointerDrag(in PointerEvent e)
    {
        // Disabling the slider mid-drag clears isPressed, so the drag resumes only after a new
        // press.
        if (isPressed && IsInteractable()) SetFromScreen(e.position);
    }

    void SetFromScreen(Vector2 screen)
    {
        // The fill's parent is the track the value runs along; without one, the slider's own box.
        var area = fillRect?.parentRect ?? handleRect?.parentRect ?? rectTransform;
        var r = area.screenRect;
        // With a track at x 100 and width 200, a touch at 150 gives 0.25, or 0.75 from right to
        // left.
        float t = direction switch
        {
            SliderDirection.LeftToRight => r.width > 0 ? (screen.X - r.x) / r.width : 0,
            SliderDirection.RightToLeft => r.width > 0 ? 1 - (screen.X - r.x) / r.width : 0,
            SliderDirection.BottomToTop => r.height > 0 ? (screen.Y - r.y) / r.height : 0,
            _ => r.height > 0 ? 1 - (screen.Y - r.y) / r.height : 0,
        };
        normalizedValue = Mathf.Clamp01(t);
    }

    void UpdateVisuals()
    {
        float n = normalizedValue;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At n = 0.3 a reversed horizontal fill spans 0.7 to 1.
            if (horizontal) { if (reverse) min.X = 1 - n; else max.X = n; }
            else { if (reverse) min.Y = 1 - n; else max.Y = n; }
            if (fillRect.anchorMin != min || fillRect.anchorMax != max) fillRect.SetAnchors(min, max);
        }
        if (handleRect != null)
        {
            float at = reverse ? 1 - n : n;
            // Both anchors share one point along the bar and span its full breadth.
            Vector2 min = horizontal ? new Vector2(at, 0) : new Vector2(0, at);
            Vector2 max = horizontal ? new Vector2(at, 1) : new Vector2(1, at);
            if (handleRect.anchorMin != min || handleRect.anchorMax != max) handleRect.SetAnchors(min, max);
        }
    }
}
