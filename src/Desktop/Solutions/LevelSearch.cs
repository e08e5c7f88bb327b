using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Shadowstrike.Desktop.Input;
using Shadowstrike.Game.Enemies;

namespace Shadowstrike.Desktop.Solutions;

/// <summary>A press at a frame, held two frames, at a point given as fractions of the view from its top-left.</summary>
readonly record struct Tap(int frame, float x, float y, bool inPlay);

/// <summary>How far a search has got: the games played for one seed against its budget, and the seeds finished.</summary>
public readonly record struct SearchProgress(int level, int seed, int plays, int budget, int seedsDone, int seedsTotal)
{
    /// <summary>The share of the whole search's budget spent, 0 to 1 (a seed that finished early counts as spent).</summary>
    public double fraction { get; init; }
}

/// <summary>What a search over several seeds found: each seed's result, and the shortest winning plan among them.</summary>
public sealed class SearchOutcome
{
    public required int level { get; init; }
    public required IReadOnlyList<LevelSearch.Result> perSeed { get; init; }
    /// <summary>The winning plan with the fewest taps in play (then the fewest seconds), or null when no seed was won.</summary>
    public LevelSearch.Result? shortest => perSeed.Where(r => r.plan != null).OrderBy(r => r.taps).ThenBy(r => r.seconds).ThenBy(r => r.seed).FirstOrDefault();
}

/// <summary>
/// The search for one level and seed. The game is deterministic, so a plan is a list of taps and is tried by
/// playing it from the start. From each moment of choice (the start, then each kill) it tries, nearest
/// enemy first and with short waits (then, every way tried, with waits of 12 and 18 s), to go for one enemy (straight, or by a point behind or beside it),
/// first walking on regardless, then carefully: stopping short of any cone ahead (read from the cones' rays)
/// and going on once it is clear. An attempt counts when it ends in a kill without the character being
/// hurt, and the search goes on from there, backing up when nothing works. A hurt but living character is
/// accepted only when nothing clean is found. The plan found is then cut down: every tap the win does not
/// need is dropped. Level 1 is the lesson, where only the hand moves the character: its plan taps the hand.
/// <para>
/// The level played is the one the game's content holds under that number, so a level being edited is
/// searched once it is put in play (<c>GameApp.PlayLevel</c>). <see cref="Run"/> blocks; call it (or
/// <see cref="Shortest"/>) on a worker to search in the background: it reports progress after each game
/// and stops with <see cref="OperationCanceledException"/> soon after its token is cancelled.
/// </para>
/// </summary>
public sealed class LevelSearch
{
    public sealed class Result
    {
        public int level, seed;
        /// <summary>The winning plan as an input script (comment lines first), or null when none was found.</summary>
        public string? plan;
        /// <summary>The plan's lines, as <c>--input-script</c> reads them; empty without a plan.</summary>
        public IReadOnlyList<string> lines => plan == null ? Array.Empty<string>() : plan.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        /// <summary>Presses once the level has started (the lobby's play is not one).</summary>
        public int taps;
        public double seconds;
        public bool wonStandingStill;
        public int plays;
        public TimeSpan elapsed;
        public string? why;

        /// <summary>
        /// No plan was found this time: a plan stored by an earlier run is kept while it still wins (it is
        /// a proof all the same), and removed when it no longer does.
        /// </summary>
        public void KeepOrDrop(string file)
        {
            var steps = InputScript.Load(file, out _);
            var check = steps == null ? default : SolutionCheck.Replay(level, seed, steps);
            if (check.won)
            {
                plan = File.ReadAllText(file);
                taps = check.taps;
                seconds = check.seconds;
                why = null;
                kept = true;
            }
            else File.Delete(file);
        }

        public bool kept;

        public string Describe() => plan != null && kept
            ? $"{taps} taps, won in {seconds.ToString("0.0", CultureInfo.InvariantCulture)} s (the stored plan, kept)"
            : plan != null
            ? $"{taps} taps, won in {seconds.ToString("0.0", CultureInfo.InvariantCulture)} s"
            : $"NO PLAN ({why})";
    }

