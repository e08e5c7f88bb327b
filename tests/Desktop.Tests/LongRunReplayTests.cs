using Shadowstrike.Game.Replay;
using RecordedReplay = Shadowstrike.Game.Replay.Replay;

namespace Shadowstrike.Desktop.Tests;

/// <summary>
/// A level played late in a long run plays as it would first in a fresh process: each level's replay of a
/// bot run over several levels matches when it is played back alone.
/// </summary>
public class LongRunReplayTests
{
    [Fact]
    public void Every_level_of_a_run_over_several_levels_plays_back_alone_to_the_same_checkpoints()
    {
        // On seed 3 the bot's third level parted at 15 s when the run's earlier levels had left their
        // traces in the engine.
        string data = Path.Combine(Game.TempDir(), "data");
        var run = Game.Run($"--headless --autoplay --levels 1-3 --seed 3 --data-dir {data}");
        Assert.True(run.exitCode == 0, $"exit {run.exitCode}: {run.stderr}");
        var files = Directory.GetFiles(Path.Combine(data, ReplayRecorder.FolderName), "*" + RecordedReplay.Extension).Order().ToList();
        Assert.Equal(3, files.Count);
        foreach (var file in files)
        {
            var r = Game.Run($"--replay {file} --headless");
            Assert.True(r.exitCode == 0 && r.stdout.Contains("replay matches"), $"{Path.GetFileName(file)}: exit {r.exitCode}: {r.stdout}");
        }
    }
}
