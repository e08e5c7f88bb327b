using System.Runtime.InteropServices;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Desktop.Startup;

/// <summary>
/// The files a run writes (<c>--stats</c>, <c>--screenshot</c>, <c>--record-audio</c>, <c>--analytics-chart</c>),
/// checked before anything runs: a report written over the save, the log or any other file the game keeps
/// would destroy it, and a path that cannot be written would only be found out at quit, after the whole run.
/// Each must be a new file or an ordinary one on a disk: a device (<c>/dev/full</c>), a pipe or a file of the
/// kernel's own views (<c>/proc</c>, <c>/sys</c>) takes or drops a report without the run ever knowing.
/// </summary>
public static partial class OutputPaths
{
    public static List<string> Check(RunOptions o, string dataFolder)
    {
        var errors = new List<string>();
        var seen = new List<(string option, string full)>();
        foreach (var (option, given) in new[] { ("--stats", o.stats), ("--screenshot", o.screenshot), ("--record-audio", o.recordAudio), ("--analytics-chart", o.analyticsChart) })
        {
            if (Check(option, given, dataFolder, errors) is not { } full) continue;
            foreach (var (other, otherFull) in seen)
                if (otherFull == full) errors.Add($"{other} and {option} name the same file.");
            if (o.inputScript != null && full == Resolve(Path.GetFullPath(o.inputScript)))
                errors.Add($"{option}: {CommandLineOptions.Quoted(given!)} is the input script; the output would replace it.");
            seen.Add((option, full));
        }
        return errors;
    }

    /// <summary>Adds what is wrong with one path; returns its resolved full form when it is usable.</summary>
    static string? Check(string option, string? given, string dataFolder, List<string> errors)
    {
        if (given == null) return null;
        string shown = CommandLineOptions.Quoted(given);
        string full;
        try { full = Resolve(Path.GetFullPath(given)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or PathTooLongException)
        {
            errors.Add($"{option}: {shown} is not a usable path ({CommandLineOptions.Shown(e.Message)}).");
            return null;
        }
        if (Directory.Exists(full)) { errors.Add($"{option}: {shown} is a folder; name a file inside it."); return null; }
        string folder = Path.GetDirectoryName(full) ?? "";
        if (!Directory.Exists(folder)) { errors.Add($"{option}: the folder {CommandLineOptions.Quoted(folder)} does not exist."); return null; }
        if ((SameFolder(folder, dataFolder) && DataFolder.IsDataFile(Path.GetFileName(full))) || IsKeptFileByAnotherName(full, dataFolder))
        {
            errors.Add($"{option}: {shown} is one of the files the game keeps in its data folder (the save, a database, the log or the lock); writing there would destroy it.");
            return null;
        }
        if (NotOrdinary(full, folder) is { } what)
        {
            errors.Add($"{option}: {shown} is {what}, not an ordinary file; name a new file or an ordinary one on a disk.");
            return null;
        }
        string? problem = Writable(full);
        if (problem != null) { errors.Add($"{option}: {shown} cannot be written ({CommandLineOptions.Shown(problem)})."); return null; }
        return full;
    }

    /// <summary>
    /// What an existing path is when it is not an ordinary file (a device, a pipe, a socket), or what a path
    /// lies in when that is one of the kernel's views (proc, sysfs and the like, whose files only look
    /// ordinary); null for an ordinary file or a new one on a real file system.
    /// </summary>
    static string? NotOrdinary(string full, string folder)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (File.Exists(full) && Stat(full) is { } st && (st.mode & TypeMask) != RegularFile)
            return (st.mode & TypeMask) switch
            {
                CharDevice or BlockDevice => "a device",
                Fifo => "a pipe",
                Socket => "a socket",
                _ => "not a file",
            };
        if (FileSystemKind(File.Exists(full) ? full : folder) is { } fs && KernelViews.TryGetValue(fs, out string? name))
            return $"in the kernel's {name} view";
        return null;
    }

    /// <summary>
    /// A hard link elsewhere to one of the game's files is that file by another name: the same device and
    /// the same inode as something the data folder holds.
    /// </summary>
    static bool IsKeptFileByAnotherName(string full, string dataFolder)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(full) || Stat(full) is not { } target || target.links < 2) return false;
        try
        {
            foreach (var kept in Directory.EnumerateFiles(dataFolder))
                if (DataFolder.IsDataFile(Path.GetFileName(kept)) && Stat(kept) is { } k && k.device == target.device && k.inode == target.inode)
                    return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return false;
    }

    const uint TypeMask = 0xF000, RegularFile = 0x8000, CharDevice = 0x2000, BlockDevice = 0x6000, Fifo = 0x1000, Socket = 0xC000;

    /// <summary>File-system magic numbers of the kernel's views: their files are made up on each read.</summary>
    static readonly Dictionary<long, string> KernelViews = new()
    {
        [0x9fa0] = "/proc", [0x62656572] = "/sys", [0x27e0eb] = "cgroup", [0x63677270] = "cgroup",
        [0x64626720] = "debug", [0x74726163] = "trace", [0x73636673] = "security", [0x62656570] = "configuration",
        [0x6165676C] = "persistent store", [0xde5e81e4] = "firmware variables", [0xcafe4a11] = "BPF", [0x1cd1] = "terminal",
    };

    readonly record struct FileFacts(uint mode, ulong inode, uint links, ulong device);

    // statx's record has one layout on every architecture, unlike stat's.
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "statfs", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statfs(string path, byte* buffer);

    const int AtCurrentFolder = -100;
    const uint WantBasics = 0x7ff;

    static unsafe FileFacts? Stat(string path)
    {
        byte* b = stackalloc byte[256];
        try
        {
            if (statx(AtCurrentFolder, path, 0, WantBasics, b) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        uint links = *(uint*)(b + 16);
        uint mode = *(ushort*)(b + 28);
        ulong inode = *(ulong*)(b + 32);
        ulong device = ((ulong)*(uint*)(b + 136) << 32) | *(uint*)(b + 140);
        return new FileFacts(mode, inode, links, device);
    }

    /// <summary>The magic number of the file system holding a path (the record's first word on Linux).</summary>
    static unsafe long? FileSystemKind(string path)
    {
        byte* b = stackalloc byte[512];
        try
        {
            if (statfs(path, b) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        return IntPtr.Size == 8 ? *(long*)b : *(int*)b;
    }

    static bool SameFolder(string a, string b)
    {
        try { return Resolve(Path.GetFullPath(a)).TrimEnd('/') == Resolve(Path.GetFullPath(b)).TrimEnd('/'); }
        catch (Exception e) when (e is IOException or ArgumentException) { return false; }
    }

    /// <summary>The file a link leads to, so a link to the save is seen as the save.</summary>
    static string Resolve(string full)
    {
        var info = new FileInfo(full);
        var target = info.Exists || info.LinkTarget != null ? info.ResolveLinkTarget(true) : null;
        string resolved = target?.FullName ?? full;
        // The folder may be reached through a link too (/tmp on some systems).
        string? dir = Path.GetDirectoryName(resolved);
        if (dir != null && new DirectoryInfo(dir).ResolveLinkTarget(true) is { } d) resolved = Path.Combine(d.FullName, Path.GetFileName(resolved));
        return resolved;
    }

    /// <summary>Null when the file can be written; an existing file is opened without being changed.</summary>
    static string? Writable(string full)
    {
        try
        {
            if (File.Exists(full))
            {
                using var _ = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            }
            else
            {
                using var _ = new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }
}
