using Shadowstrike.Game.Tests.Enemies;

namespace Shadowstrike.Game.Tests.Replay;

/// <summary>A level left running for hours is not recorded for hours: past the longest level kept, its recording goes.</summary>
public class ReplayRecorderLimitTests
{
    [Fact]
    public void A_level_past_the_longest_kept_is_let_go_and_leaves_no_file()
    {
        var (w, recorder, folder) = RecordedWorld.Level5();
        // A short limit stands in for the hour.
        recorder.maxFrames = 240;
        Assert.NotNull(recorder.LevelSoFar(0));
        var log = EnemyLevel.LogOf(() => w.host.Step(300));
        Assert.Null(recorder.LevelSoFar(0));
        Assert.Contains(log, l => l.StartsWith("Replay of level 5 not kept: the level went on past 240 frames", StringComparison.Ordinal));
        // Only once, and the level plays on unrecorded.
        Assert.Single(log, l => l.Contains("not kept", StringComparison.Ordinal));
        Assert.True(w.gm.isLevelStarted);
        recorder.Close();
        Assert.True(!Directory.Exists(folder) || !Directory.EnumerateFiles(folder, "*.ssreplay").Any(), "a file was kept for the level let go");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }
}
