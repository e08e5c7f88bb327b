namespace Shadowstrike.Game.Services;

/// <summary>
/// What the start-up scene and the loading screen need of the remote configuration: that it exists, and
/// whether its first fetch has ended. <see cref="RemoteConfig"/> implements it; tests hand the loading
/// screen a stand-in.
/// </summary>
public interface IRemoteValues
{
    /// <summary>True once the first fetch has ended, whatever its outcome.</summary>
    bool IsFetched { get; }
}
