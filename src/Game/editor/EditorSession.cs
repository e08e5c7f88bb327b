using System.Runtime.CompilerServices;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Editor;

/// <summary>What one bot run of the level being edited came to.</summary>
public readonly record struct TrialResult(bool won, float seconds, string? problem);

/// <summary>
/// The level editor of one engine: the edit with its history, and where the view stood, kept while the
/// level is played in place (the editor's scene is rebuilt when play ends). Opened by the host before the
/// first scene loads; the start-up scene then goes to the editor instead of the game.
/// </summary>
public sealed class EditorSession
{
    public const int SceneIndex = 2;
    public const string ScreenName = "editor";

    static readonly ConditionalWeakTable<Engine, EditorSession> sessions = new();

    public static EditorSession? For(Engine engine) => sessions.TryGetValue(engine, out var s) ? s : null;

    readonly Engine engine;
    public LevelEdit edit;

    /// <summary>Where Ctrl+S writes (the data folder's levels/), and the folders Ctrl+O lists.</summary>
    public readonly string saveFolder;
    public readonly IReadOnlyList<string> openFolders;

    /// <summary>The file the edit came from or was last saved to; null for a new level.</summary>
    public string? file;

    /// <summary>
    /// Plays the level once with the bot on a seed, away from the editor's frame (the host runs it in a
    /// process of its own); null where the host has none.
    /// </summary>
    public Func<MapData, int, CancellationToken, Task<TrialResult>>? trial;

    /// <summary>The solver's search, away from the editor's frame (the host runs it in a process of its own); null where the host has none.</summary>
    public IPlanSearch? solver;

    /// <summary>The solver's answer for the level as it stood when searched.</summary>
    public readonly PlanSearchRun search = new();

    public bool playing { get; private set; }

    /// <summary>The plan being watched in place, while it is (null in a play of the player's own).</summary>
    public WatchablePlan? watching { get; private set; }
    /// <summary>The watched plan's touches, while it is watched.</summary>
    public PlanTouches? watchTouches { get; private set; }

    // What the engine ran on before a plan was watched: its clock, its touches and where its clocks stood.
    Platform.Timing.IClock? clockBefore;
    Platform.Input.ITouchSource? touchesBefore;
    Platform.Timing.ClockReading readingBefore;
    /// <summary>The last thing the editor has to say (a save, a refusal), shown under the map.</summary>
    public string message = "";

    // The view and the tools, kept across play.
    public System.Numerics.Vector2 viewCenter;
    public float viewHeight;
    public EditorTool tool = EditorTool.Select;
    public int variant;
    public Piece selection = Piece.None;

    /// <summary>The bot's results for the level as it stood at <see cref="difficultyVersion"/>.</summary>
    public readonly DifficultyRuns difficulty = new();

    EditorSession(Engine engine, MapData level, string saveFolder, IReadOnlyList<string> openFolders)
    {
        this.engine = engine;
        edit = new LevelEdit(level);
        this.saveFolder = saveFolder;
        this.openFolders = openFolders;
        viewCenter = new System.Numerics.Vector2(level.width / 2, level.height / 2);
        viewHeight = FramingHeight(level);
    }

    /// <summary>
    /// Opens the editor on this engine: on a copy of shipped level <paramref name="shippedId"/>, or on a new
    /// level (numbered after the shipped ones) when it is 0.
    /// </summary>
    public static EditorSession Open(Engine engine, int shippedId, string dataFolder, string contentFolder)
    {
        var content = GameApp.LoadContent();
        var shipped = shippedId > 0 ? content.levels.Find(m => m.id == shippedId) : null;
        if (shipped != null)
            return Open(engine, shipped, Path.Combine(contentFolder, ContentChecker.LevelsFolder, $"level_{shippedId:000}.json"), dataFolder, contentFolder);
        if (shippedId > 0) Log.Warning($"Editor: there is no level {shippedId}; starting a new level");
        return Open(engine, LevelEdit.Empty(Math.Max(content.levelCount, content.levels.Count) + 1), null, dataFolder, contentFolder);
    }