    const int Fps = 60;
    /// <summary>Games a search plays for one level and seed before it gives up, unless told otherwise.</summary>
    public const int DefaultBudget = 2500;
    /// <summary>How long one attempt may take to reach its kill.</summary>
    const int AttemptFrames = 12 * Fps;
    static readonly int[] WaitFrames = { 0, 36, 90, 180, 300, 480 };
    /// <summary>Waits tried once every way has been tried with the short ones: a guard's round can take this long.</summary>
    static readonly int[] LongWaitFrames = { 720, 1080 };
    static readonly (Way way, bool careful)[] Ways =
        { (Way.Straight, false), (Way.Behind, false), (Way.LeftOfIt, false), (Way.RightOfIt, false), (Way.Straight, true), (Way.Behind, true) };

    readonly int level, seed, budget;
    /// <summary>Where the current phase of the search stops.</summary>
    int limit;
    readonly CancellationToken cancel;
    readonly Action<int>? onPlay;
    readonly IReadOnlyList<List<ScriptStep>> hints;
    static readonly bool trace = Environment.GetEnvironmentVariable("SOLVER_TRACE") == "1";
    string why = "";
    int plays;
    int readyFrame;
    /// <summary>The presses of the lobby's play until the level started (the loading screen may still cover the first).</summary>
    readonly List<Tap> lobbyTaps = new();

    /// <param name="onPlay">Told the count of games played so far, after each one.</param>
    /// <param name="hints">Winning plans of the level on other seeds: when the search from the start finds
    /// nothing, it goes on from the kills those plans make on this seed.</param>
    public LevelSearch(int level, int seed, int budget = DefaultBudget, CancellationToken cancel = default, Action<int>? onPlay = null,
        IReadOnlyList<List<ScriptStep>>? hints = null)
    {
        this.level = level;
        this.seed = seed;
        this.budget = Math.Max(1, budget);
        limit = this.budget;
        this.hints = hints ?? Array.Empty<List<ScriptStep>>();
        this.cancel = cancel;
        this.onPlay = onPlay;
    }

    /// <summary>
    /// Searches every seed, up to <paramref name="threads"/> at once (0: one a seed, at most the cores), and
    /// returns each seed's result with the shortest plan among them. Progress comes on the searching threads.
    /// </summary>
    public static SearchOutcome Shortest(int level, IReadOnlyList<int> seeds, int budget = DefaultBudget,
        IProgress<SearchProgress>? progress = null, CancellationToken cancel = default, int threads = 0)
    {
        budget = Math.Max(1, budget);
        var results = new Result[seeds.Count];
        var spent = new int[seeds.Count];
        int done = 0;
        void Report(int index, int plays)
        {
            spent[index] = plays;
            long total = 0;
            for (int i = 0; i < spent.Length; i++) total += Volatile.Read(ref spent[i]);
            progress?.Report(new SearchProgress(level, seeds[index], plays, budget, Volatile.Read(ref done), seeds.Count)
            { fraction = Math.Min(1.0, total / ((double)budget * seeds.Count)) });
        }
        var options = new ParallelOptions
        {
            MaxDegreeOfParallelism = threads > 0 ? threads : Math.Max(1, Math.Min(seeds.Count, Environment.ProcessorCount)),
            CancellationToken = cancel,
        };
        Parallel.For(0, seeds.Count, options, i =>
        {
            results[i] = new LevelSearch(level, seeds[i], budget, cancel, plays => Report(i, plays)).Run();
            Interlocked.Increment(ref done);
            Report(i, budget); // a finished seed counts as its whole budget
        });
        return new SearchOutcome { level = level, perSeed = results };
    }

