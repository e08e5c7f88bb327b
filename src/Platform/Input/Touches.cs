using System.Numerics;

namespace Shadowstrike.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; position in screen pixels from the bottom-left corner, as phones report them.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);

/// <summary>Where the engine samples touches at the start of each frame (the desktop's mouse, a script, a test).</summary>
public interface ITouchSource
{
    /// <summary>Fills <paramref name="touches"/> with the touches of the coming frame.</summary>
    void Sample(List<Touch> touches);
}

/// <summary>The touches of the current frame.</summary>
public sealed class TouchState
{
    internal readonly List<Touch> touches = new(4);

    public int touchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public IReadOnlyList<Touch> All => touches;

    /// <summary>Screen size in pixels of the game view (touch positions are within it).</summary>
    public int screenWidth = 1080, screenHeight = 1920;
}

/// <summary>A touch source fed by hand: tests and input scripts press, move and release one finger.</summary>
public sealed class ScriptedTouchSource : ITouchSource
{
    Vector2 position;
    TouchPhase? next;
    bool down;

    public void Down(Vector2 screen) { position = screen; next = TouchPhase.Began; down = true; }
    public void Move(Vector2 screen) { position = screen; if (down) next = TouchPhase.Moved; }
    public void Up(Vector2 screen) { position = screen; if (down) next = TouchPhase.Ended; }
    public void Up() => Up(position);

    public void Sample(List<Touch> touches)
    {
        touches.Clear();
        if (next is { } phase)
        {
            touches.Add(new Touch(0, position, phase));
            next = null;
            if (phase == TouchPhase.Ended) down = false;
            return;
        }
        if (down) touches.Add(new Touch(0, position, TouchPhase.Stationary));
    }
}
