/*
 * Wins a level from a stored plan in a headless play, presses REPLAY on the win page and checks
 * that watching changes neither the save, the page, the result count nor the analytics. The play's
 * setup callback fills in the store, recorder and viewer that the test later inspects. Baselines
 * are taken once the win page is up and compared after the replay. A second replay is then started
 * directly to check the engine, random state and services, and last the recorded level is read
 * back and verified.
 */
using Shadowstrike.Desktop.Input;
using Shadowstrike.Desktop.Replay;
using Shadowstrike.Desktop.Solutions;
using Shadowstrike.Game.Replay;
using Shadowstrike.Game.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Desktop.Tests;

/// <summary>The end page's REPLAY: the level just won plays again, and the game is left exactly as it was.</summary>
public class InGameReplayTests
{
    /// <summary>
    /// The pair picks both the plan file and the level played, so the stored touches meet the level
    /// they belong to. Another pair needs a plan file of its own that wins.
    /// </summary>
    const int Level = 4, Seed = 1;

    static string Plan() => Path.Combine(AppContext.BaseDirectory, "content", "solutions", SolutionCheck.FileName(Level, Seed));

    /// <summary>Every saved key with its value, as text.</summary>
    static SortedDictionary<string, string> Save(PreferenceStore store)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in store.Keys())
        {
            // The store is not asked for a value's type. A lone NUL serves as the default: if it
            // comes back, the key holds no text and is read as an integer. The prefix keeps the
            // number 5 and the text "5" apart.
            string s = store.GetString(key, "\u0000");
            all[key] = s == "\u0000" ? "int " + store.GetInt(key) : "text " + s;
        }
        return all;
    }

    /// <summary>What the win page shows and offers.</summary>
    static string Page(UIEndGame end) =>
        $"win {end.isWinGame}, total {end.totalCoinEarn}, shown {end.currentCoin} '{end.txtTotalCoinReward.text}', "
        + $"x2 {end.btnCollectX2.gameObject.activeSelf}/{end.btnCollectX2.interactable}, collect {end.btnCollect.gameObject.activeSelf}/{end.btnCollect.interactable}, "
        + $"page {end.gameObject.activeSelf}, chest {end.buttonChest.gameObject.activeSelf}";

    /// <summary>
    /// Presses a control through the scripted touches rather than by calling its handler. Script Y
    /// counts down from the top while the screen rectangle counts up from the bottom, hence the 1 -
    /// y. At frame 99 the press is due at 100/60 s and the release 0.05 s, or three frames, later;
    /// eight frames leave room for both.
    /// </summary>
    static void Tap(HeadlessPlay play, Selectable control)
    {
        var c = control.rectTransform.screenRect.center;
        float x = c.X / play.engine.Touches.screenWidth, y = 1 - c.Y / play.engine.Touches.screenHeight;
        float at = (play.frame + 1) / 60f;
        play.steps.Add(new ScriptStep(at, ScriptAction.Down, x, y, 0));
        play.steps.Add(new ScriptStep(at + 0.05f, ScriptAction.Up, x, y, 0));
        for (int i = 0; i < 8; i++) play.Frame();
    }

    [Fact]
    public void Watching_the_level_from_the_end_page_pays_saves_and_settles_nothing_and_the_page_comes_back_as_it_was()
    {
        var steps = InputScript.Load(Plan(), out var errors);
        Assert.True(steps != null, string.Join("\n", errors));
        string folder = Path.Combine(Game.TempDir(), "replays");
        var analytics = new RecordingAnalytics();
        ReplayRecorder recorder = null!;
        InGameReplay viewer = null!;
        PreferenceStore store = null!;
        // The callback runs while the play is being set up, so the three variables above are
        // filled before the first frame is asked for.
        using var play = new HeadlessPlay(Level, Seed, steps!, engine =>
        {
            store = PlayerPrefs.Current; // the game's own save, while it is being set up
            AnalyticsServices.Use(engine, analytics);
            recorder = ReplayRecorder.Attach(engine, folder, () => Application.version, GameEntry.ContentDirectory);
            viewer = InGameReplay.Install(engine, windowed: false);
        });

        int results = 0;
        bool subscribed = false;
        UIEndGame? end = null;
        // Gives up after 3600 frames, a minute at 60 a second; the assertions below then tell why.
        // The page is looked up again after each frame because the game and its screens do not
        // exist at first.
        while (play.frame < 60 * 60 && end is not { btnCollect.gameObject.activeInHierarchy: true })
        {
            play.Frame();
            // The flag keeps the handler from being added again on later frames, which would count
            // one result many times.
            if (!subscribed && play.game != null) { play.game.events.levelResult += _ => results++; subscribed = true; }
            end = play.game == null ? null : play.engine.Scenes.FindObjectOfType<Shadowstrike.Game.Screens.UIManager>()?.uiEndGame;
        }
        Assert.True(play.won, "the stored plan did not win");
        Assert.True(end!.btnReplay.gameObject.activeInHierarchy, "no REPLAY on the win page");
        Assert.Equal(1, results);

        // The commit count is kept beside the values, since a write that stores the same values
        // again would not show in the save alone.
        long commits = store.commitCount;
        var save = Save(store);
        string page = Page(end);
        int events = analytics.events.Count;

        // Pressed as a player presses it: the level is played again, to the end and as recorded.
        Tap(play, end.btnReplay);
        // The viewer has already finished here, so the whole replay runs within the few frames of
        // the tap.
        Assert.Equal(1, viewer.watched);
        Assert.True(viewer.lastFinished, "the replay stopped before its end");
        Assert.Null(viewer.lastParted);
        Assert.False(end.isWatchingReplay);

        Assert.Equal(0, store.commitCount - commits);
        Assert.Equal(save, Save(store));
        Assert.Equal(page, Page(end));
        Assert.Equal(1, results);
        Assert.Equal(events, analytics.events.Count);

        // What the game's thread and process stand on is as the playing found it.
        play.engine.MakeCurrent();
        // The engine and the store are made current before the state below is captured, because
        // the replay has to hand back these same ones.
        using var onTheGamesSave = PlayerPrefs.UseStore(store);
        var random = Rng.Capture();
        var quit = Application.quit;
        var processAdverts = MobileServices.adMediation;
        var reachability = DeviceServices.reachability;
        Assert.True(ReplayViewing.WatchLevelInPlay(play.engine, () => { }));
        Assert.Same(play.engine, Engine.Current);
        Assert.Same(store, PlayerPrefs.Current);
        // One draw from the game's own generator during the replay would make the two captures
        // differ.
        Assert.Equal(random, Rng.Capture());
        Assert.Same(quit, Application.quit);
        Assert.Same(processAdverts, MobileServices.adMediation);
        Assert.Same(reachability, DeviceServices.reachability);
        Assert.Equal(2, viewer.watched);

        // The game goes on from its page; the level it keeps still plays back as it was played.
        Tap(play, end.btnCollect);
        // The recorder's file is waited for over at most 120 frames after COLLECT, and flushed
        // before it is read. Reading takes the same version and content folder that the recorder
        // was attached with.
        for (int i = 0; i < 120 && recorder.lastFile == null; i++) play.Frame();
        recorder.Flush();
        var kept = Shadowstrike.Game.Replay.Replay.Read(File.ReadAllBytes(recorder.lastFile!), Application.version, ContentFingerprint.Of(GameEntry.ContentDirectory));
        Assert.Null(new ReplaySession(kept).Verify());
    }
}
