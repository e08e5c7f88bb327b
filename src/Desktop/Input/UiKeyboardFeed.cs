using System.Numerics;
using Raylib_cs;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Desktop.Input;

/// <summary>The keyboard and the mouse wheel as one frame of the window reports them.</summary>
public interface IKeyboardSource
{
    /// <summary>The next character typed this frame (a Unicode code point), or 0 when there are no more.</summary>
    int NextCharacter();
    /// <summary>Backspace went down this frame, or is repeating while held.</summary>
    bool backspace { get; }
    /// <summary>Enter (either one) went down this frame.</summary>
    bool enter { get; }
    /// <summary>Wheel notches turned this frame.</summary>
    float wheel { get; }
    /// <summary>The mouse in window pixels, top-left origin.</summary>
    Vector2 mouse { get; }
}

/// <summary>
/// Hands the frame's keyboard and wheel to the UI. The window loop calls it with the rest of its input,
/// once per frame before the engine's frame, so the UI's input pass sees keys, wheel and touches of the
/// same frame.
/// </summary>
public static class UiKeyboardFeed
{
    public static void Feed(UiSystem ui, IKeyboardSource keys, GameView view)
    {
        if (ui.focusedInput != null)
        {
            int ch;
            while ((ch = keys.NextCharacter()) != 0) ui.TypeCharacter(ch);
            if (keys.backspace) ui.PressKey(UiKey.Backspace);
            if (keys.enter) ui.PressKey(UiKey.Enter);
            // Esc reaches the field as the back key, in the same frame as the host's press.
        }
        float wheel = keys.wheel;
        if (wheel != 0) ui.Wheel(view.WindowToGame(keys.mouse), wheel);
    }
}

/// <summary>The window's own keyboard and wheel.</summary>
public sealed class RaylibKeyboard : IKeyboardSource
{
    public int NextCharacter() => Raylib.GetCharPressed();
    public bool backspace => Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
    public bool enter => Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
    public float wheel => Raylib.GetMouseWheelMove();
    public Vector2 mouse => Raylib.GetMousePosition();
}
