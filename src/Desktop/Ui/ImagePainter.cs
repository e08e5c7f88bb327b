using Raylib_cs;
using Shadowstrike.Platform;
using Shadowstrike.Platform.UI;
using PColor = Shadowstrike.Platform.Color;
using RColor = Raylib_cs.Color;
using UiImage = Shadowstrike.Platform.UI.Image;

namespace Shadowstrike.Desktop.Ui;

/// <summary>
/// Draws the images: plain boxes, the sprites' shapes (a drop shadow and a lip under a pressable face, an
/// outline, a gloss), painted icons, and the three ways of filling part of one (a bar, a radial timer).
/// </summary>
internal sealed class ImagePainter
{
    readonly UiViewport viewport;
    readonly ClipStack clips;
    readonly ShapeRenderer shapes;
    readonly IconPainter icons;
    readonly TextPainter text;

    public ImagePainter(UiViewport viewport, ClipStack clips, ShapeRenderer shapes, IconPainter icons, TextPainter text)
    {
        this.viewport = viewport;
        this.clips = clips;
        this.shapes = shapes;
        this.icons = icons;
        this.text = text;
    }

    public void Draw(UiImage img, float alpha)
    {
        var rt = img.rectTransform;
        var r = viewport.ToWindow(rt.screenRect);
        if (r.Width < 0.5f || r.Height < 0.5f) return;
        float unit = rt.screenScale.Y * viewport.ky;
        var sprite = img.sprite;
        PColor tint = img.color * img.stateTint;
        tint = tint.WithAlpha(tint.a * alpha);
        if (tint.a <= 0.002f) return;

        bool filled = img.type == ImageType.Filled;
        if (filled && img.fillAmount <= 0f) return;
        float arcStart = 0, arcSweep = MathF.Tau;
        bool clipFill = false;
        if (filled && img.fillAmount < 1f)
        {
            if (img.fillMethod == FillMethod.Radial360)
            {
                arcStart = (img.fillOrigin & 3) * MathF.PI / 2f;
                arcSweep = img.fillAmount * MathF.Tau * (img.fillClockwise ? 1 : -1);
            }
            else
            {
                float f = img.fillAmount;
                Rectangle part = img.fillMethod == FillMethod.Horizontal
                    ? (img.fillOrigin == 1 ? new Rectangle(r.X + r.Width * (1 - f), r.Y, r.Width * f, r.Height) : new Rectangle(r.X, r.Y, r.Width * f, r.Height))
                    : (img.fillOrigin == 1 ? new Rectangle(r.X, r.Y, r.Width, r.Height * f) : new Rectangle(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f));
                // Let the lip and shadow of a bar show beyond its box so the cut edge stays straight.
                part.Height += img.fillMethod == FillMethod.Horizontal ? r.Height : 0;
                clips.Push(part);
                clipFill = true;
            }
        }

        if (sprite == null)
        {
            // Plain boxes (fades, backdrops) need no shader and batch with everything else.
            if (MathF.Abs(arcSweep) >= MathF.Tau) Raylib.DrawRectangleRec(r, UiViewport.ToRay(tint));
            else shapes.Box(r, 0, UiViewport.ToRay(tint), arcStart: arcStart, arcSweep: arcSweep);
        }
        else if (sprite.isIcon)
        {
            float side = MathF.Min(r.Width, r.Height);
            // Icons are drawn square: a stretched coin looks broken.
            var sq = new Rectangle(r.X + (r.Width - side) / 2, r.Y + (r.Height - side) / 2, side, side);
            // The UI turns counter-clockwise with y up; raylib turns clockwise with y down.
            icons.Draw(sprite, sq, UiViewport.ToRay(tint), -rt.screenRotation);
            text.DrawSpriteLabel(sprite, sq, tint.a);
        }
        else
        {
            if (img.preserveAspect)
            {
                float side = MathF.Min(r.Width, r.Height);
                r = new Rectangle(r.X + (r.Width - side) / 2, r.Y + (r.Height - side) / 2, side, side);
            }
            DrawShape(sprite, r, unit, tint, arcStart, arcSweep);
            text.DrawSpriteLabel(sprite, r, tint.a);
        }

        if (clipFill) clips.Pop();
    }

    void DrawShape(Sprite s, Rectangle r, float unit, PColor tint, float arcStart, float arcSweep)
    {
        PColor face = s.color * tint;
        float ring = 0, radius;
        switch (s.shape)
        {
            case SpriteShape.Circle:
            case SpriteShape.Ring:
            {
                float side = MathF.Min(r.Width, r.Height);
                r = new Rectangle(r.X + (r.Width - side) / 2, r.Y + (r.Height - side) / 2, side, side);
                radius = side / 2;
                if (s.shape == SpriteShape.Ring) ring = MathF.Max(1f, radius * s.thickness);
                break;
            }
            case SpriteShape.Rect: radius = 0; break;
            default: radius = s.cornerRadius < 0 ? MathF.Min(r.Width, r.Height) / 2 : s.cornerRadius * unit; break;
        }

        if (s.shadowOffset > 0 && ring == 0)
        {
            float off = s.shadowOffset * unit;
            // A soft drop shadow, then a darker copy of the face: the lip that makes a button look pressable.
            var drop = new Rectangle(r.X, r.Y + off * 1.6f, r.Width, r.Height);
            shapes.Box(drop, radius, UiViewport.ToRay(new PColor(0, 0, 0, 0.22f * tint.a)), soft: off * 2.2f, arcStart: arcStart, arcSweep: arcSweep);
            var lip = new Rectangle(r.X, r.Y + off, r.Width, r.Height);
            var sc = s.shadowColor;
            PColor lipColor = PColor.Lerp(face, new PColor(sc.r, sc.g, sc.b, face.a), sc.a).WithAlpha(face.a);
            shapes.Box(lip, radius, UiViewport.ToRay(lipColor), arcStart: arcStart, arcSweep: arcSweep);
        }

        RColor border = UiViewport.ToRay(s.outlineColor.WithAlpha(s.outlineColor.a * tint.a));
        shapes.Box(r, radius, UiViewport.ToRay(face), border: s.outlineWidth * unit, borderColor: border, ring: ring, arcStart: arcStart, arcSweep: arcSweep);

        if (s.gloss && ring == 0)
        {
            float inset = MathF.Min(r.Width, r.Height) * 0.06f;
            var top = new Rectangle(r.X + inset, r.Y + inset * 0.6f, r.Width - inset * 2, r.Height * 0.42f);
            shapes.Box(top, MathF.Max(0, radius - inset), UiViewport.ToRay(new PColor(1, 1, 1, 0.16f * tint.a)), arcStart: arcStart, arcSweep: arcSweep);
        }
    }
}
