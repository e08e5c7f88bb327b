using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game;

/// <summary>
/// The scene's input object. It has no behaviour: touches are read by the player, which walks, and by the
/// screens, which take the touches that land on them first. It names the session it belongs to, set where the
/// scene is built.
/// </summary>
public sealed class InputManager : Component
{
    public GameManager gameManager = null!;
}
