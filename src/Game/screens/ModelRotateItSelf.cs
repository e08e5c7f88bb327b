using System.Numerics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// Turns its object at a steady rate about its own axes, for decorative models. A character preview on a
/// screen is turned about its upright axis instead: its box stays upright, the figure inside turns.
/// </summary>
public sealed class ModelRotateItSelf : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 60f;
    public Vector3 direction = Vector3.UnitY;

    CharacterView? view;
    bool looked;

    protected override void Update()
    {
        if (!looked) { view = GetComponent<CharacterView>(); looked = true; }
        Vector3 step = direction * (speed * Time.deltaTime);
        if (step == Vector3.Zero) return;
        if (view != null) view.yaw = (view.yaw + step.Y) % 360f;
        else transform.Rotate(step);
    }
}
