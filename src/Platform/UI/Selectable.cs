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

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
