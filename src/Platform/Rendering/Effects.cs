using System.Numerics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Rendering;

/// <summary>
/// A visible cone of light (a searchlight's beam in the air), drawn translucent from the object along its
/// forward axis. Like the light it stands for, it takes a new <see cref="color"/> only on <see cref="Refresh"/>.
/// </summary>
public sealed class LightCone : Component, IRenderSlot
{
    int IRenderSlot.renderSlot { get; set; } = -1;

    /// <summary>Full opening angle in degrees.</summary>
    public float angle = 30f;
    public float range = 8f;
    public Color color = new(1f, 0.92f, 0.5f);
    /// <summary>How thick the lit air looks at the tip, 0..1.</summary>
    public float intensity = 0.45f;

    /// <summary>The colour being drawn (set by <see cref="Refresh"/>).</summary>
    public Color shownColor { get; private set; }

    /// <summary>Grows on every refresh.</summary>
    public int version { get; private set; }

    /// <summary>Applies a changed colour, angle or range.</summary>
    public void Refresh()
    {
        shownColor = color;
        version++;
    }

    protected internal override void Awake() => Refresh();
    protected internal override void OnEnable() => RenderRegistry.Of(engine).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(engine).Remove(this);
}

/// <summary>A glowing beam between two points of its object (a laser across a passage), switched on and off.</summary>
public sealed class Beam : Component, IRenderSlot
{
    int IRenderSlot.renderSlot { get; set; } = -1;

    /// <summary>Ends of the beam in the object's local space.</summary>
    public Vector3 localStart, localEnd = new(0, 0, 4);
    public float width = 0.08f;
    public Color color = new(1f, 0.1f, 0.1f);
    public bool isOn = true;

    public Vector3 worldStart => transform.TransformPoint(localStart);
    public Vector3 worldEnd => transform.TransformPoint(localEnd);

    public void SetOn(bool on) => isOn = on;

    protected internal override void OnEnable() => RenderRegistry.Of(engine).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(engine).Remove(this);
}

/// <summary>The sun: a light from far away along the object's forward.</summary>
public sealed class DirectionalLight : Component, IRenderSlot
{
    int IRenderSlot.renderSlot { get; set; } = -1;

    public Color color = new(1f, 0.93f, 0.80f);
    public float intensity = 1f;

    public Vector3 direction => transform.forward;

    protected internal override void OnEnable() => RenderRegistry.Of(engine).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(engine).Remove(this);
}

/// <summary>The scene's ambient light: a cool sky colour from above blending to a ground colour from below.</summary>
public static class RenderSettings
{
    static RenderRegistry R => RenderRegistry.Of(Engine.Current);

    public static Color ambientSkyColor { get => R.ambientSky; set => R.ambientSky = value; }
    public static Color ambientGroundColor { get => R.ambientGround; set => R.ambientGround = value; }
    public static float ambientIntensity { get => R.ambientIntensity; set => R.ambientIntensity = value; }
}
