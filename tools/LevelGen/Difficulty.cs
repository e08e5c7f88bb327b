using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Shadowstrike.Tools.LevelGen;

/// <summary>
/// The designed difficulty curve and the table that holds the levels to it. Each level's target is the share
/// of runs a careful player (the bot) should win: the first levels of a block of ten are a breather after
/// the last block's end, the share falls through the block, the chest level near its end is pegged at the
/// block's middle so nobody misses the chests for one spike, and the bonus yard that closes the block is a
/// reward. The later blocks start and end lower than the earlier ones.
/// </summary>
static class Difficulty
{
    /// <summary>Least share of (level, seed) pairs won over a range of levels.</summary>
    public static readonly (int from, int to, double least)[] Goals = { (1, 10, 0.90), (11, 30, 0.75), (31, 50, 0.60) };
    /// <summary>No level may be won less often than this.</summary>
    public const double Floor = 0.35;

    // Win share at a block's first level and at its eighth, by block.
    static readonly double[] top = { 1.00, 0.95, 0.90, 0.85, 0.80 };
    static readonly double[] bottom = { 0.85, 0.60, 0.60, 0.45, 0.40 };

    public static double Target(int id)
    {
        int block = Math.Min((id - 1) / 10, top.Length - 1);
        int place = (id - 1) % 10;
        if (place == 9) return top[block]; // the bonus yard
        if (place == 8)
        {
            // The chest level: the median of the block's eight ordinary levels.
            var rest = Enumerable.Range(0, 8).Select(p => Ramp(block, p)).OrderBy(v => v).ToArray();
            return (rest[3] + rest[4]) / 2;
        }
        return Ramp(block, place);
    }

    static double Ramp(int block, int place) => top[block] + (bottom[block] - top[block]) * place / 7.0;

    sealed record Row(int level, int runs, int won, double seconds);

    /// <summary>
    /// Reads the run reports (<c>--stats</c> files of <c>--autoplay</c> runs, one per seed) and writes the
    /// table with its checks; returns whether every goal holds.
    /// </summary>
    public static bool Table(IReadOnlyList<string> reports, string solutions, string title, TextWriter md)
    {
        var byLevel = new SortedDictionary<int, List<(bool won, double seconds)>>();
        foreach (var file in reports)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var l in doc.RootElement.GetProperty("autoplay").GetProperty("byLevel").EnumerateArray())
            {
                int level = l.GetProperty("level").GetInt32();
                if (!byLevel.TryGetValue(level, out var list)) byLevel[level] = list = new();
                list.Add((l.GetProperty("won").GetBoolean(), l.GetProperty("seconds").GetDouble()));
            }
        }
        var rows = byLevel.Select(kv => new Row(kv.Key, kv.Value.Count, kv.Value.Count(r => r.won), kv.Value.Average(r => r.seconds))).ToList();
        var inv = CultureInfo.InvariantCulture;
        static string Pct(double v) => (v * 100).ToString("0", CultureInfo.InvariantCulture) + " %";
        double Rate(Row r) => r.runs == 0 ? 0 : (double)r.won / r.runs;

        var problems = new List<string>();
        foreach (var (from, to, least) in Goals)
        {
            var part = rows.Where(r => r.level >= from && r.level <= to).ToList();
            if (part.Count == 0) continue;
            double share = (double)part.Sum(r => r.won) / part.Sum(r => r.runs);
            if (share < least) problems.Add($"levels {from}-{to} won in {Pct(share)} of runs, below {Pct(least)}");
        }
        foreach (var r in rows)
            if (Rate(r) < Floor) problems.Add($"level {r.level} won in {Pct(Rate(r))} of runs, below {Pct(Floor)}");
        foreach (var block in rows.GroupBy(r => (r.level - 1) / 10))
        {
            var rates = block.Select(Rate).OrderBy(v => v).ToArray();
            double median = rates.Length % 2 == 1 ? rates[rates.Length / 2] : (rates[rates.Length / 2 - 1] + rates[rates.Length / 2]) / 2;
            foreach (var r in block.Where(r => r.level % 10 == 9))
                if (Rate(r) < median) problems.Add($"chest level {r.level} won in {Pct(Rate(r))} of runs, below its block's median {Pct(median)}");
        }

        md.WriteLine($"# {title}");
        md.WriteLine();
        md.WriteLine("Written by `tools/difficulty.sh`; do not edit by hand. Target: the share of runs the bot should win,");
        md.WriteLine("by the level's place in its block of ten (tools/LevelGen/Difficulty.cs). Bot win rate: levels won within");
        md.WriteLine($"their attempts over {reports.Count} seeded runs. Mean seconds: game time over all attempts, per run.");
        md.WriteLine("Solver taps: taps in play of the shortest stored winning plan under content/solutions, the lobby's play button not counted (— where none is stored).");
        md.WriteLine();
        md.WriteLine("| level | target | bot win rate | mean seconds | solver taps |");
        md.WriteLine("|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            string taps = SolverTaps(solutions, r.level) is int n ? n.ToString(inv) : "—";
            md.WriteLine(string.Create(inv, $"| {r.level} | {Pct(Target(r.level))} | {r.won}/{r.runs} ({Pct(Rate(r))}) | {r.seconds:0.0} | {taps} |"));
        }
        md.WriteLine();
        md.WriteLine("| levels | goal | won |");
        md.WriteLine("|---|---:|---:|");
        foreach (var (from, to, least) in Goals)
        {
            var part = rows.Where(r => r.level >= from && r.level <= to).ToList();
            if (part.Count == 0) continue;
            md.WriteLine($"| {from}-{to} | at least {Pct(least)} | {part.Sum(r => r.won)}/{part.Sum(r => r.runs)} ({Pct((double)part.Sum(r => r.won) / part.Sum(r => r.runs))}) |");
        }
        md.WriteLine();
        if (problems.Count == 0) md.WriteLine("Every goal holds: no level below " + Pct(Floor) + ", no chest level below its block's median.");
        else
        {
            md.WriteLine("Goals missed:");
            md.WriteLine();
            foreach (var p in problems) md.WriteLine("- " + p);
        }
        return problems.Count == 0;
    }

    /// <summary>The fewest taps among the stored winning plans of a level, if any are stored.</summary>
    static int? SolverTaps(string folder, int level)
    {
        if (!Directory.Exists(folder)) return null;
        int? best = null;
        foreach (var file in Directory.EnumerateFiles(folder, $"*{level:000}*"))
        {
            var lines = File.ReadLines(file).ToList();
            // Taps in play, as the solver counts them: the lobby's play button, marked in the plan, is not one.
            int taps = lines.Count(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries) is { Length: > 1 } parts && parts[1] == "down")
                - (lines.Any(l => l.StartsWith("# the lobby's play button", StringComparison.Ordinal)) ? 1 : 0);
            if (best == null || taps < best) best = taps;
        }
        return best;
    }
}
