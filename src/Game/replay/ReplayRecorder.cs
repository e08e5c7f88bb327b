using System.Runtime.CompilerServices;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Replay;

/// <summary>What an answer from outside the game is about (the kind kept with each recorded answer).</summary>
public static class OutcomeKind
{
    public const byte RewardedLoad = 1;
    public const byte InterstitialLoad = 2;
    public const byte BannerLoad = 3;
    /// <summary>The remote configuration's fetch ended (its values are kept beside).</summary>
    public const byte RemoteArrived = 4;
}

/// <summary>
/// Where the game's services ask for an answer that comes from outside (did the advert network fill the
/// load?). While a level is recorded, the live answer is kept; while one plays back, the recorded one is given.
/// </summary>
public interface IOutcomeSource
{
    bool Decide(byte kind, Func<bool> live);
}

/// <summary>
/// A service of the host whose state a level starts from (the advert network: what is loaded, the banner):
/// taken with the level's start and put back before a playback builds the level.
/// </summary>
public interface IRecordedService
{
    double[] Capture();
    void Restore(double[] state);
}

public static class Outcomes
{
    static readonly ConditionalWeakTable<Engine, IOutcomeSource> sources = new();

    public static void Use(Engine engine, IOutcomeSource? source)
    {
        if (source == null) sources.Remove(engine);
        else sources.AddOrUpdate(engine, source);
    }

    /// <summary>The answer to use: <paramref name="live"/> computes it where nothing records or plays back.</summary>
    public static bool Decide(byte kind, Func<bool> live)
    {
        if (!Engine.HasCurrent || !sources.TryGetValue(Engine.Current, out var source)) return live();
        return source.Decide(kind, live);
    }
}

/// <summary>
/// Records every level played into the replays folder: it sits between the engine and its clock and touch
/// source, takes the level's start when the game scene is about to be built, and writes the file when the
/// next scene replaces it or the run ends.
/// </summary>
public sealed class ReplayRecorder : IEngineModule, IOutcomeSource
{
    public const string FolderName = "replays";
    /// <summary>Replays kept; older ones go as new ones are written.</summary>
    public const int Kept = 100;

    readonly Engine engine;
    readonly string folder;
    readonly Func<string> version;
    readonly Lazy<byte[]> content;
    Replay? current;
    // The level's touches, one list for all its frames: an event of kind Touches points into it (a: first,
    // b: count) until the level is handed to the writer, so a frame with a moving finger allocates nothing.
    List<ReplayTouch> touches = new();
    GameManager? gm;
    bool levelStarted;
    bool pausedBefore;
    int viewW, viewH;
    readonly Touch[] held = new Touch[8];
    int heldCount;
    // The file the level in progress goes to: named when the level ends, so what is said about the level
    // then (the bot's line on a lost attempt) can name it before it is written.
    string? levelPath;
    int settledFrame = -1;

    // Files are written one after another on a worker; the names not yet on disk are held here.
    readonly object gate = new();
    Task writing = Task.CompletedTask;
    readonly HashSet<string> pending = new(StringComparer.Ordinal);
    readonly Queue<string> writeProblems = new();

    /// <summary>Room kept at a level's start, so recording grows no list during play: four minutes of
    /// frames, a touch list a frame for a long drag, the checkpoints and marks of such a level.</summary>
    const int FramesAhead = 4 * 60 * 60, EventsAhead = 2048, TouchesAhead = 4096;

    /// <summary>
    /// The longest level kept, in frames: an hour at sixty a second. A level left running past it (an idle
    /// game for a night) is not kept, and what was recorded of it is let go, so a recording never grows
    /// the game's memory without end.
    /// </summary>
    public const int MaxFrames = 60 * 60 * 60;
    internal int maxFrames = MaxFrames;

    /// <summary>The file the last finished level went to (null until one is kept); it is whole once <see cref="Flush"/> returns.</summary>
    public string? lastFile { get; private set; }

    /// <summary>The file the level in play will be kept in, once its end is known; null before.</summary>
    public string? levelFile => current != null && levelStarted ? levelPath : null;

    ReplayRecorder(Engine engine, string folder, Func<string> version, string contentDirectory)
    {
        this.engine = engine;
        this.folder = folder;
        this.version = version;
        // The content is fingerprinted once, on a worker, while the first level loads.
        var task = Task.Run(() => ContentFingerprint.Of(contentDirectory));
        content = new Lazy<byte[]>(() => task.GetAwaiter().GetResult());
    }

    /// <summary>Starts recording the levels of <paramref name="engine"/> into <paramref name="folder"/>.</summary>
    public static ReplayRecorder Attach(Engine engine, string folder, Func<string> version, string contentDirectory)
    {
        var r = new ReplayRecorder(engine, folder, version, contentDirectory);
        engine.AddModule(r);
        engine.Scenes.sceneBuilding += r.OnSceneBuilding;
        engine.Scenes.sceneLoaded += r.OnSceneLoaded;
        Outcomes.Use(engine, r);
        return r;
    }

