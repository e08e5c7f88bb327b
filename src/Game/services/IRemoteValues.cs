namespace Shadowstrike.Game;

/// <summary>
/// What the start-up scene and the loading screen need of the remote configuration: that it exists, and
/// whether its first fetch has ended. The remote configuration implements it; <see cref="RemoteValues"/>
/// is where it is created.
/// </summary>
public interface IRemoteValues
{
    /// <summary>True once the first fetch has ended, whatever its outcome.</summary>
    bool IsFetched { get; }
}

/// <summary>Creates (on first use) and returns the remote configuration of this game run.</summary>
public static class RemoteValues
{
    /// <summary>
    /// Returns the remote configuration's single instance, creating it on the first call. Null in a build
    /// without remote configuration: there are then no remote values to wait for.
    /// </summary>
    public static Func<IRemoteValues>? getInstance;

    public static IRemoteValues? GetInstance() => getInstance?.Invoke();
}
