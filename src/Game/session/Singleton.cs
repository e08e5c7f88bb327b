using System.Runtime.CompilerServices;
using Shadowstrike.Platform;

namespace Shadowstrike.Game.Session;

/// <summary>
/// Base of a plain service with one instance, made on first use with the parameterless constructor.
/// <para>
/// "One" means one per engine: each engine (the game has one; tests run several side by side on their own
/// threads) gets its own instance, so one test's configuration never leaks into another. Code without an
/// engine on its thread shares a single process-wide instance; work handed to another thread should take
/// the instance with it rather than ask for it there.
/// </para>
/// No locking: main-thread use only.
/// </summary>
public class Singleton<T> where T : class, new()
{
    static readonly ConditionalWeakTable<Engine, T> perEngine = new();
    static T? withoutEngine;

    /// <summary>The cached instance for the current engine, or null before the first use.</summary>
    protected static T? singleton
    {
        get
        {
            if (!Engine.HasCurrent) return withoutEngine;
            return perEngine.TryGetValue(Engine.Current, out var v) ? v : null;
        }
    }

    public static T Instance
    {
        get
        {
            if (!Engine.HasCurrent) return withoutEngine ??= new T();
            var engine = Engine.Current;
            if (perEngine.TryGetValue(engine, out var v)) return v;
            v = new T();
            perEngine.AddOrUpdate(engine, v);
            return v;
        }
    }

    public static T instance => Instance;
}
