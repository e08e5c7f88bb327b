using System.Diagnostics;
using System.Globalization;
using System.Text;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Desktop.Diagnostics;

/// <summary>
/// Moments of a windowed start-up, written to the log as one line once the first frame is shown: how many
/// milliseconds after the process started the game reached its entry point, began and finished opening its
/// window, installed its services and built the first scene (on a worker meanwhile), was ready to draw,
/// and drew the first frame. Marks are a time stamp each; nothing is formatted until the line is written.
/// </summary>
static class StartupTimeline
{
    const int Capacity = 12;
    static readonly string[] names = new string[Capacity];
    static readonly long[] stamps = new long[Capacity];
    static int count;

    /// <summary>Records a moment; marks may come from the window's thread and the start-up worker at once.</summary>
    public static void Mark(string what)
    {
        long now = Stopwatch.GetTimestamp();
        int slot = Interlocked.Increment(ref count) - 1;
        if (slot >= Capacity) return;
        names[slot] = what;
        stamps[slot] = now;
    }

    /// <summary>The line for the log (marks as ms after the process started), and the marks cleared.</summary>
    public static string Report(DateTime processStartUtc)
    {
        long nowStamp = Stopwatch.GetTimestamp();
        double nowMs = (DateTime.UtcNow - processStartUtc).TotalMilliseconds;
        var line = new StringBuilder("Start-up:");
        int n = Math.Min(count, Capacity);
        // Marks come in from two threads: in time order (an insertion sort of a dozen).
        var order = new int[n];
        for (int i = 0; i < n; i++)
        {
            int j = i;
            while (j > 0 && stamps[order[j - 1]] > stamps[i]) { order[j] = order[j - 1]; j--; }
            order[j] = i;
        }
        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            double ms = nowMs - Stopwatch.GetElapsedTime(stamps[i], nowStamp).TotalMilliseconds;
            line.Append(CultureInfo.InvariantCulture, $"{(k == 0 ? " " : ", ")}{names[i]} {ms:0}");
        }
        count = 0;
        // What the JIT did by then, on every thread: methods without precompiled code, and the time it took.
        return line.Append(CultureInfo.InvariantCulture,
            $" ms after the process started; {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled by the JIT in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms").ToString();
    }

    public static void LogReport(DateTime processStartUtc) => Log.Info(Report(processStartUtc));
}
