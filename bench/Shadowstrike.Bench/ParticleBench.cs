using BenchmarkDotNet.Attributes;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Bench;

/// <summary>
/// One frame of the particle update with 500 live particles: a looping effect that emits 500 a second,
/// each living a second, in steady state (births and deaths every frame, gravity and drag on all). It
/// must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    HeadlessHost host = null!;
    ParticleEffect fx = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.toConsole = false;
        host = new HeadlessHost();
        host.LoadScene(_ =>
        {
            var go = new GameObject("fountain");
            go.SetActive(false);
            fx = go.AddComponent<ParticleEffect>();
            fx.loop = true;
            fx.duration = 1f;
            fx.burstCount = 0;
            fx.emissionRate = 500f;
            fx.startLifetime = 1f;
            fx.variation = 0f; // every particle lives exactly a second, so the count holds at 500
            fx.gravityModifier = 0.5f;
            fx.maxParticles = 1000;
            go.SetActive(true);
        });
        // The host is never stepped: the benchmark advances the effect itself, one frame per call.
        fx.Play();
        for (int i = 0; i < 240; i++) fx.Simulate(1f / 60f);
        if (fx.particleCount < 490 || fx.particleCount > 510)
            throw new InvalidOperationException($"Steady state not reached: {fx.particleCount} particles");
    }

    [Benchmark]
    public int Update500()
    {
        fx.Simulate(1f / 60f);
        return fx.particleCount;
    }
}
