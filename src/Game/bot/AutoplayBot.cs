using System.Globalization;
using System.Numerics;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Bot;

/// <summary>What the bot is asked to play.</summary>
public sealed record AutoplaySettings
{
    public int firstLevel { get; init; } = 1;
    public int lastLevel { get; init; } = Progression.Progress.MaxLevel;
    /// <summary>Tries per level before the bot moves on to the next one.</summary>
    public int attempts { get; init; } = 1;
    /// <summary>Take the revive offer when it comes (true) or give it up at once (false).</summary>
    public bool revive { get; init; }
}

/// <summary>One level as the bot played it: all its attempts together.</summary>
public sealed class AutoplayLevel
{
    public int level;
    public bool won;
    public int attempts;
    /// <summary>Game seconds spent in the level over all attempts, from the start of play to the end.</summary>
    public double seconds;
    public int deaths;
    /// <summary>The replay files of the attempts lost, by name in the data folder's replays folder.</summary>
    public List<string> lostReplays = new();
}

/// <summary>
/// A player made of code. It plays through the touch screen only: every frame it looks at what a person
/// would see (the screen that is up and its buttons, the character, the enemies, their cones and walls) and
/// presses one finger on the view, as the window's mouse or an input script does. It never calls the game's
/// rules; testers use it to learn whether a level can be won and how hard it is, and to play for hours.
/// </summary>
public sealed class AutoplayBot : ITouchSource
{
    readonly Engine engine;
    readonly AutoplaySettings settings;
    readonly Action<int> chooseLevel;
    readonly Action finished;
    readonly ScriptedTouchSource finger = new();
    readonly LevelSight sight = new();
    readonly Tactics tactics;
    readonly AdvertScreens adverts;
    /// <summary><see cref="Press"/> as a delegate made once: a method group handed on anew is a new object every frame.</summary>
    readonly Func<Button?, bool> press;

    /// <summary>The levels played so far, in order.</summary>
    public readonly List<AutoplayLevel> levels = new();
    /// <summary>True once the last level asked for has been played and the run was told to end.</summary>
    public bool isDone { get; private set; }

    /// <summary>Seconds from seeing something to the finger acting on it: no person is quicker.</summary>
    public const float reaction = 0.25f;
    /// <summary>Least seconds between two taps.</summary>
    public const float tapGap = 0.3f;

    // The finger: a tap is held for a few frames so the screen and the character both see it.
    int releaseInFrames;
    float sinceTap = 99f;
    // What the bot has made up its mind to tap, and how long until its finger gets there.
    enum Aim { None, Button, Ground, Enemy }
    Aim pending;
    Button? pendingButton;
    Vector3 pendingWorld;
    Enemy? pendingEnemy;
    float pendingIn;
    static readonly bool trace = Environment.GetEnvironmentVariable("SHADOWSTRIKE_AUTOPLAY_TRACE") == "1";
    int traceFrames;
    // The screen a tap was last aimed at, and when, so one press is not repeated while its screen closes.
    object? lastPressed;
    int framesSincePress = 1000;

    Scene? scene;
    GameManager? gm;
    UIManager? ui;
    AutoplayLevel? current;
    bool inAttempt, resultTaken, revivePressed, wasDead, skipping;
    double skipAskedAt = double.NaN;
    /// <summary>Real seconds the lose page may stay up after SKIP LEVEL before the bot moves on by itself.</summary>
    const double skipGiveUpSeconds = 12.0;
    double attemptSeconds;

    /// <param name="chooseLevel">Saves the level the next scene plays, as the tester's --level does; used to
    /// move on after a level that was lost on every attempt, since the lose page only offers a replay.</param>
    /// <param name="finished">Ends the run once the last level has been played.</param>
    public AutoplayBot(Engine engine, AutoplaySettings settings, Action<int> chooseLevel, Action finished)
    {
        this.engine = engine;
        this.settings = settings;
        this.chooseLevel = chooseLevel;
        this.finished = finished;
        tactics = new Tactics(sight);
        adverts = new AdvertScreens(engine);
        press = Press;
    }

    public int played => levels.Count;
    public int won { get { int n = 0; foreach (var l in levels) if (l.won) n++; return n; } }

    public void Sample(List<Touch> touches)
    {
        try { Think(); }
        catch (Exception e) { Log.Error($"Autoplay: {e}"); }
        finger.Sample(touches);
    }

    void Tap(Vector2 screen, object? what = null)
    {
        if (releaseInFrames > 0) return;
        finger.Down(screen);
        releaseInFrames = 2;
        lastPressed = what;
        framesSincePress = 0;
        sinceTap = 0;
    }

