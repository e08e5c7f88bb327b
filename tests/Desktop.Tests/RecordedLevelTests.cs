using Shadowstrike.Desktop.Replay;
using Shadowstrike.Desktop.Services;
using Shadowstrike.Game.Replay;
using RecordedReplay = Shadowstrike.Game.Replay.Replay;

namespace Shadowstrike.Desktop.Tests;

/// <summary>
/// Levels played headless are kept in the replays folder and play back to the same checkpoints; a replay the
/// game cannot play is refused in words; seeking lands where playing straight through does.
/// </summary>
public class RecordedLevelTests
{
    /// <summary>One bot attempt at level 4 (it is seen and shot down), recorded once for the tests that read it.</summary>
    static readonly Lazy<string> recorded = new(() =>
    {
        string data = Path.Combine(Game.TempDir(), "data");
        var r = Game.Run($"--headless --autoplay --levels 4-4 --seed 3 --data-dir {data}");
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        return Assert.Single(Directory.GetFiles(Path.Combine(data, ReplayRecorder.FolderName), "*" + RecordedReplay.Extension));
    });

    [Fact]
    public void A_level_played_headless_is_kept_and_plays_back_to_the_same_checkpoints()
    {
        string file = recorded.Value;
        Assert.Matches(@"\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d_level-004\.ssreplay$", file);
        var r = Game.Run($"--replay {file} --headless");
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stdout} {r.stderr}");
        Assert.Contains("replay matches", r.stdout);
        // The check compared every second of the level, and the level had its kills and its end in it.
        var replay = RecordedReplay.ReadUnchecked(File.ReadAllBytes(file));
        Assert.True(replay.checkpoints.Count >= replay.frameCount / RecordedReplay.CheckpointFrames);
        Assert.Contains(replay.marks, m => m.kind == ReplayMarkKind.Kill);
        Assert.Contains(replay.marks, m => m.kind is ReplayMarkKind.Death or ReplayMarkKind.Won or ReplayMarkKind.Lost);
        Assert.True(new FileInfo(file).Length < 4096, $"{new FileInfo(file).Length} bytes for {replay.frameCount} frames");
    }

    [Fact]
    public void A_playback_that_parts_from_its_recording_says_at_which_checkpoint()
    {
        var replay = RecordedReplay.ReadUnchecked(File.ReadAllBytes(recorded.Value));
        // The third checkpoint no longer says where things stood: the file is otherwise sound.
        replay.checkpoints[2] = replay.checkpoints[2] with { hash = replay.checkpoints[2].hash ^ 1 };
        string file = Path.Combine(Game.TempDir(), "parted.ssreplay");
        File.WriteAllBytes(file, replay.ToBytes());
        var r = Game.Run($"--replay {file} --headless");
        Assert.Equal(1, r.exitCode);
        Assert.Contains($"the checkpoint at 3.00 s (frame {replay.checkpoints[2].frame}) differs", r.stdout);
    }

    [Theory]
    [InlineData("level", "it was recorded with other content (levels, quests, skins or settings)")]
    [InlineData("version", "it was recorded by game version '1.0.0'; this is version 9.9.9")]
    public void A_replay_after_a_change_to_the_content_or_the_version_is_refused_with_exit_2(string change, string says)
    {
        string content = Path.Combine(Game.TempDir(), "content");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);
        if (change == "level") File.AppendAllText(Path.Combine(content, "levels", "level_004.json"), "\n");
        else
        {
            string settings = Path.Combine(content, "settings.json");
            File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"version\": \"1.0.0\"", "\"version\": \"9.9.9\""));
        }
        var r = Game.Run($"--replay {recorded.Value} --headless", env: new Dictionary<string, string?> { [GameEntry.ContentVariable] = content });
        Assert.Equal(2, r.exitCode);
        Assert.Contains("cannot be played: " + says, r.stderr);
    }

    [Theory]
    [InlineData("cut", "it is damaged or cut short (its checksum does not match)")]
    [InlineData("flip", "it is damaged or cut short (its checksum does not match)")]
    [InlineData("empty", "it is not a replay file")]
    public void A_cut_short_or_damaged_replay_is_refused_in_words(string damage, string says)
    {
        byte[] bytes = File.ReadAllBytes(recorded.Value);
        bytes = damage switch
        {
            "cut" => bytes[..(bytes.Length * 2 / 3)],
            "flip" => bytes.Select((b, i) => i == bytes.Length / 2 ? (byte)(b ^ 0x10) : b).ToArray(),
            _ => [],
        };
        string file = Path.Combine(Game.TempDir(), "damaged.ssreplay");
        File.WriteAllBytes(file, bytes);
        var r = Game.Run($"--replay {file} --headless");
        Assert.Equal(2, r.exitCode);
        Assert.Contains(says, r.stderr);
        Assert.DoesNotContain("Exception", r.stderr + r.stdout);
    }

    [Fact]
    public void Seeking_forward_and_back_lands_on_the_state_of_playing_straight_through()
    {
        DesktopServices.LoadSettings(GameEntry.ContentDirectory);
        ReplaySession.KeepOffThePlayersSave();
        ReplaySession.Quiet();
        var replay = ReplayCommand.Load(recorded.Value, out string? problem) ?? throw new Xunit.Sdk.XunitException(problem);
        int target = replay.FrameAt(9.5), later = replay.FrameAt(16);

        static (ulong hash, double time, int frame) State(ReplaySession s) => (LevelStart.Hash(s.playback.game), s.engine.Time.timeAsDouble, s.playback.frame);

        var straight = new ReplaySession(replay);
        straight.RunTo(target);
        var expected = State(straight);
        Assert.Equal(target, expected.frame);

        // Seek points every 4 s, none ready: forward runs on, back starts the level again.
        var seeker = new ReplaySeeker(replay, 4, () => new ReplaySession(replay));
        seeker.SeekTo(later);
        Assert.NotEqual(expected.hash, State(seeker.session).hash);
        seeker.SeekTo(target);
        Assert.Equal(expected, State(seeker.session));

        // With every point ready, a seek back starts from the one at 8 s, and forward again from the one at 16 s.
        seeker.points.Prepare(double.MaxValue);
        Assert.Equal(seeker.points.count, seeker.points.readyCount);
        seeker.SeekTo(later);
        var point = seeker.session;
        seeker.SeekTo(target);
        Assert.NotSame(point, seeker.session);
        Assert.Equal(expected, State(seeker.session));
        Assert.Null(seeker.session.playback.parted);
    }

    [Theory]
    [InlineData(1.0 / 60)] // the fixed step
    [InlineData(1.0 / 30)] // a slow window's frames
    [InlineData(1.0 / 144)]
    public void Watching_plays_the_frames_at_their_recorded_lengths_whatever_the_rate_they_were_played_at(double frameSeconds)
    {
        var replay = RecordedReplay.ReadUnchecked(File.ReadAllBytes(recorded.Value));
        int code = RecordedReplay.FrameCode(frameSeconds, out double kept);
        int FramesIn(double seconds) => (int)Math.Floor(seconds / kept + 1e-9);
        for (int i = 0; i < replay.frames.Count; i++) replay.frames[i] = code;
        var session = new ReplaySession(replay);
        session.RunTo(0);
        // A watcher's second, in window frames of a sixtieth (and one long stalled frame): the recorded second.
        for (int i = 0; i < 50; i++) session.PlayFor(1.0 / 60);
        session.PlayFor(10.0 / 60);
        Assert.Equal(FramesIn(1), session.playback.frame);
        session.PlayFor(0.5);
        Assert.Equal(FramesIn(1.5), session.playback.frame);
    }

    static void CopyTree(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
