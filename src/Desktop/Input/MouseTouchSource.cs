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
        if (realTouches > 1 || fingers.Count > 0)
        {
            SampleFingers(touches, realTouches);
            if (fingers.Count > 0 || touches.Count > 0) return;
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

    // A touch screen with several fingers down: each finger keeps its id, and its phase follows from
    // where it was the frame before.
    readonly Dictionary<int, Vector2> fingers = new();
    readonly List<int> lifted = new();
    readonly HashSet<int> present = new();

    void SampleFingers(List<Touch> touches, int count)
    {
        present.Clear();
        for (int i = 0; i < count && i < 10; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            Vector2 pos = ToGame(Raylib.GetTouchPosition(i));
            present.Add(id);
            if (!fingers.TryGetValue(id, out var before))
            {
                if (!view.Contains(Raylib.GetTouchPosition(i))) continue;
                touches.Add(new Touch(id, pos, TouchPhase.Began));
            }
            else touches.Add(new Touch(id, pos, Vector2.DistanceSquared(pos, before) > 0.25f ? TouchPhase.Moved : TouchPhase.Stationary));
            fingers[id] = pos;
        }
        lifted.Clear();
        foreach (var kv in fingers) if (!present.Contains(kv.Key)) lifted.Add(kv.Key);
        foreach (int id in lifted)
        {
            touches.Add(new Touch(id, fingers[id], TouchPhase.Ended));
            fingers.Remove(id);
        }
        // The mouse finger hands over to the touch list while several fingers are down.
        down = false;
    }
}