    public Result Run()
    {
        var watch = Stopwatch.StartNew();
        var result = new Result { level = level, seed = seed };
        try
        {
            List<Tap>? plan = level == 1 ? Lesson() : Search();
            if (plan == null) result.why = plays >= limit ? "search budget spent" : "every line of play ends in a death or a dead end";
            else
            {
                plan = Shorten(plan);
                var steps = Steps(plan);
                var check = SolutionCheck.Replay(level, seed, steps);
                if (!check.won) { result.why = "the plan did not win when replayed"; }
                else
                {
                    result.plan = Format(plan, check);
                    result.taps = check.taps;
                    result.seconds = check.seconds;
                }
            }
            result.wonStandingStill = StandingStillWins();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            result.why = $"{e.GetType().Name}: {e.Message}";
        }
        result.plays = plays;
        result.elapsed = watch.Elapsed;
        return result;
    }

    // ---- Playing ----

    static string Seconds(int frame) => (frame / (double)Fps).ToString("0.0000", CultureInfo.InvariantCulture);
    static string Fraction(float v) => v.ToString("0.0000", CultureInfo.InvariantCulture);

    static List<ScriptStep> Steps(IEnumerable<Tap> taps)
    {
        var steps = new List<ScriptStep>();
        foreach (var t in taps.OrderBy(t => t.frame)) AddTap(steps, t);
        return steps;
    }

    /// <summary>The press and its release, with times and places as they read back from the written plan.</summary>
    static void AddTap(List<ScriptStep> steps, Tap t)
    {
        float x = float.Parse(Fraction(t.x), CultureInfo.InvariantCulture), y = float.Parse(Fraction(t.y), CultureInfo.InvariantCulture);
        steps.Add(new ScriptStep(float.Parse(Seconds(t.frame), CultureInfo.InvariantCulture), ScriptAction.Down, x, y, 0));
        steps.Add(new ScriptStep(float.Parse(Seconds(t.frame + 2), CultureInfo.InvariantCulture), ScriptAction.Up, x, y, 0));
    }

    HeadlessPlay Play(List<Tap> taps)
    {
        Counted();
        return new HeadlessPlay(level, seed, Steps(taps));
    }

    /// <summary>One more game: the caller hears of it, and a cancelled search stops here.</summary>
    void Counted()
    {
        cancel.ThrowIfCancellationRequested();
        plays++;
        onPlay?.Invoke(plays);
    }

    /// <summary>Fractions of the view of a screen pixel (bottom-left origin).</summary>
    static (float x, float y) ToFractions(Vector2 screen) =>
        (screen.X / HeadlessPlay.ScreenWidth, 1f - screen.Y / HeadlessPlay.ScreenHeight);

    static (float x, float y, bool onScreen) WorldToFractions(HeadlessPlay p, Vector3 world)
    {
        var cam = p.game!.cameraManager.mainCamera!;
        var s = cam.WorldToScreenPoint(world);
        var (x, y) = ToFractions(new Vector2(s.X, s.Y));
        // Clear of the HUD's top bar and the screen's edges.
        bool on = s.Z > 0 && x is > 0.05f and < 0.95f && y is > 0.14f and < 0.93f;
        return (x, y, on);
    }

