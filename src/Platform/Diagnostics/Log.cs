namespace Shadowstrike.Platform.Diagnostics;

public enum LogType { Log, Warning, Error }

/// <summary>
/// The log stream: plain, warning and error lines to the console, to a log file in the data folder and to
/// any subscriber (the on-screen log). The switch turns the whole stream off, as a release build would.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;

    /// <summary>Switch for the whole stream.</summary>
    public static volatile bool enabled = true;

    /// <summary>Also write to standard output (off in tests that do not want the noise).</summary>
    public static volatile bool toConsole = true;

    /// <summary>
    /// Plain lines and warnings logged on this thread while set go nowhere; errors still do. A recorded level
    /// watched inside the game is played again on the game's thread, and its lines are not the game's.
    /// </summary>
    [ThreadStatic] public static bool quietThread;

    /// <summary>Every line, with its kind. Called on the thread that logged.</summary>
    public static event Action<string, LogType>? messageReceived;

    public static void Info(string message) => Write(message, LogType.Log);
    public static void Warning(string message) => Write(message, LogType.Warning);
    public static void Error(string message) => Write(message, LogType.Error);

    public static void Write(string message, LogType type)
    {
        if (!enabled || (quietThread && type != LogType.Error)) return;
        string prefix = type switch { LogType.Warning => "[warn] ", LogType.Error => "[error] ", _ => "" };
        lock (gate)
        {
            if (toConsole)
            {
                if (type == LogType.Error) Console.Error.WriteLine(prefix + message);
                else Console.Out.WriteLine(prefix + message);
            }
            if (file != null)
            {
                try { file.WriteLine($"{DateTime.UtcNow:O} {prefix}{message}"); }
                catch (IOException) { file = null; }
            }
        }
        try { messageReceived?.Invoke(message, type); }
        catch (Exception) { /* a broken subscriber must not break the caller */ }
    }

    /// <summary>Opens (appends to) the log file; returns false when it cannot be opened.</summary>
    public static bool OpenFile(string path)
    {
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file?.Dispose();
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine($"[warn] log file {path} not opened: {e.Message}");
                return false;
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }
}