    /// <summary>
    /// Makes up the bot's mind to press a button: true when it is pressable and some part of it can be
    /// touched (or a press of it is already on its way), false when it is not there or wholly covered.
    /// </summary>
    bool Press(Button? button)
    {
        if (button == null || !button.gameObject.activeInHierarchy || !button.interactable) return false;
        if (pending == Aim.Button && ReferenceEquals(pendingButton, button)) return true;
        // The same button again only once its press has had time to act (a popup closing, a scene fading).
        if (ReferenceEquals(lastPressed, button) && framesSincePress < 45) return true;
        if (!TouchPoint(button, out _)) return false;
        if (pending == Aim.Button) return true; // another press is on its way; this one comes after
        // A screen that comes up takes the bot's mind off the level.
        pending = Aim.Button;
        pendingButton = button;
        pendingEnemy = null;
        pendingIn = reaction;
        return true;
    }

    /// <summary>
    /// A point of the button a finger reaches: its middle, or else the first point of a grid over it that
    /// nothing drawn on top (a banner, another panel) takes. A button is looked for where it is now.
    /// </summary>
    bool TouchPoint(Button button, out Vector2 point)
    {
        var rect = button.rectTransform.screenRect;
        var ui = UiSystem.For(engine);
        point = rect.center;
        if (Hits(ui, point, button)) return true;
        for (int j = 0; j < 5; j++)
            for (int i = 0; i < 7; i++)
            {
                point = new Vector2(rect.xMin + rect.width * (i + 0.5f) / 7f, rect.yMin + rect.height * (j + 0.5f) / 5f);
                if (Hits(ui, point, button)) return true;
            }
        return false;
    }

    static bool Hits(UiSystem ui, Vector2 point, Button button)
    {
        var hit = ui.Raycast(point);
        for (var t = hit?.transform; t != null; t = t.parent)
            if (ReferenceEquals(t.gameObject, button.gameObject)) return true;
        return false;
    }

    /// <summary>Moves the finger on toward what the bot has decided: it lands once the reaction time has passed.</summary>
    void Act(float dt)
    {
        if (pending == Aim.None) return;
        pendingIn -= dt;
        if (pendingIn > 0 || sinceTap < tapGap || releaseInFrames > 0) return;
        var aim = pending;
        pending = Aim.None;
        switch (aim)
        {
            case Aim.Button:
                var button = pendingButton!;
                pendingButton = null;
                if (button.gameObject.activeInHierarchy && button.interactable && TouchPoint(button, out var at)) Tap(at, button);
                break;
            case Aim.Enemy:
                // The eye follows a walking enemy, so the finger lands where it is, not where it was.
                var e = pendingEnemy!;
                pendingEnemy = null;
                if (!e.isDead && Tactics.OnScreen(gm!.cameraManager!.mainCamera!, e.transform.position + new Vector3(0, 0.5f, 0), out var se)) Tap(se);
                break;
            case Aim.Ground:
                if (gm?.cameraManager?.mainCamera is { } camera && Tactics.OnScreen(camera, pendingWorld, out var sg)) Tap(sg);
                break;
        }
    }

    void Forget()
    {
        pending = Aim.None;
        pendingButton = null;
        pendingEnemy = null;
    }

