using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Screens;

/// <summary>The real game scene, headless, on a fresh preference store of its own.</summary>
sealed class GameWorld
{
    static readonly Lazy<GameContent> content = new(() => GameContent.Load(Shadowstrike.Game.Tests.Content.ContentFixtures.RepoContent()));

    public readonly HeadlessHost host;
    public GameManager gm = null!;
    /// <summary>The analytics events of this world only.</summary>
    public readonly RecordingAnalytics analytics = new();
    /// <summary>This world's notification service.</summary>
    public readonly MemoryNotifications notifications = new();

    public static GameContent Content => content.Value;

    /// <summary>
    /// Builds the game scene; <paramref name="prefs"/> runs first, as a saved game would be on disk.
    /// <paramref name="frameSeconds"/> is the length of a frame (a sixtieth of a second by default).
    /// Level 1 plays as an ordinary level unless <paramref name="lesson"/> asks for the tutorial.
    /// </summary>
    public GameWorld(Action? prefs = null, GameContent? with = null, double frameSeconds = 1.0 / 60.0, bool lesson = false)
    {
        host = new HeadlessHost(frameSeconds);
        host.SetScreenSize(540, 960);
        prefs?.Invoke();
        AnalyticsServices.Use(host.engine, analytics);
        NotificationServices.Use(host.engine, notifications);
        // The start-up scene's dependency check is not run here; the services are taken as available.
        host.engine.MakeCurrent();
        ServicesManager.GetInstance().CompleteDependencyCheck("Available");
        GameScenes.RegisterLayers();
        host.LoadScene(scene => GameScenes.BuildGame(scene, with ?? Content), GameScenes.GameSceneIndex, "Game");
        gm = host.engine.Scenes.FindObjectOfType<GameManager>()!;
        gm.isLessonOnFirstLevel = lesson;
    }

    public Shadowstrike.Game.Player player => gm.player!;
    /// <summary>The screens of this world's current scene.</summary>
    public Shadowstrike.Game.Screens.UIManager ui => gm.Screens();
    /// <summary>The diamond drops.</summary>
    public Shadowstrike.Game.Effects.ItemManager items => host.engine.Scenes.FindObjectOfType<Shadowstrike.Game.Effects.ItemManager>()!;
    /// <summary>The shared effects.</summary>
    public Shadowstrike.Game.Effects.EffectManager effects => host.engine.Scenes.FindObjectOfType<Shadowstrike.Game.Effects.EffectManager>()!;
    /// <summary>The scene's object pool.</summary>
    public Platform.Scenes.ObjectPool pool => gm.enemyController.objectPool;

    /// <summary>
    /// Adverts from a network the test steers, through an ads manager of this world's own (which survives
    /// scene loads, as the run's does), on the default remote values or on <paramref name="fetched"/> as a
    /// fetch brings them. The game's time runs on under its adverts.
    /// </summary>
    public Shadowstrike.Game.Tests.Services.FakeAdService WithAdverts(RemoteValues? fetched = null)
    {
        var network = new Shadowstrike.Game.Tests.Services.FakeAdService();
        RemoteConfig.Use(host.engine, Shadowstrike.Game.Tests.Services.FixedRemote.Fetched(fetched));
        var holder = new Platform.Scenes.GameObject("AdsManager");
        holder.SetActive(false);
        var ads = holder.AddComponent<AdsManager>();
        ads.service = network;
        holder.SetActive(true);
        return network;
    }

    /// <summary>
    /// Steps until the entry walk has ended and the player takes touches. From the fourth level on the
    /// lobby waits, so play is pressed first, as a player would.
    /// </summary>
    public void UntilReady()
    {
        if (gm.progress.levelInPlay > 3 && !gm.isLevelStarted) PressPlay();
        Assert.True(host.StepUntil(() => player.isReady, 600), "player never became ready");
    }

    /// <summary>Taps the lobby's play button with a real touch; the level must start from it.</summary>
    public void PressPlay()
    {
        // The fade from black covers the screen, touches included, until it has played.
        var fade = ui.goFadeInGame;
        Assert.True(host.StepUntil(() => fade == null || !fade.activeSelf, 120), "the fade-in never ended");
        var button = ui.uiLobby!.btnStartGame!;
        host.TouchDown(button.rectTransform.screenRect.center);
        host.Step();
        host.TouchUp();
        host.Step();
        Assert.True(gm.isLevelStarted, "the play button did not start the level");
    }

    /// <summary>Screen pixel (bottom-left origin) of a world point.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var s = gm.cameraManager!.mainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Tap(Vector3 world, int holdFrames = 1)
    {
        host.TouchDown(Screen(world));
        host.Step(holdFrames);
        host.TouchUp();
        host.Step();
    }
}

static class GameWorldScenes
{
    /// <summary>The screens that show this session: found by their link to it, so an old scene's are found too while they last.</summary>
    public static Shadowstrike.Game.Screens.UIManager Screens(this GameManager gm)
    {
        foreach (var ui in gm.engine.Scenes.FindObjectsOfType<Shadowstrike.Game.Screens.UIManager>(includeInactive: true))
            if (ReferenceEquals(ui.gameManager, gm)) return ui;
        throw new InvalidOperationException("no screens for this session");
    }
}
