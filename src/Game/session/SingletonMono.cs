using System.Runtime.CompilerServices;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Game.Session;

/// <summary>
/// Base of a component service with one instance that survives scene loads. <see cref="Instance"/> finds
/// it among the loaded scenes, or makes an empty object "[@TypeName]" to carry it. A second T in a scene is
/// left alone; the first one cached keeps being returned until its object is destroyed.
/// Subclasses that override <see cref="Awake"/> call <c>base.Awake()</c>.
/// </summary>
public abstract class SingletonMono<T> : Component where T : Component, new()
{
    // Components belong to an engine, so the cache does too: parallel tests each see their own.
    static readonly ConditionalWeakTable<Engine, T> perEngine = new();

    /// <summary>The cached instance of the current engine, or null when there is none (or it was destroyed).</summary>
    protected static T? singleton
    {
        get
        {
            if (!Engine.HasCurrent) return null;
            return perEngine.TryGetValue(Engine.Current, out var v) && !v.IsDestroyed ? v : null;
        }
    }

    public static T Instance
    {
        get
        {
            var cached = singleton;
            if (cached != null) return cached;
            var engine = Engine.Current;
            var found = engine.Scenes.FindObjectOfType<T>();
            if (found == null)
            {
                var go = new GameObject(engine, "[@" + typeof(T).Name + "]");
                found = go.AddComponent<T>();
            }
            perEngine.AddOrUpdate(engine, found);
            return found;
        }
    }

    /// <summary>As <see cref="Instance"/>, but null while the game is not playing.</summary>
    public static T? instance => Application.isPlaying ? Instance : null;

    /// <summary>True when an instance is cached and its object still exists; never creates one.</summary>
    public static bool IsInstanceValid() => singleton != null;

    /// <summary>Creation hook: the object survives scene loads.</summary>
    protected override void Awake()
    {
        gameObject.DontDestroyOnLoad();
    }
}
