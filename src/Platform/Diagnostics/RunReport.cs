namespace Shadowstrike.Platform.Diagnostics;

/// <summary>
/// Hooks the game fills so the host's run report (<c>--stats</c>) and content check (<c>--check-content</c>)
/// can describe the game without knowing it.
/// </summary>
public static class RunReport
{
    /// <summary>Key/value pairs describing the game's state at the end of a run (level, coins, kills, ...).
    /// Values should be numbers, booleans or text.</summary>
    public static Func<IReadOnlyDictionary<string, object?>>? gameState;

    /// <summary>Checks the content files and returns one message per problem (empty when all is well).</summary>
    public static Func<IReadOnlyList<string>>? checkContent;
}
