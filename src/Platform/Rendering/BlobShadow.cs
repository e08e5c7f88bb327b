using System.Numerics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Rendering;

/// <summary>A soft round shadow on the ground under its object (characters, props).</summary>
public sealed class BlobShadow : Component, IRenderSlot
{
    int IRenderSlot.renderSlot { get; set; } = -1;

    /// <summary>Radius in world units at scale 1 (scaled by the object's x scale).</summary>
    public float radius = 0.6f;
    /// <summary>Darkness in the middle, 0..1.</summary>
    public float opacity = 0.55f;
    /// <summary>Height of the ground the shadow lies on.</summary>
    public float groundY;
    /// <summary>Offset on the ground from the object's position (a light from the side pushes shadows away).</summary>
    public Vector2 offset;

    protected internal override void OnEnable() => RenderRegistry.Of(engine).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(engine).Remove(this);
}
