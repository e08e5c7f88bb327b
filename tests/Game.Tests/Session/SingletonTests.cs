/*
 * Checks the two singleton bases, Singleton<T> and SingletonMono<T>, through small services
 * declared here. Creating a HeadlessHost makes its engine current on the calling thread, and the
 * static accessors answer for that engine, so a host has to exist before an accessor is read. The
 * component tests also count live objects bearing the carrier's generated name, which tells a
 * reused instance from a second one.
 */
using Shadowstrike.Game;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Session;

public sealed class CountedService : Singleton<CountedService>
{
    public static int made;
    public CountedService() { Interlocked.Increment(ref made); }
}

public sealed class MonoService : SingletonMono<MonoService>
{
    public int awakeCalls;
    protected override void Awake()
    {
        base.Awake();
        // Counted after the base's own Awake, so an instance woken twice would show 2.
        awakeCalls++;
    }
}

public class SingletonTests
{
    [Fact]
    public void A_plain_singleton_is_made_once_per_engine_and_both_accessors_agree()
    {
        var host = new HeadlessHost();
        var first = CountedService.Instance;
        Assert.Same(first, CountedService.Instance);
        Assert.Same(first, CountedService.instance);

        var other = new HeadlessHost(); // a second engine on this thread: its own instance
        var second = CountedService.Instance;
        Assert.NotSame(first, second);
        // Creating the second host made its engine current. Switching back has to bring the first
        // instance again, which proves that instances are kept per engine and not overwritten.
        host.engine.MakeCurrent();
        Assert.Same(first, CountedService.Instance);
        GC.KeepAlive(other);
    }
}

public class SingletonMonoTests
{
    /// <summary>
    /// The same build serves the first scene and the scene registered under index 1. With no build
    /// both are empty, so a MonoService can only come from the accessor.
    /// </summary>
    static HeadlessHost Host(Action<Scene>? build = null)
    {
        var host = new HeadlessHost();
        host.engine.Scenes.Register(1, "Game", s => build?.Invoke(s));
        host.LoadScene(s => build?.Invoke(s));
        return host;
    }

    static int ObjectsNamed(HeadlessHost host, string name)
        => host.engine.Scenes.AllObjects().Count(go => go.name == name && !go.IsDestroyed);

    [Fact]
    public void With_none_in_the_scene_exactly_one_carrier_object_is_made_and_reused()
    {
        var host = Host();
        // Asked before the first access: the check must report absence without making the
        // instance.
        Assert.False(MonoService.IsInstanceValid());
        var a = MonoService.Instance;
        var b = MonoService.Instance;
        Assert.Same(a, b);
        Assert.Same(a, MonoService.instance);
        Assert.Equal("[@MonoService]", a.gameObject.name);
        Assert.Equal(1, ObjectsNamed(host, "[@MonoService]"));
        Assert.Equal(1, a.awakeCalls);
        Assert.True(MonoService.IsInstanceValid());
    }

    [Fact]
    public void The_instance_survives_a_scene_load()
    {
        var host = Host();
        var a = MonoService.Instance;
        host.engine.Scenes.LoadScene(1);
        host.Step();
        Assert.False(a.IsDestroyed);
        Assert.Same(a, MonoService.Instance);
        Assert.Equal(1, ObjectsNamed(host, "[@MonoService]"));
    }

    [Fact]
    public void One_placed_in_the_scene_is_found_instead_of_making_another()
    {
        MonoService? placed = null;
        // The component is placed while the scene is built, before the accessor is first read, so
        // there is something to find.
        var host = Host(_ => placed = new GameObject("Sound").AddComponent<MonoService>());
        Assert.Same(placed, MonoService.Instance);
        Assert.Equal(0, ObjectsNamed(host, "[@MonoService]"));
        Assert.Same(placed!.gameObject.scene, host.engine.Scenes.persistentScene); // marked to survive on creation
    }

    [Fact]
    public void The_first_cached_instance_wins_over_a_later_duplicate()
    {
        var host = Host();
        var first = MonoService.Instance;
        var duplicate = new GameObject("Duplicate").AddComponent<MonoService>();
        host.Step();
        Assert.Same(first, MonoService.Instance);
        Assert.False(duplicate.IsDestroyed); // no duplicate handling in the base
    }

    [Fact]
    public void A_destroyed_instance_counts_as_absent()
    {
        var host = Host();
        var first = MonoService.Instance;
        Component.Destroy(first.gameObject);
        host.Step();
        Assert.False(MonoService.IsInstanceValid());
        var second = MonoService.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Equal(1, ObjectsNamed(host, "[@MonoService]"));
    }

    [Fact]
    public void Engines_on_different_threads_each_get_their_own()
    {
        // Each thread writes its own slot, and both joins come before the comparison, so the array
        // needs no lock. Each thread also creates its own host, which is what gives it a current
        // engine.
        var instances = new MonoService[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            var host = Host();
            instances[i] = MonoService.Instance;
            host.Step();
            Assert.Same(instances[i], MonoService.Instance);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.NotSame(instances[0], instances[1]);
        Assert.NotSame(instances[0].engine, instances[1].engine);
    }
}