    public static ReplayRecorder? Of(Engine engine) => engine.GetModule<ReplayRecorder>();

    void OnSceneBuilding(int index)
    {
        Finish();
        if (index != GameScenes.GameSceneIndex) return;
        // The clock and the touches pass through the recorder from the first level on.
        if (engine.Clock is not RecordingClock) engine.Clock = new RecordingClock(engine.Clock, this);
        if (engine.TouchSource is not RecordingTouches) engine.TouchSource = new RecordingTouches(engine.TouchSource, this);
        var clock = (RecordingClock)engine.Clock;
        var r = new Replay();
        r.frames.Capacity = FramesAhead;
        r.events.Capacity = EventsAhead;
        r.checkpoints.Capacity = FramesAhead / Replay.CheckpointFrames + 1;
        r.marks.Capacity = 64;
        r.outcomes.Capacity = 64;
        touches = new List<ReplayTouch>(TouchesAhead);
        levelPath = null;
        settledFrame = -1;
        clock.BeginLevel();
        LevelStart.Take(r, engine, clock.UtcNow);
        current = r;
        levelStarted = false;
        pausedBefore = engine.isApplicationPaused;
        viewW = r.viewWidth; viewH = r.viewHeight;
        heldCount = 0;
    }

    void OnSceneLoaded(Platform.Scenes.Scene scene)
    {
        if (current == null || scene.buildIndex != GameScenes.GameSceneIndex) return;
        gm = engine.Scenes.FindObjectOfType<GameManager>();
        if (gm == null) return;
        current.lesson = gm.isLessonOnFirstLevel;
        var r = current;
        gm.events.levelStarted += level => { levelStarted = true; r.level = level; };
        gm.events.enemyKilled += (_, _) => Mark(r, ReplayMarkKind.Kill);
        gm.events.playerDown += _ => Mark(r, ReplayMarkKind.Death);
        gm.events.levelWon += (_, _) => Mark(r, ReplayMarkKind.Won);
        gm.events.levelLost += (_, _) => Mark(r, ReplayMarkKind.Lost);
        gm.events.levelResult += result => Settled(r, result);
    }

    /// <summary>A mark for the timeline, while the level is the one recorded (once handed to the writer, it is the writer's).</summary>
    void Mark(Replay r, ReplayMarkKind kind)
    {
        if (r == current) r.marks.Add(new ReplayMark(FrameNow(r), kind));
    }

    /// <summary>
    /// The session has settled the level (its end page opens): a loss without a lost mark (a revive declined)
    /// gets one, and the file is named now, by the game's clock at the end.
    /// </summary>
    void Settled(Replay r, LevelResult result)
    {
        if (r != current || levelPath != null) return;
        settledFrame = FrameNow(r);
        if (!result.won && !r.marks.Exists(m => m.kind == ReplayMarkKind.Lost)) r.marks.Add(new ReplayMark(settledFrame, ReplayMarkKind.Lost));
        levelPath = Reserve(engine.Clock.UtcNow, r.level);
    }

    string Reserve(DateTime now, int level)
    {
        lock (gate)
        {
            string path = NextPath(folder, now, level, pending.Contains);
            pending.Add(path);
            return path;
        }
    }

    static int FrameNow(Replay r) => Math.Max(0, r.frames.Count - 1);

    /// <summary>The clock's part: one frame begins, of this length.</summary>
    internal void FrameBegins(int code)
    {
        var r = current;
        if (r == null) return;
        if (r.frames.Count >= maxFrames) { LetGo(r); return; }
        r.frames.Add(code);
        int frame = r.frames.Count - 1;
        if (engine.isApplicationPaused != pausedBefore)
        {
            pausedBefore = engine.isApplicationPaused;
            r.events.Add(new ReplayEvent(frame, ReplayEventKind.Pause, pausedBefore ? 1 : 0, 0, null));
        }
    }

    /// <summary>The touch source's part: this frame's touches.</summary>
    internal void Sampled(List<Touch> touches)
    {
        var r = current;
        if (r == null || r.frames.Count == 0) return;
        int frame = r.frames.Count - 1;
        int w = engine.Touches.screenWidth, h = engine.Touches.screenHeight;
        if (w != viewW || h != viewH)
        {
            viewW = w; viewH = h;
            r.events.Add(new ReplayEvent(frame, ReplayEventKind.View, w, h, null));
        }
        if (BackKey.wasPressedThisFrame) r.events.Add(new ReplayEvent(frame, ReplayEventKind.Back, 0, 0, null));
        if (!Predicted(touches))
        {
            int first = this.touches.Count;
            for (int i = 0; i < touches.Count; i++) this.touches.Add(ReplayTouch.From(touches[i]));
            r.events.Add(new ReplayEvent(frame, ReplayEventKind.Touches, first, touches.Count, null));
        }
        heldCount = 0;
        for (int i = 0; i < touches.Count && heldCount < held.Length; i++)
            if (touches[i].phase is not (TouchPhase.Ended or TouchPhase.Canceled)) held[heldCount++] = touches[i];
    }

