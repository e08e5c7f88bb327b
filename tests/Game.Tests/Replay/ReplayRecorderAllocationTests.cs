using System.Numerics;
using Shadowstrike.Game.Replay;
using Shadowstrike.Game.Tests.Bot;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Replay;

/// <summary>Recording a level costs the frame nothing: a moving finger is kept without an allocation a frame.</summary>
[Collection(QuietAllocationCollection.Name)]
public class ReplayRecorderAllocationTests
{
    /// <summary>Counts what the recorder's touch source allocates (the fingers it passes on and what it keeps of them).</summary>
    sealed class MeteredTouches(ITouchSource inner) : ITouchSource
    {
        public long last;
        public void Sample(List<Touch> touches)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            inner.Sample(touches);
            last = GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    sealed class MeteredClock(IClock inner) : IClock
    {
        public long last;
        public double NextFrameSeconds()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            double dt = inner.NextFrameSeconds();
            last = GC.GetAllocatedBytesForCurrentThread() - before;
            return dt;
        }
        public DateTime UtcNow => inner.UtcNow;
    }

    [Fact]
    public void A_finger_dragged_over_the_level_every_frame_is_recorded_without_allocating()
    {
        var (w, recorder, folder) = RecordedWorld.Level5();
        var engine = w.host.engine;
        // The level's scene was built through the recorder: its clock and touches now pass through it.
        var touches = new MeteredTouches(engine.TouchSource!);
        var clock = new MeteredClock(engine.Clock);
        engine.TouchSource = touches;
        engine.Clock = clock;

        var from = new Vector2(200, 300);
        w.host.TouchDown(from);
        w.host.Step();
        var allocating = new List<string>();
        for (int f = 0; f < 600; f++)
        {
            w.host.TouchMove(from + new Vector2(f % 97, f % 53));
            w.host.Step();
            if (touches.last + clock.last > 0) allocating.Add($"frame {f}: touches {touches.last} B, clock {clock.last} B");
        }
        w.host.TouchUp();
        w.host.Step();

        Assert.True(allocating.Count == 0, $"{allocating.Count} of 600 frames allocated: {string.Join("; ", allocating.Take(5))}");
        // The drag is in the recording, frame by frame.
        var kept = recorder.LevelSoFar(0)!;
        var moved = kept.events.Where(e => e.kind == ReplayEventKind.Touches).ToList();
        Assert.True(moved.Count >= 600, $"{moved.Count} frames of touches kept");
        Assert.Contains(moved, e => e.touches!.Single() is { phase: TouchPhase.Moved } t && t.x == from.X + 96 % 97);
        recorder.Close();
        Directory.Delete(folder, true);
    }
}
