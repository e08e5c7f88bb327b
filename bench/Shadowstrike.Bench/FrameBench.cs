using Shadowstrike.Game.Debug;
using System.Collections;
using BenchmarkDotNet.Attributes;
using Shadowstrike.Game;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Bench;

/// <summary>
/// One engine frame in a busy scene: 1,000 active components with a per-frame callback and 200 routines,
/// three quarters yielding every frame and a quarter waiting on a cached <see cref="WaitForSeconds"/>.
/// The goal is at most 0.2 ms and no allocation per frame once the scene is running, for the frame alone
/// and with the overlay pass that follows it.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    public sealed class Ticker : Component
    {
        public int ticks;
        protected internal override void Update() => ticks++;
    }

    public sealed class RoutineOwner : Component
    {
        public int steps;
    }

    HeadlessHost host = null!;
    Ticker probe = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var owners = new List<RoutineOwner>();
        host.LoadScene(_ =>
        {
            var root = new GameObject("Root");
            for (int i = 0; i < 1000; i++) probe = new GameObject("Ticker" + i, root.transform).AddComponent<Ticker>();
            for (int i = 0; i < 20; i++) owners.Add(new GameObject("Owner" + i).AddComponent<RoutineOwner>());
            // The frame-rate read-out: its overlay label is drawn in the second benchmark.
            new GameObject("FPS").AddComponent<FPS>();
        });
        for (int i = 0; i < 200; i++)
        {
            var owner = owners[i % owners.Count];
            owner.StartCoroutine(i % 4 == 0 ? EveryTenthOfASecond(owner) : EveryFrame(owner));
        }
        // Past the first frames, the start pass and the list growth: the steady state is what counts.
        host.Step(120);
        // A frame that skipped the work would look fast: make sure it is being done.
        int steps = owners.Sum(o => o.steps);
        if (probe.ticks != 120 || steps < 150 * 120 + 50 * 20)
            throw new InvalidOperationException($"scene not running: {probe.ticks} ticks, {steps} routine steps");
    }

    static IEnumerator EveryFrame(RoutineOwner owner)
    {
        while (true)
        {
            owner.steps++;
            yield return null;
        }
    }

    static IEnumerator EveryTenthOfASecond(RoutineOwner owner)
    {
        var wait = new WaitForSeconds(0.1f);
        while (true)
        {
            owner.steps++;
            yield return wait;
        }
    }

    [Benchmark]
    public void Frame() => host.engine.Frame();

    /// <summary>The frame plus the overlay pass the desktop runs before drawing (the frame-rate label).</summary>
    [Benchmark]
    public int FrameAndOverlay()
    {
        host.engine.Frame();
        return host.engine.CollectOverlay().Count;
    }
}
