using System.Numerics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Scenes;

/// <summary>Turns a rotor about one of its local axes for as long as its object is active.</summary>
public sealed class RotorSpin : Component
{
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Degrees per second.</summary>
    public float speed = 1080f;

    protected override void Update()
    {
        float step = speed * Time.deltaTime * (MathF.PI / 180f);
        transform.localRotation = Quaternion.Normalize(transform.localRotation * Quaternion.CreateFromAxisAngle(axis, step));
    }
}