    /// <summary>Opens the editor on a copy of <paramref name="level"/> (which came from <paramref name="file"/>, or is new).</summary>
    public static EditorSession Open(Engine engine, MapData level, string? file, string dataFolder, string contentFolder)
    {
        var s = new EditorSession(engine, level, Path.Combine(dataFolder, ContentChecker.LevelsFolder),
            new[] { Path.Combine(dataFolder, ContentChecker.LevelsFolder), Path.Combine(contentFolder, ContentChecker.LevelsFolder) })
        { file = file };
        sessions.AddOrUpdate(engine, s);
        engine.Scenes.sceneLoaded += s.OnSceneLoaded;
        return s;
    }

    /// <summary>Puts the level to play where the game scene looks its id up (the run's content; a test's own).</summary>
    public Action<MapData> putLevel = GameApp.PlayLevel;

    void OnSceneLoaded(Platform.Scenes.Scene scene)
    {
        // The editor takes the whole window; the game keeps the phone's shape.
        Platform.Rendering.RenderRegistry.Of(engine).wholeWindow = scene.buildIndex == SceneIndex;
        if (!playing || scene.buildIndex != GameScenes.GameSceneIndex) return;
        var play = new Platform.Scenes.GameObject("EditorPlay").AddComponent<EditorPlayInPlace>();
        play.session = this;
        if (watching != null && watchTouches != null)
        {
            play.touches = watchTouches;
            watchTouches.Watch(engine.Scenes.FindObjectOfType<GameManager>(includeInactive: true));
        }
    }

    /// <summary>The camera's height that shows the whole map in the part of the window the panels leave.</summary>
    static float FramingHeight(MapData m) => MathF.Max(m.height * 1.75f, m.width * 1.6f) + 2f;

    /// <summary>The file name Ctrl+S writes: the level's number, as the shipped files are named.</summary>
    public string SavePath => Path.Combine(saveFolder, $"level_{edit.level.id:000}.json");

    public bool Save()
    {
        if (!edit.TrySave(SavePath, out var why)) { message = $"Not saved: {why}"; return false; }
        file = SavePath;
        message = $"Saved {SavePath}";
        Log.Info($"Editor: saved {SavePath}");
        return true;
    }

    /// <summary>Opens a level file in place of the edit (a new history); a file with a problem is not opened.</summary>
    public bool OpenFile(string path)
    {
        var problems = new ProblemList(Path.GetFileName(path));
        var map = LevelFile.Load(path, problems);
        if (map == null) { message = $"Not opened: {problems.Lines.FirstOrDefault() ?? path}"; return false; }
        edit = new LevelEdit(map);
        file = path;
        selection = Piece.None;
        viewCenter = new System.Numerics.Vector2(map.width / 2, map.height / 2);
        viewHeight = FramingHeight(map);
        message = $"Opened {path}";
        return true;
    }

