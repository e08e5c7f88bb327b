/*
 * Starts the built executable as a child process and hands its exit code and captured output back
 * to the calling test. Run picks the executable, settles DISPLAY, starts the process, gathers both
 * streams through event handlers and waits up to a time limit. TempDir gives a test a new folder
 * whose path it can put on the command line. No state is kept here between calls.
 */
using System.Diagnostics;
using System.Text;

namespace Shadowstrike.Desktop.Tests;

/// <summary>Runs the built game executable as a separate process, the way a person or a script would.</summary>
public static class Game
{
    public sealed record Result(int exitCode, string stdout, string stderr);

    /// <summary>The executable built next to this test assembly (the desktop project is referenced).</summary>
    public static string Executable
    {
        get
        {
            string here = AppContext.BaseDirectory;
            string host = Path.Combine(here, OperatingSystem.IsWindows() ? "shadowstrike.exe" : "shadowstrike");
            if (File.Exists(host)) return host;
            throw new FileNotFoundException($"The game executable was not built next to the tests ({host})");
        }
    }

    public static Result Run(string args, bool needsDisplay = false, int timeoutSeconds = 120, string? executable = null, IReadOnlyDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(executable ?? Executable, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (needsDisplay)
        {
            var d = Display.Shared;
            Assert.True(d.name != null, $"No display for the window test: {d.problem}");
            psi.Environment["DISPLAY"] = d.name;
        }
        else psi.Environment.Remove("DISPLAY");
        // Applied after DISPLAY is settled, so a caller's entry wins over needsDisplay. A null
        // value removes the variable from the child's environment.
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // Reading both streams as they come keeps a full pipe from blocking the child. A null Data
        // marks the end of the stream, not a line.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            Assert.Fail($"shadowstrike {args} did not finish in {timeoutSeconds} s");
        }
        // The timed wait can return before the last output events have run; the call without a
        // limit also waits for both streams to end, so the texts are complete.
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>A fresh folder for one test's data, screenshots and reports.</summary>
    public static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "shadowstrike-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
