using System.Text;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Game.Services;

/// <summary>
/// The game's analytics events. This build has no analytics service yet, so each event is only echoed as the
/// debug line the service writes for testers: the name, then each parameter as "name:value  ||  ".
/// </summary>
public static class GameEventTracker
{
    public static void LogQuestComplete(string id, string value) => Echo("quest_complete", "id", id, "quest_value", value);
    public static void LogQuestCollected(string id, string value) => Echo("quest_collected", "id", id, "quest_value", value);
    public static void LogShopOpen() => Echo("shop_open");
    public static void LogShopClickBuyItem(string item) => Echo("shop_click_buy_item", "item", item);
    public static void LogShopBuySuccess(string item) => Echo("shop_buy_success", "item", item);
    public static void LogShopBuyFail(string item) => Echo("shop_buy_fail", "item", item);

    /// <summary>One event line; <paramref name="parameters"/> alternates names and values.</summary>
    public static void Echo(string name, params string[] parameters)
    {
        var line = new StringBuilder("ParLogEvent: ").Append(name).Append(" ::::: ");
        for (int i = 0; i + 1 < parameters.Length; i += 2)
            line.Append(' ').Append(parameters[i]).Append(':').Append(parameters[i + 1]).Append("  || ");
        line.Append(' ');
        Log.Info(line.ToString());
    }
}
