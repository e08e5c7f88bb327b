using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Tweens;

namespace Shadowstrike.Game;

/// <summary>
/// The character's health: 100 points, the dark parts of the figure turning red as they go, and the death
/// at zero. The first death of a session is offered a revive; a death after that loses the level.
/// </summary>
public sealed class PlayerHealth : Component
{
    public Player player = null!;
    /// <summary>The kills so far, for the lost level; it also runs the revive offer's delay, which the character's own object, switched off at the death, would cancel.</summary>
    public EnemyController enemyController = null!;
    /// <summary>Where health, the revive offer and the lost level are announced.</summary>
    public GameEvents events = null!;
    /// <summary>The character's figure; its "_Black" colour carries the damage tint.</summary>
    public SkeletonRenderer characterMeshRenderer = null!;
    public const int maxHealth = 100;
    public int health = maxHealth;
    public bool isShowRevived;

    public const string BlackProperty = "_Black";

    /// <summary>How long after the death the revive offer comes up.</summary>
    public const float timeDelayShowRevive = 1.5f;

    // The camera shake at the death: seconds, strength, vibrato, randomness.
    public const float shakeDuration = 1.5f, shakeStrength = 0.07f, shakeVibrato = 15f, shakeRandomness = 90f;

    Action? showRevive;

    protected override void Start() => SetHealth(maxHealth);

    /// <summary>Stores the health within 0..100 and tints the figure: black dark parts at full health, red at none.</summary>
    public void SetHealth(int health)
    {
        health = Math.Clamp(health, 0, maxHealth);
        this.health = health;
        characterMeshRenderer.SetColor(BlackProperty, new Color(1f - health / (float)maxHealth, 0, 0, 1));
        events.RaiseHealthChanged(health);
    }

    /// <summary>Loses <paramref name="damage"/> points; a dead character takes no more.</summary>
    public void TakeDamage(int damage)
    {
        if (health == 0) return;
        SetHealth(health - damage);
        CheckPlayerIsAlive();
        SoundManager.Instance?.Vibrate();
    }

    /// <summary>The death at zero health: the revive offer or the lost level, then the character leaves play.</summary>
    public void CheckPlayerIsAlive()
    {
        if (health != 0) return;
        if (isShowRevived)
        {
            LoseLevel(isIgnoreDelay: false);
        }
        else
        {
            isShowRevived = true;
            // The character's own object goes inactive below, which would cancel a delay it owned.
            showRevive ??= ShowReviveOffer;
            ToolUtils.DelayFunction(enemyController, showRevive, timeDelayShowRevive);
        }

        player.isReady = false;
        // The walk ends with the object; leave the character standing, so a revive does not resume it.
        player.coroutineWalk = null;
        player.animator.SetBool(CharacterAnimation.AnimRunning, false);
        if (player.navMeshAgent is { isOnNavMesh: true } agent) agent.ResetPath();
        events.RaisePlayerDown(transform.position);
        gameObject.SetActive(false);
        player.drawArrowNavigationLine.gameObject.SetActive(false);
        enemyController.BroadcastMessageKillPlayer();

        Tween.ShakePosition(player.mainCamera.transform, shakeDuration, shakeStrength, shakeVibrato, shakeRandomness, fadeOut: true);
        SoundManager.Instance?.PlaySingleSfx(GameSounds.PlayerDeath);
    }

    /// <summary>The revive dialog opens; a scene without one loses the level as a declined offer would.</summary>
    void ShowReviveOffer()
    {
        if (events.RaiseReviveOffered())
        {
            Log.Info("Revive offer: the revive dialog opens");
            return;
        }
        Log.Warning("Revive offer: no revive dialog in this scene; the level is lost");
        LoseLevel(isIgnoreDelay: true);
    }

    /// <summary>The lost level, with the kills so far and no coins, settled by the screen manager.</summary>
    void LoseLevel(bool isIgnoreDelay)
    {
        int kills = enemyController.totalKillEnemy;
        Log.Info($"Level lost: {kills} enemies killed, 0 coins");
        events.RaiseLevelLost(kills, isIgnoreDelay);
    }
}
