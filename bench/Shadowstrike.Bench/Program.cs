using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

// Run all: dotnet run -c Release --project bench/Shadowstrike.Bench -- --filter '*'
// Per-event spread of analytics logging: dotnet run -c Release --project bench/Shadowstrike.Bench -- analytics-spread
// Every bench once, in this process, failing on any error (the CI job): ... -- check
if (args.Length > 0 && args[0] == "analytics-spread") { Shadowstrike.Bench.AnalyticsBench.Spread(); return 0; }
// A frame of 40 soldiers on the level 49 map, update p50 / p99 before and after the cones' sweep: ... -- crowd [frames]
if (args.Length > 0 && args[0] == "crowd") { Shadowstrike.Bench.CrowdBench.Report(args.Length > 1 ? int.Parse(args[1]) : 6000); return 0; }
if (args.Length > 0 && args[0] == "check") return Shadowstrike.Bench.BenchCheck.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }

namespace Shadowstrike.Bench
{
    /// <summary>
    /// Runs every benchmark once (set-up, one call, clean-up) in this process, so a bench that no longer
    /// runs fails the build. The figures of so short a run mean nothing; only whether each bench ran does.
    /// </summary>
    static class BenchCheck
    {
        public static int Run(string[] args)
        {
            var job = Job.Dry.WithToolchain(InProcessEmitToolchain.Instance).WithId("check");
            var config = ManualConfig.CreateEmpty()
                .AddJob(job)
                .AddLogger(BenchmarkDotNet.Loggers.ConsoleLogger.Default)
                .AddColumnProvider(DefaultColumnProviders.Instance)
                .WithOptions(ConfigOptions.DisableLogFile | ConfigOptions.JoinSummary);
            var filter = args.Length > 0 ? args : new[] { "*" };
            var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(new[] { "--filter" }.Concat(filter).ToArray(), config);
            int ran = 0, failed = 0;
            foreach (var summary in summaries)
            {
                if (summary.HasCriticalValidationErrors) failed++;
                foreach (var report in summary.Reports)
                {
                    // A run that threw leaves no measurement behind.
                    if (report.Success && report.ExecuteResults.Count > 0 && report.GetResultRuns().Count > 0) ran++;
                    else { failed++; Console.Error.WriteLine($"bench failed: {report.BenchmarkCase.DisplayInfo}"); }
                }
            }
            Console.WriteLine($"bench check: {ran} ran, {failed} failed");
            return failed == 0 && ran > 0 ? 0 : 1;
        }
    }
}
