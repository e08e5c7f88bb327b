namespace Shadowstrike.Platform.Physics;

/// <summary>A sphere of <see cref="radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    float radius_ = 0.5f;
    public float radius { get => radius_; set { if (radius_ != value) { radius_ = value; Changed(); } } }
}
