using System.Numerics;
using Raylib_cs;
using Shadowstrike.Platform.Input;

namespace Shadowstrike.Desktop.Input;

/// <summary>
/// The mouse as one finger (and a real touch screen where raylib reports one): press = began, held still =
/// stationary, moving = moved, release = ended. Positions are pixels of the game view from its bottom-left.
/// </summary>
public sealed class MouseTouchSource : ITouchSource
{
    bool down;
    Vector2 last;

    /// <summary>The game view's rectangle in window pixels (top-left origin), set by the host each frame.</summary>
    public GameView view;

    public void Sample(List<Touch> touches)
    {
        touches.Clear();
        int realTouches = Raylib.GetTouchPointCount();
        if (realTouches > 1)
        {
            for (int i = 0; i < realTouches && i < 5; i++)
                touches.Add(new Touch(Raylib.GetTouchPointId(i), ToGame(Raylib.GetTouchPosition(i)), TouchPhase.Stationary));
            return;
        }

        bool pressed = Raylib.IsMouseButtonDown(MouseButton.Left);
        Vector2 pos = ToGame(Raylib.GetMousePosition());
        if (pressed && !down)
        {
            // A press only counts inside the game view (not on the bars at the sides).
            if (!view.Contains(Raylib.GetMousePosition())) return;
            down = true;
            touches.Add(new Touch(0, pos, TouchPhase.Began));
        }
        else if (pressed && down)
        {
            touches.Add(new Touch(0, pos, Vector2.DistanceSquared(pos, last) > 0.25f ? TouchPhase.Moved : TouchPhase.Stationary));
        }
        else if (!pressed && down)
        {
            down = false;
            touches.Add(new Touch(0, pos, TouchPhase.Ended));
        }
        last = pos;
    }

    Vector2 ToGame(Vector2 window) => view.WindowToGame(window);
}
