using Raylib_cs;
using Shadowstrike.Platform.Input;

namespace Shadowstrike.Desktop.Input;

/// <summary>Hands the window's keys, wheel and middle button to the engine's keyboard, once per frame before the engine's frame.</summary>
public static class KeyboardFeed
{
    static readonly (Key key, KeyboardKey raylib)[] keys = Build();

    static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add(((Key)((int)Key.A + i), (KeyboardKey)((int)KeyboardKey.A + i)));
        for (int i = 0; i < 10; i++) list.Add(((Key)((int)Key.Digit0 + i), (KeyboardKey)((int)KeyboardKey.Zero + i)));
        list.AddRange(new[]
        {
            (Key.F5, KeyboardKey.F5), (Key.F6, KeyboardKey.F6), (Key.Delete, KeyboardKey.Delete), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Enter, KeyboardKey.Enter), (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        });
        return list.ToArray();
    }

    /// <summary>
    /// The wheel goes to the UI when a text field or a list takes it; the keyboard state sees it too, so a
    /// map view under the pointer can zoom.
    /// </summary>
    public static void Feed(KeyboardState state, GameView view)
    {
        state.BeginFrame(
            Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl),
            Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
            Raylib.GetMouseWheelMove(),
            Raylib.IsMouseButtonDown(MouseButton.Middle),
            view.WindowToGame(Raylib.GetMousePosition()));
        foreach (var (key, raylib) in keys)
            if (Raylib.IsKeyPressed(raylib) || (key is Key.Delete or Key.Backspace && Raylib.IsKeyPressedRepeat(raylib))) state.Press(key);
    }
}
