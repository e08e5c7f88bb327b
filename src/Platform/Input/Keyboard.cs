using System.Numerics;

namespace Shadowstrike.Platform.Input;

/// <summary>The keys game code may ask about (a tool's shortcuts); the host reports the ones it has.</summary>
public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F5, F6, Delete, Backspace, Tab, Enter, LeftBracket, RightBracket, Minus, Equal,
    Up, Down, Left, Right, PageUp, PageDown, Home, End,
}

/// <summary>
/// Game code's view of the keyboard and of the mouse beyond its left button (which is the touch): keys
/// that went down this frame, the modifiers held, the wheel and the middle button. Everything reads
/// false and zero where the host has no keyboard (headless runs, a phone).
/// </summary>
public static class Keyboard
{
    static KeyboardState S => KeyboardState.Of(Engine.Current);

    public static bool WasPressed(Key key) => S.WasPressed(key);
    public static bool ctrl => S.ctrl;
    public static bool shift => S.shift;
    /// <summary>Wheel notches turned this frame (away from the user is positive).</summary>
    public static float wheel => S.wheel;
    public static bool middleButton => S.middleButton;
    /// <summary>The mouse in game-view pixels from the bottom-left corner, as touches are reported.</summary>
    public static Vector2 mousePosition => S.mousePosition;
}

/// <summary>The keyboard's per-engine state: the host fills it before each frame.</summary>
public sealed class KeyboardState : IEngineModule
{
    readonly bool[] down = new bool[Enum.GetValues<Key>().Length];

    public bool ctrl { get; private set; }
    public bool shift { get; private set; }
    public float wheel { get; private set; }
    public bool middleButton { get; private set; }
    public Vector2 mousePosition { get; private set; }

    public static KeyboardState Of(Engine engine) => engine.GetModule<KeyboardState>() ?? engine.AddModule(new KeyboardState());

    public bool WasPressed(Key key) => (uint)key < (uint)down.Length && down[(int)key];

    /// <summary>Starts a frame: no key down yet, the modifiers, wheel and mouse as they are now.</summary>
    public void BeginFrame(bool ctrl, bool shift, float wheel, bool middleButton, Vector2 mousePosition)
    {
        Array.Clear(down);
        this.ctrl = ctrl;
        this.shift = shift;
        this.wheel = wheel;
        this.middleButton = middleButton;
        this.mousePosition = mousePosition;
    }

    public void Press(Key key) { if ((uint)key < (uint)down.Length) down[(int)key] = true; }
}
