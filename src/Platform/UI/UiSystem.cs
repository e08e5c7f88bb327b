using System.Numerics;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.UI;

/// <summary>A touch as the UI sees it; positions in game-view pixels, origin bottom-left.</summary>
public struct PointerEvent
{
    public int fingerId;
    public Vector2 position;
    public Vector2 pressPosition;
    /// <summary>Movement since the previous event of this touch.</summary>
    public Vector2 delta;
    /// <summary>On release: whether the touch ended over the element that took it.</summary>
    public bool inside;
    /// <summary>On release: the press was taken away (by a scroll) or the touch was cancelled.</summary>
    public bool canceled;
}

/// <summary>An element that takes presses: buttons, switches, sliders, text fields.</summary>
public interface IPointerHandler
{
    /// <summary>True for elements that follow the finger (a slider): a scrolling list then leaves the touch alone.</summary>
    bool wantsDrag { get; }
    void OnPointerDown(in PointerEvent e);
    void OnPointerDrag(in PointerEvent e);
    void OnPointerUp(in PointerEvent e);
}

/// <summary>An element that scrolls when a touch inside it moves far enough (a list).</summary>
public interface IScrollHandler
{
    void OnScrollPointerDown(in PointerEvent e);
    void OnBeginScroll(in PointerEvent e);
    void OnScroll(in PointerEvent e);
    void OnEndScroll(in PointerEvent e);
    /// <summary>A mouse wheel turn over the element, in notches (positive turns away from the user).</summary>
    void OnWheel(float notches);
}

public enum UiKey { Backspace, Enter, Escape }

/// <summary>
/// The UI's share of the frame loop: it keeps the canvases in draw order and, right after the touches are
/// sampled, sends them to the element under each finger (the topmost raycast target, in reverse draw
/// order) before any game code runs. A touch that began over the UI stays the UI's until it ends, so the
/// game can ignore it through <see cref="UiInput.IsPointerOverUi()"/>. Typed characters from the keyboard
/// go to the focused text field.
/// </summary>
public sealed class UiSystem : IEngineModule
{
    sealed class Pointer
    {
        public int fingerId;
        public bool overUi, scrolling, ended;
        public IPointerHandler? press;
        public IScrollHandler? scroll;
        public Vector2 pressPosition, lastPosition;
    }

    readonly Engine engine;
    readonly List<Canvas> canvases = new();
    readonly List<Pointer> pointers = new(4);
    readonly List<Pointer> pointerPool = new(4);
    readonly List<int> typed = new();
    readonly List<UiKey> keys = new();
    readonly List<(Vector2 position, float notches)> wheel = new();
    int registrations;
    internal bool canvasOrderDirty;

    /// <summary>Grows on every layout change anywhere in the UI; cached rectangles compare against it.</summary>
    internal int layoutStamp;

    UiSystem(Engine engine) { this.engine = engine; }

    /// <summary>The UI of an engine, made on first use.</summary>
    public static UiSystem For(Engine engine) => engine.GetModule<UiSystem>() ?? engine.AddModule(new UiSystem(engine));

    /// <summary>The text field that receives typed characters, if any.</summary>
    public InputField? focusedInput { get; private set; }

    /// <summary>Screen pixels a touch must travel before it counts as a scroll rather than a tap.</summary>
    public float dragThreshold => Math.Max(8f, engine.Touches.screenHeight * 0.012f);

