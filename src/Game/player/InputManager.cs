using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game;

/// <summary>Holds the session reference for the input object of the scene; touches are read by the player.</summary>
public sealed class InputManager : Component
{
    public GameManager? gameManager;
}
