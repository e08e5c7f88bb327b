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
