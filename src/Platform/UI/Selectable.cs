using System.Numerics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.UI;

/// <summary>
/// Base of the elements a finger can press. Gives them the shared looks: a press shrinks the element a
/// little and darkens its picture, and a disabled element is greyed and ignores touches. The looks run on
/// real time so they work while the game is paused.
/// </summary>
public abstract class Selectable : Component, IPointerHandler
{
    bool _interactable = true;
    RectTransform? rt;

    /// <summary>The picture that shows the pressed and disabled looks; the element's own image by default.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.white;
    public Color pressedColor = new(0.8f, 0.8f, 0.82f);
    public Color disabledColor = new(0.62f, 0.62f, 0.66f, 0.8f);

    /// <summary>Scale of the element while it is held down.</summary>
    public float pressScale = 0.92f;

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) isPressed = false; }
    }

    public bool isPressed { get; private set; }

    /// <summary>The element's picture (its target graphic), for screens that swap a button's look.</summary>
    public Image? image
    {
        get => targetGraphic as Image ?? GetComponent<Image>();
        set => targetGraphic = value;
    }

    public RectTransform rectTransform
    {
        get
        {
            if (rt != null && !rt.IsDestroyed) return rt;
            return rt = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        }
    }

    /// <summary>Takes touches now: switched on, enabled, active, and no group above says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Image>();
        _ = rectTransform;
    }

    protected internal override void OnDisable()
    {
        isPressed = false;
        // Only the box already known: while the object is being destroyed nothing may be added to it.
        if (rt != null && !rt.IsDestroyed) rt.feedbackScale = 1f;
    }

    protected internal override void Update()
    {
        bool live = IsInteractable();
        float target = isPressed && live ? pressScale : 1f;
        float current = rectTransform.feedbackScale;
        if (current != target)
        {
            // A quick ease toward the target: about 60 ms to settle at any frame rate.
            float k = 1f - MathF.Exp(-engine.Time.unscaledDeltaTime * 40f);
            float next = current + (target - current) * k;
            if (MathF.Abs(next - target) < 0.002f) next = target;
            rectTransform.feedbackScale = next;
        }
        if (targetGraphic != null)
            targetGraphic.stateTint = !live ? disabledColor : isPressed ? pressedColor : normalColor;
    }

    public virtual bool wantsDrag => false;

    public virtual void OnPointerDown(in PointerEvent e)
    {
        if (!IsInteractable()) return;
        isPressed = true;
    }

    public virtual void OnPointerDrag(in PointerEvent e) { }

    public virtual void OnPointerUp(in PointerEvent e)
    {
        bool wasPressed = isPressed;
        isPressed = false;
        if (wasPressed && e.inside && !e.canceled && IsInteractable()) OnClick();
    }

    /// <summary>A completed press: down and up over the element.</summary>
    protected virtual void OnClick() { }
}

/// <summary>A push button.</summary>
public class Button : Selectable
{
    public readonly UiEvent onClick = new();

    protected override void OnClick() => onClick.Invoke();
}

/// <summary>
/// An on/off switch. Shown either as a sliding knob on a track (<see cref="knob"/>, <see cref="track"/>)
/// or as a mark that appears when on (<see cref="checkmark"/>), or both.
/// </summary>
public sealed class Toggle : Selectable
{
    bool _isOn = true;
    float knobPosition = 1f;

    public readonly UiEvent<bool> onValueChanged = new();

    public RectTransform? knob;
    public Image? track;
    public GameObject? checkmark;
    public Color onColor = Color.FromBytes(76, 217, 100);
    public Color offColor = Color.FromBytes(120, 124, 140);
    /// <summary>Gap between the knob and the ends of the track, in canvas units.</summary>
    public float knobInset = 8f;

    public Toggle() { pressScale = 0.96f; }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without running the handlers (a screen showing a saved setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (checkmark != null) checkmark.SetActive(value);
        if (notify) onValueChanged.Invoke(value);
    }

    protected override void OnClick() => isOn = !isOn;

    protected internal override void OnEnable()
    {
        // A switch that appears shows its state at once; only a flip while in view slides.
        knobPosition = _isOn ? 1f : 0f;
        ApplyLook();
    }

    protected internal override void Update()
    {
        base.Update();
        float target = _isOn ? 1f : 0f;
        if (knobPosition != target)
        {
            knobPosition = Mathf.MoveTowards(knobPosition, target, engine.Time.unscaledDeltaTime / 0.15f);
        }
        ApplyLook();
    }

    void ApplyLook()
    {
        if (checkmark != null && checkmark.activeSelf != _isOn) checkmark.SetActive(_isOn);
        float t = Mathf.SmoothStep(0f, 1f, knobPosition);
        if (knob != null)
        {
            var anchor = new Vector2(t, 0.5f);
            if (knob.anchorMin != anchor || knob.pivot != anchor) knob.SetAnchors(anchor, anchor, anchor);
            var pos = new Vector2(Mathf.LerpUnclamped(knobInset, -knobInset, t), 0);
            if (knob.anchoredPosition != pos) knob.anchoredPosition = pos;
        }
        if (track != null) track.color = Color.Lerp(offColor, onColor, t);
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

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

    public Slider() { pressScale = 1f; }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-6f ? 0f : Mathf.InverseLerp(minValue, maxValue, _value);
        set => this.value = Mathf.LerpUnclamped(minValue, maxValue, Mathf.Clamp01(value));
    }

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Mathf.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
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
        if (isPressed && IsInteractable()) SetFromScreen(e.position);
    }

    void SetFromScreen(Vector2 screen)
    {
        // The fill's parent is the track the value runs along; without one, the slider's own box.
        var area = fillRect?.parentRect ?? handleRect?.parentRect ?? rectTransform;
        var r = area.screenRect;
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
            if (horizontal) { if (reverse) min.X = 1 - n; else max.X = n; }
            else { if (reverse) min.Y = 1 - n; else max.Y = n; }
            if (fillRect.anchorMin != min || fillRect.anchorMax != max) fillRect.SetAnchors(min, max);
        }
        if (handleRect != null)
        {
            float at = reverse ? 1 - n : n;
            Vector2 min = horizontal ? new Vector2(at, 0) : new Vector2(0, at);
            Vector2 max = horizontal ? new Vector2(at, 1) : new Vector2(1, at);
            if (handleRect.anchorMin != min || handleRect.anchorMax != max) handleRect.SetAnchors(min, max);
        }
    }
}
