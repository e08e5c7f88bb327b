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

    public bool Contains(Vector2 window) => window.X >= x && window.X < x + width && window.Y >= y && window.Y < y + height;

    /// <summary>A window point (top-left origin) as game-view pixels from the bottom-left corner.</summary>
    public Vector2 WindowToGame(Vector2 window) => new(window.X - x, height - (window.Y - y));
}
