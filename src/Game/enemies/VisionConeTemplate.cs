using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// The vision cone object every seeing enemy gets: the fan itself, unlit and translucent, coloured through
/// "_EmisColor" over a black base (so white and red come out exactly as set), and a dark shade under it.
/// The shade carries the contrast: a calm cone darkens every floor it lies on, the light tiles and sand most
/// of all, where a white fan alone all but vanished; the thin white fill over it keeps the calm cone cool
/// and light in tone, and turns it plainly red once it sees the player.
/// </summary>
public static class VisionConeTemplate
{
    /// <summary>Opacity of the coloured fan at its middle.</summary>
    public const float FillAlpha = 0.18f;
    /// <summary>Opacity of the dark shade under it.</summary>
    public const float ShadeAlpha = 0.55f;

    // Drawn before every other see-through surface: the cones lie on the floor, under rings and arrows.
    const int ShadeQueue = -20, FillQueue = -19;

    static readonly Material fillMaterial = new(new Color(0f, 0f, 0f, FillAlpha), "vision_cone")
    {
        blend = BlendMode.Alpha, unlit = true, doubleSided = true, renderQueue = FillQueue,
    };

    static readonly Material shadeMaterial = new(new Color(0.03f, 0.04f, 0.1f, ShadeAlpha), "vision_cone_shade")
    {
        blend = BlendMode.Alpha, unlit = true, doubleSided = true, renderQueue = ShadeQueue,
    };

    static VisionConeTemplate()
    {
        fillMaterial.SetColor(Material.EmissionProperty, Color.white);
    }

    public static Template Create() => new("FieldOfView", Build);

    static GameObject Build(Transform? parent)
    {
        var go = new GameObject("FieldOfView", parent);
        go.AddComponent<MeshFilter>();
        var fill = go.AddComponent<MeshRenderer>();
        fill.sharedMaterial = fillMaterial;

        var shadeGo = new GameObject("Shade", go.transform);
        var shade = shadeGo.AddComponent<MeshRenderer>();
        shade.sharedMaterial = shadeMaterial;

        var fov = go.AddComponent<FieldOfView>();
        fov.layerMask = (1 << Layers.Obstacle) | (1 << Layers.Player);
        fov.rayCount = 50;
        fov.meshRenderer = fill;
        fov.shadeRenderer = shade;
        return go;
    }
}
