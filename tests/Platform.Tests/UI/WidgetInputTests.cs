/*
 * Plays touches and keys into buttons, overlapping canvases, toggles, sliders and text fields,
 * frame by frame in a headless host, and checks both what the widget did and what game code was
 * told about the touch. UiWorld builds the canvas and a TapProbe, lets the test add its widgets,
 * and steps once before any input. Input calls on the host are followed by a Step before their
 * effect is checked. The probe's record and the click counters add up over a whole test, so later
 * expectations are running totals unless the record is cleared.
 */
using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Platform.Tests.UI;

/// <summary>Reads the UI's verdict from inside game code, as the player controller would.</summary>
sealed class TapProbe : Component
{
    /// <summary>
    /// Gets one entry per touch per frame and is not emptied here; a test that compares it exactly
    /// after an earlier touch has to clear it first.
    /// </summary>
    public readonly List<(TouchPhase phase, bool overUi)> seen = new();
    protected internal override void Update()
    {
        // The question is put by finger id, so it concerns the touch itself rather than whatever
        // lies at a point. The doubled name is needed because, inside this namespace, Input alone
        // means the namespace Shadowstrike.Platform.Input and not the class in it.
        for (int i = 0; i < Input.Input.touchCount; i++)
            seen.Add((Input.Input.GetTouch(i).phase, UiInput.IsPointerOverUi(Input.Input.GetTouch(i).fingerId)));
    }
}

/// <summary>A 1080 x 1920 game view, so canvas units are screen pixels (origin bottom-left).</summary>
sealed class UiWorld
{
    public readonly HeadlessHost host = new();
    public Canvas canvas = null!;
    public TapProbe probe = null!;
    /// <summary>
    /// Half of 1080 x 1920, the spot where the factory's widgets sit when a test gives them no
    /// position.
    /// </summary>
    public static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// The build callback runs during the scene load, after canvas and probe are set, so it may use
    /// both. It receives the world as an argument because the caller's own variable is not assigned
    /// until this constructor returns.
    /// </summary>
    public UiWorld(Action<UiWorld>? build = null)
    {
        host.LoadScene(_ =>
        {
            canvas = UiFactory.CreateCanvas("Canvas");
            probe = new GameObject("probe").AddComponent<TapProbe>();
            build?.Invoke(this);
        });
        host.Step();
    }

    public Transform root => canvas.transform;

    /// <summary>
    /// Press and release get a frame each, so the probe sees Began in one and Ended in the next.
    /// </summary>
    public void Tap(Vector2 at)
    {
        host.TouchDown(at); host.Step();
        host.TouchUp(); host.Step();
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        host.TouchDown(from); host.Step();
        // The cast keeps the division from truncating to zero, and the last move lands on the end
        // point. With the press and the release a drag takes steps + 2 frames, 8 by default.
        for (int i = 1; i <= steps; i++) { host.TouchMove(Vector2.Lerp(from, to, i / (float)steps)); host.Step(); }
        host.TouchUp(); host.Step();
    }
}

public class ButtonTests
{
    static (UiWorld w, Button b, List<int> clicks) World()
    {
        Button? b = null;
        var clicks = new List<int>();
        var w = new UiWorld(x =>
        {
            b = UiFactory.CreateButton("btn", x.root, new Vector2(400, 200), "OK", UiFactory.ButtonGreen);
            // Each click adds the frame it came in, so the list's length is the click count.
            b.onClick.AddListener(() => clicks.Add(x.host.engine.Time.frameCount));
        });
        return (w, b!, clicks);
    }

    [Fact]
    public void A_tap_clicks_once_on_release_and_the_game_sees_the_touch_as_taken()
    {
        var (w, b, clicks) = World();
        w.host.TouchDown(UiWorld.Centre);
        w.host.Step();
        Assert.Empty(clicks);            // nothing until the finger lifts
        Assert.True(b.isPressed);
        w.host.TouchUp();
        w.host.Step();
        Assert.Single(clicks);
        Assert.False(b.isPressed);
        // Game code ran after the UI in both frames and was told the touch belongs to the UI.
        Assert.Equal(new[] { (TouchPhase.Began, true), (TouchPhase.Ended, true) }, w.probe.seen);

        // Without this the two entries of the first tap would still head the list and the exact
        // comparison below would fail.
        w.probe.seen.Clear();
        w.Tap(new Vector2(100, 100));    // empty screen: for the game
        Assert.Single(clicks);
        Assert.Equal(new[] { (TouchPhase.Began, false), (TouchPhase.Ended, false) }, w.probe.seen);
    }

