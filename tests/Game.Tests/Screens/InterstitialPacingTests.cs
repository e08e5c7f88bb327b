using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests.Screens;

/// <summary>
/// The pacing rule as a player meets it: a level is lost in the real game scene, and the interstitial
/// either comes before the lose page or the page comes at once.
/// </summary>
public class InterstitialPacingTests
{
    /// <summary>level, the first interstitial level a fetch brought (null: no fetch, the default 5), revived in the level, seconds since the last interstitial, shows.</summary>
    public static TheoryData<int, int?, bool, int, bool> Rows => new()
    {
        { 5, null, false, 41, true },   // the first interstitial level itself
        { 4, null, false, 41, false },  // one below it
        { 3, 3, false, 41, true },      // a fetched first level, lower than the default
        { 6, 7, false, 41, false },     // a fetched first level, higher than the default
        { 6, null, true, 41, false },   // the player has just watched an advert to revive
        { 6, null, false, 40, false },  // exactly the period: not yet
        { 6, null, false, 41, true },
        { 6, null, false, 100_000, true },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_end_of_a_level_shows_an_interstitial_only_when_the_pacing_rule_allows(int level, int? fetchedFirstLevel, bool revived, int secondsSinceLast, bool shows)
    {
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, level));
        var network = w.WithAdverts(fetchedFirstLevel is int first ? RemoteValues.Defaults with { LevelShowInter = first } : null);
        w.UntilReady();
        if (revived) w.player.isRevive = true;
        // On a whole second, so the decision a moment later still reads the same number of seconds.
        w.host.clock.SetUtcNow(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        PlayerPrefX.SetLong(KeyGame.LAST_TIME_SHOW_INTER_ADS_KEY, PlayerPrefX.GetCurrentUnixTimestampSeconds() - secondsSinceLast);

        w.ui.ActiveEndGameUI(false, isIgnoreDelay: true);
        w.host.StepSeconds(0.8f);
        var end = w.ui.uiEndGame!;
        Assert.Equal(shows ? 1 : 0, network.interstitialShows);
        // The page waits under the advert and comes when it closes.
        Assert.Equal(!shows, end.gameObject.activeSelf);
        if (!shows) return;
        network.InterstitialClosed();
        w.host.Step();
        Assert.True(end.gameObject.activeSelf);
    }
}
