using System.Diagnostics;

namespace Shadowstrike.Desktop.Tests;

/// <summary>
/// A display for the window tests: always a virtual X server of their own, started here on a free display
/// number without reset and stopped when the tests end. Whatever DISPLAY is set is never used: under a plain
/// <c>xvfb-run</c> it is a server that resets when its last client leaves, and a window opened during the
/// reset fails. Without Xvfb the window tests are skipped (and fail under CI, where the machine is meant to have it).
/// </summary>
public sealed class Display : IDisposable
{
    public const string Package = "xvfb";
    static readonly Lazy<Display> shared = new(() => new Display());
    readonly Process? server;

    public static Display Shared => shared.Value;

    /// <summary>A server for one test alone, for a window that must keep the focus (a game that loses it
    /// pauses, as when sent to the background): the shared server's other windows would take it.</summary>
    public static Display Private() => new();

    /// <summary>The process id of the X server started here, or null when none could be started.</summary>
    public int? serverId => server?.Id;

    /// <summary>The DISPLAY value for child processes, or null when there is none.</summary>
    public string? name { get; }
    public string? problem { get; }

    // Two servers started at once would both try the first free number; one start at a time.
    static readonly object starting = new();

    Display()
    {
        lock (starting) (server, name, problem) = Start();
        if (server != null) AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    static (Process? server, string? name, string? problem) Start()
    {
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null) return (null, null, $"the window tests start an X server of their own and Xvfb is missing: install the package '{Package}'");
        for (int n = 99; n < 140; n++)
        {
            // A lock whose server is gone (killed hard by an earlier run) is stale: Xvfb replaces it itself.
            if (LiveLock(n)) continue;
            // -noreset: by default the server resets when its last client leaves, and a window opened during
            // the reset fails; the tests open and close one window after another.
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x1024x24 -nolisten tcp -noreset")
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
            // The socket file appears before the server takes connections; a window opened in between
            // fails. Wait until a connection is accepted.
            while (wait.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !Accepts($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            // The server answering must be this one: another started on the same number at the same moment
            // (by another test run) holds the lock, and ours exits.
            if (!p.HasExited && Accepts($"/tmp/.X11-unix/X{n}") && LockHeldBy(n, p.Id)) return (p, $":{n}", null);
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        return (null, null, "Xvfb did not start on any display from :99 to :139");
    }

    static bool LockHeldBy(int n, int pid)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int holder) && holder == pid; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Why no display can be had, or null when Xvfb can be started (nothing is started here).</summary>
    public static string? WhyNone()
        => FindOnPath("Xvfb") == null ? $"the window tests start an X server of their own and Xvfb is missing: install the package '{Package}'" : null;

    static bool LiveLock(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return false;
        try
        {
            return int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) && pid > 0 && Directory.Exists($"/proc/{pid}");
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    static bool Accepts(string socketPath)
    {
        if (!File.Exists(socketPath)) return false;
        try
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
            // The server listens before it is ready to serve; only a completed handshake proves it can.
            // Connection set-up: little-endian, protocol 11.0, no authorisation.
            socket.ReceiveTimeout = 1000;
            socket.Send(new byte[] { (byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
            var reply = new byte[1];
            return socket.Receive(reply) == 1 && reply[0] == 1; // 1: success
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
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
        try
        {
            if (server is not { HasExited: false }) return;
            // A polite stop lets the server remove its lock and socket; a hard kill would leave them behind.
            const int SIGTERM = 15;
            if (OperatingSystem.IsLinux() && kill(server.Id, SIGTERM) == 0 && server.WaitForExit(2000)) return;
            server.Kill();
        }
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
