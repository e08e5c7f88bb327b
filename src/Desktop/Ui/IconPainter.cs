using System.Numerics;
using Raylib_cs;
using Shadowstrike.Desktop.Rendering;
using Shadowstrike.Platform.UI;
using RColor = Raylib_cs.Color;

namespace Shadowstrike.Desktop.Ui;

/// <summary>
/// Paints each icon once into a texture with mipmaps and draws it from there: the shapes are simple, and
/// drawing them large then filtering them down gives smooth edges at every size. An icon shown at most
/// 112 pixels across is painted at 128, a bigger one at 256 (painted again if it grows): a 256-pixel icon
/// with its mipmaps is a third of a megabyte, and most are drawn at 20 to 80 pixels.
/// Textures hold premultiplied colour so the filtered edges do not darken.
/// </summary>
internal sealed class IconPainter
{
    /// <summary>The shapes are laid out on a canvas of this many units a side.</summary>
    const int Size = 256;
    const int SmallSize = 128, SmallUpTo = 112;
    // Pixels per canvas unit of the icon being painted: every shape below goes through the helpers,
    // which scale its coordinates, so edges stay one pixel soft at either size.
    float k = 1f;
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    readonly ShapeRenderer shapes;
    // The drawer whose target and clip a paint leaves and comes back to.
    readonly UiDrawer target;
    // Keyed by value: screens may build an icon with `with` each time they refresh, and each look must
    // be painted once, not once per copy. The cap keeps a runaway caller from filling the GPU.
    const int MaxIcons = 192;
    // The texture rides in a class: a dictionary with raylib's texture struct as its value would be
    // compiled by the JIT in the first frame, while one with a class as its value runs precompiled code.
    sealed class Painted { public Texture2D texture; public int size; }
    readonly Dictionary<Sprite, Painted> cache = new();

    const int PaintsPerFrame = 3;
    int paintedThisFrame;

    public IconPainter(ShapeRenderer shapes, UiDrawer target)
    {
        this.shapes = shapes;
        this.target = target;
    }

    public void BeginFrame() => paintedThisFrame = 0;

    /// <summary>Icons painted and kept.</summary>
    public int count => cache.Count;

    /// <summary>How many times an icon was left out to be painted next frame, over the run.</summary>
    public int postponed { get; private set; }

    /// <summary>Draws an icon into a square of window pixels, tinted (straight alpha).</summary>
    public void Draw(Sprite sprite, Rectangle dest, RColor tint, float degreesClockwise = 0f)
    {
        int wanted = MathF.Max(dest.Width, dest.Height) > SmallUpTo ? Size : SmallSize;
        if (!cache.TryGetValue(sprite, out var painted) || painted.size < wanted)
        {
            if (cache.Count >= MaxIcons) Unload();
            // Painting costs a few milliseconds on a software GPU: a few per frame, the rest next frame.
            if (paintedThisFrame >= PaintsPerFrame) { postponed++; return; }
            painted = PaintAndKeep(sprite, wanted, painted);
        }
        var rt = painted.texture;
        int px = painted.size;
        float a = tint.A / 255f;
        var pre = new RColor((byte)(tint.R * a), (byte)(tint.G * a), (byte)(tint.B * a), tint.A);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored upside down.
        if (degreesClockwise == 0f)
            Raylib.DrawTexturePro(rt, new Rectangle(0, 0, px, -px), dest, Vector2.Zero, 0, pre);
        else
        {
            // Turned about the centre of its box.
            var half = new Vector2(dest.Width / 2, dest.Height / 2);
            var centred = new Rectangle(dest.X + half.X, dest.Y + half.Y, dest.Width, dest.Height);
            Raylib.DrawTexturePro(rt, new Rectangle(0, 0, px, -px), centred, half, degreesClockwise, pre);
        }
        target.RestoreBaseBlend();
    }

    Painted PaintAndKeep(Sprite sprite, int pixels, Painted? old)
    {
        paintedThisFrame++;
        target.SuspendForOffscreen();
        var texture = Paint(sprite, pixels);
        target.ResumeAfterOffscreen();
        if (old != null) Raylib.UnloadTexture(old.texture);
        var painted = new Painted { texture = texture, size = pixels };
        cache[sprite] = painted;
        return painted;
    }

    // Icons to paint before anything draws them, one a frame: the first paint of a run costs the software
    // renderer 50 to 100 ms of set-up, and the game scene's first frame would otherwise pay it with its own
    // first icons.
    readonly Queue<Sprite> ahead = new();

    /// <summary>Queues icons to be painted (at the small size) in frames that paint nothing else.</summary>
    public void PaintAhead(IEnumerable<Sprite> sprites)
    {
        foreach (var s in sprites) if (s.isIcon) ahead.Enqueue(s);
    }

    /// <summary>Icons still queued to be painted ahead.</summary>
    public int aheadCount => ahead.Count;

