using BenchmarkDotNet.Running;

// Run all: dotnet run -c Release --project bench/Shadowstrike.Bench -- --filter '*'
// Per-event spread of analytics logging: dotnet run -c Release --project bench/Shadowstrike.Bench -- analytics-spread
if (args.Length > 0 && args[0] == "analytics-spread") { Shadowstrike.Bench.AnalyticsBench.Spread(); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
