using Shadowstrike.Platform;

namespace Shadowstrike.Desktop;

/// <summary>
/// The one place where the game plugs into the desktop: register the game's scenes (0 start-up, 1 game)
/// and its hooks on the engine. Until the game registers a scene 0, the desktop runs the showcase.
/// </summary>
static class GameEntry
{
    public static void RegisterGame(Engine engine)
    {
        // The game's registration call goes here, e.g. Shadowstrike.Game.GameApp.Register(engine);
        _ = engine;
    }
}
