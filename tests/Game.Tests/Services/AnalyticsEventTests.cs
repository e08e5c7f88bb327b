/*
 * Checks the exact form in which game events reach the analytics backend and the log: names,
 * parameter order, value kinds and the echo line. Run prepares a headless engine with a fixed
 * clock, a stored first start and a recording backend, and by default completes the dependency
 * check that lets events through. The trackers are static and act on the current engine, so Run
 * must come before the first logging call. Further tests cover offline failures, values of an
 * unsupported kind, and the gate that holds events back until the services are ready.
 */
using ParluxEventTracker;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Services.Analytics;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Services;

// One test here sets the process-wide network reachability; run with the other tests that change
// application facts, alone, so no test running beside it reads "offline".
[Collection(ApplicationFactsCollection.Name)]
public class AnalyticsEventTests
{
    /// <summary>
    /// A fixed start for the engine's clock, so the day count in the events does not depend on when
    /// the tests run.
    /// </summary>
    static readonly DateTime Now = new(2026, 5, 4, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>A run whose first start was three days ago, with its own recorder; ready unless told otherwise.</summary>
    static (HeadlessHost host, RecordingAnalytics analytics) Run(bool ready = true)
    {
        var host = new HeadlessHost(utcStart: Now);
        // Must precede the calls below: the preference helper and the services manager are reached
        // through statics that work on the current engine.
        host.engine.MakeCurrent();
        // The extra 60 seconds keep the age just past the third day: 3 * 86400 + 60 seconds holds
        // three whole days, which gives the days value of 3 in the expected events.
        PlayerPrefX.SetLong(KeyGame.DATE_INIT_KEY, PlayerPrefX.GetCurrentUnixTimestampSeconds() - 3 * 86400 - 60);
        var analytics = new RecordingAnalytics();
        AnalyticsServices.Use(host.engine, analytics);
        // Without this the gate stays shut, and a test can decide for itself how and when the
        // check ends.
        if (ready) ServicesManager.GetInstance().CompleteDependencyCheck("Available");
        return (host, analytics);
    }

    /// <summary>
    /// Writes the kind beside each value, so a number sent as text fails the comparison even though
    /// it would print the same.
    /// </summary>
    static string Shape(AnalyticsEvent e) => e.name + " " + string.Join(" ", e.parameters.Select(p => $"{p.name}:{p.kind}={p.ValueText()}"));

    /// <summary>
    /// The calls are stored as delegates and run only inside the test, after Run has set up the
    /// engine. The rows that use LogEvent directly expect no days value, as only the named events
    /// append it. An empty text is still sent, as in the quest row, while a null value is left out
    /// together with its name.
    /// </summary>
    public static TheoryData<string, Action, string, string> Events => new()
    {
        // case, call, the event as sent (name:kind=value, in order), the echo line
        { "level 7 play", () => GameEventTracker.LogGamePlay("7"),
            "game_play level:Text=7 days:Integer=3",
            "ParLogEvent: game_play :::::  level:7  ||  days:3  ||  " },
        { "game over", () => GameEventTracker.LogGameOver("4", GameResult.Lose, 2, 0, 3, 58),
            "game_over result:Text=Lose level:Text=4 progress:Integer=2 gold:Integer=0 ntry:Integer=3 fps:Integer=58 days:Integer=3",
            "ParLogEvent: game_over :::::  result:Lose  ||  level:4  ||  progress:2  ||  gold:0  ||  ntry:3  ||  fps:58  ||  days:3  ||  " },
        { "base game over, no optional values", () => GeneralGameEventTracker.LogGameOver("2", GameResult.Skip),
            "game_over result:Text=Skip level:Text=2 days:Integer=3",
            "ParLogEvent: game_over :::::  result:Skip  ||  level:2  ||  days:3  ||  " },
        { "quest", () => GameEventTracker.LogQuestCollected("12", ""),
            "quest_collected id:Text=12 quest_value:Text= days:Integer=3",
            "ParLogEvent: quest_collected :::::  id:12  ||  quest_value:  ||  days:3  ||  " },
        { "rewarded fail with error", () => GeneralGameEventTracker.LogRewardShowFail(AdsType.MoreTurnRewardItem, AdsSource.Lobby, "509"),
            "rewarded_show_fail type:Text=MoreTurnRewardItem source:Text=Lobby reason:Text=no_fills error:Text=509 days:Integer=3",
            "ParLogEvent: rewarded_show_fail :::::  type:MoreTurnRewardItem  ||  source:Lobby  ||  reason:no_fills  ||  error:509  ||  days:3  ||  " },
        { "notification", () => GeneralGameEventTracker.LogNotificationRemoteClick("k", "v"),
            "notification_click type:Text=remote title:Text=k body:Text=v days:Integer=3",
            "ParLogEvent: notification_click :::::  type:remote  ||  title:k  ||  body:v  ||  days:3  ||  " },
        { "days only", () => GeneralGameEventTracker.LogShopOpen(),
            "shop_open days:Integer=3",
            "ParLogEvent: shop_open :::::  days:3  ||  " },
        { "no parameters at all", () => GeneralGameEventTracker.LogEvent("custom"),
            "custom ",
            "ParLogEvent: custom" },
        { "odd list: the unpaired last element is ignored", () => GeneralGameEventTracker.LogEvent("odd", new object?[] { "a", 1L, "b", 2.5, "c" }),
            "odd a:Integer=1 b:Float=2.5",
            "ParLogEvent: odd :::::  a:1  ||  b:2.5  ||  " },
        { "kinds: bool as text, a missing value left out", () => GeneralGameEventTracker.LogEvent("kinds", new object?[] { "on", true, "gone", null, "f", 0.5f }),
            "kinds on:Text=True f:Float=0.5",
            "ParLogEvent: kinds :::::  on:True  ||  f:0.5  ||  " },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_is_sent_with_its_parameters_in_order_and_echoed_once(string _, Action log, string sent, string echo)
    {
        // The first theory argument only names the case in the test report.
        var (_, analytics) = Run();
        var lines = EnemyLevel.LogOf(log);
        // Asserting a single event also proves that the call did not send twice.
        Assert.Equal(sent, Shape(Assert.Single(analytics.events)));
        Assert.Equal(echo, Assert.Single(lines, l => l.StartsWith("ParLogEvent: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_interstitial_failure_while_offline_says_no_internet_and_has_no_error()
    {
        var (_, analytics) = Run();
        // Reachability belongs to the whole process, so the finally block restores it even if the
        // call throws.
        var before = DeviceServices.reachability;
        try
        {
            Application.internetReachability = NetworkReachability.NotReachable;
            // Called without an error code while offline, so the reason comes from reachability
            // alone and no error parameter is added.
            GeneralGameEventTracker.LogInterShowFail();
        }
        finally { DeviceServices.reachability = before; }
        Assert.Equal("inters_show_fail source:Text=EndGame reason:Text=no_internet days:Integer=3", Shape(Assert.Single(analytics.events)));
    }

    [Fact]
    public void A_value_of_another_kind_is_dropped_with_a_line_and_the_rest_is_sent()
    {
        var (_, analytics) = Run();
        // A date is neither text nor a number the tracker accepts. Its pair is skipped, and the
        // pair after it must still line up name with value.
        var lines = EnemyLevel.LogOf(() => GeneralGameEventTracker.LogEvent("mixed", new object?[] { "when", DateTime.UnixEpoch, "n", 3 }));
        Assert.Contains("Wrong type", lines);
        Assert.Equal("mixed n:Integer=3", Shape(Assert.Single(analytics.events)));
    }

    [Theory]
    [InlineData(false)] // the check has not answered yet
    [InlineData(true)]  // the check answered that the services are missing
    public void Before_the_services_are_ready_nothing_is_sent_or_echoed(bool checkFailed)
    {
        var (_, analytics) = Run(ready: false);
        // An unanswered check and a failed one must both keep the gate shut; any status but the
        // available one leaves events unsent.
        if (checkFailed) ServicesManager.GetInstance().CompleteDependencyCheck("Missing");
        var lines = EnemyLevel.LogOf(() =>
        {
            GameEventTracker.LogGamePlay("1");
            // Covers the bare call as well, so both the typed and the free-form path are shown to
            // pass through the gate.
            GeneralGameEventTracker.LogEvent("bare");
        });
        Assert.Empty(analytics.events);
        Assert.DoesNotContain(lines, l => l.StartsWith("ParLogEvent", StringComparison.Ordinal));
    }

    [Fact]
    public void The_dependency_check_completes_off_the_main_thread_and_then_events_flow()
    {
        var (_, analytics) = Run(ready: false);
        int? successThread = null;
        var check = ServicesManager.GetInstance().CheckAndFixDependenciesAsync(() => successThread = Environment.CurrentManagedThreadId, null);
        // Spinning keeps the test on its own thread, where an await could resume on a pool thread
        // and make the comparison of thread ids meaningless. The wait gives up after 5000
        // milliseconds.
        Assert.True(SpinWait.SpinUntil(() => check.IsCompleted, 5000));
        Assert.True(ServicesManager.GetInstance().IsInitSuccessful);
        Assert.NotEqual(Environment.CurrentManagedThreadId, successThread);
        // Sent from the test thread, which shows that a gate opened by another thread is seen
        // here.
        GameEventTracker.LogGamePlay("3");
        Assert.Single(analytics.events);
    }
}
