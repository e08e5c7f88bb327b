using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Audio;

/// <summary>Keeps the scene's listening point on the character, so sounds are heard from where the player stands.</summary>
public sealed class AudioListenerManager : Component
{
    public Transform player = null!;

    protected override void Update()
    {
        // The character's object goes inactive at a death but keeps its place; only a destroyed one is lost.
        if (player == null || player.gameObject.IsDestroyed) return;
        transform.position = player.position;
    }
}
