using System.Diagnostics;
using System.Globalization;
using System.Text;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Desktop.Diagnostics;

/// <summary>
/// Moments of a windowed start-up, written to the log as one line once the first frame is shown: how many
/// milliseconds after the process started the game reached its entry point, opened its window, installed
/// its services, loaded the first scene and drew the first frame. Marks are a time stamp each; nothing is
/// formatted until the line is written.
/// </summary>
static class StartupTimeline
{
    const int Capacity = 8;
    static readonly string[] names = new string[Capacity];
    static readonly long[] stamps = new long[Capacity];
    static int count;

    public static void Mark(string what)
    {
        if (count == Capacity) return;
        names[count] = what;
        stamps[count] = Stopwatch.GetTimestamp();
        count++;
    }

    /// <summary>The line for the log (marks as ms after the process started), and the marks cleared.</summary>
    public static string Report(DateTime processStartUtc)
    {
        long nowStamp = Stopwatch.GetTimestamp();
        double nowMs = (DateTime.UtcNow - processStartUtc).TotalMilliseconds;
        var line = new StringBuilder("Start-up:");
        for (int i = 0; i < count; i++)
        {
            double ms = nowMs - Stopwatch.GetElapsedTime(stamps[i], nowStamp).TotalMilliseconds;
            line.Append(CultureInfo.InvariantCulture, $"{(i == 0 ? " " : ", ")}{names[i]} {ms:0}");
        }
        count = 0;
        return line.Append(" ms after the process started").ToString();
    }

    public static void LogReport(DateTime processStartUtc) => Log.Info(Report(processStartUtc));
}
