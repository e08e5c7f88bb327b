using System.Numerics;
using Shadowstrike.Platform.Rendering;
using PColor = Shadowstrike.Platform.Color;
using PMaterial = Shadowstrike.Platform.Rendering.Material;

namespace Shadowstrike.Desktop.Rendering;

/// <summary>
/// The frame's light as the lit shader gets it, and the colours that shader and the blending make of a
/// surface: what a floor looks like under the sun, and what an unlit see-through layer (a vision cone) makes
/// of the pixel under it. The renderer sends these values; the checks of what the player sees read them here.
/// </summary>
readonly struct SurfaceLight
{
    public readonly Vector3 direction, color, sky, ground;

    SurfaceLight(Vector3 direction, Vector3 color, Vector3 sky, Vector3 ground)
    {
        this.direction = direction;
        this.color = color;
        this.sky = sky;
        this.ground = ground;
    }

    public static SurfaceLight Of(RenderRegistry reg)
    {
        var light = reg.mainLight;
        bool on = light != null && light.isActiveAndEnabled;
        Vector3 dir = on ? light!.direction : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        PColor lc = on ? light!.color * light.intensity : new PColor(0, 0, 0);
        var sky = reg.ambientSky * reg.ambientIntensity;
        var ground = reg.ambientGround * reg.ambientIntensity;
        return new SurfaceLight(dir, new Vector3(lc.r, lc.g, lc.b), new Vector3(sky.r, sky.g, sky.b), new Vector3(ground.r, ground.g, ground.b));
    }

    /// <summary>The light on a face turned straight up (a floor), as the vertex shader works it out; the
    /// rim light, a few percent at grazing angles only, is left out.</summary>
    public Vector3 OnFloor() => On(Vector3.UnitY);

    /// <summary>The light on a face turned to <paramref name="normal"/> (unit length), as the vertex shader works it out.</summary>
    public Vector3 On(Vector3 normal)
    {
        float diffuse = MathF.Max((Vector3.Dot(normal, -Vector3.Normalize(direction)) + 0.1f) / 1.1f, 0f);
        return Vector3.Lerp(ground, sky, normal.Y * 0.5f + 0.5f) + color * diffuse;
    }

    /// <summary>A lit texel of a floor as drawn (the frame buffer holds 0..1).</summary>
    public Vector3 LitFloor(PColor texel, PColor baseColor) =>
        Vector3.Clamp(new Vector3(texel.r * baseColor.r, texel.g * baseColor.g, texel.b * baseColor.b) * OnFloor(), Vector3.Zero, Vector3.One);

    /// <summary>
    /// An unlit, alpha-blended layer over <paramref name="under"/>: the fragment shader's colour (base times
    /// vertex colour, plus the emission by its alpha) at the base's alpha times the vertex's.
    /// </summary>
    public static Vector3 UnlitOver(Vector3 under, PMaterial layer, float vertexAlpha)
    {
        PColor b = layer.mainColor, e = layer.emissionColor;
        var rgb = Vector3.Clamp(new Vector3(b.r, b.g, b.b) + new Vector3(e.r, e.g, e.b) * e.a, Vector3.Zero, Vector3.One);
        float a = Math.Clamp(b.a * vertexAlpha, 0f, 1f);
        return under * (1 - a) + rgb * a;
    }

    /// <summary>Relative luminance of a frame-buffer colour (sRGB), as contrast ratios are reckoned.</summary>
    public static float Luminance(Vector3 c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.X) + 0.7152f * Lin(c.Y) + 0.0722f * Lin(c.Z);
    }

    /// <summary>The contrast ratio of two colours, 1 (alike) to 21 (black on white).</summary>
    public static float Contrast(Vector3 a, Vector3 b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }
}