    Tap PressAt(HeadlessPlay p, Vector2 screen, bool inPlay)
    {
        var (x, y) = ToFractions(screen);
        var tap = new Tap(p.frame, Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1), inPlay);
        AddTap(p.steps, tap);
        return tap;
    }

    /// <summary>Plays to the moment the character first takes taps, pressing the lobby's play on the way when the level waits for it.</summary>
    List<Tap> Opening()
    {
        var taps = new List<Tap>();
        lobbyTaps.Clear();
        using var p = Play(taps);
        int lastPress = -1000;
        while (p.frame < 30 * Fps)
        {
            var gm = p.game;
            if (gm != null && !gm.isLevelStarted && p.frame - lastPress > 45)
            {
                var ui = gm.uiManager;
                var button = ui.uiLobby.btnStartGame;
                if (!ui.goFadeInGame.activeSelf && ui.uiLobby.gameObject.activeInHierarchy && button.gameObject.activeInHierarchy && button.interactable)
                {
                    var press = PressAt(p, button.rectTransform.screenRect.center, false);
                    lastPress = p.frame;
                    taps.Add(press);
                    lobbyTaps.Add(press);
                }
            }
            if (gm != null && gm.isLevelStarted && gm.player.isReady) { readyFrame = p.frame; return taps; }
            p.Frame();
        }
        throw new InvalidOperationException("the level never started");
    }

    // ---- The lesson ----

    /// <summary>Level 1 is the lesson, where only the hand moves the character: tap it whenever it shows.</summary>
    List<Tap>? Lesson()
    {
        var taps = new List<Tap>();
        using var p = Play(taps);
        int lastTap = -1000;
        while (p.frame < 90 * Fps && !p.won && !p.died)
        {
            var gm = p.game;
            if (gm != null && gm.guideManager.btnGuideHand.gameObject.activeInHierarchy && p.frame - lastTap > 30)
            {
                taps.Add(PressAt(p, gm.guideManager.btnGuideHand.rectTransform.screenRect.center, true));
                lastTap = p.frame;
            }
            p.Frame();
        }
        return p.won && !p.died ? taps : null;
    }

    // ---- The search ----

    enum Way { Straight, Behind, LeftOfIt, RightOfIt }

    readonly record struct Attempt(int wait, int enemy, Way way, bool careful);

    sealed class Outcome
    {
        public bool won, killed, hurt;
        public int health;
        public int endFrame;
        public List<Tap> taps = new();
    }

    List<Tap>? Search()
    {
        var opening = Opening();
        if (hints.Count == 0) return Expand(opening, readyFrame, 0);
        // With the plans of other seeds at hand, the search from the start keeps half the budget and the
        // rest goes to searching on from where those plans' kills leave this seed.
        limit = budget / 2;
        var plan = Expand(opening, readyFrame, 0);
        limit = budget;
        return plan ?? FromHints();
    }

    /// <summary>
    /// Plays each hint (another seed's winning plan) on this seed and, from its last kill back to its
    /// first that left the character unhurt, searches on from the moment of that kill.
    /// </summary>
    List<Tap>? FromHints()
    {
        foreach (var hint in hints)
        {
            var taps = new List<Tap>();
            for (int i = 0; i < hint.Count; i++)
                if (hint[i].action == ScriptAction.Down)
                {
                    int f = (int)Math.Round(hint[i].seconds * Fps);
                    taps.Add(new Tap(f, hint[i].x, hint[i].y, f >= readyFrame));
                }
            var kills = new List<int>();
            using (var p = Play(taps))
            {
                int last = taps.Count == 0 ? 0 : taps[^1].frame + AttemptFrames;
                int killed = 0, health = -1;
                while (p.frame < last && !p.died && !p.won)
                {
                    p.Frame();
                    var gm = p.game;
                    if (gm == null || !gm.isLevelStarted || gm.player.playerHealth is not { } h) continue;
                    if (health < 0) health = h.health;
                    if (h.health < health) break; // hurt: what follows is no clean start
                    if (gm.enemyController.totalKillEnemy > killed) { killed = gm.enemyController.totalKillEnemy; kills.Add(p.frame); }
                }
            }
            for (int k = kills.Count - 1; k >= 0; k--)
            {
                if (plays >= limit) return null;
                int at = kills[k];
                var plan = Expand(taps.Where(t => t.frame <= at).ToList(), at, 0);
                if (plan != null) return plan;
            }
        }
        return null;
    }

    List<Tap>? Expand(List<Tap> prefix, int from, int depth)
    {
        if (depth > 40) return null;
        int enemies = EnemiesAt(prefix, from, out var order);
        if (enemies == 0) return null;
        var hurtOnes = new List<Outcome>();
        foreach (var waits in new[] { WaitFrames, LongWaitFrames })
        foreach (var (way, careful) in Ways)
            foreach (int wait in waits)
                foreach (int enemy in order)
                {
                    if (plays >= limit) return null;
                    var o = Try(prefix, from, new Attempt(wait, enemy, way, careful));
                    if (trace) Console.WriteLine($"  depth {depth} from {from}: {way} wait {wait} enemy {enemy} -> {(o == null ? "nothing" : o.won ? "won" : o.killed ? $"kill at {o.endFrame}, health {o.health}" : "died")} [{why}]");
                    if (o == null) continue;
                    var taps = prefix.Concat(o.taps).ToList();
                    if (o.won) return taps;
                    if (!o.killed) continue;
                    if (o.hurt) { hurtOnes.Add(o); continue; }
                    var rest = Expand(taps, o.endFrame, depth + 1);
                    if (rest != null) return rest;
                }
        // The least hurt first: a plan may take a shot, as long as the character lives.
        foreach (var o in hurtOnes.OrderByDescending(h => h.health).Take(6))
        {
            if (plays >= limit) return null;
            var rest = Expand(prefix.Concat(o.taps).ToList(), o.endFrame, depth + 1);
            if (rest != null) return rest;
        }
        return null;
    }

    /// <summary>The living enemies at a frame, as indices into the level's spawn list, nearest first.</summary>
    int EnemiesAt(List<Tap> prefix, int frame, out List<int> order)
    {
        using var p = Play(prefix);
        while (p.frame < frame) p.Frame();
        var gm = p.game!;
        var spawned = SpawnOrder(gm);
        var me = gm.player.transform.position;
        order = gm.enemyController.listActiveEnemy
            .OrderBy(e => Vector3.Distance(e.transform.position, me))
            .Select(e => spawned.IndexOf(e)).Where(i => i >= 0).ToList();
        return order.Count;
    }

    static List<Enemy> SpawnOrder(Shadowstrike.Game.Session.GameManager gm)
    {
        // Children of the holder in the order they were made: the level's record order.
        var list = new List<Enemy>();
        foreach (var child in gm.enemyController.enemyHolder.Children)
            if (child.gameObject.GetComponent<Enemy>() is { } e) list.Add(e);
        return list;
    }

    /// <summary>Plays the prefix to <paramref name="from"/>, waits, then goes for one enemy; null when the attempt cannot even start.</summary>
    Outcome? Try(List<Tap> prefix, int from, Attempt a)
    {
        using var p = Play(prefix);
        why = "";
        int start = from + a.wait;
        while (p.frame < start && !p.died && !p.won) p.Frame();
        if (p.died) return null;
        var gm = p.game!;
        var spawned = SpawnOrder(gm);
        if (a.enemy >= spawned.Count) return null;
        var target = spawned[a.enemy];
        if (target.isDead || !gm.enemyController.listActiveEnemy.Contains(target)) return null;
        var health = gm.player.playerHealth!;
        int health0 = health.health, kills0 = gm.enemyController.totalKillEnemy;
        var o = new Outcome();

        // The point to pass first, for the ways round.
        Vector3? via = null;
        if (a.way != Way.Straight)
        {
            var t = target.transform;
            var f = t.forward; f.Y = 0;
            if (f.LengthSquared() < 1e-4f) return null;
            f = Vector3.Normalize(f);
            var side = new Vector3(f.Z, 0, -f.X);
            var pos = t.position;
            via = a.way switch
            {
                Way.Behind => pos - f * 2.5f,
                Way.LeftOfIt => pos - side * 3f - f * 1f,
                _ => pos + side * 3f - f * 1f,
            };
        }

        bool onTarget = false, viaReached = via == null, viaTapped = false;
        int lastTap = -1000, lastTargetTap = -1000;
        int end = start + AttemptFrames;
        // Careful attempts stop short of a cone ahead and go on once it has turned away.
        bool paused = false;
        int pausedAt = 0, graceUntil = 0;
        var prevMe = gm.player.transform.position;
        var heading = Vector3.Zero;
        while (p.frame < end)
        {
            if (p.won) { o.won = !p.died; break; }
            var me = gm.player.transform.position;
            var velocity = Flat(me - prevMe) * Fps;
            prevMe = me;
            if (a.careful && !p.died && gm.enemyController.totalKillEnemy == kills0)
            {
                bool nearTarget = Vector3.Distance(Flat(me), Flat(target.transform.position)) < 2.2f;
                if (paused)
                {
                    bool clear = !Seen(gm, me, 0.5f) && (heading == Vector3.Zero || (!Seen(gm, me + heading * 1.0f, 0.5f) && !Seen(gm, me + heading * 2.0f, 0.5f)));
                    if ((clear && p.frame - pausedAt >= 12) || p.frame - pausedAt > 5 * Fps)
                    {
                        // Go on: the point or the enemy is tapped again.
                        paused = false;
                        graceUntil = p.frame + 15;
                        onTarget = false;
                        viaTapped = false;
                        lastTargetTap = -1000;
                        end = Math.Max(end, p.frame + 6 * Fps);
                    }
                    else { p.Frame(); continue; }
                }
                else if (velocity.Length() > 0.5f && p.frame > graceUntil && !nearTarget && p.frame - lastTap >= 8)
                {
                    heading = Vector3.Normalize(velocity);
                    if (Seen(gm, me + heading * 0.7f, 0.5f) || Seen(gm, me + heading * 1.5f, 0.5f))
                    {
                        var (x, y, _) = WorldToFractions(p, me + new Vector3(0, 0.5f, 0));
                        o.taps.Add(PressFraction(p, x, y));
                        lastTap = p.frame;
                        paused = true;
                        pausedAt = p.frame;
                        p.Frame();
                        continue;
                    }
                }
            }
            if (trace && p.frame % 20 == 0) Console.WriteLine($"    f{p.frame} at {gm.player.transform.position} health {gm.player.playerHealth!.health} detected {gm.enemyController.isPlayerDetected} enemies {string.Join(" ", gm.enemyController.listActiveEnemy.Select(e => $"{e.transform.position.X:0.0},{e.transform.position.Z:0.0}/{e.state}"))}");
            if (p.died) { why = $"died at {p.frame}, taps {o.taps.Count}"; return o; }
            if (gm.enemyController.totalKillEnemy > kills0) { o.killed = true; break; }
            if (!viaReached && (Vector3.Distance(Flat(gm.player.transform.position), Flat(via!.Value)) < 0.8f || p.frame - start > 7 * Fps)) viaReached = true;
            if (!viaReached)
            {
                // On the way round: one tap on the point when it shows, else steps toward it along the screen's edge.
                if (!viaTapped && p.frame - lastTap >= 60)
                {
                    var t = Toward(p, via!.Value, out bool exact);
                    if (t == null) { why = "no way toward the point"; return null; }
                    o.taps.Add(PressFraction(p, t.Value.x, t.Value.y));
                    viaTapped = exact;
                    lastTap = p.frame;
                }
            }
            else if (!onTarget && p.frame - lastTap >= 8 && p.frame - lastTargetTap >= 60)
            {
                var t = Toward(p, target.transform.position + new Vector3(0, 0.9f, 0), out bool exact);
                if (t == null) { why = "no way toward the enemy"; return null; }
                o.taps.Add(PressFraction(p, t.Value.x, t.Value.y));
                onTarget = exact;
                lastTap = lastTargetTap = p.frame;
            }
            p.Frame();
        }
        if (p.died) return o;
        why = $"ended at {p.frame}, kills {gm.enemyController.totalKillEnemy}, taps {o.taps.Count}";
        o.health = gm.player.playerHealth!.health;
        o.hurt = o.health < health0;
        o.endFrame = p.frame;
        if (!o.killed && !o.won) return null;
        return o;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Whether a point on the ground lies in a living enemy's cone (within <paramref name="margin"/> of it).</summary>
    static bool Seen(Shadowstrike.Game.Session.GameManager gm, Vector3 point, float margin)
    {
        foreach (var child in gm.enemyController.fovHolder.Children)
        {
            var fov = child.gameObject.GetComponent<FieldOfView>();
            if (fov == null || !child.gameObject.activeInHierarchy || fov.enemy is not { isDead: false } || fov.rayEnds.Length < 2) continue;
            var o = fov.origin;
            float dx = point.X - o.X, dz = point.Z - o.Z;
            float dist = MathF.Sqrt(dx * dx + dz * dz);
            if (dist < margin) return true;
            float angle = MathF.Atan2(dz, dx) * 180f / MathF.PI;
            // Rays run from the starting angle down through the field of view.
            float rel = fov.startingAngle - angle;
            rel = ((rel % 360f) + 360f) % 360f;
            if (rel > 180f + fov.fov / 2f) rel -= 360f;
            float slack = MathF.Asin(Math.Clamp(margin / dist, 0f, 1f)) * 180f / MathF.PI;
            if (rel < -slack || rel > fov.fov + slack) continue;
            int last = fov.rayEnds.Length - 1;
            int i = Math.Clamp((int)MathF.Round(rel / MathF.Max(1e-3f, fov.fov) * last), 0, last);
            var end = fov.rayEnds[i];
            float reach = MathF.Sqrt((end.X - o.X) * (end.X - o.X) + (end.Z - o.Z) * (end.Z - o.Z));
            if (dist - margin < reach) return true;
        }
        return false;
    }

    /// <summary>
    /// Where to tap to head for a world point: the point itself when it shows clear of the HUD
    /// (<paramref name="exact"/>), else a point on the way to it near the screen's edge.
    /// </summary>
    static (float x, float y)? Toward(HeadlessPlay p, Vector3 world, out bool exact)
    {
        var (x, y, on) = WorldToFractions(p, world);
        exact = on;
        if (on) return (x, y);
        var (px, py, _) = WorldToFractions(p, p.game!.player.transform.position);
        var d = new Vector2(x - px, y - py);
        if (d.LengthSquared() < 1e-6f) return null;
        d = Vector2.Normalize(d);
        float k = 1f;
        for (int i = 0; i < 30; i++)
        {
            float qx = px + d.X * k, qy = py + d.Y * k;
            if (qx is > 0.06f and < 0.94f && qy is > 0.15f and < 0.92f) return (qx, qy);
            k *= 0.85f;
        }
        return null;
    }

    Tap PressFraction(HeadlessPlay p, float x, float y)
    {
        var tap = new Tap(p.frame, Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1), true);
        AddTap(p.steps, tap);
        return tap;
    }

    // ---- After the search ----

    bool Wins(List<Tap> taps)
    {
        Counted();
        return SolutionCheck.Replay(level, seed, Steps(taps)).won;
    }

    /// <summary>Drops, one at a time from the last, every tap in play the win does not need.</summary>
    List<Tap> Shorten(List<Tap> plan)
    {
        var current = plan.OrderBy(t => t.frame).ToList();
        for (int i = current.Count - 1; i >= 0; i--)
        {
            if (!current[i].inPlay) continue;
            var without = current.Where((_, j) => j != i).ToList();
            if (Wins(without)) current = without;
        }
        return current;
    }

    /// <summary>
    /// How the level ends when the character is never moved: the lobby's play pressed where the level waits
    /// for it, then no tap at all. A level won so is no game.
    /// </summary>
    public static PlanOutcome StandingStill(int level, int seed)
    {
        var search = new LevelSearch(level, seed);
        search.Opening();
        return SolutionCheck.Replay(level, seed, Steps(search.lobbyTaps));
    }

    bool StandingStillWins()
    {
        if (level == 1) return false; // the lesson moves only on the hand
        if (level > 3 && lobbyTaps.Count == 0) Opening();
        return Wins(new List<Tap>(lobbyTaps));
    }

    string Format(List<Tap> plan, PlanOutcome check)
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"# Level {level}, seed {seed}: wins without a revive in {check.seconds.ToString("0.00", CultureInfo.InvariantCulture)} s of play, {check.taps} taps.");
        sb.AppendLine("# Found by tools/Solver; replay with --headless --level N --seed S --input-script FILE, or all with --check-solutions.");
        foreach (var t in plan.OrderBy(t => t.frame))
        {
            if (!t.inPlay) sb.AppendLine("# the lobby's play button");
            sb.AppendLine(CultureInfo.InvariantCulture, $"{Seconds(t.frame)} down {Fraction(t.x)} {Fraction(t.y)}");
            sb.AppendLine(CultureInfo.InvariantCulture, $"{Seconds(t.frame + 2)} up {Fraction(t.x)} {Fraction(t.y)}");
        }
        return sb.ToString();
    }
}
