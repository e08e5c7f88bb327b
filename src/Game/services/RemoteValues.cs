namespace Shadowstrike.Game.Services;

/// <summary>
/// The values the publisher can change without a release, as one immutable record. Its initial values are
/// the built-in defaults, declared here and nowhere else; a fetch makes a new record, it never edits one.
/// </summary>
public sealed record RemoteValues
{
    /// <summary>The built-in values: what the game plays with until a fetch brings others, and after a failed one.</summary>
    public static readonly RemoteValues Defaults = new();

    /// <summary>"inter_period": least seconds between two interstitials (strictly more must have passed).</summary>
    public long InterPeriod { get; init; } = 40;
    /// <summary>"enable_banner": the bottom banner may be asked for.</summary>
    public bool EnableBanner { get; init; } = true;
    /// <summary>"enable_inter": interstitials may show between levels.</summary>
    public bool EnableInter { get; init; } = true;
    /// <summary>"enable_reward": the screens may offer rewarded adverts.</summary>
    public bool EnableReward { get; init; } = true;
    /// <summary>
    /// "level_show_inter": the first level whose end may bring an interstitial. A fetched value is held to its
    /// range (<see cref="RemoteConfig.ranges"/>) before it reaches the record.
    /// </summary>
    public int LevelShowInter { get; init; } = 5;

    /// <summary>Every key with its value in this record, as a long or a bool, in the order the keys are read and reported.</summary>
    public IReadOnlyList<(string key, object value)> ByKey() =>
    [
        (RemoteConfig.KeyInterPeriod, InterPeriod),
        (RemoteConfig.KeyEnableBanner, EnableBanner),
        (RemoteConfig.KeyEnableInter, EnableInter),
        (RemoteConfig.KeyEnableReward, EnableReward),
        (RemoteConfig.KeyLevelShowInter, (long)LevelShowInter),
    ];

    /// <summary>
    /// This record with one key's value replaced; a key this game does not know, or a value of the wrong type,
    /// leaves it as it is.
    /// </summary>
    public RemoteValues With(string key, object value) => (key, value) switch
    {
        (RemoteConfig.KeyInterPeriod, long n) => this with { InterPeriod = n },
        (RemoteConfig.KeyEnableBanner, bool b) => this with { EnableBanner = b },
        (RemoteConfig.KeyEnableInter, bool b) => this with { EnableInter = b },
        (RemoteConfig.KeyEnableReward, bool b) => this with { EnableReward = b },
        // Held to its range before it gets here; a number that is no level is left out all the same.
        (RemoteConfig.KeyLevelShowInter, long n) when n is >= int.MinValue and <= int.MaxValue => this with { LevelShowInter = (int)n },
        _ => this,
    };
}
