using ParluxEventTracker;

namespace Shadowstrike.Game.Services.Analytics;

/// <summary>The game's own events on top of the general ones; its <see cref="LogGameOver"/> is the one callers use.</summary>
public sealed class GameEventTracker : GeneralGameEventTracker
{
    GameEventTracker() { }

    /// <summary>The end of a level: kills, coins earned (0 on a loss), attempts at the level, mean frame rate.</summary>
    public static void LogGameOver(string level, GameResult gameResult, int? progress = null, int? gold = null, int? ntry = null, int? fps = null)
    {
        var p = Params();
        p.Add("result"); p.Add(Name(gameResult));
        p.Add("level"); p.Add(level);
        p.Add("progress"); p.Add(progress);
        p.Add("gold"); p.Add(gold);
        p.Add("ntry"); p.Add(ntry);
        p.Add("fps"); p.Add(fps);
        Send("game_over", p);
    }

    public static void LogSkipLevel(string level) => Send("skip_level", "level", level);

    public static void LogQuestComplete(string id, string value) => Quest("quest_complete", id, value);

    public static void LogQuestCollected(string id, string value) => Quest("quest_collected", id, value);

    static void Quest(string eventName, string id, string value) => Send(eventName, "id", id, "quest_value", value);
}
