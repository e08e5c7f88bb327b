using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// The level's helicopters and laser doors. The level builder hands each one it lays the references it works
/// with (<see cref="Wire"/>); each enters its list on its first frame, and the session silences them all when
/// the level ends (<see cref="GameManager.SetDisableAllObstacles"/>).
/// </summary>
public sealed class Hazards
{
    /// <summary>The level's helicopters, in the order they first ran.</summary>
    public readonly List<Helicopter> listHelicopter = new();
    /// <summary>The level's laser doors, in the order they first ran.</summary>
    public readonly List<LaserDoor> listLaserDoor = new();

    /// <summary>Wires a freshly laid obstacle that is a hazard; any other obstacle is left as it is.</summary>
    public void Wire(GameObject laid, Player? player, MapManager map)
    {
        if (laid.GetComponent<Helicopter>() is { } helicopter)
        {
            helicopter.player = player;
            helicopter.mapManager = map;
            helicopter.hazards = this;
        }
        if (laid.GetComponent<LaserDoor>() is { } door) door.hazards = this;
    }
}
