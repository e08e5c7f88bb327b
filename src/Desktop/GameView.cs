using System.Numerics;

namespace Shadowstrike.Desktop;

/// <summary>
/// Where the game's portrait view sits in the window: the phone's 9:16 shape filling the window's height,
/// centred, with bars at the sides when the window is wider (and at top and bottom when it is narrower).
/// </summary>
public readonly record struct GameView(int x, int y, int width, int height)
{
    public const float Aspect = 9f / 16f;

    public static GameView Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int h = windowHeight;
        int w = (int)MathF.Round(h * Aspect);
        if (w > windowWidth)
        {
            w = windowWidth;
            h = (int)MathF.Round(w / Aspect);
        }
        return new GameView((windowWidth - w) / 2, (windowHeight - h) / 2, Math.Max(1, w), Math.Max(1, h));
    }

    /// <summary>
    /// A camera's projection (row-vector convention) widened from this view to a viewport as wide as the
    /// window at the same height: every point the view shows lands on the same window pixel as before, and
    /// the rest of the window shows what lies to either side.
    /// </summary>
    public Matrix4x4 Widened(Matrix4x4 projection, int windowWidth)
    {
        float scale = width / (float)Math.Max(1, windowWidth);
        // Where the view's middle falls across the window, from -1 at its left edge to 1 at its right.
        float shift = (2f * x + width) / Math.Max(1, windowWidth) - 1f;
        var p = projection;
        p.M11 = p.M11 * scale + shift * p.M14;
        p.M21 = p.M21 * scale + shift * p.M24;
        p.M31 = p.M31 * scale + shift * p.M34;
        p.M41 = p.M41 * scale + shift * p.M44;
        return p;
    }

    public bool Contains(Vector2 window) => window.X >= x && window.X < x + width && window.Y >= y && window.Y < y + height;

    /// <summary>A window point (top-left origin) as game-view pixels from the bottom-left corner.</summary>
    public Vector2 WindowToGame(Vector2 window) => new(window.X - x, height - (window.Y - y));
}
