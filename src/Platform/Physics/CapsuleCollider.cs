namespace Shadowstrike.Platform.Physics;

/// <summary>A capsule: <see cref="height"/> end to end including the caps, along a local axis (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    float radius_ = 0.5f;
    float height_ = 2f;
    int direction_ = 1;
    public float radius { get => radius_; set { if (radius_ != value) { radius_ = value; Changed(); } } }
    public float height { get => height_; set { if (height_ != value) { height_ = value; Changed(); } } }
    public int direction { get => direction_; set { if (direction_ != value) { direction_ = value; Changed(); } } }
}
