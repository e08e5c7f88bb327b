/*
 * Public Log methods turn typed arguments into alternating names and values, mostly through small
 * private helpers that fix the parameters of a family of events. They end in a Send overload,
 * which finishes a list reused per thread and passes it to ServicesManager.LogEvent. That method
 * leaves out a pair whose value is null, so optional arguments are passed on here unchecked.
 * Because the list is shared, an event must be sent before the next one is begun on the same
 * thread. The two public LogEvent methods use neither that list nor the day count.
 */
using System.Globalization;
using Shadowstrike.Game;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Session;

namespace ParluxEventTracker;

/// <summary>
/// Events carry the text from Name, not these numbers; a number is sent only for a value that Name
/// has no arm for.
/// </summary>
public enum GameResult { Win = 0, Lose = 1, Skip = 2 }

public enum AdsType { Revive = 0, Diamond = 1, Gold = 2, Skip = 3, Energy = 4, Cash = 5, Spinner = 6, MoreTurnRewardItem = 7 }

public enum AdsSource { Lobby = 0, InGame = 1, EndGame = 2, Shop = 3, Chest = 4, OfflineEarning = 5, JourneyCity = 6, Spinner = 7 }

/// <summary>
/// Builds every analytics event the game sends: names and parameters in a fixed order, the days since the
/// first start always last, all through <see cref="ServicesManager.LogEvent"/>.
/// </summary>
public class GeneralGameEventTracker
{
    /// <summary>
    /// GameEventTracker derives from this class to reach the protected helpers, which a static
    /// class would not allow; the members themselves are all static.
    /// </summary>
    protected GeneralGameEventTracker() { }

    // Events are built on the main thread only; reusing one list keeps logging from making garbage beyond
    // the boxed numbers.
    [ThreadStatic] static List<object?>? reused;

    /// <summary>Starts an event's parameter list (names and values alternate).</summary>
    protected static List<object?> Params()
    {
        // Sixteen slots hold eight pairs. The longest event, GameEventTracker's game_over, takes
        // six pairs plus the day count, 14 slots, so the list does not grow.
        var list = reused ??= new List<object?>(16);
        // Send empties the list too, but a list that was begun and never sent would otherwise leak
        // its pairs into this event.
        list.Clear();
        return list;
    }

    /// <summary>Appends "days" and sends.</summary>
    protected static void Send(string eventName, List<object?> list)
    {
        // The caller must leave whole pairs. With a lone "level" in the list, "days" would become
        // its value and the day count an unpaired last element, which LogEvent ignores.
        list.Add("days");
        list.Add(DateTimePlayGame.GetDaysPassed());
        ServicesManager.LogEvent(eventName, list);
        // LogEvent has read the whole list by the time it returns, so it can be emptied here, and
        // no texts are held until the next event.
        list.Clear();
    }

    protected static void Send(string eventName, string n1, object? v1)
    {
        var p = Params();
        p.Add(n1); p.Add(v1);
        Send(eventName, p);
    }

    /// <summary>
    /// The pairs go out in argument order. LogGamePlay("7") arrives here with a null category: the
    /// list becomes level, 7, category, null, days and the count, and only level and days are sent.
    /// </summary>
    protected static void Send(string eventName, string n1, object? v1, string n2, object? v2)
    {
        var p = Params();
        p.Add(n1); p.Add(v1);
        p.Add(n2); p.Add(v2);
        Send(eventName, p);
    }

    protected static void Send(string eventName, string n1, object? v1, string n2, object? v2, string n3, object? v3)
    {
        var p = Params();
        p.Add(n1); p.Add(v1);
        p.Add(n2); p.Add(v2);
        p.Add(n3); p.Add(v3);
        Send(eventName, p);
    }

    /// <summary>
    /// The texts are literals, so renaming a member leaves the reported name unchanged. A new
    /// member needs its own arm here, or its number is sent: 8 goes out as "8".
    /// </summary>
    protected static string Name(AdsType t) => t switch
    {
        AdsType.Revive => "Revive", AdsType.Diamond => "Diamond", AdsType.Gold => "Gold", AdsType.Skip => "Skip",
        AdsType.Energy => "Energy", AdsType.Cash => "Cash", AdsType.Spinner => "Spinner",
        AdsType.MoreTurnRewardItem => "MoreTurnRewardItem", _ => ((int)t).ToString(CultureInfo.InvariantCulture),
    };

    protected static string Name(AdsSource s) => s switch
    {
        AdsSource.Lobby => "Lobby", AdsSource.InGame => "InGame", AdsSource.EndGame => "EndGame", AdsSource.Shop => "Shop",
        AdsSource.Chest => "Chest", AdsSource.OfflineEarning => "OfflineEarning", AdsSource.JourneyCity => "JourneyCity",
        AdsSource.Spinner => "Spinner", _ => ((int)s).ToString(CultureInfo.InvariantCulture),
    };

