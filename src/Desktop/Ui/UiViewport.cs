using Raylib_cs;
using Shadowstrike.Platform;
using PColor = Shadowstrike.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Shadowstrike.Desktop.Ui;

/// <summary>
/// Where this frame's UI lands in the window: the game view in window pixels and the factors from the
/// canvas's screen units (y up) to window pixels (y down).
/// </summary>
internal sealed class UiViewport
{
    public Rectangle view;
    /// <summary>False when the window has another shape than the phone's and the view is a column in it.</summary>
    public bool fillsWindow = true;
    public float kx = 1, ky = 1;
    public int screenH = 1;

    public void Set(Engine engine, Rectangle gameView)
    {
        view = gameView;
        fillsWindow = gameView.X < 0.5f && gameView.Y < 0.5f && gameView.Width >= Raylib.GetScreenWidth() - 0.5f && gameView.Height >= Raylib.GetScreenHeight() - 0.5f;
        int sw = Math.Max(1, engine.Touches.screenWidth);
        screenH = Math.Max(1, engine.Touches.screenHeight);
        kx = gameView.Width / sw;
        ky = gameView.Height / screenH;
    }

    public Rectangle ToWindow(Rect r) =>
        new(view.X + r.x * kx, view.Y + (screenH - r.y - r.height) * ky, r.width * kx, r.height * ky);

    public static RColor ToRay(PColor c) =>
        new((byte)(Mathf.Clamp01(c.r) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.g) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.b) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.a) * 255 + 0.5f));
}
