using Shadowstrike.Game.Tests.Enemies;
using Xunit.Abstractions;

namespace Shadowstrike.Game.Tests.Effects;

public class EffectAllocationTests(ITestOutputHelper output)
{
    [Fact]
    public void Frames_with_diamonds_puffs_and_confetti_in_flight_allocate_nothing_at_the_median()
    {
        // Twenty enemies far up the yard, facing away: twenty kills in a row, one every tenth of a second,
        // so drops overlap, then the win with its confetti and its streak.
        var records = Enumerable.Range(0, 20).Select(i => EnemyLevel.At(0, 0.5f + (i % 10) * 0.9f, 14 + (i / 10) * 2f, 0)).ToArray();
        var w = EnemyLevel.With(0, records);
        var registry = EnemyLevel.Play(w);
        Assert.Equal(20, registry.listActiveEnemy.Count);

        var perFrame = new List<long>();
        void Frame()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.host.Step();
            perFrame.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        int kills = 0;
        while (registry.listActiveEnemy.Count > 0)
        {
            Assert.True(registry.listActiveEnemy[0].Damaged(true), "a kill was refused");
            kills++;
            for (int f = 0; f < 6; f++) Frame();
        }
        Assert.Equal(20, kills);
        Assert.True(w.ui.isEndGame, "the last kill did not win the level");
        for (int f = 0; f < 180; f++) Frame();

        perFrame.Sort();
        long p50 = perFrame[perFrame.Count / 2];
        output.WriteLine($"{perFrame.Count} frames: allocation per frame p50 {p50} B, p90 {perFrame[perFrame.Count * 9 / 10]} B, max {perFrame[^1]} B");
        Assert.Equal(0, p50);
    }
}