    /// <summary>Every level file the open list offers, saved ones first.</summary>
    public List<string> LevelFiles()
    {
        var list = new List<string>();
        foreach (var dir in openFolders)
        {
            try { if (Directory.Exists(dir)) list.AddRange(Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Editor: {dir} cannot be listed ({e.Message})"); }
        }
        return list;
    }

    /// <summary>
    /// Plays the level in place with the real game, from its spawn; refused (with the checker's sentence) while
    /// the level has a problem. The edit and its history stay here for the way back.
    /// </summary>
    public bool Play()
    {
        var copy = PutInPlay();
        if (copy == null) return false;
        message = "";
        Log.Info($"Editor: playing level {copy.id} in place");
        engine.Scenes.LoadScene(GameScenes.GameSceneIndex);
        return true;
    }

    /// <summary>
    /// Plays the solver's plan for the level as it stands in place, with the real game: the level starts from
    /// where the search's random sequence and clocks stood, and the plan's taps are the game's touches, a
    /// sixtieth of a second a frame. Esc comes back as from play. Refused when there is no plan for the level as it stands.
    /// </summary>
    public bool Watch()
    {
        if (playing) return false;
        var plan = search.AnswerFor(edit)?.plan;
        if (plan == null) { message = "No plan to watch: the solver has not won the level as it stands"; return false; }
        var copy = PutInPlay();
        if (copy == null) return false;
        watching = plan;
        clockBefore = engine.Clock;
        touchesBefore = engine.TouchSource;
        readingBefore = engine.Time.Read();
        // The plan's frames are a sixtieth of a second each, whatever the window's frames take.
        engine.Clock = new Platform.Timing.FixedClock(1.0 / 60.0, engine.Clock.UtcNow);
        // Kept here too: the replay recorder wraps the engine's touches as the game scene is built.
        engine.TouchSource = watchTouches = new PlanTouches(engine, plan);
        engine.Scenes.sceneBuilding += OnWatchBuilding;
        message = "";
        Log.Info($"Editor: watching the solver's plan for level {copy.id} (seed {plan.seed}, {plan.touches.Count} touches)");
        engine.Scenes.LoadScene(GameScenes.GameSceneIndex);
        return true;
    }

    /// <summary>As the watched level's scene is built, its clocks are put where the search's were then.</summary>
    void OnWatchBuilding(int index)
    {
        if (index != GameScenes.GameSceneIndex) return;
        engine.Scenes.sceneBuilding -= OnWatchBuilding;
        if (watching != null) engine.Time.Restore(watching.builtClocks);
    }

    /// <summary>
    /// A playable copy of the level as it stands, put where the game scene looks it up and saved as the level
    /// to play; null (and the checker's sentence as the message) while the level has a problem.
    /// </summary>
    MapData? PutInPlay()
    {
        var copy = edit.PlayableCopy(out var why);
        if (copy == null) { message = $"Cannot play: {why}"; return null; }
        putLevel(copy);
        PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, copy.id);
        playing = true;
        HoldInterstitials(true);
        return copy;
    }

    /// <summary>No interstitial after a try-out: it would stay over the editor when Esc comes back.</summary>
    void HoldInterstitials(bool hold)
    {
        if (AdsManager.Instance is { interstitialAdManager: { } inter }) inter.heldForEditor = hold;
    }

    /// <summary>Back from play to the editor, with the edit as it was left.</summary>
    public void Return()
    {
        if (!playing) return;
        playing = false;
        HoldInterstitials(false);
        if (watching != null)
        {
            message = watchTouches is { won: true } ? "The plan won, as the solver played it" : "Back from the plan before it won";
            watching = null;
            watchTouches = null;
            engine.Scenes.sceneBuilding -= OnWatchBuilding;
            engine.Clock = clockBefore!;
            engine.TouchSource = touchesBefore;
            // The editor's own clocks go on from where they were, not from the search's.
            engine.Time.Restore(readingBefore);
        }
        Log.Info(message.Length > 0 ? $"Editor: back from play ({message})" : "Editor: back from play");
        engine.Scenes.LoadScene(SceneIndex);
    }
}

/// <summary>
/// Beside the game while the edited level is played: it starts the level at once (the lobby waits for
/// nobody here) and takes Esc back to the editor.
/// </summary>
public sealed class EditorPlayInPlace : Platform.Scenes.Component
{
    public EditorSession session = null!;
    /// <summary>The plan's touches, when a plan is watched: they press the lobby's play as the search did.</summary>
    public PlanTouches? touches;
    float since;

    protected override void Update()
    {
        since += Platform.Timing.Time.unscaledDeltaTime;
        if (Platform.Input.BackKey.wasPressedThisFrame)
        {
            Platform.Input.BackKey.Use();
            session.Return();
            return;
        }
        var gm = engine.Scenes.FindObjectOfType<GameManager>();
        // After the game scene's own first frames, as the first levels' start waits for them too; a plan
        // watched starts by its press of the lobby's play, or here when the lobby never takes it.
        if (gm != null && !gm.isLevelStarted && since > (touches != null ? 10f : 0.1f)) gm.StartGame();
    }
}
