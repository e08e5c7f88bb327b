/*
 * Holds the colour and intensity of a light whose direction is read from the transform at each
 * access, and joins the engine's RenderRegistry on enable and leaves it on disable.
 */
using System.Numerics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Rendering;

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
