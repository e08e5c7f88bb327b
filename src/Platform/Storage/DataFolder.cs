namespace Shadowstrike.Platform.Storage;

/// <summary>
/// The folder for saves, logs and the analytics event log: <c>--data-dir</c>, else
/// <c>$XDG_DATA_HOME/shadowstrike</c>, else <c>~/.local/share/shadowstrike</c>.
/// </summary>
public static class DataFolder
{
    static string? path;

    public static string Path
    {
        get => path ??= Default();
        set => path = System.IO.Path.GetFullPath(value);
    }

    public static string Default()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "shadowstrike");
    }

    /// <summary>Held open, with an OS lock, for as long as this process uses the folder.</summary>
    public const string LockFileName = "shadowstrike.lock";

    public enum LockResult { Taken, HeldByAnother, Unavailable }

    static FileStream? lockStream;

    /// <summary>
    /// Takes the folder for this process alone, so two copies of the game never write one save and one log
    /// over each other. The lock belongs to the open file, so the OS drops it when the process ends however it
    /// ends (a kill leaves no stale lock behind). Opening the lock file changes nothing in it, so a copy that
    /// is refused has touched nothing. A folder where the lock file cannot even be made (read-only) gets no
    /// lock: nothing can be written there by anyone, so nothing can be lost to a second copy either.
    /// </summary>
    public static LockResult TryLock(out string problem)
    {
        problem = "";
        if (lockStream != null) return LockResult.Taken;
        string file = System.IO.Path.Combine(Path, LockFileName);
        try
        {
            lockStream = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return LockResult.Taken;
        }
        catch (IOException e) when (IsSharingViolation(e)) { problem = e.Message; return LockResult.HeldByAnother; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        try
        {
            // A read-only folder may still hold the lock file from earlier runs; a lock needs no write access.
            lockStream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.None);
            return LockResult.Taken;
        }
        catch (IOException e) when (IsSharingViolation(e)) { problem = e.Message; return LockResult.HeldByAnother; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return LockResult.Unavailable; }
    }

    /// <summary>Lets the folder go (tests; the OS does it at exit).</summary>
    public static void Unlock()
    {
        lockStream?.Dispose();
        lockStream = null;
    }

    // A file locked elsewhere: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION on Windows, EWOULDBLOCK from flock elsewhere.
    static bool IsSharingViolation(IOException e) => (e.HResult & 0xFFFF) is 32 or 33 || (!OperatingSystem.IsWindows() && e.HResult == 11);

    /// <summary>
    /// True when <paramref name="name"/> is one of the files the game keeps in the data folder: the save with
    /// its journal files and the copies set aside when damaged, the log and its older half, the lock, and the
    /// other databases (analytics events, the remote configuration's cache, reminders) with theirs.
    /// </summary>
    public static bool IsDataFile(string name) =>
        name == PlayerPrefs.FileName
        || name.StartsWith(PlayerPrefs.FileName + "-", StringComparison.Ordinal)
        || name.StartsWith(PlayerPrefs.FileName + ".corrupt-", StringComparison.Ordinal)
        || name == LogFile.FileName
        || name == LogFile.FileName + ".1"
        || name == LockFileName
        || name.StartsWith("analytics.db", StringComparison.Ordinal)
        || name.StartsWith("remote_config.db", StringComparison.Ordinal)
        || name.StartsWith("reminders.db", StringComparison.Ordinal);

    /// <summary>Creates the folder if needed and returns the full path of a file inside it.</summary>
    public static string File(string name)
    {
        Directory.CreateDirectory(Path);
        return System.IO.Path.Combine(Path, name);
    }
}
