using System.Numerics;

namespace Shadowstrike.Platform.Physics;

/// <summary>A box of <see cref="size"/> (local units) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size_ = Vector3.One;
    public Vector3 size { get => size_; set { if (size_ != value) { size_ = value; Changed(); } } }
}
