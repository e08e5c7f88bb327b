using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Editor;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Desktop.Editor;

/// <summary>The desktop's side of the level editor: its session on the engine, and the bot's runs in processes of their own.</summary>
static class EditorHost
{
    /// <summary>
    /// Opens the editor for <c>--editor</c>. Play in place goes through the real game, which keeps the
    /// player's progress as it plays: the editor's run keeps its progress in memory, so trying a level never
    /// moves the player's own level, wallet or quests.
    /// </summary>
    public static void Open(Engine engine, int shippedLevel)
    {
        PlayerPrefs.SetProcessStore(PreferenceStore.OpenTemporary());
        var session = EditorSession.Open(engine, shippedLevel, DataFolder.Path, GameEntry.ContentDirectory);
        session.trial = RunBot;
        session.solver = new ChildSearch();
        Log.Info($"Editor: open on {(session.file ?? $"a new level {session.edit.level.id}")}; Ctrl+S saves into {session.saveFolder}");
    }

    /// <summary>
    /// This executable again, headless, with these arguments: its own engine, save and statics, so nothing of
    /// the editor's run is touched. Its output is read by the caller.
    /// </summary>
    static Process StartChild(params string[] arguments)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        string self = Environment.ProcessPath ?? "dotnet";
        psi.FileName = self;
        // Started as "dotnet shadowstrike.dll", the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(EditorHost).Assembly.Location);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        var p = Process.Start(psi) ?? throw new InvalidOperationException("a process of the editor's did not start");
        lock (children) children.Add(p);
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => { lock (children) children.Remove(p); };
        return p;
    }

    static readonly HashSet<Process> children = new();

    static EditorHost() => AppDomain.CurrentDomain.ProcessExit += (_, _) => EndChildren();

    /// <summary>At quit, what the editor still runs goes with it: a search or a bot run does not outlive the window.</summary>
    static void EndChildren()
    {
        Process[] left;
        lock (children) left = children.ToArray();
        foreach (var p in left)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }
    }

    /// <summary>A search longer than this is taken as stuck.</summary>
    static readonly TimeSpan SearchLimit = TimeSpan.FromMinutes(10);

    /// <summary>
    /// The solver's search of the edited level in a child process (<c>--search-level</c>): its progress lines
    /// are passed on as they come, its last line is the answer. Cancelled, the process is ended.
    /// </summary>
    public sealed class ChildSearch(int budget = PlanSearchCommand.DefaultBudget) : IPlanSearch
    {
        public async Task<PlanAnswer> Search(MapData level, IProgress<double> progress, CancellationToken cancel)
        {
            string dir = Path.Combine(Path.GetTempPath(), "shadowstrike-search-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                string file = Path.Combine(dir, "level.json");
                await File.WriteAllTextAsync(file, LevelFile.Write(level), cancel);
                using var p = StartChild("--search-level", file, "--search-budget", budget.ToString(CultureInfo.InvariantCulture));
                var errors = p.StandardError.ReadToEndAsync(CancellationToken.None);
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                limit.CancelAfter(SearchLimit);
                PlanAnswer? answer = null;
                try
                {
                    string? line;
                    while ((line = await p.StandardOutput.ReadLineAsync(limit.Token)) != null)
                    {
                        if (line.StartsWith(PlanSearchCommand.ProgressLine, StringComparison.Ordinal)
                            && double.TryParse(line.AsSpan(PlanSearchCommand.ProgressLine.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out double f))
                            progress.Report(f);
                        else if (line.StartsWith(PlanSearchCommand.AnswerLine, StringComparison.Ordinal))
                            answer = JsonSerializer.Deserialize<PlanAnswer>(line.AsSpan(PlanSearchCommand.AnswerLine.Length));
                    }
                    await p.WaitForExitAsync(limit.Token);
                }
                catch (OperationCanceledException)
                {
                    try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                    cancel.ThrowIfCancellationRequested();
                    throw new TimeoutException($"the search took longer than {SearchLimit.TotalMinutes:0} minutes");
                }
                string err = await errors;
                if (p.ExitCode != 0 || answer == null)
                    throw new InvalidOperationException($"exit {p.ExitCode}: {PrintableText.Of(err.Split('\n').FirstOrDefault(l => l.Trim().Length > 0) ?? "no answer", 160)}");
                return answer;
            }
            finally
            {
                try { Directory.Delete(dir, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>A run longer than this is taken as stuck.</summary>
    static readonly TimeSpan TrialLimit = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Plays the level once with the bot, headless, in a child process of this executable (its own engine,
    /// save and statics, so nothing of the editor's run is touched), and reads the result from its run report.
    /// </summary>
    public static async Task<TrialResult> RunBot(MapData level, int seed, CancellationToken cancel)
    {
        string dir = Path.Combine(Path.GetTempPath(), "shadowstrike-trial-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "level.json"), stats = Path.Combine(dir, "stats.json");
            await File.WriteAllTextAsync(file, LevelFile.Write(level), cancel);
            using var p = StartChild("--play-level", file, "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(dir, "data"), "--stats", stats, "--no-analytics", "--offline");
            var output = p.StandardOutput.ReadToEndAsync(CancellationToken.None);
            var errors = p.StandardError.ReadToEndAsync(CancellationToken.None);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(TrialLimit);
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                cancel.ThrowIfCancellationRequested();
                return new TrialResult(false, 0, $"the run took longer than {TrialLimit.TotalMinutes:0} minutes");
            }
            await output;
            string err = await errors;
            if (p.ExitCode != 0)
                return new TrialResult(false, 0, $"exit {p.ExitCode}: {PrintableText.Of(err.Split('\n').FirstOrDefault(l => l.Trim().Length > 0) ?? "", 160)}");
            using var doc = JsonDocument.Parse(await File.ReadAllTextAsync(stats, CancellationToken.None));
            var first = doc.RootElement.GetProperty("autoplay").GetProperty("byLevel")[0];
            return new TrialResult(first.GetProperty("won").GetBoolean(), first.GetProperty("seconds").GetSingle(), null);
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or System.ComponentModel.Win32Exception)
        {
            return new TrialResult(false, 0, e.Message);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
