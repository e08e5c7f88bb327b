using System.Diagnostics;

namespace Shadowstrike.Desktop.Tests;

/// <summary>
/// A display for the window tests: the one in DISPLAY, else a virtual X server started here on a free
/// display number and stopped when the tests end. Without one, the window tests are skipped (and fail
/// under CI, where the machine is meant to have it).
/// </summary>
public sealed class Display : IDisposable
{
    public const string Package = "xvfb";
    static readonly Lazy<Display> shared = new(() => new Display());
    readonly Process? server;

    public static Display Shared => shared.Value;

    /// <summary>The DISPLAY value for child processes, or null when there is none.</summary>
    public string? name { get; }
    public string? problem { get; }

    Display()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { name = existing; return; }
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null) { problem = $"no display and no Xvfb: install the package '{Package}'"; return; }
        for (int n = 99; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            if (p == null) continue;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                server = p;
                name = $":{n}";
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
                return;
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        problem = "Xvfb did not start on any display from :99 to :139";
    }

    /// <summary>Why no display can be had, or null when one is set or Xvfb can be started (nothing is started here).</summary>
    public static string? WhyNone()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return FindOnPath("Xvfb") == null ? $"no display and no Xvfb: install the package '{Package}'" : null;
    }

    static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0) continue;
            string f = Path.Combine(dir, exe);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public static bool underCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    public void Dispose()
    {
        try { if (server is { HasExited: false }) server.Kill(); }
        catch (InvalidOperationException) { }
    }
}

/// <summary>A test that needs a display: skipped with the package to install when there is none, except under CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.underCi) return; // the test itself fails on a missing display
        Skip = Display.WhyNone();
    }
}