    /// <summary>True when the frame's touches are the last frame's fingers held still, which the file leaves out.</summary>
    bool Predicted(List<Touch> touches)
    {
        if (touches.Count != heldCount) return false;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.phase != TouchPhase.Stationary || t.fingerId != held[i].fingerId || t.position != held[i].position) return false;
        }
        return true;
    }

    bool IOutcomeSource.Decide(byte kind, Func<bool> ask)
    {
        bool live = ask();
        if (current is { } r) r.outcomes.Add(new ReplayOutcome(FrameNow(r), kind, live));
        return live;
    }

    void IEngineModule.EndOfFrame()
    {
        var r = current;
        if (r == null || r.frames.Count == 0) return;
        if (levelStarted && r.mapId == 0 && gm?.mapManager?.currentMapData is { } map) r.mapId = map.id;
        if (!r.remoteFetched && r.remoteArrived.Count == 0 && Services.RemoteConfig.For(engine).IsFetched)
        {
            r.outcomes.Add(new ReplayOutcome(FrameNow(r), OutcomeKind.RemoteArrived, true));
            LevelStart.TakeRemote(r.remoteArrived, engine);
        }
        if (r.frames.Count % Replay.CheckpointFrames == 0)
            r.checkpoints.Add(new ReplayCheckpoint(r.frames.Count - 1, LevelStart.Hash(gm)));
    }

    /// <summary>
    /// Hands the level in progress, if one was started, to the writer; the run's end calls it, as does the
    /// next scene. The file is written on a worker: <see cref="Flush"/> waits for it.
    /// </summary>
    public void Finish()
    {
        var r = current;
        var list = touches;
        string? path = levelPath;
        current = null;
        gm = null;
        levelPath = null;
        LogWriteProblems();
        if (r == null || !levelStarted) return;
        // Named by the game's own clock: the wall clock in play, the fixed calendar of a seeded headless run
        // (whose log then reads the same each time).
        path ??= Reserve(engine.Clock.UtcNow, r.level);
        if (engine.Clock is RecordingClock clock) clock.EndLevel();
        r.gameVersion = version();
        lastFile = path;
        // Logged here, on the game's thread, so a seeded run's log reads the same however the writer keeps up.
        Log.Info($"Replay of level {r.level} kept: {path} ({r.frameCount} frames)");
        lock (gate) writing = writing.ContinueWith(_ => Write(r, list, path), TaskScheduler.Default);
    }

    /// <summary>The level in progress went on past <see cref="MaxFrames"/>: it is not kept, and its recording goes.</summary>
    void LetGo(Replay r)
    {
        current = null;
        gm = null;
        touches = new List<ReplayTouch>();
        if (levelPath != null) lock (gate) pending.Remove(levelPath);
        levelPath = null;
        if (engine.Clock is RecordingClock clock) clock.EndLevel();
        // The recording runs from the scene's build, so a lobby left open that long takes the level after it too.
        Log.Info(levelStarted
            ? $"Replay of level {r.level} not kept: the level went on past {maxFrames} frames"
            : $"Replay of the next level not kept: the game scene stayed open past {maxFrames} frames before play");
    }

    /// <summary>Hands the level in progress to the writer and waits until every file handed over is on disk.</summary>
    public void Close()
    {
        Finish();
        Flush();
    }

    /// <summary>Waits until every level handed to the writer is in its file (or has failed, which is logged).</summary>
    public void Flush()
    {
        Task w;
        lock (gate) w = writing;
        w.GetAwaiter().GetResult();
        LogWriteProblems();
    }

    void Write(Replay r, List<ReplayTouch> list, string path)
    {
        try
        {
            r.contentHash = content.Value;
            SealTouches(r, list);
            Directory.CreateDirectory(folder);
            // Written beside and moved into place: a file of the folder is always whole.
            string part = path + ".part";
            File.WriteAllBytes(part, r.ToBytes());
            File.Move(part, path, overwrite: true);
            Prune(folder, Kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate) writeProblems.Enqueue($"The replay of level {r.level} could not be written to {path}: {e.Message}");
        }
        finally
        {
            lock (gate) pending.Remove(path);
        }
    }

    void LogWriteProblems()
    {
        lock (gate)
            while (writeProblems.Count > 0) Log.Warning(writeProblems.Dequeue());
    }

    /// <summary>The recorded touches go from the level's one list into each event of their frame.</summary>
    static void SealTouches(Replay r, List<ReplayTouch> list)
    {
        for (int i = 0; i < r.events.Count; i++)
        {
            var e = r.events[i];
            if (e.kind != ReplayEventKind.Touches || e.touches != null) continue;
            var t = new ReplayTouch[e.b];
            list.CopyTo(e.a, t, 0, e.b);
            r.events[i] = e with { a = 0, b = 0, touches = t };
        }
    }

    /// <summary>
    /// The level in play as recorded so far, as a replay of its own (the recording goes on), cut
    /// <paramref name="secondsAfterEnd"/> after the session settled it, when it has; null when no level is in play.
    /// </summary>
    public Replay? LevelSoFar(double secondsAfterEnd)
    {
        var r = current;
        if (r == null || !levelStarted || r.frames.Count == 0) return null;
        int frames = r.frames.Count;
        if (settledFrame >= 0) frames = Math.Min(frames, settledFrame + 1 + (int)Math.Round(secondsAfterEnd * 60));
        var copy = new Replay
        {
            gameVersion = version(), contentHash = content.Value, level = r.level, mapId = r.mapId,
            random = (int[])r.random.Clone(), utcStartTicks = r.utcStartTicks, clocks = r.clocks,
            viewWidth = r.viewWidth, viewHeight = r.viewHeight, lobbyAsked = r.lobbyAsked, lesson = r.lesson,
            online = r.online, adverts = (double[])r.adverts.Clone(), remoteFetched = r.remoteFetched,
        };
        copy.remoteArrived.AddRange(r.remoteArrived);
        copy.save.AddRange(r.save);
        copy.remote.AddRange(r.remote);
        copy.frames.AddRange(r.frames.Take(frames));
        copy.events.AddRange(r.events.Where(e => e.frame < frames));
        copy.outcomes.AddRange(r.outcomes.Where(o => o.frame < frames));
        copy.checkpoints.AddRange(r.checkpoints.Where(c => c.frame < frames));
        copy.marks.AddRange(r.marks.Where(m => m.frame < frames));
        SealTouches(copy, touches);
        return copy;
    }

    /// <summary>A new file name for a level finished at <paramref name="now"/> (UTC); names sort by time.</summary>
    public static string NextPath(string folder, DateTime now, int level, Func<string, bool>? taken = null)
    {
        string stem = $"{now:yyyy-MM-dd_HH-mm-ss}_level-{level:000}";
        string path = Path.Combine(folder, stem + Replay.Extension);
        for (int n = 2; (File.Exists(path) || taken?.Invoke(path) == true) && n < 10000; n++) path = Path.Combine(folder, $"{stem}-{n}{Replay.Extension}");
        return path;
    }

    /// <summary>Keeps the newest <paramref name="keep"/> replays of the folder.</summary>
    public static void Prune(string folder, int keep)
    {
        var files = new DirectoryInfo(folder).GetFiles("*" + Replay.Extension)
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).ToList();
        for (int i = keep; i < files.Count; i++)
        {
            try { files[i].Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Old replay {files[i].FullName} not removed: {e.Message}"); }
        }
    }

    /// <summary>The engine's clock as a recorded level sees it: frame lengths to the microsecond, the date counted from the level's start.</summary>
    sealed class RecordingClock(IClock inner, ReplayRecorder owner) : IClock
    {
        bool inLevel;
        DateTime start;
        double elapsed;

        public void BeginLevel() { start = inner.UtcNow; elapsed = 0; inLevel = true; }
        public void EndLevel() => inLevel = false;

        public double NextFrameSeconds()
        {
            double dt = inner.NextFrameSeconds();
            if (!inLevel) return dt;
            int code = Replay.FrameCode(dt, out double given);
            elapsed += given;
            owner.FrameBegins(code);
            return given;
        }

        public DateTime UtcNow => inLevel ? ReplayClock.Date(start.Ticks, elapsed) : inner.UtcNow;
    }

    /// <summary>The touches pass through as they are; the recorder keeps each frame's.</summary>
    sealed class RecordingTouches(ITouchSource? inner, ReplayRecorder owner) : ITouchSource
    {
        public ITouchSource? inner { get; } = inner;

        public void Sample(List<Touch> touches)
        {
            if (inner != null) inner.Sample(touches); else touches.Clear();
            if (owner.current != null) owner.Sampled(touches);
        }
    }
}

/// <summary>The date a replayed level reads: its start plus the frames played, the same sum in both runs.</summary>
public static class ReplayClock
{
    public static DateTime Date(long startTicks, double elapsedSeconds)
    {
        long ticks = startTicks + (long)(elapsedSeconds * TimeSpan.TicksPerSecond);
        return new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
    }
}
