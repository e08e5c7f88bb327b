/*
 * Folds the stored events into counters per level and prints them as fixed-width text. Build walks
 * the events in id order, remembers the level each run started last, and creates a LevelFigures
 * the first time a level is mentioned. Format turns the result into a table of play and a table of
 * the advert funnel. Rates and means are worked out on reading and are null without data, which
 * Format shows as a dash.
 */
using System.Globalization;
using System.Text;

namespace Shadowstrike.Desktop.Services;

/// <summary>One level's figures in the report.</summary>
public sealed class LevelFigures
{
    public int level;
    public int plays, wins, losses, skips;
    public long coins;
    /// <summary>
    /// Samples are kept only from events that carried the value, so a game_over without fps does
    /// not pull the mean down.
    /// </summary>
    readonly List<long> attempts = new(), fps = new();
    public int clickToShow, shown, completed, skipped;
    public readonly SortedDictionary<string, int> failed = new(StringComparer.Ordinal);

    public double? meanAttempts => attempts.Count == 0 ? null : attempts.Average();
    public double? meanFps => fps.Count == 0 ? null : fps.Average();
    /// <summary>Wins among the ended attempts; null before any ended.</summary>
    public double? winRate => wins + losses == 0 ? null : (double)wins / (wins + losses);

    internal void AddAttempts(long n) => attempts.Add(n);
    internal void AddFps(long n) => fps.Add(n);
}

/// <summary>
/// Reads the event store into figures per level: plays, results, attempts, frame rate, coins and the advert
/// funnel. Advert events carry no level, so each is counted at the level its run was playing last (level 0
/// stands for adverts seen before any level started in that run).
/// </summary>
public static class AnalyticsReport
{
    public static SortedDictionary<int, LevelFigures> Build(IEnumerable<StoredEvent> events)
    {
        var levels = new SortedDictionary<int, LevelFigures>();
        var levelOfRun = new Dictionary<string, int>(StringComparer.Ordinal);
        LevelFigures At(int level)
        {
            if (!levels.TryGetValue(level, out var f)) levels[level] = f = new LevelFigures { level = level };
            return f;
        }
        // Null when the level is missing, not a whole number or outside the int range; the case
        // guards below then let the event pass uncounted.
        int? LevelOf(StoredEvent e) => e.GetInteger("level") is { } l and >= int.MinValue and <= int.MaxValue ? (int)l : null;
        // Only game_play moves a run to another level, so an advert shown after level 3 ended
        // still counts at 3 until the next level starts.
        LevelFigures Current(StoredEvent e) => At(levelOfRun.TryGetValue(e.runId, out int l) ? l : 0);

        // Ids rise in the order of writing, so a run's game_play is seen before the adverts that
        // followed it; another order would book them at the wrong level.
        foreach (var e in events.OrderBy(e => e.id))
        {
            switch (e.name)
            {
                case "game_play" when LevelOf(e) is { } l:
                    levelOfRun[e.runId] = l;
                    At(l).plays++;
                    break;
                case "game_over" when LevelOf(e) is { } l:
                {
                    var f = At(l);
                    string? result = e.Get("result");
                    // Another or missing result changes none of the three counts, but the
                    // attempts, frame rate and coins below are still taken.
                    if (result == "Win") f.wins++;
                    else if (result == "Lose") f.losses++;
                    else if (result == "Skip") f.skips++;
                    if (e.GetInteger("ntry") is { } n) f.AddAttempts(n);
                    if (e.GetInteger("fps") is { } fps) f.AddFps(fps);
                    if (e.GetInteger("gold") is { } gold) f.coins += gold;
                    break;
                }
                case "skip_level" when LevelOf(e) is { } l:
                    At(l).skips++;
                    break;
                case "rewarded_click_to_show" or "inters_click_to_show": Current(e).clickToShow++; break;
                case "rewarded_show" or "inters_show": Current(e).shown++; break;
                case "rewarded_complete": Current(e).completed++; break;
                case "rewarded_skip": Current(e).skipped++; break;
                // Banners enter the funnel only through their failures; no show or click of theirs
                // is counted.
                case "rewarded_show_fail" or "inters_show_fail" or "banner_show_fail":
                {
                    var f = Current(e);
                    string reason = e.Get("reason") ?? "unknown";
                    f.failed[reason] = f.failed.GetValueOrDefault(reason) + 1;
                    break;
                }
            }
        }
        return levels;
    }

    public static string Format(SortedDictionary<int, LevelFigures> levels, long eventCount)
    {
        var inv = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        s.AppendLine(inv, $"Analytics report: {eventCount} stored event(s)");
        if (levels.Count == 0)
        {
            s.AppendLine("No level has been played yet.");
            return s.ToString();
        }
        string Mean(double? v) => v is { } x ? x.ToString("0.0", inv) : "-";
        s.AppendLine();
        s.AppendLine("level  plays   wins losses  skips  win rate  mean attempts  mean fps    coins");
        // Level 0 is left out here and appears only in the funnel below, as "before play".
        foreach (var f in levels.Values.Where(f => f.level > 0))
        {
            string rate = f.winRate is { } r ? (r * 100).ToString("0", inv) + " %" : "-";
            s.AppendLine(inv, $"{f.level,5} {f.plays,6} {f.wins,6} {f.losses,6} {f.skips,6} {rate,9} {Mean(f.meanAttempts),14} {Mean(f.meanFps),9} {f.coins,8}");
        }
        // The reasons of all levels are merged first, so that each row has the same columns, with
        // 0 where a level lacks a reason.
        var reasons = levels.Values.SelectMany(f => f.failed.Keys).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
        s.AppendLine();
        s.Append("advert funnel  click to show  shown  completed  skipped");
        foreach (var r in reasons) s.Append(inv, $"  failed {r}");
        if (reasons.Count == 0) s.Append("  failed");
        s.AppendLine();
        foreach (var f in levels.Values)
        {
            string where = f.level > 0 ? "level " + f.level.ToString(inv) : "before play";
            s.Append(inv, $"{where,13} {f.clickToShow,14} {f.shown,6} {f.completed,10} {f.skipped,8}");
            // The width matches the heading, which is two spaces, "failed " and the reason: for
            // "timeout" the number is padded to 7 + 7 = 14.
            foreach (var r in reasons) s.Append(' ', 2).Append(f.failed.GetValueOrDefault(r).ToString(inv).PadLeft(7 + r.Length));
            if (reasons.Count == 0) s.Append("       0");
            s.AppendLine();
        }
        return s.ToString();
    }
}
