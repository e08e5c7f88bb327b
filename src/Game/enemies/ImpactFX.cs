using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// A shot's impact burst. Handed out by the scene's object pool; each time it is switched on it gives
/// itself back to the pool after <see cref="timeDisable"/> seconds, so a level of gunfire reuses a few.
/// </summary>
public sealed class ImpactFX : Component
{
    /// <summary>Life of one impact, in seconds.</summary>
    public float timeDisable = 0.35f;

    Action? returnToPool;

    protected override void OnEnable()
    {
        returnToPool ??= ReturnToPool;
        // Owned by the effect: parking it (switching it off) cancels a return still pending.
        ToolUtils.DelayFunction(this, returnToPool, timeDisable);
    }

    void ReturnToPool()
    {
        // Spawned under the pool's object, so the pool is an ancestor while the effect is out.
        var pool = GetComponentInParent<ObjectPool>();
        if (pool != null)
        {
            pool.Return(gameObject);
            return;
        }
        Log.Warning($"{gameObject.name}: not under an object pool; destroyed instead of parked");
        Destroy(gameObject);
    }
}
