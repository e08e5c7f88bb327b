using System.Numerics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Rendering;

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
