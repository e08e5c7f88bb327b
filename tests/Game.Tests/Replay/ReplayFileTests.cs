/*
 * Checks that a replay survives writing and reading, that unusable bytes are refused, that frame
 * lengths are coded predictably and that old files are pruned. Sample supplies the replay: ToBytes
 * writes it, Read compares it with the caller's version and content, and ReadUnchecked is given
 * the bytes alone. A refusal is a ReplayRefused carrying a problem kind for code and a message for
 * people. Sample builds a new, equal replay on each call, so a second call can serve as the
 * expected value.
 */
using Shadowstrike.Game.Replay;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Replay;

/// <summary>The replay file: what is written reads back whole, and a damaged file is refused in words.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// The highest value is 31 * 7 = 217, so nothing wraps and the bytes all differ. It serves both
    /// as the hash written and as the one expected on reading.
    /// </summary>
    static readonly byte[] Content = Enumerable.Range(0, 32).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>A small level: a tap, a back press, a pause, a resize, an advert answer, checkpoints and marks.</summary>
    static Game.Replay.Replay Sample()
    {
        var r = new Game.Replay.Replay
        {
            gameVersion = "1.2.3",
            contentHash = Content,
            level = 12,
            mapId = 2,
            random = new RandomSequence(-5).Capture(),
            utcStartTicks = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc).Ticks,
            clocks = new ClockReading(3.25, 3.5, 3.75, 3.24, 195, 1f),
            viewWidth = 540,
            viewHeight = 960,
            lobbyAsked = true,
            lesson = false,
            online = false,
            remoteFetched = true,
        };
        // One number and one text, so both shapes of saved value go through the file.
        r.save.Add(new SavedValue("CUR_LEVEL_KEY", false, 12, null));
        r.save.Add(new SavedValue("name", true, 0, "agent"));
        r.remote.Add(new RemoteValue("enable_inter", true, 1));
        r.remote.Add(new RemoteValue("inter_period", false, 90));
        // The same name as above with another value, 30 against 90, so a reader that mixed up the
        // two lists would be caught.
        r.remoteArrived.Add(new RemoteValue("inter_period", false, 30));
        r.adverts = [2, 1, 0, 12.5, 3.25, 0, 1, 4];
        // A single 0.05 second frame at index 70 interrupts a long run of equal ones, so its
        // position has to survive as well as its length.
        for (int i = 0; i < 200; i++) r.frames.Add(i == 70 ? Game.Replay.Replay.FrameCode(0.05, out _) : Game.Replay.Replay.NominalFrame);
        // Both coordinates are exact in binary, so they can be compared without a tolerance.
        r.events.Add(new ReplayEvent(10, ReplayEventKind.Touches, 0, 0, [new ReplayTouch(0, TouchPhase.Began, 100.25f, 1919.5f)]));
        r.events.Add(new ReplayEvent(12, ReplayEventKind.Touches, 0, 0, [new ReplayTouch(0, TouchPhase.Ended, 100.25f, 1919.5f)]));
        r.events.Add(new ReplayEvent(40, ReplayEventKind.Back, 0, 0, null));
        r.events.Add(new ReplayEvent(41, ReplayEventKind.Pause, 1, 0, null));
        r.events.Add(new ReplayEvent(90, ReplayEventKind.View, 720, 1280, null));
        r.outcomes.Add(new ReplayOutcome(50, OutcomeKind.RewardedLoad, false));
        // This value needs more than 32 bits, so a checkpoint cut to an int would not read back
        // equal.
        r.checkpoints.Add(new ReplayCheckpoint(59, 0xDEADBEEFCAFEUL));
        r.checkpoints.Add(new ReplayCheckpoint(119, 42));
        r.marks.Add(new ReplayMark(100, ReplayMarkKind.Kill));
        // Frames run from 0 to 199, so this mark sits on the last one.
        r.marks.Add(new ReplayMark(199, ReplayMarkKind.Death));
        return r;
    }

    [Fact]
    public void A_written_replay_reads_back_whole()
    {
        var r = Game.Replay.Replay.Read(Sample().ToBytes(), "1.2.3", Content);
        var s = Sample();
        Assert.Equal(s.random, r.random);
        Assert.Equal((s.level, s.mapId, s.utcStartTicks, s.clocks, s.viewWidth, s.viewHeight), (r.level, r.mapId, r.utcStartTicks, r.clocks, r.viewWidth, r.viewHeight));
        Assert.Equal((true, false, false, true), (r.lobbyAsked, r.lesson, r.online, r.remoteFetched));
        Assert.Equal(s.save, r.save);
        Assert.Equal(s.remote, r.remote);
        Assert.Equal(s.remoteArrived, r.remoteArrived);
        Assert.Equal(s.adverts, r.adverts);
        Assert.Equal(s.frames, r.frames);
        Assert.Equal(0.05, Game.Replay.Replay.FrameSeconds(r.frames[70]));
        // Arrays compare by reference, so the events are taken apart and the one touch is compared
        // by value. Events without touches give null on both sides; an event with two would make
        // Single throw.
        Assert.Equal(s.events.Select(e => (e.frame, e.kind, e.a, e.b, e.touches?.Single())), r.events.Select(e => (e.frame, e.kind, e.a, e.b, e.touches?.Single())));
        Assert.Equal(s.outcomes, r.outcomes);
        Assert.Equal(s.checkpoints, r.checkpoints);
        Assert.Equal(s.marks, r.marks);
    }

    [Fact]
    public void Every_cut_and_every_flipped_byte_is_refused_as_damage_never_as_a_crash()
    {
        byte[] good = Sample().ToBytes();
        // Runs from the empty file to one byte short of the whole; the full length is left out
        // because it reads successfully. ReadUnchecked takes no version or content, so a refusal
        // here comes from the bytes themselves.
        for (int length = 0; length < good.Length; length++)
        {
            var e = Assert.Throws<ReplayRefused>(() => Game.Replay.Replay.ReadUnchecked(good.AsSpan(0, length).ToArray()));
            Assert.True(e.problem is ReplayProblem.Damaged or ReplayProblem.OtherVersion, $"cut at {length}: {e.problem}");
        }
        for (int i = 0; i < good.Length; i++)
            for (int bit = 0; bit < 8; bit++)
            {
                // A fresh copy for each bit, so exactly one bit differs from the good file.
                var bad = (byte[])good.Clone();
                bad[i] ^= (byte)(1 << bit);
                var e = Assert.Throws<ReplayRefused>(() => Game.Replay.Replay.ReadUnchecked(bad));
                // The format number itself may read as another format; anything else is damage.
                if (i is not (4 or 5)) Assert.Equal(ReplayProblem.Damaged, e.problem);
                // The message must say something for each flip, including those in the format
                // number.
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
            }
    }

    [Theory]
    [InlineData("1.2.4", false, ReplayProblem.OtherVersion, "game version '1.2.3'; this is version 1.2.4")]
    [InlineData("1.2.3", true, ReplayProblem.OtherContent, "other content")]
    public void A_replay_of_another_version_or_other_content_is_refused_naming_the_difference(string version, bool otherContent, ReplayProblem problem, string says)
    {
        // The file is the same in both cases; only what the reader expects changes. Flipping one
        // bit in a copy of the hash is enough to count as other content and leaves the shared
        // array untouched.
        var content = (byte[])Content.Clone();
        if (otherContent) content[0] ^= 1;
        var e = Assert.Throws<ReplayRefused>(() => Game.Replay.Replay.Read(Sample().ToBytes(), version, content));
        Assert.Equal(problem, e.problem);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void Frame_lengths_keep_a_fixed_step_exact_and_a_measured_one_to_a_tenth_of_a_millisecond()
    {
        // A sixtieth of a second is 0.016666..., which tenths of a millisecond would turn into
        // 0.0167. It therefore has a code of its own that gives back the exact value.
        Assert.Equal(Game.Replay.Replay.NominalFrame, Game.Replay.Replay.FrameCode(1.0 / 60.0, out double fixedGiven));
        Assert.Equal(1.0 / 60.0, fixedGiven);
        // 0.0166712345 seconds is 166.712345 tenths of a millisecond, rounded to 167. The out
        // value is the rounded length, and it must equal what the code reads back as, or a run
        // stepped by it would drift from its replay.
        int code = Game.Replay.Replay.FrameCode(0.0166712345, out double given);
        Assert.Equal(0.0167, given);
        Assert.Equal(given, Game.Replay.Replay.FrameSeconds(code));
    }

    [Fact]
    public void Only_the_newest_replays_are_kept()
    {
        // A folder name of its own keeps parallel or earlier runs from adding files to the count.
        string dir = Path.Combine(Path.GetTempPath(), "replay-prune-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var start = new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);
            for (int i = 0; i < 5; i++)
            {
                string path = ReplayRecorder.NextPath(dir, start.AddMinutes(i), 7);
                File.WriteAllBytes(path, [1]);
                // The write time is set to match the time in the name; otherwise the five files
                // would carry nearly the same moment, and the two ways of telling age would
                // disagree.
                File.SetLastWriteTimeUtc(path, start.AddMinutes(i));
            }
            File.WriteAllText(Path.Combine(dir, "notes.txt"), "kept: not a replay");
            // Of five replays a minute apart, those of 10:00 and 10:01 go. The text file is
            // neither deleted nor counted among the three.
            ReplayRecorder.Prune(dir, 3);
            // Directory.GetFiles promises no order, so the names are sorted before comparing.
            var left = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(new[] { "2026-03-01_10-02-00_level-007.ssreplay", "2026-03-01_10-03-00_level-007.ssreplay", "2026-03-01_10-04-00_level-007.ssreplay", "notes.txt" }, left);
        }
        finally { Directory.Delete(dir, true); }
    }
}
