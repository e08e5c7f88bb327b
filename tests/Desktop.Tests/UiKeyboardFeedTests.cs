using System.Numerics;
using Shadowstrike.Desktop.Input;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Desktop.Tests;

/// <summary>A keyboard that gives what the test put in it for one frame; like the window's, it forgets the
/// frame's keys when the next frame is polled.</summary>
sealed class FakeKeyboard : IKeyboardSource
{
    public readonly Queue<int> typed = new();
    public bool backspace { get; set; }
    public bool enter { get; set; }
    public float wheel { get; set; }
    public Vector2 mouse { get; set; }
    public int NextCharacter() => typed.Count > 0 ? typed.Dequeue() : 0;
}

sealed class WheelProbe : Component, IScrollHandler
{
    public readonly List<float> notches = new();
    public void OnScrollPointerDown(in PointerEvent e) { }
    public void OnBeginScroll(in PointerEvent e) { }
    public void OnScroll(in PointerEvent e) { }
    public void OnEndScroll(in PointerEvent e) { }
    public void OnWheel(float n) => notches.Add(n);
}

public class UiKeyboardFeedTests
{
    // The game view sits 100 pixels in from the window's left edge, as with bars at the sides.
    static readonly GameView view = new(100, 0, 1080, 1920);

    [Fact]
    public void Keys_reach_the_focused_field_and_the_wheel_the_element_under_the_mouse()
    {
        var host = new HeadlessHost();
        InputField? field = null;
        WheelProbe? probe = null;
        host.LoadScene(_ =>
        {
            var canvas = UiFactory.CreateCanvas("Canvas");
            field = UiFactory.CreateInputField("field", canvas.transform, new Vector2(600, 120), "level");
            field.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 400);
            var list = UiFactory.CreateImage("list", canvas.transform, new Vector2(400, 400), null, Color.white);
            list.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -400);
            probe = list.gameObject.AddComponent<WheelProbe>();
        });
        host.Step();
        var ui = UiSystem.For(host.engine);
        var keys = new FakeKeyboard();

        void Frame() { UiKeyboardFeed.Feed(ui, keys, view); host.Step(); keys.typed.Clear(); keys.backspace = keys.enter = false; keys.wheel = 0; }

        // Typing with no field in focus goes nowhere, and is not kept for later.
        keys.typed.Enqueue('7');
        Frame();
        host.TouchDown(new Vector2(540, 1360)); host.Step();
        host.TouchUp(); host.Step();
        Assert.True(field!.isFocused);
        Frame();
        Assert.Equal("", field.text);

        foreach (char c in "123") keys.typed.Enqueue(c);
        Frame();
        Assert.Equal("123", field.text);
        keys.backspace = true;
        Frame();
        Assert.Equal("12", field.text);
        keys.enter = true;
        Frame();
        Assert.False(field.isFocused);

        // Window pixels (top-left origin) become game-view pixels: x 800 is inside the list (340 to 740 in the
        // view), x 400 is left of it; read without the offset, both would land the other way.
        keys.mouse = new Vector2(800, 1360);
        keys.wheel = -2;
        Frame();
        keys.mouse = new Vector2(400, 1360);
        keys.wheel = 1;
        Frame();
        Assert.Equal(new[] { -2f }, probe!.notches);
    }
}
