using Shadowstrike.Game;
using Shadowstrike.Platform;

namespace Shadowstrike.Desktop;

/// <summary>
/// The one place where the game plugs into the desktop: the game's scenes (0 start-up, 1 game) and its
/// hooks (run report, content check) on the engine.
/// </summary>
static class GameEntry
{
    /// <summary>A developer can point a run at another content folder (a level being authored, a broken copy).</summary>
    public const string ContentVariable = "SHADOWSTRIKE_CONTENT";

    static string? ContentOverride => Environment.GetEnvironmentVariable(ContentVariable) is { Length: > 0 } dir ? dir : null;

    /// <summary>The one folder a run reads all its content from: levels, quests, skins and settings alike.</summary>
    public static string ContentDirectory => ContentOverride ?? Game.Content.ContentLibrary.DefaultDirectory;

    public static void RegisterGame(Engine engine) => GameApp.Register(engine, ContentOverride);

    /// <summary>The rigs the start-up scene parses ahead of the game scene; null once it has gone.</summary>
    public static IReadOnlyList<Platform.Animation.SkeletonData>? FiguresAhead(Engine engine)
        => engine.Scenes.activeScene.buildIndex == Game.Scenes.GameScenes.StartupSceneIndex
            ? engine.Scenes.FindObjectOfType<Game.Session.StartupSceneManager>()?.skeletonData
            : null;

    /// <summary>A headless run is a replay: start-up waits for the service threads instead of racing them.</summary>
    public static void WaitForServicesAtStart(Engine engine) => Game.Session.StartupSceneManager.WaitForServices(engine);

    /// <summary>
    /// Checks the content without loading it for play first: loading logs each problem it skips, and the
    /// check would then print every problem a second time.
    /// </summary>
    public static IReadOnlyList<string> CheckContent() =>
        Game.Content.ContentChecker.CheckAll(ContentDirectory);

    /// <summary>F3: the latest log messages over the game.</summary>
    public static void ToggleLog(Engine engine) => Game.Debug.DebugOverlays.For(engine).ToggleLog(engine);

    /// <summary>F4: the field that jumps to a typed level.</summary>
    public static void ToggleLevelField(Engine engine) => Game.Debug.DebugOverlays.For(engine).ToggleLevelField();

    /// <summary><c>--dev</c>: both developer aids from the start.</summary>
    public static void ShowDeveloperAids(Engine engine)
    {
        var overlays = Game.Debug.DebugOverlays.For(engine);
        overlays.SetLog(engine, true);
        overlays.SetLevelField(true);
    }

    /// <summary>A short message over every screen (the game's toast), when the game scene has one.</summary>
    public static void ShowToast(string text) => Game.Screens.ToastUIScript.Instance?.ShowToast(text);
}