    /// <summary>Paints the next queued icon unless this frame painted one already.</summary>
    public void PaintNextAhead()
    {
        if (paintedThisFrame > 0) return;
        while (ahead.Count > 0)
        {
            var s = ahead.Dequeue();
            if (cache.ContainsKey(s)) continue;
            if (cache.Count >= MaxIcons) { ahead.Clear(); return; }
            PaintAndKeep(s, SmallSize, null);
            return;
        }
    }

    public void Unload()
    {
        ahead.Clear();
        foreach (var p in cache.Values) Raylib.UnloadTexture(p.texture);
        cache.Clear();
    }

    /// <summary>Paints the icon off screen at <paramref name="pixels"/> a side and keeps only the picture: the
    /// framebuffer goes at once.</summary>
    Texture2D Paint(Sprite s, int pixels)
    {
        k = pixels / (float)Size;
        var rt = RenderTargets.Load(pixels, pixels, depth: false);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        PaintShape(s.shape, ToRay(s.color), ToRay(s.accent));
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        var tex = RenderTargets.KeepTexture(rt);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    static RColor ToRay(Shadowstrike.Platform.Color c) =>
        new((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));

    static RColor Shade(RColor c, float k) => new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);
    static readonly RColor Shine = new(255, 255, 255, 90);

    // Canvas units to the texture's pixels.
    Rectangle R(float x, float y, float w, float h) => new(x * k, y * k, w * k, h * k);

    void Box(float x0, float y0, float x1, float y1, float r, RColor c) => shapes.Box(R(x0, y0, x1 - x0, y1 - y0), r * k, c);
    void Disc(float x, float y, float r, RColor c) => shapes.Circle(new Vector2(x * k, y * k), r * k, c);
    void Ring(float x, float y, float r, float w, RColor c, float startDeg = 0, float sweepDeg = 360)
        => shapes.Box(R(x - r, y - r, r * 2, r * 2), r * k, c, ring: w * k, arcStart: startDeg * MathF.PI / 180f, arcSweep: sweepDeg * MathF.PI / 180f);

    /// <summary>A box with only an outline of <paramref name="border"/> units.</summary>
    void Outline(float x, float y, float w, float h, float r, float border, RColor c)
        => shapes.Box(R(x, y, w, h), r * k, new RColor(0, 0, 0, 0), border: border * k, borderColor: c);

    /// <summary>A bar of <paramref name="w"/> by <paramref name="h"/> units turned about its own point <paramref name="origin"/>, placed at (x, y).</summary>
    void TurnedBar(float x, float y, float w, float h, Vector2 origin, float degrees, RColor c)
        => Raylib.DrawRectanglePro(R(x, y, w, h), origin * k, degrees, c);

    void Line(float x0, float y0, float x1, float y1, float w, RColor c)
    {
        Raylib.DrawLineEx(new Vector2(x0 * k, y0 * k), new Vector2(x1 * k, y1 * k), w * k, c);
        Disc(x0, y0, w / 2, c);
        Disc(x1, y1, w / 2, c);
    }

