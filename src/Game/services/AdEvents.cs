/*
 * Turns each step of an advert's life into a named analytics event with a parameter list, handed
 * to ServicesManager.LogEvent. Rewarded steps go through Typed, which adds type and source;
 * interstitial steps go through Sourced, which adds source only; banner events carry neither. The
 * three failure methods build their own lists, because they add a reason from Reason and, when
 * given, an error text. The class keeps no state and checks no order, so the callers decide which
 * steps are logged and when.
 */
using System.Globalization;
using Shadowstrike.Platform.Diagnostics;

namespace ParluxEventTracker
{
    /// <summary>What the player gets for watching a rewarded advert.</summary>
    public enum AdsType { Revive = 0, Diamond = 1, Gold = 2, Skip = 3, Energy = 4, Cash = 5, Spinner = 6, MoreTurnRewardItem = 7 }

    /// <summary>Which screen asked for the advert.</summary>
    public enum AdsSource { Lobby = 0, InGame = 1, EndGame = 2, Shop = 3, Chest = 4, OfflineEarning = 5, JourneyCity = 6 }

    /// <summary>How a level ended.</summary>
    public enum GameResult { Win = 0, Lose = 1, Skip = 2 }
}

namespace Shadowstrike.Game
{
    using ParluxEventTracker;

    /// <summary>
    /// The advert funnel's analytics events: every step of a rewarded, interstitial or banner advert, with
    /// its type and source, through the one analytics funnel. A show failure says whether the device was
    /// offline ("no_internet") or simply got nothing ("no_fills").
    /// </summary>
    public static class AdEvents
    {
        public static void LogRewardClickToShow(AdsType type, AdsSource source) => Typed("rewarded_click_to_show", type, source);
        public static void LogRewardShow(AdsType type, AdsSource source) => Typed("rewarded_show", type, source);
        public static void LogRewardClick(AdsType type, AdsSource source) => Typed("rewarded_click", type, source);
        public static void LogRewardComplete(AdsType type, AdsSource source) => Typed("rewarded_complete", type, source);
        public static void LogRewardSkip(AdsType type, AdsSource source) => Typed("rewarded_skip", type, source);

        /// <summary>
        /// A null error leaves the "error" parameter out altogether, while an empty string is still
        /// sent. With Revive, Shop and error "12" while online, the list is type=Revive,
        /// source=Shop, reason=no_fills, error=12.
        /// </summary>
        public static void LogRewardShowFail(AdsType type, AdsSource source, string? error = null)
        {
            var p = new List<(string, object)> { ("type", type.ToString()), ("source", source.ToString()), ("reason", Reason()) };
            if (error != null) p.Add(("error", error));
            ServicesManager.LogEvent("rewarded_show_fail", p);
        }

        /// <summary>
        /// Callers that name no source are logged as "EndGame", so an interstitial asked for
        /// elsewhere has to pass its own.
        /// </summary>
        public static void LogInterCanShow(AdsSource source = AdsSource.EndGame) => Sourced("inters_can_show", source);
        public static void LogInterClickToShow(AdsSource source = AdsSource.EndGame) => Sourced("inters_click_to_show", source);
        public static void LogInterShow(AdsSource source = AdsSource.EndGame) => Sourced("inters_show", source);
        public static void LogInterClose(AdsSource source = AdsSource.EndGame) => Sourced("inters_close", source);
        public static void LogInterClick(AdsSource source = AdsSource.EndGame) => Sourced("inters_click", source);

        /// <summary>
        /// The error comes before the source here, so giving only a source needs a named argument,
        /// as in LogInterShowFail(source: AdsSource.Shop).
        /// </summary>
        public static void LogInterShowFail(string? error = null, AdsSource source = AdsSource.EndGame)
        {
            var p = new List<(string, object)> { ("source", source.ToString()), ("reason", Reason()) };
            if (error != null) p.Add(("error", error));
            ServicesManager.LogEvent("inters_show_fail", p);
        }

        public static void LogBannerShow() => ServicesManager.LogEvent("banner_show", new List<(string, object)>());
        public static void LogBannerClick() => ServicesManager.LogEvent("banner_click", new List<(string, object)>());

        public static void LogBannerShowFail(string? error = null)
        {
            var p = new List<(string, object)> { ("reason", Reason()) };
            if (error != null) p.Add(("error", error));
            ServicesManager.LogEvent("banner_show_fail", p);
        }

        /// <summary>
        /// Connectivity is read when the event is logged, and the error text plays no part: any
        /// failure logged while online counts as "no_fills".
        /// </summary>
        static string Reason() => ToolUtils.IsInternetAvailable() ? "no_fills" : "no_internet";

        /// <summary>
        /// Enum values are sent as their member names, so renaming a member of AdsType or AdsSource
        /// changes the logged data.
        /// </summary>
        static void Typed(string name, AdsType type, AdsSource source)
            => ServicesManager.LogEvent(name, new List<(string, object)> { ("type", type.ToString()), ("source", source.ToString()) });

        static void Sourced(string name, AdsSource source)
            => ServicesManager.LogEvent(name, new List<(string, object)> { ("source", source.ToString()) });

        /// <summary>
        /// The invariant culture keeps the minus sign of a negative code independent of the
        /// device's language.
        /// </summary>
        internal static string Decimal(int code) => code.ToString(CultureInfo.InvariantCulture);
    }
}
