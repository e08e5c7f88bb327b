/*
 * Drives the ads manager's interstitial, rewarded and banner requests against a fake network and
 * checks what the player's callbacks and the event log get. Each test builds an AdsWorld, which
 * makes a headless engine current, completes the dependency check, installs remote values and only
 * then creates the manager in a loaded scene. A test asks the manager for an advert, raises the
 * network's reports by hand through the fake service, and steps the host where a decision depends
 * on time. Results are read from the fake's counters, the callback counts, the stored time of the
 * last interstitial and the captured "ParLogEvent" lines.
 */
using ParluxEventTracker;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Services;

/// <summary>The ads manager on a steerable network, in a headless engine with its own store and clock.</summary>
sealed class AdsWorld
{
    public readonly HeadlessHost host = new();
    public readonly FakeAdService service = new();
    public readonly AdsManager ads;
    /// <summary>A level from which interstitials are asked for, with the default values.</summary>
    public const int PacedLevel = 5;

    /// <summary>The adverts on the defaults, or on <paramref name="fetched"/> as if a fetch had brought them.</summary>
    public AdsWorld(RemoteValues? fetched = null)
    {
        // The run's services are ready, so the advert funnel's events go out and can be read in the log.
        host.engine.MakeCurrent();
        ServicesManager.GetInstance().CompleteDependencyCheck("Available");
        // A configuration of this engine's own, so parallel tests never share one.
        RemoteConfig.Use(host.engine, FixedRemote.Fetched(fetched));
        // Filled in by the scene builder, which has run by the time LoadScene returns; that is why
        // the null-forgiving read below holds.
        AdsManager? made = null;
        host.LoadScene(_ =>
        {
            made = new GameObject("AdsManager").AddComponent<AdsManager>();
            // The fake goes in right after the component is added, before the Step below, so the
            // manager's stepped frame already talks to it.
            made.service = service;
        });
        ads = made!;
        host.Step();
    }

    /// <summary>
    /// Unix seconds read through the same helper the tests use for stored times. The tests compare
    /// it with the saved time without stepping a frame in between, so both sides agree to the
    /// second.
    /// </summary>
    public long now => PlayerPrefX.GetCurrentUnixTimestampSeconds();
}

