using System.Diagnostics;
using Shadowstrike.Desktop.Services;
using Shadowstrike.Game.Replay;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Desktop.Replay;

/// <summary><c>--replay FILE</c>: plays a recorded level in the window, checks it headless, or writes it as a GIF.</summary>
static class ReplayCommand
{
    /// <summary>Exit code of a headless playback that parted from its recording.</summary>
    public const int Parted = 1;

    public static int Run(RunOptions o)
    {
        // A replay plays on a save of its own: it takes no lock and opens no store of the data folder, so it
        // can be watched beside a game in play and changes nothing of the player's.
        // Its output is the check's line (or the window, or the GIF): the game's log lines stay off the console.
        ReplaySession.Quiet();
        DesktopServices.LoadSettings(GameEntry.ContentDirectory);
        ReplaySession.KeepOffThePlayersSave();
        ReplaySession.InstallForReplays();
        var replay = Load(o.replay!, out string? problem);
        if (replay == null)
        {
            Console.Error.WriteLine(problem);
            return CommandLineOptions.UsageError;
        }
        if (o.exportGif != null) return GifExport.Run(replay, o);
        if (o.headless) return Check(replay);
        return new ReplayWindow(replay, o).Run();
    }

    /// <summary>Reads and checks a replay file; null with the reason when this game cannot play it.</summary>
    public static Game.Replay.Replay? Load(string path, out string? problem)
    {
        problem = null;
        string shown = CommandLineOptions.Quoted(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > Game.Replay.Replay.MaxFileBytes)
            {
                problem = $"--replay: {shown} cannot be played: it is {info.Length} bytes, more than any replay";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"--replay: cannot read {shown}: {CommandLineOptions.Shown(e.Message)}";
            return null;
        }
        try
        {
            var content = ContentFingerprint.Of(GameEntry.ContentDirectory);
            return Game.Replay.Replay.Read(bytes, Platform.Services.Application.version, content);
        }
        catch (ReplayRefused e)
        {
            problem = $"--replay: {shown} cannot be played: {e.Message}";
            return null;
        }
    }

    static int Check(Game.Replay.Replay replay)
    {
        ReplaySession.Quiet();
        var watch = Stopwatch.StartNew();
        string? parted;
        double toLevel = 0;
        try
        {
            var session = new ReplaySession(replay);
            session.RunTo(0);
            toLevel = watch.Elapsed.TotalMilliseconds;
            parted = session.Verify();
        }
        catch (ReplayRefused e) { parted = e.Message; }
        if (parted != null)
        {
            Console.WriteLine($"replay parted: {parted}");
            return Parted;
        }
        Console.WriteLine("replay matches");
        Log.Info($"Replay of level {replay.level} checked: {replay.frameCount} frames, {replay.checkpoints.Count} checkpoints, in {watch.Elapsed.TotalMilliseconds:0} ms");
        Console.Error.WriteLine($"level {replay.level}, {replay.SecondsAt(replay.frameCount):0.0} s, {replay.frameCount} frames, {replay.checkpoints.Count} checkpoints equal, played in {watch.Elapsed.TotalMilliseconds:0} ms ({toLevel:0} ms of it to reach the level)");
        return 0;
    }
}