    void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        a *= k; b *= k; c *= k;
        // raylib wants counter-clockwise corners as seen on screen; accept either winding.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, col);
        else Raylib.DrawTriangle(a, b, c, col);
    }

    /// <summary>A polygon that every point of which can see the centre (stars, gems): a fan from the centre.</summary>
    void Fan(Vector2 center, ReadOnlySpan<Vector2> ring, RColor col)
    {
        for (int i = 0; i < ring.Length; i++) Tri(center, ring[i], ring[(i + 1) % ring.Length], col);
    }

    void PaintShape(SpriteShape shape, RColor c, RColor a)
    {
        switch (shape)
        {
            case SpriteShape.Coin:
                Disc(128, 128, 120, a);
                Disc(128, 122, 112, c);
                Ring(128, 122, 84, 10, Shade(a, 1.05f));
                Box(114, 72, 142, 172, 14, a);
                Ring(128, 122, 100, 12, Shine, 250, 100);
                break;
            case SpriteShape.Skull:
                Disc(128, 108, 92, c);
                Box(76, 130, 180, 222, 26, c);
                Disc(92, 118, 26, a);
                Disc(164, 118, 26, a);
                Tri(new(128, 146), new(114, 172), new(142, 172), a);
                for (int i = 0; i < 3; i++) Box(100 + i * 22, 192, 112 + i * 22, 222, 5, a);
                break;
            case SpriteShape.Heart:
                Disc(86, 96, 66, c);
                Disc(170, 96, 66, c);
                Tri(new(26, 116), new(230, 116), new(128, 236), c);
                Box(60, 100, 196, 150, 0, c);
                Disc(78, 82, 20, a);
                break;
            case SpriteShape.Star:
            {
                Span<Vector2> pts = stackalloc Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    float ang = -MathF.PI / 2 + i * MathF.PI / 5;
                    float r = i % 2 == 0 ? 124 : 54;
                    pts[i] = new Vector2(128 + MathF.Cos(ang) * r, 138 + MathF.Sin(ang) * r);
                }
                Fan(new Vector2(128, 138), pts, a);
                for (int i = 0; i < 10; i++) pts[i] = Vector2.Lerp(new Vector2(128, 138), pts[i], 0.78f);
                Fan(new Vector2(128, 138), pts, c);
                break;
            }
            case SpriteShape.Lock:
                Ring(128, 104, 62, 24, a, 270, 180);
                Box(90, 102, 114, 128, 0, a);
                Box(142, 102, 166, 128, 0, a);
                Box(48, 116, 208, 236, 30, c);
                Disc(128, 164, 18, a);
                Box(120, 168, 136, 204, 6, a);
                break;
            case SpriteShape.Chest:
                Box(28, 112, 228, 228, 22, c);
                Box(20, 56, 236, 128, 30, Shade(c, 1.2f));
                Box(20, 112, 236, 134, 6, Shade(c, 0.7f));
                Box(60, 56, 84, 228, 6, a);
                Box(172, 56, 196, 228, 6, a);
                Box(104, 100, 152, 160, 12, a);
                Disc(128, 126, 9, Shade(c, 0.5f));
                break;
            case SpriteShape.Gear:
                for (int i = 0; i < 8; i++)
                {
                    float ang = i * 45f;
                    TurnedBar(128, 128, 46, 236, new Vector2(23, 118), ang, c);
                }
                Ring(128, 128, 96, 52, c);
                break;
            case SpriteShape.Play:
                Tri(new(72, 40), new(72, 216), new(216, 128), c);
                Line(72, 44, 72, 212, 20, c);
                Line(74, 42, 212, 126, 20, c);
                Line(74, 214, 212, 130, 20, c);
                break;
            case SpriteShape.Close:
                Line(64, 64, 192, 192, 44, c);
                Line(192, 64, 64, 192, 44, c);
                break;
            case SpriteShape.Check:
                Line(48, 136, 104, 192, 44, c);
                Line(104, 192, 212, 72, 44, c);
                break;
            case SpriteShape.Plus:
                Box(104, 36, 152, 220, 24, c);
                Box(36, 104, 220, 152, 24, c);
                break;
            case SpriteShape.MusicNote:
                Disc(92, 190, 42, c);
                Box(112, 40, 140, 190, 8, c);
                Line(126, 48, 200, 86, 28, c);
                Line(200, 86, 200, 122, 26, c);
                break;
            case SpriteShape.Speaker:
                Box(28, 96, 92, 160, 10, c);
                Tri(new(84, 100), new(150, 40), new(150, 216), c);
                Box(84, 96, 150, 160, 0, c);
                Ring(150, 128, 52, 18, c, 45, 90);
                Ring(150, 128, 92, 18, c, 45, 90);
                break;
            case SpriteShape.Vibrate:
                Outline(84, 36, 88, 184, 20, 18, c);
                Box(112, 190, 144, 200, 5, c);
                Line(50, 80, 50, 176, 16, c);
                Line(206, 80, 206, 176, 16, c);
                Line(20, 100, 20, 156, 14, c);
                Line(236, 100, 236, 156, 14, c);
                break;
            case SpriteShape.Video:
                Box(24, 68, 172, 188, 26, c);
                Tri(new(160, 128), new(232, 76), new(232, 180), c);
                Disc(68, 104, 14, a);
                break;
            case SpriteShape.Diamond:
            {
                Span<Vector2> outer = stackalloc Vector2[] { new(68, 48), new(188, 48), new(240, 100), new(128, 228), new(16, 100) };
                Fan(new Vector2(128, 110), outer, c);
                Tri(new(68, 48), new(128, 100), new(16, 100), a);
                Tri(new(188, 48), new(240, 100), new(128, 100), a);
                Tri(new(16, 100), new(128, 100), new(128, 228), Shade(c, 0.85f));
                break;
            }
            case SpriteShape.Crosshair:
                Ring(128, 128, 92, 20, c);
                Box(120, 12, 136, 72, 8, c);
                Box(120, 184, 136, 244, 8, c);
                Box(12, 120, 72, 136, 8, c);
                Box(184, 120, 244, 136, 8, c);
                Disc(128, 128, 16, c);
                break;
            case SpriteShape.ArrowLeft:
                Line(60, 128, 210, 128, 40, c);
                Line(60, 128, 126, 62, 40, c);
                Line(60, 128, 126, 194, 40, c);
                break;
            case SpriteShape.Lightning:
            {
                Tri(new(150, 16), new(56, 146), new(124, 146), c);
                Tri(new(150, 16), new(124, 146), new(140, 120), c);
                Tri(new(140, 120), new(118, 240), new(204, 110), c);
                Tri(new(140, 120), new(204, 110), new(124, 146), c);
                Tri(new(124, 146), new(204, 110), new(116, 146), c);
                break;
            }
            default:
                Disc(128, 128, 120, c);
                break;
        }
    }
}
