using System.Numerics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Rendering;

/// <summary>The scene's ambient light: a cool sky colour from above blending to a ground colour from below.</summary>
public static class RenderSettings
{
    static RenderRegistry R => RenderRegistry.Of(Engine.Current);

    public static Color ambientSkyColor { get => R.ambientSky; set => R.ambientSky = value; }
    public static Color ambientGroundColor { get => R.ambientGround; set => R.ambientGround = value; }
    public static float ambientIntensity { get => R.ambientIntensity; set => R.ambientIntensity = value; }
}
