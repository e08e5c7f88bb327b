using Raylib_cs;

namespace Shadowstrike.Desktop.Ui;

/// <summary>
/// The nested clips of the UI being drawn (a scrolling list, a bar's fill), each the intersection of
/// itself and the one around it, applied as the scissor; with none, the game view's column when the
/// window is wider than it.
/// </summary>
internal sealed class ClipStack
{
    readonly UiViewport viewport;
    // A plain array: a list of raylib's rectangles would be compiled by the JIT in the first frame, the
    // precompiled code not covering it.
    Rectangle[] clips = new Rectangle[8];
    int count;
    bool scissorOn;

    public ClipStack(UiViewport viewport) { this.viewport = viewport; }

    /// <summary>The clip in force, if any.</summary>
    public Rectangle? top => count > 0 ? clips[count - 1] : null;

    public void Push(Rectangle r)
    {
        if (count > 0) r = Intersect(clips[count - 1], r);
        if (count == clips.Length) Array.Resize(ref clips, count * 2);
        clips[count++] = r;
        Apply();
    }

    public void Pop()
    {
        if (count > 0) count--;
        Apply();
    }

    public void Reset()
    {
        count = 0;
        if (scissorOn) Raylib.EndScissorMode();
        scissorOn = false;
    }

    /// <summary>Sets the scissor again (after a change of target or a picture drawn by other code).</summary>
    public void Apply()
    {
        if (count == 0)
        {
            // A window of another shape than the phone's: nothing of the screens spills out of the portrait
            // column (the lobby's drifting pattern did), the sides are the level's.
            if (viewport.fillsWindow) { if (scissorOn) Raylib.EndScissorMode(); scissorOn = false; return; }
            Scissor(viewport.view);
            return;
        }
        Scissor(clips[count - 1]);
    }

    /// <summary>Lifts the scissor for a picture painted off screen; <see cref="Apply"/> puts it back.</summary>
    public void Suspend()
    {
        if (scissorOn) Raylib.EndScissorMode();
    }

    void Scissor(Rectangle r)
    {
        scissorOn = true;
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
