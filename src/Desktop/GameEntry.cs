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

    public static void RegisterGame(Engine engine) =>
        GameApp.Register(engine, Environment.GetEnvironmentVariable(ContentVariable) is { Length: > 0 } dir ? dir : null);
}
