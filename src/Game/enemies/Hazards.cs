using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// The level's helicopters and laser doors. The level builder hands each one it lays the references it works
/// with (<see cref="Wire"/>); each enters its list on its first frame, and the session silences them all when
/// the level ends.
/// </summary>
public sealed class Hazards
{
    /// <summary>The level's helicopters, in the order they first ran.</summary>
    public readonly List<Helicopter> listHelicopter = new();
    /// <summary>The level's laser doors, in the order they first ran.</summary>
    public readonly List<LaserDoor> listLaserDoor = new();

    /// <summary>Wires a freshly laid obstacle that is a hazard; any other obstacle is left as it is.</summary>
    public void Wire(GameObject laid, Player player, MapManager map)
    {
        if (laid.GetComponent<Helicopter>() is { } helicopter)
        {
            helicopter.player = player;
            helicopter.mapManager = map;
            helicopter.hazards = this;
        }
        if (laid.GetComponent<LaserDoor>() is { } door) door.hazards = this;
    }

    /// <summary>Every helicopter stops where it is and its rotor fades; every laser door's hum fades, its beams keeping their rhythm.</summary>
    public void SetDisableAll()
    {
        for (int i = 0; i < listHelicopter.Count; i++)
            if (Component.IsAlive(listHelicopter[i])) listHelicopter[i].SetDisable(false);
        for (int i = 0; i < listLaserDoor.Count; i++)
            if (Component.IsAlive(listLaserDoor[i])) listLaserDoor[i].SetDisableSound();
    }
}
