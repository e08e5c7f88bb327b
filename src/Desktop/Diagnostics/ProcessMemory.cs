using System.Diagnostics;
using Microsoft.Win32.SafeHandles;

namespace Shadowstrike.Desktop.Diagnostics;

/// <summary>
/// The process's working set now and at its peak, read without allocating. <c>Process.Refresh</c> and
/// <c>Environment.WorkingSet</c> build a snapshot of every thread each time (about 4 KB of garbage a read
/// on Linux), which, read twice a second by the stats, was the only steady allocation of a run: it filled
/// the young generation between scene loads and showed as a working set creeping up level by level.
/// On Linux both figures come from /proc/self/status, whose VmHWM is the kernel's own peak; elsewhere from
/// <see cref="Process"/>.
/// </summary>
static class ProcessMemory
{
    static readonly byte[] buffer = new byte[4096];
    static SafeFileHandle? status;
    static bool procUnavailable = !OperatingSystem.IsLinux();
    static Process? process;

    /// <summary>Resident bytes now and the most the process has had resident.</summary>
    public static (long workingSet, long peak) Read()
    {
        lock (buffer)
        {
            if (!procUnavailable && TryReadStatus(out long now, out long peak)) return (now, peak);
            process ??= Process.GetCurrentProcess();
            process.Refresh();
            return (process.WorkingSet64, Math.Max(process.WorkingSet64, process.PeakWorkingSet64));
        }
    }

    static bool TryReadStatus(out long workingSet, out long peak)
    {
        workingSet = peak = -1;
        try
        {
            status ??= File.OpenHandle("/proc/self/status");
            int length = RandomAccess.Read(status, buffer, 0);
            ReadOnlySpan<byte> text = buffer.AsSpan(0, length);
            workingSet = Kilobytes(text, "VmRSS:"u8) * 1024;
            peak = Kilobytes(text, "VmHWM:"u8) * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (workingSet < 0 || peak < 0) { procUnavailable = true; return false; }
        return true;
    }

    /// <summary>The number after <paramref name="key"/> at the start of a line ("VmRSS:   123 kB"), or -1.</summary>
    internal static long Kilobytes(ReadOnlySpan<byte> text, ReadOnlySpan<byte> key)
    {
        int at = 0;
        while (at < text.Length)
        {
            var line = text[at..];
            int end = line.IndexOf((byte)'\n');
            if (end >= 0) line = line[..end];
            if (line.StartsWith(key))
            {
                long value = 0;
                bool any = false;
                foreach (byte b in line[key.Length..])
                {
                    if (b is >= (byte)'0' and <= (byte)'9') { value = value * 10 + (b - '0'); any = true; }
                    else if (any) break;
                }
                return any ? value : -1;
            }
            if (end < 0) break;
            at += end + 1;
        }
        return -1;
    }
}