    protected static string Name(GameResult r) => r switch
    {
        GameResult.Win => "Win", GameResult.Lose => "Lose", GameResult.Skip => "Skip",
        _ => ((int)r).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>"no_fills" with a connection (the network had no advert), "no_internet" without one.</summary>
    protected static string FailReason() => ToolUtils.IsInternetAvailable() ? "no_fills" : "no_internet";

    static void Level(string eventName, string? level, string? category) => Send(eventName, "level", level, "category", category);
    static void Item(string eventName, string item) => Send(eventName, "item", item);
    static void Ads(string eventName, AdsType adsType, AdsSource adsSource) => Send(eventName, "type", Name(adsType), "source", Name(adsSource));
    static void Source(string eventName, AdsSource adsSource) => Send(eventName, "source", Name(adsSource));

    /// <summary>
    /// Passing an empty list rather than null still lets Send add the day count.
    /// </summary>
    static void DaysOnly(string eventName) => Send(eventName, Params());

    public static void LogGamePlay(string? level = null, string? category = null) => Level("game_play", level, category);
    public static void LogGameLevelShow(string level, string? category = null) => Level("level_show", level, category);
    public static void LogGameClickPlay(string level, string? category = null) => Level("game_click_play", level, category);
    public static void LogGameClickReplay(string level, string? category = null) => Level("game_click_replay", level, category);
    public static void LogGameClickNext(string level, string? category = null) => Level("game_click_next", level, category);

    /// <summary>
    /// Shares its event name with GameEventTracker's version, which sends ntry and fps instead of
    /// category. A nullable int boxes to a plain int or to null, so LogGameOver("7",
    /// GameResult.Lose, 12) sends result, level, progress and days, without gold or category.
    /// </summary>
    public static void LogGameOver(string level, GameResult gameResult, int? progress = null, int? gold = null, string? category = null)
    {
        var p = Params();
        p.Add("result"); p.Add(Name(gameResult));
        p.Add("level"); p.Add(level);
        p.Add("progress"); p.Add(progress);
        p.Add("gold"); p.Add(gold);
        p.Add("category"); p.Add(category);
        Send("game_over", p);
    }

    public static void LogShopOpen() => DaysOnly("shop_open");
    public static void LogShopClickBuyItem(string item) => Item("shop_click_buy_item", item);
    public static void LogShopBuyConfirm(string item) => Item("shop_buy_confirm", item);
    public static void LogShopBuyCancel(string item) => Item("shop_buy_cancel", item);
    public static void LogShopBuySuccess(string item) => Item("shop_buy_success", item);
    public static void LogShopBuyFail(string item) => Item("shop_buy_fail", item);
    public static void LogRateMeClick() => DaysOnly("rate_me_click");

    public static void LogNotificationLocalClick(string title, string body) => NotificationClick("local", title, body);
    public static void LogNotificationRemoteClick(string title, string body) => NotificationClick("remote", title, body);

    /// <summary>
    /// Local and remote clicks share one event name and are told apart by type.
    /// </summary>
    static void NotificationClick(string type, string title, string body) => Send("notification_click", "type", type, "title", title, "body", body);

    public static void LogRewardClickToShow(AdsType adsType, AdsSource adsSource) => Ads("rewarded_click_to_show", adsType, adsSource);
    public static void LogRewardShow(AdsType adsType, AdsSource adsSource) => Ads("rewarded_show", adsType, adsSource);

    /// <summary>
    /// Built by hand because four pairs are more than the Send overloads take. The reason reflects
    /// the connection at the moment of logging; error holds the code from a failed showing and is
    /// left out when the advert was never started.
    /// </summary>
    public static void LogRewardShowFail(AdsType adsType, AdsSource adsSource, string? error = null)
    {
        var p = Params();
        p.Add("type"); p.Add(Name(adsType));
        p.Add("source"); p.Add(Name(adsSource));
        p.Add("reason"); p.Add(FailReason());
        p.Add("error"); p.Add(error);
        Send("rewarded_show_fail", p);
    }

    public static void LogRewardClick(AdsType adsType, AdsSource adsSource) => Ads("rewarded_click", adsType, adsSource);
    /// <summary>
    /// RewardedAdManager sends this after the reward callback has run, and not when a Skip request
    /// is granted without an advert.
    /// </summary>
    public static void LogRewardComplete(AdsType adsType, AdsSource adsSource) => Ads("rewarded_complete", adsType, adsSource);
    public static void LogRewardSkip(AdsType adsType, AdsSource adsSource) => Ads("rewarded_skip", adsType, adsSource);

    public static void LogInterCanShow(AdsSource adsSource = AdsSource.EndGame) => Source("inters_can_show", adsSource);

    /// <summary>
    /// The error comes first, so a caller that has only a source must name that argument.
    /// </summary>
    public static void LogInterShowFail(string? error = null, AdsSource adsSource = AdsSource.EndGame)
        => Send("inters_show_fail", "source", Name(adsSource), "reason", FailReason(), "error", error);

    public static void LogInterClickToShow(AdsSource adsSource = AdsSource.EndGame) => Source("inters_click_to_show", adsSource);
    public static void LogInterShow(AdsSource adsSource = AdsSource.EndGame) => Source("inters_show", adsSource);
    public static void LogInterClose(AdsSource adsSource = AdsSource.EndGame) => Source("inters_close", adsSource);
    public static void LogInterClick(AdsSource adsSource = AdsSource.EndGame) => Source("inters_click", adsSource);

    public static void LogBannerShow() => DaysOnly("banner_show");
    public static void LogBannerClick() => DaysOnly("banner_click");

    public static void LogBannerShowFail(string? error = null) => Send("banner_show_fail", "reason", FailReason(), "error", error);

    /// <summary>An event without parameters (not even the day count), straight to the funnel.</summary>
    public static void LogEvent(string EventName) => ServicesManager.LogEvent(EventName, null);

    /// <summary>An event with the caller's own alternating names and values, straight to the funnel.</summary>
    public static void LogEvent(string EventName, IReadOnlyList<object?> eventParams) => ServicesManager.LogEvent(EventName, eventParams);
}
