using System.Diagnostics;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Desktop.Ui;

/// <summary>
/// Finds the TTF files for the UI's two styles: fontconfig first, then a few well-known paths. fontconfig
/// runs in a child process that may hang (a broken cache rebuilding, a stuck network mount), so the whole
/// lookup has a deadline: past it the child is killed, the known paths are tried, and with none of them the
/// UI draws with raylib's built-in font. The window never waits on it for longer than the deadline.
/// The lookup starts as early as possible and runs while the window opens.
/// </summary>
internal static class FontLookup
{
    /// <summary>The longest the first frame may wait for fontconfig's answer.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(1.5);

    static readonly string[] KnownBold =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
    };

    static readonly string[] KnownRegular =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
    };

    static Task<string?>? bold, regular;
    static readonly object gate = new();

    /// <summary>Starts both lookups in the background (once); later calls do nothing.</summary>
    public static void Start()
    {
        lock (gate)
        {
            bold ??= Task.Run(() => Find(FontStyle.Bold, "fc-match", KnownBold, Deadline));
            regular ??= Task.Run(() => Find(FontStyle.Regular, "fc-match", KnownRegular, Deadline));
        }
    }

    /// <summary>The file for <paramref name="style"/>, or null for the built-in font. Waits at most a little
    /// past the deadline (the lookup bounds itself; this bound only guards against a stalled thread pool).</summary>
    public static string? PathFor(FontStyle style)
    {
        Start();
        var task = style == FontStyle.Bold ? bold! : regular!;
        if (task.Wait(Deadline + TimeSpan.FromSeconds(0.5))) return task.Result;
        Log.Warning($"UI: the {style} font lookup did not finish in time; using raylib's built-in font");
        return null;
    }

    /// <summary>Asks <paramref name="command"/> (fontconfig's matcher) for the style's file within
    /// <paramref name="deadline"/>, then tries <paramref name="known"/> in order.</summary>
    internal static string? Find(FontStyle style, string command, IReadOnlyList<string> known, TimeSpan deadline)
    {
        string? fromFc = Match(command, style == FontStyle.Bold ? "sans:bold" : "sans:regular", deadline);
        if (fromFc != null) return fromFc;
        foreach (var p in known)
            if (File.Exists(p)) return p;
        return null;
    }

    internal static string? Match(string command, string pattern, TimeSpan deadline)
    {
        Process? p = null;
        try
        {
            var psi = new ProcessStartInfo(command)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            p = Process.Start(psi);
            if (p == null) return null;
            p.StandardInput.Close();
            // The answer is read as it comes, and a timer stops the child at the deadline, which ends the
            // read: a child that never closes its output (or fills its error pipe) cannot hold this thread
            // past it.
            var child = p;
            int late = 0;
            string answer;
            using (new Timer(_ => { Volatile.Write(ref late, 1); Kill(child); }, null, deadline, Timeout.InfiniteTimeSpan))
                answer = ReadAll(p.StandardOutput);
            if (Volatile.Read(ref late) == 1 || !p.WaitForExit((int)Math.Max(1, deadline.TotalMilliseconds / 4)))
            {
                Log.Warning($"UI: '{command}' did not answer within {deadline.TotalSeconds:0.#} s; stopped it");
                Kill(p);
                return null;
            }
            string file = answer.Trim();
            // Only scalable fonts: raylib cannot read the bitmap formats fontconfig may offer.
            if (file.Length > 0 && File.Exists(file) &&
                (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return file;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            // No fontconfig here; the known paths are tried next.
        }
        finally
        {
            p?.Dispose();
        }
        return null;
    }

    /// <summary>
    /// The child's whole output, read as a plain file from the pipe's descriptor. The pipe stream's own reads
    /// go through a socket on Unix, even blocking ones, and bring in the socket assemblies and their
    /// telemetry (some 2 MiB resident) for one line of text.
    /// </summary>
    static string ReadAll(StreamReader output)
    {
        if (OperatingSystem.IsWindows() || output.BaseStream is not System.IO.Pipes.PipeStream pipe) return output.ReadToEnd();
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(pipe.SafePipeHandle.DangerousGetHandle(), ownsHandle: false);
        using var file = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        using var reader = new StreamReader(file, output.CurrentEncoding);
        return reader.ReadToEnd();
    }

    static void Kill(Process p)
    {
        try { p.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }
}
