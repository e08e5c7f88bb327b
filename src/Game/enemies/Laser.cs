using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// The trigger volume of a laser door's beam. Its object is active only while the beam is on, so an entry
/// always meets a live beam: the character loses all its health, an enemy dies (not the player's kill).
/// </summary>
public sealed class Laser : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        if (other.CompareTag(Tags.Player))
        {
            var player = other.GetComponent<Player>();
            if (player != null && player.isReady)
            {
                player.playerHealth?.TakeDamage(100);
                SoundManager.Instance?.PlaySingleSfx(GameSounds.LaserZap);
            }
        }
        if (other.CompareTag(Tags.Enemy))
        {
            var enemy = other.GetComponentInParent<Enemy>();
            if (enemy != null && enemy.Damaged(false)) SoundManager.Instance?.PlaySingleSfx(GameSounds.LaserZap);
        }
    }
}
