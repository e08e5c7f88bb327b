using System.Numerics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Effects;

/// <summary>
/// Keeps a screen effect at a fixed place of its camera's view (a corner, the wallet), whatever the
/// window's shape, by putting it at that viewport point and distance each frame.
/// </summary>
public sealed class ViewportAnchor : Component
{
    public Camera camera = null!;
    /// <summary>Viewport x and y (0 to 1 from the bottom left) and the distance in front of the camera.</summary>
    public Vector3 viewport = new(0.5f, 0.5f, 10f);

    protected override void LateUpdate()
    {
        transform.position = camera.ViewportToWorldPoint(viewport);
    }
}