    // ---- canvases ----

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registration = registrations++;
        canvases.Add(c);
        canvasOrderDirty = true;
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Active root canvases in draw order: by sorting order, then by when they appeared.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (canvasOrderDirty)
            {
                // Insertion sort: stable, allocation-free and quick on the handful of canvases a scene has.
                for (int i = 1; i < canvases.Count; i++)
                {
                    var c = canvases[i];
                    int j = i - 1;
                    while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
                    canvases[j + 1] = c;
                }
                canvasOrderDirty = false;
            }
            return canvases;
        }
    }

    static bool Before(Canvas a, Canvas b) => a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.registration < b.registration);

    // ---- queries ----

    /// <summary>True while any touch that began over a UI element is down (and on the frame it ends).</summary>
    public bool IsPointerOverUi()
    {
        for (int i = 0; i < pointers.Count; i++) if (pointers[i].overUi) return true;
        return false;
    }

    public bool IsPointerOverUi(int fingerId)
    {
        for (int i = 0; i < pointers.Count; i++) if (pointers[i].fingerId == fingerId) return pointers[i].overUi;
        return false;
    }

    /// <summary>The topmost raycast target under a screen point, or none.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var list = Canvases;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var hit = RaycastTree(c.transform, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    static Graphic? RaycastTree(Transform t, Vector2 p)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && !g.blocksRaycasts) return null;
            if (comps[i] is ClipRect clip && clip.enabled)
            {
                var rt = go.GetComponent<RectTransform>();
                if (rt != null && !rt.ContainsScreenPoint(p)) return null;
            }
        }
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var hit = RaycastTree(t.GetChild(i), p);
            if (hit != null) return hit;
        }
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic g && g.raycastTarget && g.enabled && !g.IsDestroyed && g.rectTransform.ContainsScreenPoint(p))
                return g;
        }
        return null;
    }

    static T? FindUp<T>(GameObject from) where T : class
    {
        for (var t = from.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T handler && comps[i].isActiveAndEnabled) return handler;
            if (t.gameObject.GetComponent<Canvas>() is { } c && c.isRootCanvas) break;
        }
        return null;
    }

    // ---- keyboard and wheel, fed by the desktop ----

    /// <summary>Queues a typed character (a Unicode code point) for the focused text field.</summary>
    public void TypeCharacter(int codepoint) { if (focusedInput != null) typed.Add(codepoint); }

    public void PressKey(UiKey key) { if (focusedInput != null) keys.Add(key); }

    /// <summary>Queues a mouse wheel turn at a screen point (bottom-left origin).</summary>
    public void Wheel(Vector2 screen, float notches) { if (notches != 0) wheel.Add((screen, notches)); }

    internal void Focus(InputField field)
    {
        if (focusedInput == field) return;
        focusedInput?.EndEditInternal();
        focusedInput = field;
        typed.Clear();
        keys.Clear();
    }

    internal void Unfocus(InputField field)
    {
        if (focusedInput == field) focusedInput = null;
    }

    // ---- the frame's input pass ----

    void IEngineModule.InputUpdate()
    {
        for (int i = pointers.Count - 1; i >= 0; i--)
        {
            if (!pointers[i].ended) continue;
            pointerPool.Add(pointers[i]);
            pointers.RemoveAt(i);
        }

        var touches = engine.Touches.All;
        for (int i = 0; i < touches.Count; i++) HandleTouch(touches[i]);

        if (focusedInput != null && (!focusedInput.isActiveAndEnabled || focusedInput.IsDestroyed))
        {
            var f = focusedInput;
            focusedInput = null;
            f.EndEditInternal();
        }
        // The back key closes the keyboard first, as on a phone: a focused text field takes the press
        // and neither the screens nor the quit-on-unhandled rule see it.
        if (focusedInput is { } editing && engine.GetModule<BackKeyState>() is { down: true } back)
        {
            back.down = false;
            editing.DeactivateInputField();
        }
        if (focusedInput is { } field)
        {
            for (int i = 0; i < typed.Count; i++) field.Type(typed[i]);
            for (int i = 0; i < keys.Count && focusedInput == field; i++) field.Key(keys[i]);
        }
        typed.Clear();
        keys.Clear();

        for (int i = 0; i < wheel.Count; i++)
        {
            var hit = Raycast(wheel[i].position);
            if (hit != null) FindUp<IScrollHandler>(hit.gameObject)?.OnWheel(wheel[i].notches);
        }
        wheel.Clear();
    }

    Pointer? Find(int fingerId)
    {
        for (int i = 0; i < pointers.Count; i++) if (pointers[i].fingerId == fingerId && !pointers[i].ended) return pointers[i];
        return null;
    }

    void HandleTouch(in Touch touch)
    {
        var p = Find(touch.fingerId);
        if (p == null)
        {
            if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled) return;
            if (touch.phase == TouchPhase.Began) { Begin(touch); return; }
            // A finger already down before the UI saw it (the UI appeared under it): it began on the
            // world, so it stays the world's and presses nothing on its way up.
            Track(touch, overUi: false);
            return;
        }
        var e = new PointerEvent
        {
            fingerId = touch.fingerId,
            position = touch.position,
            pressPosition = p.pressPosition,
            delta = touch.position - p.lastPosition,
        };
        p.lastPosition = touch.position;
        switch (touch.phase)
        {
            case TouchPhase.Began:
                // A new press on a finger still marked down: finish the old one first.
                End(p, e, canceled: true);
                Begin(touch);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (!p.scrolling && p.scroll != null && !(p.press?.wantsDrag ?? false) &&
                    (touch.position - p.pressPosition).Length() > dragThreshold)
                {
                    p.scrolling = true;
                    if (p.press != null)
                    {
                        var cancel = e; cancel.canceled = true; cancel.inside = false;
                        p.press.OnPointerUp(cancel);
                        p.press = null;
                    }
                    p.scroll.OnBeginScroll(e);
                }
                if (p.scrolling) p.scroll!.OnScroll(e);
                else if (touch.phase == TouchPhase.Moved) p.press?.OnPointerDrag(e);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                End(p, e, touch.phase == TouchPhase.Canceled);
                break;
        }
    }

    Pointer Track(in Touch touch, bool overUi)
    {
        Pointer p;
        if (pointerPool.Count > 0) { p = pointerPool[^1]; pointerPool.RemoveAt(pointerPool.Count - 1); }
        else p = new Pointer();
        p.fingerId = touch.fingerId;
        p.pressPosition = p.lastPosition = touch.position;
        p.scrolling = p.ended = false;
        p.press = null;
        p.scroll = null;
        p.overUi = overUi;
        pointers.Add(p);
        return p;
    }

    Pointer Begin(in Touch touch)
    {
        var p = Track(touch, false);
        var hit = Raycast(touch.position);
        p.overUi = hit != null;
        var e = new PointerEvent { fingerId = touch.fingerId, position = touch.position, pressPosition = touch.position };
        if (hit != null)
        {
            p.press = FindUp<IPointerHandler>(hit.gameObject);
            p.scroll = FindUp<IScrollHandler>(hit.gameObject);
            if (p.press is Selectable s && !s.IsInteractable()) p.press = null;
        }
        if (focusedInput != null && !ReferenceEquals(p.press, focusedInput))
        {
            var f = focusedInput;
            focusedInput = null;
            f.EndEditInternal();
        }
        p.scroll?.OnScrollPointerDown(e);
        p.press?.OnPointerDown(e);
        return p;
    }

    void End(Pointer p, PointerEvent e, bool canceled)
    {
        p.ended = true;
        if (p.scrolling) { p.scroll?.OnEndScroll(e); return; }
        if (p.press == null) return;
        e.canceled = canceled;
        // A tap that began on the element and did not move is a press of it, even if the element moved or
        // grew under the finger meanwhile (a screen popping in): the finger meant what it pressed.
        bool tap = (e.position - p.pressPosition).Length() <= dragThreshold;
        e.inside = !canceled && p.press is Component c && c.GetComponent<RectTransform>() is { } rt && (tap || rt.ContainsScreenPoint(e.position));
        p.press.OnPointerUp(e);
    }
}

/// <summary>Game code's view of the UI's touches.</summary>
public static class UiInput
{
    static UiSystem? S => Engine.HasCurrent ? Engine.Current.GetModule<UiSystem>() : null;

    /// <summary>True while a touch that began on a UI element is down: the game should not treat it as a tap on the world.</summary>
    public static bool IsPointerOverUi() => S?.IsPointerOverUi() ?? false;

    public static bool IsPointerOverUi(int fingerId) => S?.IsPointerOverUi(fingerId) ?? false;

    /// <summary>True when a UI element that takes touches lies under the screen point now.</summary>
    public static bool IsPointerOverUi(Vector2 screen) => S?.Raycast(screen) != null;
}
