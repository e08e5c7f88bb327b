using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Replay;

/// <summary>
/// Plays a recorded level into one engine: it is the engine's clock, touch source and outside answers, puts
/// the level's start back when the game scene is about to be built, and compares each checkpoint. The host
/// calls <see cref="BeforeFrame"/> and <see cref="AfterFrame"/> around every frame.
/// </summary>
public sealed class ReplayPlayback : IClock, ITouchSource, IOutcomeSource
{
    readonly Replay replay;
    readonly Engine engine;
    int nextEvent, nextCheckpoint, nextArrival;
    readonly int[] nextOutcome = new int[256];
    readonly List<Touch> held = new(4);
    double elapsed;
    bool paused;
    // The level's scene is built at the end of a frame of the run before it: that frame is not the level's.
    bool beganThisFrame;

    /// <summary>Frames of the level played so far; -1 while the game has not reached the level's scene.</summary>
    public int frame { get; private set; } = -1;
    public bool levelBegun => frame >= 0;
    /// <summary>Every recorded frame has been played.</summary>
    public bool finished => frame >= replay.frameCount;
    /// <summary>The first place the playback parted from the recording, in words; null while they agree.</summary>
    public string? parted { get; private set; }
    /// <summary>Checkpoints compared and found equal.</summary>
    public int checkpointsMatched { get; private set; }

    /// <summary>The game manager of the level's scene, once built.</summary>
    public GameManager? game { get; private set; }

    public ReplayPlayback(Replay replay, Engine engine)
    {
        this.replay = replay;
        this.engine = engine;
        engine.Clock = this;
        engine.TouchSource = this;
        Outcomes.Use(engine, this);
        engine.Scenes.sceneBuilding += OnSceneBuilding;
        engine.Scenes.sceneLoaded += scene =>
        {
            if (scene.buildIndex != GameScenes.GameSceneIndex || frame != 0 || game != null) return;
            game = engine.Scenes.FindObjectOfType<GameManager>();
            if (game != null) game.isLessonOnFirstLevel = replay.lesson;
        };
        engine.Touches.screenWidth = replay.viewWidth;
        engine.Touches.screenHeight = replay.viewHeight;
    }

    public Replay recording => replay;

    void OnSceneBuilding(int index)
    {
        if (index != GameScenes.GameSceneIndex) return;
        if (levelBegun) { frame = replay.frameCount; return; } // the level's scene is being left: the recording ends there
        LevelStart.Apply(replay, engine);
        frame = 0;
        beganThisFrame = true;
        elapsed = 0;
    }

    /// <summary>Sets up the frame about to run: the view's size, the background state and the back key, as recorded.</summary>
    public void BeforeFrame(BackKeyState backKey, out int viewWidth, out int viewHeight)
    {
        if (levelBegun && !finished)
        {
            while (nextEvent < replay.events.Count && replay.events[nextEvent].frame == frame)
            {
                var e = replay.events[nextEvent];
                if (e.kind == ReplayEventKind.Touches) break; // taken by the touch sampling, in the frame
                nextEvent++;
                switch (e.kind)
                {
                    case ReplayEventKind.Back: backKey.Press(); break;
                    case ReplayEventKind.Pause: paused = e.a != 0; break;
                    case ReplayEventKind.View: engine.Touches.screenWidth = e.a; engine.Touches.screenHeight = e.b; break;
                }
            }
            if (paused != engine.isApplicationPaused) engine.SetApplicationPaused(paused);
            // The remote values arrive through the main-thread queue at the frame they did, as a fetch's do.
            for (int i = nextArrival; i < replay.outcomes.Count && replay.outcomes[i].frame <= frame; i++)
            {
                nextArrival = i + 1;
                if (replay.outcomes[i].kind != OutcomeKind.RemoteArrived) continue;
                var values = replay.remoteArrived;
                Services.DoOnMainThread.Instance().Enqueue(() => LevelStart.PutRemote(values, true, engine));
            }
        }
        viewWidth = engine.Touches.screenWidth;
        viewHeight = engine.Touches.screenHeight;
    }

    /// <summary>After a frame: the frame is counted and a checkpoint due at it compared.</summary>
    public void AfterFrame()
    {
        if (beganThisFrame) { beganThisFrame = false; return; }
        if (!levelBegun || finished) return;
        while (nextCheckpoint < replay.checkpoints.Count && replay.checkpoints[nextCheckpoint].frame == frame)
        {
            var c = replay.checkpoints[nextCheckpoint++];
            ulong now = LevelStart.Hash(game);
            if (now == c.hash) checkpointsMatched++;
            else parted ??= $"the checkpoint at {Seconds(c.frame)} (frame {c.frame}) differs: the positions or health of the player or the enemies are not those recorded";
        }
        frame++;
    }

    string Seconds(int f) => $"{replay.SecondsAt(f + 1):0.00} s";

    double IClock.NextFrameSeconds()
    {
        if (!levelBegun || finished) return Replay.NominalSeconds;
        double dt = Replay.FrameSeconds(replay.frames[frame]);
        elapsed += dt;
        return dt;
    }

    DateTime IClock.UtcNow => ReplayClock.Date(replay.utcStartTicks, levelBegun ? elapsed : 0);

    void ITouchSource.Sample(List<Touch> touches)
    {
        touches.Clear();
        if (!levelBegun || finished) { held.Clear(); return; }
        if (nextEvent < replay.events.Count && replay.events[nextEvent] is { kind: ReplayEventKind.Touches } e && e.frame == frame)
        {
            nextEvent++;
            foreach (var t in e.touches!) touches.Add(t.ToTouch());
        }
        else
            foreach (var t in held) touches.Add(t with { phase = TouchPhase.Stationary });
        held.Clear();
        foreach (var t in touches) if (t.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) held.Add(t);
    }

    bool IOutcomeSource.Decide(byte kind, Func<bool> live)
    {
        // Before the level, the run is only getting there: the answers are the live ones, as they were then.
        if (!levelBegun) return live();
        // The answers of each kind come in the order they were asked; one asked beyond the recording is a parting.
        for (int i = nextOutcome[kind]; i < replay.outcomes.Count; i++)
        {
            if (replay.outcomes[i].kind != kind) continue;
            nextOutcome[kind] = i + 1;
            return replay.outcomes[i].result;
        }
        nextOutcome[kind] = replay.outcomes.Count;
        if (levelBegun && !finished) parted ??= $"at {Seconds(Math.Max(0, frame - 1))} the game asked the advert network for an answer the recording does not have";
        return true;
    }
}
