using Shadowstrike.Game.Enemies;
using System.Numerics;

namespace Shadowstrike.Game.Session;

/// <summary>
/// What happens in a level, for whoever shows or counts it. Gameplay raises these; the screens subscribe
/// where the scene is built, so no gameplay component needs to know a screen exists. One set per game scene:
/// the subscribers go with the scene they belong to.
/// </summary>
public sealed class GameEvents
{
    /// <summary>The living enemies or the level's total changed: (alive, total).</summary>
    public event Action<int, int>? enemiesChanged;
    /// <summary>An enemy died: (kills so far, the level's total).</summary>
    public event Action<int, int>? enemyKilled;
    /// <summary>The character's health, 0 to 100.</summary>
    public event Action<int>? healthChanged;
    /// <summary>A kill streak of two or more closed, with its length.</summary>
    public event Action<int>? streak;
    /// <summary>The character's first death of the level: the revive dialog opens.</summary>
    public event Action? reviveOffered;
    /// <summary>The last enemy died: (kills, kill coins).</summary>
    public event Action<int, int>? levelWon;
    /// <summary>The character died for good: (kills, whether the end screen opens at once).</summary>
    public event Action<int, bool>? levelLost;
    /// <summary>An enemy was killed, still standing where it fell, before the count of kills moves on.</summary>
    public event Action<Enemy>? enemyDown;
    /// <summary>The character fell at this world position (either death of the level).</summary>
    public event Action<Vector3>? playerDown;
    /// <summary>The character came back to life after the revive offer.</summary>
    public event Action? playerRevived;

    /// <summary>The scene's first frame: the fade from black plays.</summary>
    public event Action? sceneOpened;
    /// <summary>A level started: its number.</summary>
    public event Action<int>? levelStarted;
    /// <summary>The started level is laid and the character walks in: the in-level screen replaces the lobby (the level's number).</summary>
    public event Action<int>? playBegan;
    /// <summary>The scene is about to reload: the fade to black plays.</summary>
    public event Action? sceneClosing;
    /// <summary>A finished level's result was settled and saved, once per level: the end page shows it, the analytics log it, the quests judge it.</summary>
    public event Action<LevelResult>? levelResult;

    public void RaiseSceneOpened() => sceneOpened?.Invoke();
    public void RaiseLevelStarted(int level) => levelStarted?.Invoke(level);
    public void RaisePlayBegan(int level) => playBegan?.Invoke(level);
    public void RaiseSceneClosing() => sceneClosing?.Invoke();
    public void RaiseLevelResult(LevelResult result) => levelResult?.Invoke(result);
    public void RaiseEnemiesChanged(int alive, int total) => enemiesChanged?.Invoke(alive, total);
    public void RaiseEnemyKilled(int kills, int total) => enemyKilled?.Invoke(kills, total);
    public void RaiseHealthChanged(int health) => healthChanged?.Invoke(health);
    public void RaiseStreak(int length) => streak?.Invoke(length);
    /// <summary>Offers the revive; false when nothing in the scene takes the offer up.</summary>
    public bool RaiseReviveOffered()
    {
        if (reviveOffered == null) return false;
        reviveOffered();
        return true;
    }
    public void RaiseLevelWon(int kills, int coinKill) => levelWon?.Invoke(kills, coinKill);
    public void RaiseLevelLost(int kills, bool isIgnoreDelay) => levelLost?.Invoke(kills, isIgnoreDelay);
    public void RaiseEnemyDown(Enemy enemy) => enemyDown?.Invoke(enemy);
    public void RaisePlayerDown(Vector3 position) => playerDown?.Invoke(position);
    public void RaisePlayerRevived() => playerRevived?.Invoke();
}
