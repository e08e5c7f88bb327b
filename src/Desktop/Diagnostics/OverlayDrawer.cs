/*
 * Takes the engine's collected labels each call, aligns each one's measured text inside its
 * rectangle, and draws it offset by the view's origin, keeping no state between calls.
 */
using System.Numerics;
using Raylib_cs;
using Shadowstrike.Desktop.Rendering;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Desktop.Diagnostics;

/// <summary>Draws the immediate-mode overlay labels (debug readouts) over the game view with raylib's own font.</summary>
static class OverlayDrawer
{
    public static void Draw(Engine engine, GameView view)
    {
        var labels = engine.CollectOverlay();
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (string.IsNullOrEmpty(l.text)) continue;
            int size = Math.Max(8, l.fontSize);
            // Measured with the same font, size and spacing as the draw below, or centred and
            // right-aligned text would shift.
            Vector2 m = Raylib.MeasureTextEx(Raylib.GetFontDefault(), l.text, size, size / 10f);
            float x = l.rect.x, y = l.rect.y;
            // Left anchors match no case and keep the rectangle's edge; centring 80-wide text in a
            // 200-wide rectangle adds 60, and wider text gives a negative offset, spilling equally
            // both sides.
            switch (l.alignment)
            {
                case TextAnchor.UpperCenter: case TextAnchor.MiddleCenter: case TextAnchor.LowerCenter: x += (l.rect.width - m.X) / 2; break;
                case TextAnchor.UpperRight: case TextAnchor.MiddleRight: case TextAnchor.LowerRight: x += l.rect.width - m.X; break;
            }
            // Upper anchors likewise keep the top edge.
            switch (l.alignment)
            {
                case TextAnchor.MiddleLeft: case TextAnchor.MiddleCenter: case TextAnchor.MiddleRight: y += (l.rect.height - m.Y) / 2; break;
                case TextAnchor.LowerLeft: case TextAnchor.LowerCenter: case TextAnchor.LowerRight: y += l.rect.height - m.Y; break;
            }
            Raylib.DrawTextEx(Raylib.GetFontDefault(), l.text, new Vector2(view.x + x, view.y + y), size, size / 10f, SceneRenderer.ToRl(l.color));
        }
    }
}