    void Think()
    {
        framesSincePress++;
        float real = engine.Time.unscaledDeltaTime;
        sinceTap += real;
        if (releaseInFrames > 0 && --releaseInFrames == 0) finger.Up();
        if (isDone) return;
        if (trace && ++traceFrames % 60 == 0) Log.Info($"bot state pending={pending} in={pendingIn:0.00} sinceTap={sinceTap:0.00} release={releaseInFrames} ready={gm?.player?.isReady} dt={real}");
        Act(real);

        if (!ReferenceEquals(scene, engine.Scenes.activeScene) || gm == null || !Component.IsAlive(gm))
        {
            scene = engine.Scenes.activeScene;
            gm = engine.Scenes.FindObjectOfType<GameManager>();
            ui = engine.Scenes.FindObjectOfType<UIManager>();
            sight.Clear();
            traceHp = 100;
            tactics.Reset();
            Forget();
            inAttempt = resultTaken = revivePressed = wasDead = skipping = false;
            skipAskedAt = double.NaN;
            attemptSeconds = 0;
        }
        if (gm == null) return; // the start-up screen: nothing to press
        if (ui == null) return;
        // The attempt's clock runs from the level's start to its end whatever is on screen (the fade in,
        // an advert, a dialog), as the level's own clock does.
        if (gm.isLevelStarted && !resultTaken && !inAttempt) BeginAttempt();
        if (inAttempt && !ui.isEndGame) attemptSeconds += engine.Time.deltaTime;
        // An advert covers everything, fades included.
        if (adverts.TryClose(ui.goMainCanvas, press)) return;
        if (ui.goFadeOutGame.activeSelf || ui.goFadeInGame.activeSelf) return;
        if (ui.goWaitLoadingAdsScreen is { activeSelf: true }) return;

        if (ui.uiQuitConfirm.isShowing) { Press(ui.uiQuitConfirm.btnStay); return; }
        if (ui.uiPause.isShowing) { Press(ui.uiPause.btnResume); return; }
        // The rating request after level 10: not now.
        if (ui.uiRateDialog.isShowing) { Press(ui.uiRateDialog.btnNotNow); return; }
        // The chests after a level ending in 9: the bot opens the two it is given, as a player would, then
        // says no thanks to the advert for more (the button only shows once the free openings are used).
        var chests = ui.uiRewardPanel;
        if (chests.gameObject.activeInHierarchy)
        {
            if (Press(chests.btnNoThanks)) return;
            // Offered but covered all over (a banner on it): the back key leaves the chests as no thanks does.
            if (chests.isShowing && chests.btnNoThanks.gameObject.activeInHierarchy)
            {
                if (framesSincePress >= 45) { BackKeyState.Of(engine).Press(); framesSincePress = 0; }
                return;
            }
            foreach (var chest in chests.listRewardItem)
                if (chest.data == null && Press(chest.btnGetItem)) break;
            return;
        }
        // The first level is the lesson: only the pointing hand's taps move the character, so the bot
        // follows the hand wherever it shows.
        var guide = gm.guideManager;
        if (guide.isRunning)
        {
            Press(guide.btnGuideHand);
            return;
        }

        if (ui.uiRevive.isShowing)
        {
            // Yes: ask for the revive once (its advert may not come; the dialog then counts down by itself).
            // No: give it up at once.
            if (settings.revive && !revivePressed) { if (Press(ui.uiRevive.btnRevive)) { revivePressed = true; adverts.Asked(); } }
            else if (!settings.revive) Press(ui.uiRevive.btnClose);
            return;
        }

        var end = ui.uiEndGame;
        if (end.gameObject.activeInHierarchy)
        {
            OnEndScreen(end);
            return;
        }

        if (!gm.isLevelStarted)
        {
            if (ui.uiLobby.gameObject.activeInHierarchy) Press(ui.uiLobby.btnStartGame);
            return;
        }

        var player = gm.player;
        if (player == null) return;
        if (trace)
        {
            bool spotted = false;
            foreach (var e in sight.alive) if (e.state == Enemy.State.Attacking) spotted = true;
            if (spotted && !traceSpotted) TraceHit(player, "SEEN");
            traceSpotted = spotted;
        }
        if (trace && player.playerHealth != null && player.playerHealth.health < traceHp) TraceHit(player, "HIT");
        if (player.playerHealth != null) traceHp = player.playerHealth.health;
        bool dead = player.playerHealth != null && player.playerHealth.health <= 0;
        if (dead && !wasDead && current != null) current.deaths++;
        wasDead = dead;
        // The hazards are watched all the while: a beam's rhythm is learnt from its switches.
        sight.hazards.Look(gm, engine.Time.timeAsDouble, engine.Time.deltaTime);
        if (!player.isReady || ui.isEndGame) { Forget(); return; }

        sight.Look(gm, engine.Time.deltaTime);
        // Its mind made up, the bot only watches until its finger lands.
        if (pending != Aim.None || releaseInFrames > 0) { tactics.Wait(engine.Time.deltaTime); return; }
        var order = tactics.Decide(gm, engine.Time.deltaTime);
        if (order.kind == Tactics.Order.None) return;
        pendingIn = reaction;
        if (order.enemy != null) { pending = Aim.Enemy; pendingEnemy = order.enemy; }
        else { pending = Aim.Ground; pendingWorld = order.world; }
    }

