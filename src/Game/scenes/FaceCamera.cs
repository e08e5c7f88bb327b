using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Scenes;

/// <summary>Turns its object to the main camera's rotation after the camera has moved, so a flat sign faces the player.</summary>
public sealed class FaceCamera : Component
{
    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam != null) transform.rotation = cam.transform.rotation;
    }
}