public class InterstitialTests
{
    /// <summary>
    /// The space after the name keeps it from matching a longer event name that begins the same
    /// way. An event echoed without parameters has no such space and would not be found here.
    /// </summary>
    static List<string> Events(List<string> log, string name) => log.Where(l => l.StartsWith("ParLogEvent: " + name + " ", StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData(40, false)]
    [InlineData(41, true)]
    public void An_interstitial_needs_strictly_more_than_the_period_since_the_last_one(int secondsAgo, bool shows)
    {
        var w = new AdsWorld();
        // Places the last show exactly secondsAgo in the past. With the default values 40 seconds
        // is still refused and 41 is enough, which pins the comparison as strict.
        PlayerPrefX.SetLong(KeyGame.LAST_TIME_SHOW_INTER_ADS_KEY, w.now - secondsAgo);
        int calls = 0;
        var log = EnemyLevel.LogOf(() => w.ads.ShowInterstitial(AdsWorld.PacedLevel, false, () => calls++));
        Assert.Equal(shows ? 1 : 0, w.service.interstitialShows);
        Assert.Equal(shows ? 1 : 0, Events(log, "inters_can_show").Count);
        // A refused request runs the callback at once so the game can go on; a shown one holds it
        // back until the advert ends.
        Assert.Equal(shows ? 0 : 1, calls);
        if (!shows) return;
        // The start of this one is remembered, and its end runs the callback once.
        Assert.Equal(w.now, PlayerPrefX.GetLong(KeyGame.LAST_TIME_SHOW_INTER_ADS_KEY, 0));
        w.service.InterstitialClosed();
        // The second close finds no request waiting, so the count must stay at 1.
        w.service.InterstitialClosed();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_first_interstitial_ever_shows_and_disabled_ones_never_do()
    {
        var w = new AdsWorld();
        int calls = 0;
        // Nothing has written a last show time in this fresh store, so no period holds the request
        // back.
        w.ads.ShowInterstitial(AdsWorld.PacedLevel, false, () => calls++);
        Assert.Equal(1, w.service.interstitialShows);

        var off = new AdsWorld(RemoteValues.Defaults with { EnableInter = false });
        var log = EnemyLevel.LogOf(() => off.ads.ShowInterstitial(AdsWorld.PacedLevel, false, () => calls++));
        Assert.Equal(0, off.service.interstitialShows);
        // Both worlds share this counter. The first advert was never closed and added nothing, so
        // the one call comes from the disabled request.
        Assert.Equal(1, calls);
        Assert.Empty(Events(log, "inters_can_show"));
        // The click is logged even though the request is then turned down; only the "can show"
        // event depends on the advert being allowed.
        Assert.Single(Events(log, "inters_click_to_show"));
    }

    [Fact]
    public void A_failed_show_runs_the_callback_once_and_still_starts_a_new_period()
    {
        var w = new AdsWorld();
        int calls = 0;
        var log = EnemyLevel.LogOf(() =>
        {
            w.ads.ShowInterstitial(AdsWorld.PacedLevel, false, () => calls++);
            // The failure ends the request and runs the callback, so the close that follows must
            // not run it again.
            w.service.InterstitialShowFailed(1023);
            w.service.InterstitialClosed(); // a late close of the same request
        });
        Assert.Equal(1, calls);
        Assert.Contains(Events(log, "inters_show_fail"), l => l.Contains("error:1023"));
        Assert.Equal(w.now, PlayerPrefX.GetLong(KeyGame.LAST_TIME_SHOW_INTER_ADS_KEY, 0));
    }

    [Fact]
    public void Nothing_ready_when_the_period_has_passed_runs_the_callback_at_once_and_asks_for_a_load()
    {
        var w = new AdsWorld();
        w.service.interstitialReady = false;
        // The load count is compared with a baseline, so loads asked for while the world was being
        // built do not satisfy the check.
        int calls = 0, loadsBefore = w.service.interstitialLoads;
        var log = EnemyLevel.LogOf(() => w.ads.ShowInterstitial(AdsWorld.PacedLevel, false, () => calls++));
        Assert.Equal(1, calls);
        Assert.True(w.service.interstitialLoads > loadsBefore);
        Assert.Contains(Events(log, "inters_show_fail"), l => l.Contains("reason:no_fills"));
        // The 0 is the fallback for a key never written: a request with nothing to show leaves the
        // period unstarted, unlike a show that was tried and failed.
        Assert.Equal(0, PlayerPrefX.GetLong(KeyGame.LAST_TIME_SHOW_INTER_ADS_KEY, 0));
    }
}

// One test here sets the process-wide network reachability; run with the other tests that change
// application facts, alone, so no test running beside it reads "offline".
[Collection(ApplicationFactsCollection.Name)]
public class RewardedTests
{
    /// <summary>
    /// One counter for each way a rewarded request can end. Counts rather than flags reveal a
    /// callback that runs twice, and all zeros means the request ended silently.
    /// </summary>
    sealed class Outcome { public int completed, skipped, notAvailable; }

    /// <summary>
    /// Each request gets an Outcome of its own, captured by its callbacks, so a late report that
    /// pays the wrong request shows up in that request's counts.
    /// </summary>
    static Outcome Ask(AdsWorld w, AdsType type = AdsType.Gold)
    {
        var o = new Outcome();
        w.ads.ShowRewarded(() => o.completed++, () => o.skipped++, () => o.notAvailable++, type, AdsSource.EndGame, null);
        return o;
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(2.5f, false)]
    public void A_reward_reported_within_two_seconds_of_closing_counts_and_a_later_one_does_not(float reportAfter, bool completed)
    {
        var w = new AdsWorld();
        var o = Ask(w);
        Assert.Equal(1, w.service.rewardedShows);
        w.service.RewardedOpened();
        // Closing without a reward leaves the outcome open: the manager waits about two seconds
        // for a late report before it settles on a skip.
        w.service.RewardedClosed();
        // Real time runs even with the game paused under the advert.
        w.host.engine.Time.timeScale = 0f;
        w.host.StepSeconds(reportAfter);
        w.service.RewardedEarned();
        // Carries both cases past the window before the check: 1.5 + 1 = 2.5 seconds and 2.5 + 1 =
        // 3.5 seconds after the close.
        w.host.StepSeconds(1f);
        Assert.Equal(completed ? 1 : 0, o.completed);
        Assert.Equal(completed ? 0 : 1, o.skipped);
        Assert.Equal(0, o.notAvailable);
        w.host.StepSeconds(3f);
        // Three more seconds must not bring a second ending, such as a skip after a completion.
        Assert.Equal(1, o.completed + o.skipped);
        Assert.Equal(completed ? 1 : 0, w.ads.rewardedCompleted);
    }

    /// <summary>
    /// What the network reports after one showing, in order ("earned", "close"), half a second apart: the
    /// showing pays at most once, and a second close report (some networks send two) pays nothing more.
    /// </summary>
    [Theory]
    [InlineData("earned close close", 1, 0)]
    [InlineData("close earned close earned", 1, 0)]
    [InlineData("earned close close earned close", 1, 0)]
    [InlineData("close close", 0, 1)]
    [InlineData("close wait earned close", 0, 1)]
    public void One_showing_pays_at_most_once_whatever_the_network_reports_after_it(string reports, int completed, int skipped)
    {
        var w = new AdsWorld();
        var o = Ask(w);
        w.service.RewardedOpened();
        foreach (var report in reports.Split(' '))
        {
            if (report == "earned") w.service.RewardedEarned();
            else if (report == "close") w.service.RewardedClosed();
            // Time passes after each report. In "close earned close earned" the reward comes 0.5
            // seconds after the first close and counts; in "close wait earned close" it comes 0.5
            // + 2.5 = 3 seconds after, when the skip has already been settled.
            w.host.StepSeconds(report == "wait" ? 2.5f : 0.5f);
        }
        // Lets a window opened by the last close run out, so that the counts below are final.
        w.host.StepSeconds(3f);
        Assert.Equal((completed, skipped, 0), (o.completed, o.skipped, o.notAvailable));

        // The next request pays its own callback, once, and never the first one's again.
        var next = Ask(w);
        w.service.RewardedEarned();
        w.service.RewardedClosed();
        w.host.StepSeconds(1f);
        Assert.Equal((1, 0), (next.completed, next.skipped));
        Assert.Equal((completed, skipped), (o.completed, o.skipped));
    }

    [Fact]
    public void Disabled_by_configuration_the_offer_is_not_available_and_only_the_click_is_logged()
    {
        var w = new AdsWorld(RemoteValues.Defaults with { EnableReward = false });
        Outcome o = null!;
        // Only the request is captured, so events logged while the world was built cannot disturb
        // the single-event check.
        var log = EnemyLevel.LogOf(() => o = Ask(w));
        Assert.Equal(1, o.notAvailable);
        Assert.Equal(0, w.service.rewardedShows);
        Assert.Single(log, l => l.StartsWith("ParLogEvent: ", StringComparison.Ordinal));
        Assert.Contains("rewarded_click_to_show", log.Single(l => l.StartsWith("ParLogEvent: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_skip_with_no_advert_ready_is_granted_at_once_without_a_completion_event_and_other_offers_are_not_available()
    {
        var w = new AdsWorld();
        w.service.rewardedReady = false;
        Outcome skip = null!, gold = null!;
        // The skip is settled at once and leaves nothing pending, so the gold request right behind
        // it gets its own answer.
        var log = EnemyLevel.LogOf(() => { skip = Ask(w, AdsType.Skip); gold = Ask(w, AdsType.Gold); });
        Assert.Equal(1, skip.completed);
        Assert.Equal(1, gold.notAvailable);
        Assert.DoesNotContain(log, l => l.Contains("rewarded_complete"));
        // The type is part of the match because the capture holds the lines of both requests.
        Assert.Contains(log, l => l.Contains("rewarded_show_fail") && l.Contains("type:Gold") && l.Contains("reason:no_fills"));
    }

    [Fact]
    public void Offline_or_a_failed_show_ends_the_request_with_no_callback()
    {
        var w = new AdsWorld();
        var o = Ask(w);
        List<string> log = EnemyLevel.LogOf(() => w.service.RewardedShowFailed(1023));
        // Longer than the wait after a close, so a skip that was merely delayed would be caught.
        w.host.StepSeconds(3f);
        Assert.Equal(0, o.completed + o.skipped + o.notAvailable);
        Assert.Contains(log, l => l.Contains("rewarded_show_fail") && l.Contains("error:1023"));

        // Kept so the finally block can put it back even when an assertion throws; otherwise later
        // tests would find the process offline.
        var before = DeviceServices.reachability;
        Application.internetReachability = NetworkReachability.NotReachable;
        try
        {
            Outcome offline = null!;
            log = EnemyLevel.LogOf(() => offline = Ask(w));
            Assert.Equal(0, offline.completed + offline.skipped + offline.notAvailable);
            // This 1 is the show from the first, online request; the offline one never reached the
            // network.
            Assert.Equal(1, w.service.rewardedShows);
            Assert.Contains(log, l => l.Contains("rewarded_show_fail") && l.Contains("reason:no_internet"));
        }
        finally { DeviceServices.reachability = before; }
    }
}

public class BannerAndManagerTests
{
    [Fact]
    public void A_failed_banner_is_asked_for_again_and_a_loaded_one_never_is()
    {
        var w = new AdsWorld();
        w.ads.LoadAndShowBanner();
        var log = EnemyLevel.LogOf(() => w.service.BannerLoadFailed(509));
        Assert.Contains(log, l => l.StartsWith("parlog: BannerAdLoadFailedEvent", StringComparison.Ordinal));
        w.ads.LoadAndShowBanner();
        // One load from the first call and one from the call after the failure.
        Assert.Equal(2, w.service.bannerLoads);
        w.service.BannerLoaded();
        w.ads.LoadAndShowBanner();
        w.ads.bannerAdManager.DestroyAllBanner();
        w.ads.LoadAndShowBanner();
        Assert.Equal(2, w.service.bannerLoads);
        // Destroying the banner does not clear the loaded state, which is why the call after it
        // asked for no third load.
        Assert.True(w.ads.bannerAdManager.IsBannerLoaded());
    }

    [Fact]
    public void Banners_disabled_by_configuration_are_never_loaded()
    {
        var w = new AdsWorld(RemoteValues.Defaults with { EnableBanner = false });
        var log = EnemyLevel.LogOf(() => w.ads.LoadAndShowBanner());
        Assert.Equal(0, w.service.bannerLoads);
        // The switch is checked before any banner event is logged, so a disabled banner leaves no
        // trace in the funnel.
        Assert.DoesNotContain(log, l => l.Contains("banner_"));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_pause_reaches_the_service()
    {
        var w = new AdsWorld();
        var second = new GameObject("AdsManager").AddComponent<AdsManager>();
        // The duplicate is looked at only after a frame has passed, so its removal has taken
        // effect by then.
        w.host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(w.ads, AdsManager.Instance);
        w.host.engine.SetApplicationPaused(true);
        Assert.True(w.service.lastPause);
        w.host.engine.SetApplicationPaused(false);
        Assert.False(w.service.lastPause);
    }
}
