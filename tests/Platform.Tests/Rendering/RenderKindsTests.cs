/*
 * Checks the state that rendering components keep: materials and property blocks, particle
 * effects, light cones, line points, the per-engine render registry and the back key. The tests
 * build objects inside LoadScene on a headless host and then read this state directly, without
 * drawing anything. Particle counts depend on simulated time, so those tests advance the host by
 * seconds. The registry and back key tests also depend on which changes act at once and which need
 * a step.
 */
using System.Numerics;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void A_renderers_own_material_is_a_copy_and_named_colours_round_trip()
    {
        var host = new HeadlessHost();
        var shared = new Material(Color.red, "Shared") { mainTextureScale = new Vector2(3, 4) };
        shared.SetColor("_EmisColor", Color.white);
        MeshRenderer a = null!, b = null!;
        host.LoadScene(_ =>
        {
            a = Primitives.Create(PrimitiveType.Cube, "A", shared).GetComponent<MeshRenderer>()!;
            b = Primitives.Create(PrimitiveType.Cube, "B", shared).GetComponent<MeshRenderer>()!;
        });
        // Using material gives this renderer its own copy and later uses return that same copy,
        // which is why the two colours set here can be read back below.
        a.material.SetColor("_EmisColor", Color.red);
        a.material.SetColor("_Outline", Color.blue);
        Assert.Equal(Color.red, a.material.GetColor("_EmisColor"));
        // emissionColor and the named colour "_EmisColor" are the same value.
        Assert.Equal(Color.red, a.material.emissionColor);
        Assert.Equal(Color.blue, a.material.GetColor("_Outline"));
        // The copy starts with the shared material's other settings, here the texture scale.
        Assert.Equal(new Vector2(3, 4), a.material.mainTextureScale);
        Assert.Equal(Color.white, shared.GetColor("_EmisColor"));
        Assert.Same(shared, b.sharedMaterial);
        // After the copy is made, sharedMaterial on this renderer refers to the copy as well; B
        // still holds the common one.
        Assert.NotSame(shared, a.sharedMaterial);
        // A name that was not set reads as transparent black and does not throw.
        Assert.Equal(new Color(0, 0, 0, 0), shared.GetColor("_Missing"));
    }

    [Fact]
    public void A_property_block_is_copied_when_applied()
    {
        var host = new HeadlessHost();
        MeshRenderer r = null!;
        host.LoadScene(_ => r = Primitives.Create(PrimitiveType.Sphere, "S", new Material(Color.white)).GetComponent<MeshRenderer>()!);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Black", new Color(0.5f, 0, 0));
        r.SetPropertyBlock(block);
        // Changing the block after it was applied must not reach the renderer; it needs another
        // SetPropertyBlock call.
        block.SetColor("_Black", new Color(1, 0, 0));
        Assert.Equal(new Color(0.5f, 0, 0), r.EffectiveColor("_Black"));
        Assert.Equal(Color.white, r.EffectiveColor("_Color"));   // not overridden: the material's
        // Null takes the overrides away altogether.
        r.SetPropertyBlock(null);
        Assert.Null(r.propertyBlock);
    }
}

public class EffectTests
{
    /// <summary>
    /// Settings are made inside the load callback, before the component wakes, and playOnAwake is
    /// off so that the clock starts only when the test calls Play.
    /// </summary>
    static ParticleEffect Effect(HeadlessHost host, Action<ParticleEffect> setup)
    {
        ParticleEffect fx = null!;
        host.LoadScene(_ =>
        {
            fx = new GameObject("Fx").AddComponent<ParticleEffect>();
            fx.playOnAwake = false;
            setup(fx);
        });
        return fx;
    }

