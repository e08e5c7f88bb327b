using Shadowstrike.Game.Bot;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests.Bot;

/// <summary>The bot on the screens that come between levels, driving the real game scene with its own taps.</summary>
public class AutoplayBotTests
{
    [Fact]
    public void After_a_won_ninth_level_the_bot_opens_the_chest_takes_its_two_chests_and_goes_on_to_the_tenth()
    {
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 9));
        w.UntilReady();
        bool finished = false;
        w.host.engine.TouchSource = new AutoplayBot(w.host.engine, new AutoplaySettings { firstLevel = 9, lastLevel = 10 }, _ => { }, () => finished = true);
        // The level is won as the last kill would win it; from here on only the bot's taps move anything.
        w.ui.ActiveEndGameUI(true, 2, 120, isIgnoreDelay: true);
        var first = w.gm;
        var firstUi = w.ui;
        int opened = 0;
        Assert.True(w.host.StepUntil(() =>
        {
            var panel = firstUi.uiRewardPanel;
            if (Platform.Scenes.Component.IsAlive(panel)) opened = Math.Max(opened, panel.listRewardItem.Count(c => c.data != null));
            var gm = w.host.engine.Scenes.FindObjectOfType<GameManager>();
            return gm != null && !ReferenceEquals(gm, first) && gm.progress.levelInPlay == 10;
        }, 60 * 60), "the bot never got from the ninth level's chests to the tenth level");
        Assert.Equal(9, opened); // its two picks, then the rest shown by no thanks
        Assert.False(finished);
    }
}

/// <summary>The chest panel with something drawn over its no thanks button, as a banner advert can be.</summary>
public class AutoplayBotCoveredButtonTests
{
    [Theory]
    [InlineData(0.5f)] // the middle of the button covered: the bot presses the part that shows
    [InlineData(1.2f)] // all of it covered: the bot leaves by the back key, as no thanks would
    public void The_bot_leaves_the_chests_when_no_thanks_is_covered(float coverShare)
    {
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 9));
        w.UntilReady();
        var engine = w.host.engine;
        engine.TouchSource = new AutoplayBot(engine, new AutoplaySettings { firstLevel = 9, lastLevel = 10 }, _ => { }, () => { });
        w.ui.ActiveEndGameUI(true, 2, 120, isIgnoreDelay: true);
        var first = w.gm;
        var firstUi = w.ui;
        var panel = firstUi.uiRewardPanel;
        var backKey = Platform.Input.BackKeyState.Of(engine);
        // The host presses the back key before each frame, as the window does.
        bool Step(Func<bool> done, int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                backKey.BeginFrame();
                engine.Frame();
                if (done()) return true;
            }
            return false;
        }
        Assert.True(Step(() => panel.btnNoThanks.gameObject.activeInHierarchy, 60 * 60), "no thanks was never offered");

        // A strip over the button, on a canvas above the game's, taking touches as a banner does.
        var rect = panel.btnNoThanks.rectTransform.screenRect;
        var canvas = Platform.UI.UiFactory.CreateCanvas("Cover", 100);
        float scale = canvas.scaleFactor;
        var strip = Platform.UI.UiFactory.CreateImage("Strip", canvas.transform, rect.size * coverShare / scale, null, Platform.Color.white);
        strip.rectTransform.SetAnchors(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0.5f, 0.5f));
        strip.rectTransform.anchoredPosition = rect.center / scale;
        engine.Frame();
        var hit = Platform.UI.UiSystem.For(engine).Raycast(rect.center);
        Assert.Same(strip, hit);

        Assert.True(Step(() =>
        {
            var gm = engine.Scenes.FindObjectOfType<GameManager>();
            return gm != null && !ReferenceEquals(gm, first) && gm.progress.levelInPlay == 10;
        }, 60 * 30), "the bot stayed on the chests");
    }
}

/// <summary>
/// Counted while no other test runs: in full parallel runs a single frame now and then showed 4 to 6 KB on
/// this thread that never shows when the game plays alone, so the count is taken without the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class QuietAllocationCollection
{
    public const string Name = "Allocation counted alone";
}

[Collection(QuietAllocationCollection.Name)]
public class AutoplayBotAllocationTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Counts what the bot allocates while it samples its finger, apart from what the game does.</summary>
    sealed class Metered(AutoplayBot bot) : Platform.Input.ITouchSource
    {
        public long last;
        public void Sample(List<Platform.Input.Touch> touches)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            bot.Sample(touches);
            last = GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [Theory]
    [InlineData(12, 1)] // guards and a beat walker
    [InlineData(25, 1)] // a helicopter and a laser door
    [InlineData(25, 2)]
    [InlineData(25, 3)]
    public void Playing_a_level_the_bot_allocates_nothing_per_frame(int level, int seed)
    {
        // The level is played twice and judged the second time: the first play pays once for what a process
        // does once (a type's static set-up, the first compile of a method), on whichever thread gets there first.
        Play(level, seed);
        var perFrame = Play(level, seed);
        Assert.True(perFrame.Count > 300, $"the level ended after {perFrame.Count} frames, too soon to judge");
        int allocating = perFrame.Count(b => b > 0);
        string which = string.Join(", ", perFrame.Select((b, f) => (b, f)).Where(x => x.b > 0).Take(10).Select(x => $"frame {x.f}: {x.b} B"));
        output.WriteLine($"{perFrame.Count} frames, {perFrame.Sum()} B in all, {allocating} frames allocated, max {perFrame.Max()} B");
        Assert.True(allocating == 0, $"{allocating} of {perFrame.Count} frames allocated ({which})");
    }

    static List<long> Play(int level, int seed)
    {
        var w = new GameWorld(() =>
        {
            PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, level);
            Platform.Rng.Seed(seed);
        });
        w.UntilReady();
        var bot = new AutoplayBot(w.host.engine, new AutoplaySettings { firstLevel = level, lastLevel = level }, _ => { }, () => { });
        var meter = new Metered(bot);
        w.host.engine.TouchSource = meter;
        // Its first look at every enemy and hazard fills its tables; after that a frame costs nothing.
        w.host.StepSeconds(1f);
        var perFrame = new List<long>();
        for (int f = 0; f < 60 * 20 && !w.ui.isEndGame; f++)
        {
            w.host.Step();
            perFrame.Add(meter.last);
        }
        return perFrame;
    }
}
