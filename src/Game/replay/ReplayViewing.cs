using System.Runtime.CompilerServices;
using Shadowstrike.Platform;

namespace Shadowstrike.Game.Replay;

/// <summary>
/// Plays a recorded level for the player inside the game (the end page's REPLAY) and calls back when the
/// player is back: the host's part, since the level is played again in an engine of its own.
/// </summary>
public interface IReplayViewer
{
    /// <summary>Starts playing <paramref name="replay"/>; <paramref name="back"/> runs once the game is shown again.</summary>
    void Watch(Replay replay, Action back);
}

/// <summary>Which viewer an engine's game hands its replays to (none where the host has none: the button then stays hidden).</summary>
public static class ReplayViewing
{
    static readonly ConditionalWeakTable<Engine, IReplayViewer> viewers = new();

    /// <summary>Seconds of the end page a replay of the level just finished goes on for after the level is settled.</summary>
    public const double SecondsAfterEnd = 1.5;

    public static void Use(Engine engine, IReplayViewer? viewer)
    {
        if (viewer == null) viewers.Remove(engine);
        else viewers.AddOrUpdate(engine, viewer);
    }

    public static IReplayViewer? For(Engine engine) => viewers.TryGetValue(engine, out var v) ? v : null;

    /// <summary>True when the level in play of <paramref name="engine"/> can be watched again now.</summary>
    public static bool CanWatch(Engine engine) => For(engine) != null && ReplayRecorder.Of(engine)?.levelFile != null;

    /// <summary>
    /// Hands the level in play, as recorded up to its end, to the engine's viewer; false when there is no
    /// viewer or no level. Nothing of the game is touched: the recording goes on when the game does.
    /// </summary>
    public static bool WatchLevelInPlay(Engine engine, Action back)
    {
        if (For(engine) is not { } viewer || ReplayRecorder.Of(engine)?.LevelSoFar(SecondsAfterEnd) is not { } replay) return false;
        viewer.Watch(replay, back);
        return true;
    }
}
