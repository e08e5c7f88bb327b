/*
 * Turns the command line into a list of level and seed jobs, searches them in parallel and ends
 * with a table and an exit code. Main finds the repository root first, because the levels it
 * reads, the plans it writes and the content variable it sets for the games hang off that path.
 * Each job runs its own LevelSearch and handles one plan file; the shared results dictionary is
 * filled under a lock and read for the table once the parallel loop has ended. OtherSeedsPlans
 * feeds a search with stored plans when --hints is given.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Shadowstrike.Desktop.Solutions;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Tools.Solver;

/// <summary>
/// Finds a winning tap plan for every level and seed and writes it to content/solutions: the command line
/// over the search in the game's desktop project (<see cref="LevelSearch"/>), which the editor calls too.
/// <c>dotnet run -c Release --project tools/Solver -- --all</c> does every shipped level on seeds 1 to 3,
/// one level and seed per core at a time; <c>--levels 4-9</c> and <c>--seeds 2</c> narrow it.
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        string? root = FindRepository();
        if (root == null) { Console.Error.WriteLine("Run the solver inside the repository (no Shadowstrike.sln found above the current folder)."); return 2; }
        string content = Path.Combine(root, "content");
        // The games read the repository's levels, not the copy beside the binaries.
        Environment.SetEnvironmentVariable("SHADOWSTRIKE_CONTENT", content);

        int first = 1, last = int.MaxValue, threads = Environment.ProcessorCount, budget = LevelSearch.DefaultBudget;
        int[] seeds = SolutionCheck.Seeds;
        bool any = false, useHints = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i on to the value it returns, so the loop does not then read that value as an
            // option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            try
            {
                switch (a)
                {
                    case "--all": any = true; break;
                    case "--levels":
                        // "4-9" splits into 4 and 9. A single "7" gives one element, which is both
                        // r[0] and r[^1], so only level 7 runs. "4-" leaves an empty end that
                        // fails to parse and lands in the catch below.
                        var r = Next().Split('-');
                        first = int.Parse(r[0], CultureInfo.InvariantCulture);
                        last = int.Parse(r[^1], CultureInfo.InvariantCulture);
                        any = true;
                        break;
                    case "--seeds": seeds = Next().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                    case "--threads": threads = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                    case "--hints": useHints = true; break;
                    case "--budget": budget = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                    default: throw new ArgumentException($"unknown option {a}");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine($"{e.Message}. Usage: solver --all | --levels A-B [--seeds 1,2,3] [--threads N] [--budget PLAYS] [--hints]");
                return 2;
            }
        }
        // Only --all and --levels set any, so options such as --seeds alone do not start a run.
        if (!any) { Console.Error.WriteLine("Usage: solver --all | --levels A-B [--seeds 1,2,3] [--threads N] [--budget PLAYS] [--hints]"); return 2; }

        Log.toConsole = false;
        // With --all alone the bounds stay at 1 and int.MaxValue. It does not reset them, so a
        // --levels range given beside it still applies.
        var levels = Game.Content.ContentLibrary.LoadLevels(content, out _).Select(l => l.id).Distinct().Where(l => l >= first && l <= last).Order().ToList();
        string folder = SolutionCheck.Folder(content);
        Directory.CreateDirectory(folder);
        var jobs = levels.SelectMany(l => seeds.Select(s => (level: l, seed: s))).ToList();
        var results = new Dictionary<(int, int), LevelSearch.Result>();
        var watch = Stopwatch.StartNew();
        Console.WriteLine($"Solving {levels.Count} levels on seeds {string.Join(",", seeds)} with {threads} threads");
        // The longest searches (the big levels) first, so the last core is not left with one of them.
        var order = jobs.OrderByDescending(j => j.level).ToList();
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = threads }, job =>
        {
            string file = Path.Combine(folder, SolutionCheck.FileName(job.level, job.seed));
            var hints = useHints ? OtherSeedsPlans(folder, job.level, job.seed) : null;
            var r = new LevelSearch(job.level, job.seed, budget, hints: hints).Run();
            // A found plan replaces the stored one. Without one, a file from an earlier run is
            // left to KeepOrDrop, and no new file is made here.
            if (r.plan != null) File.WriteAllText(file, r.plan);
            else if (File.Exists(file)) r.KeepOrDrop(file);
            // Dictionary does not allow concurrent writes. The lock also keeps the printed count
            // in step with the entry just added.
            lock (results)
            {
                results[(job.level, job.seed)] = r;
                Console.WriteLine($"level {job.level,3} seed {job.seed}: {r.Describe()} ({r.plays} plays, {r.elapsed.TotalSeconds:0} s) [{results.Count}/{jobs.Count}, {watch.Elapsed.TotalSeconds:0} s]");
            }
        });
        HeadlessPlay.RemoveDataFolder();

        Console.WriteLine();
        Console.WriteLine("level  shortest plan (taps)  won standing still  per seed");
        int unsolved = 0;
        foreach (int level in levels)
        {
            var rs = seeds.Select(s => results[(level, s)]).ToList();
            unsolved += rs.Count(r => r.plan == null);
            // Min throws on an empty int sequence, so -1 stands in when no seed has a plan and is
            // printed as "-". With plans of 5 and 3 taps and one seed unsolved, the row shows 3.
            var taps = rs.Where(r => r.plan != null).Select(r => r.taps).DefaultIfEmpty(-1).Min();
            string still = rs.Any(r => r.wonStandingStill) ? "yes" : "no";
            Console.WriteLine($"{level,5}  {(taps < 0 ? "-" : taps.ToString(CultureInfo.InvariantCulture)),20}  {still,18}  {string.Join(", ", rs.Select((r, i) => $"seed {seeds[i]}: {r.Describe()}"))}");
        }
        Console.WriteLine($"{jobs.Count - unsolved} of {jobs.Count} plans found in {watch.Elapsed.TotalSeconds:0} s");
        return unsolved == 0 ? 0 : 1;
    }

    /// <summary>The stored plans of the level on its other seeds, for a search that starts from where they lead.</summary>
    static List<List<Desktop.Input.ScriptStep>> OtherSeedsPlans(string folder, int level, int seed)
    {
        var plans = new List<List<Desktop.Input.ScriptStep>>();
        // Goes through SolutionCheck.Seeds, not the --seeds choice, so a run on seed 2 alone can
        // still use plans stored for the others. Missing files and null loads are skipped, and the
        // list may be empty.
        foreach (int other in SolutionCheck.Seeds.Where(s => s != seed))
        {
            string file = Path.Combine(folder, SolutionCheck.FileName(level, other));
            if (File.Exists(file) && Desktop.Input.InputScript.Load(file, out _) is { } steps) plans.Add(steps);
        }
        return plans;
    }

    /// <summary>
    /// Climbs from the current folder to the drive root, then does the same from the folder of the
    /// binaries. The nearest folder holding the solution file wins, and null means neither climb
    /// met one.
    /// </summary>
    static string? FindRepository()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Shadowstrike.sln"))) return dir.FullName;
        return null;
    }
}