    int traceHp = 100;
    bool traceSpotted;
    void TraceHit(Game.Player player, string what)
    {
        var p = player.transform.position;
        var sb = new System.Text.StringBuilder();
        sb.Append(string.Create(CultureInfo.InvariantCulture, $"bot {what} hp={player.playerHealth!.health} mode={tactics.mode} sinceKill={tactics.secondsSinceKill:0.0} alive={sight.alive.Count} p=({p.X:0.0},{p.Z:0.0}) v={player.navMeshAgent?.velocity.Length():0.0}"));
        foreach (var e in sight.alive)
        {
            float d = Vector3.Distance(e.transform.position, p);
            if (d > 12) continue;
            var c = e.perspective?.fieldOfView;
            sb.Append(string.Create(CultureInfo.InvariantCulture, $" | {e.name} {e.state} d={d:0.0} hit={c?.isHitPlayer} range={c?.viewDistance:0.0} v={e.navMeshAgent?.velocity.Length():0.0}"));
        }
        Log.Info(sb.ToString());
    }

    void BeginAttempt()
    {
        inAttempt = true;
        int level = gm!.progress.levelInPlay;
        if (current == null || current.level != level)
        {
            current = new AutoplayLevel { level = level };
            levels.Add(current);
        }
        current.attempts++;
    }

    void OnEndScreen(UIEndGame end)
    {
        bool win = end.goWinGame.activeSelf;
        if (!resultTaken && inAttempt && current != null)
        {
            resultTaken = true;
            inAttempt = false;
            current.seconds += attemptSeconds;
            if (win) current.won = true;
            int wallet = PlayerPrefs.GetInt(KeyGame.TOTAL_COIN_KEY, 0);
            int pending = PlayerPrefs.GetInt(KeyGame.LAST_PLUS_COIN_KEY, 0);
            int saved = PlayerPrefs.GetInt(KeyGame.CURRENT_LEVEL_KEY, 1);
            var inv = CultureInfo.InvariantCulture;
            long workingSet = Environment.WorkingSet;
            Log.Info(string.Create(inv, $"Autoplay: level {current.level} attempt {current.attempts} {(win ? "won" : "lost")} in {attemptSeconds:0.00} s, deaths {current.deaths}; saved level {saved}, wallet {wallet}, pending {pending}, working set {workingSet}{ReplayNamed(win)}"));

            bool levelOver = win || current.attempts >= settings.attempts;
            if (levelOver && current.level >= settings.lastLevel)
            {
                isDone = true;
                Log.Info(string.Create(inv, $"Autoplay: done, {played} levels played, {won} won"));
                finished();
                return;
            }
            // A level lost on its last attempt is skipped the way a player skips it: SKIP LEVEL, and its
            // advert watched to the end.
            skipping = !win && levelOver;
            skipAskedAt = double.NaN;
        }
        // On a level ending in 9 the big chest takes the page's place once collected: open it.
        if (Press(end.buttonChest)) return;
        if (win) { Press(end.btnCollect); return; }
        if (!skipping) { Press(end.btnNoThanks); return; }
        double now = engine.Time.realtimeSinceStartupAsDouble;
        if (double.IsNaN(skipAskedAt))
        {
            if (Press(end.btnSkipLevel)) { skipAskedAt = now; adverts.Asked(); }
            else SkipWithoutAdvert(end);
        }
        // No advert came (none loaded, no network) or it was cut short: the level is left as a tester's
        // --level would leave it, and the page's own way out is taken.
        else if (now - skipAskedAt > skipGiveUpSeconds) SkipWithoutAdvert(end);
    }

    /// <summary>The attempt's replay file, so a level seen lost can be watched again; "" where nothing records.</summary>
    string ReplayNamed(bool win)
    {
        if (Game.Replay.ReplayRecorder.Of(engine)?.levelFile is not { } file) return "";
        if (!win && current != null) current.lostReplays.Add(Path.GetFileName(file));
        return ", replay " + file;
    }

    void SkipWithoutAdvert(UIEndGame end)
    {
        if (current != null && skipping)
        {
            Log.Info($"Autoplay: level {current.level} not skipped by its advert; the next level is chosen");
            chooseLevel(current.level + 1);
            skipping = false;
        }
        Press(end.btnNoThanks);
    }

    /// <summary>The run report's "autoplay" section.</summary>
    public IReadOnlyDictionary<string, object?> Report()
    {
        var byLevel = new List<object?>();
        foreach (var l in levels)
            byLevel.Add(new Dictionary<string, object?>
            {
                ["level"] = l.level,
                ["won"] = l.won,
                ["seconds"] = Math.Round(l.seconds, 2),
                ["deaths"] = l.deaths,
                ["lostReplays"] = l.lostReplays,
            });
        return new Dictionary<string, object?>
        {
            ["played"] = played,
            ["won"] = won,
            ["lost"] = played - won,
            ["byLevel"] = byLevel,
        };
    }

}
