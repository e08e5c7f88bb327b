using Shadowstrike.Game.Services;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Replay;

/// <summary>
/// What a level starts from, taken when its scene is about to be built and put back before a playback
/// builds it: the save, the remote values, the clocks, where the random sequence stood and the lobby request.
/// </summary>
public static class LevelStart
{
    const string NoString = "\u0000";

    /// <summary>Fills the start of <paramref name="r"/> from the engine as it stands.</summary>
    public static void Take(Replay r, Engine engine, DateTime utcNow)
    {
        r.random = Rng.Capture();
        r.clocks = engine.Time.Read();
        r.utcStartTicks = utcNow.Ticks;
        r.viewWidth = engine.Touches.screenWidth;
        r.viewHeight = engine.Touches.screenHeight;
        r.lobbyAsked = GameManager.IsLobbyAsked(engine);
        r.online = Application.internetReachability != NetworkReachability.NotReachable;
        var store = PlayerPrefs.Current;
        var keys = store.Keys().ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        r.save.Clear();
        foreach (var key in keys)
        {
            string s = store.GetString(key, NoString);
            r.save.Add(s == NoString ? new SavedValue(key, false, store.GetInt(key), null) : new SavedValue(key, true, 0, s));
        }
        r.adverts = AdsManager.Instance?.service is IRecordedService ads ? ads.Capture() : [];
        r.remoteFetched = RemoteConfig.For(engine).IsFetched;
        TakeRemote(r.remote, engine);
    }

    /// <summary>The remote configuration's values as they stand.</summary>
    public static void TakeRemote(List<RemoteValue> into, Engine engine)
    {
        into.Clear();
        foreach (var (key, value) in RemoteConfig.For(engine).values.ByKey().OrderBy(p => p.key, StringComparer.Ordinal))
        {
            if (value is bool b) into.Add(new RemoteValue(key, true, b ? 1 : 0));
            else if (value is long l) into.Add(new RemoteValue(key, false, l));
            else if (value is int i) into.Add(new RemoteValue(key, false, i));
        }
    }

    /// <summary>Gives the remote configuration recorded values, and whether its fetch has ended.</summary>
    public static void PutRemote(List<RemoteValue> values, bool fetched, Engine engine)
    {
        var recorded = RemoteValues.Defaults;
        foreach (var v in values) recorded = recorded.With(v.key, v.isSwitch ? v.value != 0 : v.value);
        RemoteConfig.For(engine).Restore(recorded, fetched);
    }

    /// <summary>Writes the recorded save into <paramref name="store"/> (an empty one of the playback's own).</summary>
    public static void FillSave(Replay r, PreferenceStore store)
    {
        using (store.Batch())
            foreach (var v in r.save)
                if (v.isString) store.SetString(v.key, v.text ?? ""); else store.SetInt(v.key, v.number);
    }

    /// <summary>Puts the engine where the recording's was as the level's scene was about to be built.</summary>
    public static void Apply(Replay r, Engine engine)
    {
        Rng.Restore(r.random);
        engine.Time.Restore(r.clocks);
        if (r.lobbyAsked) GameManager.AskLobby(engine);
        PutRemote(r.remote, r.remoteFetched, engine);
        if (AdsManager.Instance?.service is IRecordedService ads && r.adverts.Length > 0) ads.Restore(r.adverts);
    }

    /// <summary>
    /// A hash of where everything stands: the player's place and health, each enemy's place and whether it is
    /// down, the kills. Two runs that agree on it every second have played the same level.
    /// </summary>
    public static ulong Hash(GameManager? gm)
    {
        ulong h = 14695981039346656037UL;
        if (gm == null || !Platform.Scenes.Component.IsAlive(gm)) return h;
        var p = gm.player;
        if (p != null)
        {
            var pos = p.transform.position;
            h = Mix(h, pos.X); h = Mix(h, pos.Y); h = Mix(h, pos.Z);
            h = Mix(h, p.playerHealth?.health ?? -1);
        }
        var enemies = gm.enemyController;
        if (enemies != null)
        {
            h = Mix(h, enemies.totalKillEnemy);
            var list = enemies.listActiveEnemy;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (!Platform.Scenes.Component.IsAlive(e)) { h = Mix(h, -2); continue; }
                var q = e.transform.position;
                h = Mix(h, q.X); h = Mix(h, q.Y); h = Mix(h, q.Z);
                h = Mix(h, e.isDead ? 1 : 0);
            }
        }
        return h;
    }

    static ulong Mix(ulong h, float v) => Mix(h, BitConverter.SingleToInt32Bits(v));

    static ulong Mix(ulong h, int v)
    {
        for (int i = 0; i < 4; i++) { h ^= (byte)(v >> (8 * i)); h *= 1099511628211UL; }
        return h;
    }
}