    [Fact]
    public void Releasing_outside_or_after_disabling_does_not_click()
    {
        var (w, b, clicks) = World();
        w.host.TouchDown(UiWorld.Centre); w.host.Step();
        // The button covers x 340 to 740 and y 860 to 1060, so this point is well outside it when
        // the finger lifts.
        w.host.TouchMove(new Vector2(900, 1500)); w.host.Step();
        w.host.TouchUp(); w.host.Step();
        Assert.Empty(clicks);

        w.host.TouchDown(UiWorld.Centre); w.host.Step();
        // Switched off between press and release: a press that began on a live button must not
        // click once the button is disabled.
        b.interactable = false;
        w.host.TouchUp(); w.host.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_disabled_button_still_blocks_the_touch_and_shows_its_look()
    {
        var (w, b, clicks) = World();
        b.interactable = false;
        // The tint is read after a frame has run, both here and after enabling the button again.
        w.host.Step();
        Assert.Equal(b.disabledColor, b.targetGraphic!.stateTint);
        w.Tap(UiWorld.Centre);
        Assert.Empty(clicks);
        Assert.All(w.probe.seen, s => Assert.True(s.overUi));

        b.interactable = true;
        w.host.Step();
        Assert.Equal(b.normalColor, b.targetGraphic.stateTint);
        w.Tap(UiWorld.Centre);
        Assert.Single(clicks);
    }

    [Fact]
    public void Pressing_shrinks_the_button_on_real_time_even_while_the_game_is_paused()
    {
        var (w, b, _) = World();
        // Frames still run while game time stands still, so the shrink completes only if it is
        // driven by real time. The tests allow ten frames for it to settle each way.
        w.host.timeScale = 0;
        w.host.TouchDown(UiWorld.Centre);
        w.host.Step(10);
        Assert.Equal(b.pressScale, b.rectTransform.feedbackScale, 3);
        Assert.Equal(b.pressedColor, b.targetGraphic!.stateTint);
        // The press look scales the box about its centre.
        var r = b.rectTransform.screenRect;
        Assert.Equal(400 * b.pressScale, r.width, 2);
        Assert.Equal(540, r.center.X, 2);
        w.host.TouchUp();
        w.host.Step(10);
        Assert.Equal(1f, b.rectTransform.feedbackScale, 3);
    }

    [Fact]
    public void A_group_that_is_not_interactable_stops_its_buttons()
    {
        var (w, b, clicks) = World();
        // The group sits on the canvas, an ancestor of the button. The button's own interactable
        // flag is never touched, so turning the group back on is enough to revive it.
        var group = w.canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        w.Tap(UiWorld.Centre);
        Assert.Empty(clicks);
        group.interactable = true;
        w.Tap(UiWorld.Centre);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_button_that_appears_under_a_held_finger_is_not_clicked_by_its_release()
    {
        // The first canvas of the run appears while the finger is already down on the world.
        var host = new HeadlessHost();
        host.LoadScene(_ => { });
        host.TouchDown(UiWorld.Centre);
        host.Step();
        int clicks = 0;
        Button? b = null;
        // These widgets are made outside a scene load, so they are built within a build scope,
        // which closes before the next step.
        using (host.engine.Lifecycle.BeginBuild())
        {
            var canvas = UiFactory.CreateCanvas("late");
            b = UiFactory.CreateButton("btn", canvas.transform, new Vector2(400, 200), "OK", UiFactory.ButtonGreen);
            b.onClick.AddListener(() => clicks++);
        }
        host.Step();
        // Ownership is settled when the finger goes down: the button now lies under finger 0, yet
        // the touch stays with the game until it is lifted.
        Assert.False(UiInput.IsPointerOverUi(0));
        host.TouchUp(); host.Step();
        Assert.Equal(0, clicks);

        // Same with a button shown under a finger that went down on an empty part of the screen.
        b.gameObject.SetActive(false);
        host.TouchDown(UiWorld.Centre); host.Step();
        b.gameObject.SetActive(true);
        host.Step();
        host.TouchUp(); host.Step();
        Assert.Equal(0, clicks);

        // A fresh press on the same button does click, which shows that the zeros above came from
        // the held finger and not from a dead button.
        host.TouchDown(UiWorld.Centre); host.Step();
        host.TouchUp(); host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_throwing_handler_does_not_stop_the_others()
    {
        var (w, b, clicks) = World();
        var after = 0;
        // The world's own listener was added first, so the throwing one stands between two good
        // ones and both sides of it are checked.
        b.onClick.AddListener(() => throw new InvalidOperationException("broken screen"));
        b.onClick.AddListener(() => after++);
        w.Tap(UiWorld.Centre);
        Assert.Single(clicks);
        Assert.Equal(1, after);
    }
}

public class BlockingTests
{
    [Fact]
    public void The_topmost_target_takes_the_touch()
    {
        // Both counters run through the whole test; each tap below should raise one of them at
        // most.
        int under = 0, over = 0;
        Image? panel = null;
        Canvas? popup = null;
        var w = new UiWorld(x =>
        {
            UiFactory.CreateButton("under", x.root, new Vector2(400, 200), "", UiFactory.ButtonBlue).onClick.AddListener(() => under++);
            panel = UiFactory.CreatePanel("blocker", x.root, new Vector2(1080, 1920), UiFactory.PanelDark);
            // Created last, but the order of -5 puts it below the main canvas, so creation order
            // must not decide between canvases.
            popup = UiFactory.CreateCanvas("popup", sortingOrder: -5);
            UiFactory.CreateButton("over", popup.transform, new Vector2(400, 200), "", UiFactory.ButtonBlue).onClick.AddListener(() => over++);
        });

        // A later sibling covers an earlier one; a canvas with a lower sorting order lies underneath.
        w.Tap(UiWorld.Centre);
        Assert.Equal((0, 0), (under, over));
        Assert.All(w.probe.seen, s => Assert.True(s.overUi));

        // A picture that is not a raycast target lets touches through.
        panel!.raycastTarget = false;
        w.Tap(UiWorld.Centre);
        // With the panel letting touches through, the button on the main canvas wins and the
        // popup's button, lower still, gets nothing.
        Assert.Equal((1, 0), (under, over));

        // An inactive panel blocks nothing; a group that does not block lets the touch through its subtree.
        panel.raycastTarget = true;
        panel.gameObject.SetActive(false);
        w.Tap(UiWorld.Centre);
        Assert.Equal((2, 0), (under, over));
        panel.gameObject.SetActive(true);
        // The panel is active and a raycast target again, so only the group's setting can let this
        // tap through.
        panel.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        w.Tap(UiWorld.Centre);
        Assert.Equal((3, 0), (under, over));

        // Raised above the main canvas, the popup's button wins.
        popup!.sortingOrder = 10;
        w.Tap(UiWorld.Centre);
        Assert.Equal((3, 1), (under, over));
    }

    [Fact]
    public void An_input_blocker_stops_touches_without_drawing_and_point_queries_agree()
    {
        var w = new UiWorld(x =>
        {
            var rt = UiFactory.CreateRect("wait screen", x.root, new Vector2(200, 200));
            rt.gameObject.AddComponent<InputBlocker>();
        });
        // Asked by position before any touch exists, so the answer comes from the layout alone.
        // The blocker covers x 440 to 640 and y 860 to 1060, which leaves (10, 10) free.
        Assert.True(UiInput.IsPointerOverUi(UiWorld.Centre));
        Assert.False(UiInput.IsPointerOverUi(new Vector2(10, 10)));
        w.Tap(UiWorld.Centre);
        Assert.All(w.probe.seen, s => Assert.True(s.overUi));
    }
}

public class ToggleSliderFieldTests
{
    [Fact]
    public void Toggle_flips_on_tap_and_can_be_set_without_notifying()
    {
        Toggle? t = null;
        var changes = new List<bool>();
        var w = new UiWorld(x =>
        {
            t = UiFactory.CreateToggle("switch", x.root, new Vector2(200, 100), true);
            // Added after the toggle was created in the on state, so the list starts empty and the
            // first entry is the tap's.
            t.onValueChanged.AddListener(changes.Add);
        });
        w.Tap(UiWorld.Centre);
        Assert.False(t!.isOn);
        Assert.Equal(new[] { false }, changes);

        t.SetIsOnWithoutNotify(true);
        Assert.True(t.isOn);
        t.isOn = true;                    // no change, no call
        // Still the single entry from the tap: neither the silent set nor the assignment of an
        // equal value adds one.
        Assert.Single(changes);
        t.isOn = false;
        Assert.Equal(new[] { false, false }, changes);

        // The knob slides to the off end over a few frames.
        w.host.Step(30);
        Assert.Equal(0f, t.knob!.anchorMin.X, 3);
        Assert.Equal(t.offColor, t.track!.color);
    }

    [Fact]
    public void Slider_follows_the_finger_clamps_and_updates_its_fill()
    {
        Slider? s = null;
        var values = new List<float>();
        var w = new UiWorld(x =>
        {
            s = UiFactory.CreateSlider("bar", x.root, new Vector2(1000, 80), 0.5f, UiFactory.ButtonOrange);
            s.onValueChanged.AddListener(values.Add);
        });
        // Positions are taken from the fill's parent, the box the value is measured along, rather
        // than from the slider's outer box.
        var track = s!.fillRect!.parentRect!.screenRect;
        w.host.TouchDown(new Vector2(track.x + track.width * 0.25f, 960)); w.host.Step();
        Assert.Equal(0.25f, s.value, 2);
        // Two widths along the track would be a value of 2, which has to be held at 1 while the
        // drag goes on past the end.
        w.host.TouchMove(new Vector2(track.x + track.width * 2, 960)); w.host.Step();
        Assert.Equal(1f, s.value);
        w.host.TouchUp(); w.host.Step();
        Assert.Equal(1f, s.fillRect.anchorMax.X);
        // One call for 0.25 and one for 1; lifting the finger changes nothing and so reports
        // nothing.
        Assert.Equal(2, values.Count);

        s.SetValueWithoutNotify(0.1f);
        Assert.Equal(0.1f, s.fillRect.anchorMax.X, 4);
        // Clamped to 1 before it is stored. The silent set left the value at 0.1, so this is a
        // real change and brings the third call.
        s.value = 7f;
        Assert.Equal(1f, s.value);
        Assert.Equal(3, values.Count);

        // A progress bar is not for dragging.
        s.interactable = false;
        // If the drag were taken, the value would leave 1 and end near the middle of the track.
        w.Drag(new Vector2(track.x + 10, 960), new Vector2(track.x + 500, 960));
        Assert.Equal(1f, s.value);
        Assert.Equal(3, values.Count);
    }

    [Fact]
    public void Text_field_takes_keys_after_a_tap_and_reports_the_end_of_the_edit()
    {
        InputField? f = null;
        var changed = new List<string>();
        var ended = new List<string>();
        var w = new UiWorld(x =>
        {
            f = UiFactory.CreateInputField("field", x.root, new Vector2(600, 120), "level");
            f.contentType = InputContentType.IntegerNumber;
            f.characterLimit = 3;
            f.onValueChanged.AddListener(changed.Add);
            f.onEndEdit.AddListener(ended.Add);
        });
        var ui = UiSystem.For(w.host.engine);
        ui.TypeCharacter('1');               // not focused: ignored
        w.host.Step();
        Assert.Equal("", f!.text);

        w.Tap(UiWorld.Centre);
        Assert.True(f.isFocused);
        Assert.Same(f, ui.focusedInput);
        // All six keys arrive before one step: "1", "2" and "3" are kept, "a" and "<" are refused
        // by the number type, and "4" comes when the limit of three is reached. Each kept key
        // still reports its own change.
        foreach (char c in "1a2<34") ui.TypeCharacter(c);
        w.host.Step();
        Assert.Equal("123", f.text);        // letters and markup refused, limit of three
        ui.PressKey(UiKey.Backspace);
        w.host.Step();
        Assert.Equal("12", f.text);
        Assert.Equal(new[] { "1", "12", "123", "12" }, changed);
        // Only the beginning is compared, since the shown text may carry a caret while the field
        // has focus.
        Assert.StartsWith("12", f.textComponent!.text);
        Assert.False(f.placeholder!.enabled);

        ui.PressKey(UiKey.Enter);
        w.host.Step();
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "12" }, ended);
        Assert.Equal("12", f.textComponent.text);   // no caret once the edit ends

        // A tap elsewhere also ends an edit.
        w.Tap(UiWorld.Centre);
        Assert.True(f.isFocused);
        w.Tap(new Vector2(50, 50));
        Assert.False(f.isFocused);
        // The second edit typed nothing, yet its end is reported too, with the unchanged text.
        Assert.Equal(new[] { "12", "12" }, ended);

        // The back key ends an edit and goes no further: no screen sees it and it does not quit.
        var back = BackKeyState.Of(w.host.engine);
        int screensSaw = 0;
        back.handlers += () => screensSaw++;
        w.Tap(UiWorld.Centre);
        // The press is followed by BeginFrame and then the step, and the results are read only
        // after all three, so a handler called at any point along the way would be counted.
        back.Press(); back.BeginFrame(); w.host.Step();
        Assert.False(f.isFocused);
        Assert.Equal(3, ended.Count);
        Assert.Equal(0, screensSaw);
        Assert.False(back.unhandled);
        // With no field in focus the press is the screens' again.
        back.Press(); back.BeginFrame(); w.host.Step();
        // One call in total, so the earlier press was used up by the field and did not reach the
        // handler late.
        Assert.Equal(1, screensSaw);
    }
}
