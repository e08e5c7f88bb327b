/*
 * Plays whole levels in the world that ScreenManagerTests builds and compares the events its
 * analytics recorder received with expected text. Each test brings the level to an end, waits for
 * the end screen, and only then reads the events, because the game over event belongs to that
 * ending.
 */
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Game.Tests.Services;

/// <summary>The events a played level sends, as the analytics backend receives them.</summary>
public class AnalyticsCallerTests
{
    static string Shape(AnalyticsEvent e) => e.name + " " + string.Join(" ", e.parameters.Select(p => $"{p.name}={p.ValueText()}"));

    static List<string> Sent(GameWorld w) => w.analytics.events.Select(Shape).ToList();

    [Fact]
    public void A_won_level_sends_its_start_and_its_end()
    {
        var (w, registry, enemies) = ScreenManagerTests.Row(1);
        ScreenManagerTests.Strike(w, enemies[0]);
        Assert.True(w.host.StepUntil(() => w.ui.uiEndGame.gameObject.activeSelf, 600));
        var sent = Sent(w);
        Assert.Equal("game_play level=1 days=0", sent[0]);
        string over = Assert.Single(sent, s => s.StartsWith("game_over", StringComparison.Ordinal));
        // The frame rate is measured while playing, so the pattern accepts any whole number there
        // and fixes all other values.
        Assert.Matches(@"^game_over result=Win level=1 progress=1 gold=60 ntry=1 fps=\d+ days=0$", over);
        Assert.Empty(registry.listActiveEnemy);
    }

    [Fact]
    public void A_lost_level_sends_no_coins_and_its_attempts()
    {
        var (w, _, _) = ScreenManagerTests.Row(2);
        w.host.StepSeconds(1f);
        w.player.GetComponentInChildren<PlayerHealth>(true)!.TakeDamage(100);
        Assert.True(w.host.StepUntil(() => w.ui.uiRevive.isShowing, 600));
        // Turning down the revive offer is what makes the defeat final; the end screen is awaited
        // only after it.
        w.ui.uiRevive.CloseDialogRevive();
        Assert.True(w.host.StepUntil(() => w.ui.uiEndGame.gameObject.activeSelf, 600));
        Assert.Matches(@"^game_over result=Lose level=1 progress=0 gold=0 ntry=1 fps=\d+ days=0$", Assert.Single(Sent(w), s => s.StartsWith("game_over", StringComparison.Ordinal)));
    }
}