    [Fact]
    public void A_burst_waits_for_its_start_delay_and_the_effect_ends_after_its_particles()
    {
        var host = new HeadlessHost();
        // The burst is due at 0.5 s and its particles die at 0.8 s. The checks fall at about 0.4,
        // 0.6 and 1.1 s, clear of those moments, and zero variation keeps the lifetimes exact.
        var fx = Effect(host, f => { f.burstCount = 12; f.startDelay = 0.5f; f.duration = 0.2f; f.startLifetime = 0.3f; f.variation = 0; });
        fx.Play();
        Assert.True(fx.isPlaying);
        host.StepSeconds(0.4f);
        Assert.Equal(0, fx.particleCount);
        host.StepSeconds(0.2f);
        Assert.Equal(12, fx.particleCount);
        host.StepSeconds(0.5f);
        Assert.Equal(0, fx.particleCount);
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void A_looping_effect_bursts_every_cycle_and_stop_with_clear_empties_it()
    {
        var host = new HeadlessHost();
        // With a lifetime of 10 s nothing dies during the test and the cap of 100 is not reached,
        // so the count is simply bursts times five.
        var fx = Effect(host, f => { f.loop = true; f.burstCount = 5; f.duration = 0.5f; f.startLifetime = 10f; f.variation = 0; f.maxParticles = 100; });
        fx.Play();
        host.StepSeconds(1.2f);   // bursts at 0, 0.5 and 1.0 s
        Assert.Equal(15, fx.particleCount);
        fx.Stop();
        host.StepSeconds(1f);
        Assert.Equal(15, fx.particleCount); // stopped emitting, the live ones live on
        fx.Stop(clear: true);
        Assert.Equal(0, fx.particleCount);
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void Particles_never_exceed_the_cap_and_deactivating_clears_them()
    {
        var host = new HeadlessHost();
        // One second at this rate would emit about 1000 particles, and none dies within it, so
        // only the cap can hold the count at 40.
        var fx = Effect(host, f => { f.loop = true; f.emissionRate = 1000; f.burstCount = 0; f.startLifetime = 5; f.maxParticles = 40; });
        fx.Play();
        host.StepSeconds(1f);
        Assert.Equal(40, fx.particleCount);
        fx.gameObject.SetActive(false);
        // No step in between: deactivating clears the particles at once and also takes the effect
        // off the registry's list.
        Assert.Equal(0, fx.particleCount);
        Assert.Equal(0, RenderRegistry.Of(host.engine).particles.Count);
    }

    [Fact]
    public void A_light_cone_shows_a_new_colour_only_after_refresh()
    {
        var host = new HeadlessHost();
        LightCone cone = null!;
        host.LoadScene(_ => { cone = new GameObject("Cone").AddComponent<LightCone>(); cone.color = Color.yellow; });
        // The colour was set inside the load callback, before the cone woke, so it is shown
        // without a call to Refresh.
        Assert.Equal(Color.yellow, cone.shownColor);
        cone.color = Color.red;
        Assert.Equal(Color.yellow, cone.shownColor);
        int v = cone.version;
        cone.Refresh();
        Assert.Equal(Color.red, cone.shownColor);
        // The version has to rise with the refresh, so that code which remembers the old number
        // can tell that the cone changed.
        Assert.True(cone.version > v);
    }
}

public class RegistryTests
{
    [Fact]
    public void Lists_follow_activation_and_destruction()
    {
        var host = new HeadlessHost();
        var mat = new Material();
        var gos = new List<GameObject>();
        host.LoadScene(_ =>
        {
            for (int i = 0; i < 4; i++) gos.Add(Primitives.Create(PrimitiveType.Cube, "C" + i, mat));
            // The first object carries two kinds of renderer, so destroying it must shorten both
            // lists.
            gos[0].AddComponent<LineRenderer>();
        });
        var reg = RenderRegistry.Of(host.engine);
        Assert.Equal(4, reg.meshRenderers.Count);
        Assert.Equal(1, reg.lines.Count);

        gos[1].SetActive(false);
        Component.Destroy(gos[0]);
        // Destroy takes effect at the end of a frame, so a step is needed before counting.
        host.Step();
        // The names are sorted so that the check does not depend on the order of the list.
        var left = Enumerable.Range(0, reg.meshRenderers.Count).Select(i => reg.meshRenderers[i].name).OrderBy(n => n);
        Assert.Equal(new[] { "C2", "C3" }, left);
        Assert.Equal(0, reg.lines.Count);

        gos[1].SetActive(true);
        // Activation puts the renderer back at once, without a step.
        Assert.Equal(3, reg.meshRenderers.Count);
        host.LoadScene(_ => { }, 1);
        Assert.Equal(0, reg.meshRenderers.Count);
    }

    [Fact]
    public void Line_points_are_copied_in_and_local_points_follow_the_object()
    {
        var host = new HeadlessHost();
        LineRenderer line = null!;
        host.LoadScene(_ => line = new GameObject("L").AddComponent<LineRenderer>());
        var pts = new[] { Vector3.Zero, Vector3.UnitZ, new Vector3(1, 0, 1) };
        line.SetPositions(pts);
        pts[1] = new Vector3(5, 5, 5);
        Assert.Equal(3, line.positionCount);
        Assert.Equal(Vector3.UnitZ, line.GetPosition(1));
        // Raising the count keeps the points already set and fills the new one with zero.
        line.positionCount = 4;
        Assert.Equal(new Vector3(1, 0, 1), line.GetPosition(2));
        Assert.Equal(Vector3.Zero, line.GetPosition(3));
        line.useWorldSpace = false;
        line.transform.position = new Vector3(10, 0, 0);
        // With world space off, the stored point (0, 0, 1) is moved by the object's position (10,
        // 0, 0).
        Assert.Equal(new Vector3(10, 0, 1), line.GetWorldPosition(1));
    }
}

public class BackKeyTests
{
    /// <summary>
    /// Counts the frames in which it sees the press and, when use is set, claims it. The count goes
    /// up before the claim, so it does not depend on what claiming does to the flag.
    /// </summary>
    sealed class Poller : Component
    {
        public bool use;
        public int seen;
        protected internal override void Update()
        {
            if (!BackKey.wasPressedThisFrame) return;
            seen++;
            if (use) BackKey.Use();
        }
    }

    [Theory]
    [InlineData(false, false, true)]   // nobody handles it: the application should quit
    [InlineData(true, false, false)]   // a subscriber handles it
    [InlineData(false, true, false)]   // a poller uses it
    public void A_press_is_seen_for_one_frame_and_quits_only_when_unhandled(bool subscribe, bool pollerUses, bool unhandled)
    {
        var host = new HeadlessHost();
        var state = BackKeyState.Of(host.engine);
        Poller poller = null!;
        int raised = 0;
        host.LoadScene(_ => poller = new GameObject("P").AddComponent<Poller>());
        poller.use = pollerUses;
        Action handler = () => raised++;
        if (subscribe) BackKey.pressed += handler;
        try
        {
            state.Press();
            // Press comes before BeginFrame, and BeginFrame before the step in which the poller
            // looks. The second BeginFrame ends the press, so the poller's count stays at one.
            state.BeginFrame();
            host.Step();
            Assert.Equal(unhandled, state.unhandled);
            state.BeginFrame();
            host.Step();
            Assert.False(state.unhandled);
            Assert.Equal(1, poller.seen);
            Assert.Equal(subscribe ? 1 : 0, raised);
        }
        finally { BackKey.pressed -= handler; }
    }
}
