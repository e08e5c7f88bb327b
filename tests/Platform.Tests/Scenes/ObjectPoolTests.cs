/*
 * Checks that an object pool reuses returned clones of a template, resets them before they wake,
 * and keeps templates apart. Setup loads a scene holding the pool and a parent, and builds two
 * templates whose objects carry an Activations probe. The tests then drive Spawn and Return, and
 * read the probe, the parked count and object identity to tell a reused clone from a new one.
 */
using System.Numerics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.Tweens;

namespace Shadowstrike.Platform.Tests.Scenes;

sealed class Activations : Component
{
    public int count;
    public Vector3 seenAt;
    /// <summary>
    /// Records the position at the moment of enabling, so a test can tell whether the clone was
    /// placed before or after it was activated.
    /// </summary>
    protected internal override void OnEnable() { count++; seenAt = transform.position; }
}

public class ObjectPoolTests
{
    static (HeadlessHost host, ObjectPool pool, Template fx, Template gem, Transform parent) Setup()
    {
        var host = new HeadlessHost();
        ObjectPool? pool = null;
        Transform? parent = null;
        host.LoadScene(_ =>
        {
            pool = new GameObject("objectPool").AddComponent<ObjectPool>();
            parent = new GameObject("items").transform;
        });
        // The scale of 0.5 is what a reused clone must come back to, whatever was done to the
        // earlier use.
        Template Make(string name) => new(name, p =>
        {
            var go = new GameObject(name, p);
            go.transform.localScale = new Vector3(0.5f);
            go.AddComponent<Activations>();
            return go;
        });
        return (host, pool!, Make("impact"), Make("diamond"), parent!);
    }

    [Fact]
    public void A_returned_clone_is_parked_and_handed_out_again_placed_before_it_wakes()
    {
        var (host, pool, fx, _, parent) = Setup();
        var first = pool.Spawn(fx, parent, new Vector3(1, 0, 1), Quaternion.Identity)!;
        first.transform.localScale = Vector3.One * 3f; // an effect grew it
        pool.Return(first);
        Assert.False(first.activeSelf);
        Assert.Equal(pool.transform, first.transform.parent);
        Assert.Equal(1, pool.CountParked(fx));

        var rot = VectorMath.Euler(90, 0, 0);
        var again = pool.Spawn(fx, parent, new Vector3(4, 0, 2), rot)!;
        Assert.Same(first, again);
        Assert.True(again.activeInHierarchy);
        Assert.Equal(parent, again.transform.parent);
        Assert.Equal(new Vector3(0.5f), again.transform.localScale);
        Assert.True(VectorMath.Angle(rot, again.transform.rotation) < 1e-3f);
        var a = again.GetComponent<Activations>()!;
        // One enable for each spawn gives 2. The probe's position is already (4, 0, 2), so
        // placement came before the second wake.
        Assert.Equal(2, a.count);
        Assert.Equal(new Vector3(4, 0, 2), a.seenAt);
        host.Step();
    }

    [Fact]
    public void Returning_twice_parks_once_and_templates_do_not_mix()
    {
        var (_, pool, fx, gem, parent) = Setup();
        var a = pool.Spawn(fx, parent, Vector3.Zero, Quaternion.Identity)!;
        pool.Return(a);
        pool.Return(a);
        Assert.Equal(1, pool.CountParked(fx));

        var g = pool.Spawn(gem, parent, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(a, g);
        var b = pool.Spawn(fx, parent, Vector3.Zero, Quaternion.Identity)!;
        // Only one clone was parked, so the spawn before this takes it and this one must build
        // another. Had the double return parked it twice, b and c would be the same object.
        var c = pool.Spawn(fx, parent, Vector3.Zero, Quaternion.Identity)!;
        Assert.Same(a, b);
        Assert.NotSame(b, c);
    }

    [Fact]
    public void Return_stops_the_clones_tweens_and_refuses_strangers()
    {
        var (host, pool, fx, _, parent) = Setup();
        var a = pool.Spawn(fx, parent, Vector3.Zero, Quaternion.Identity)!;
        var move = Tween.Move(a.transform, new Vector3(9, 0, 0), 1f);
        pool.Return(a);
        Assert.False(move.IsPlaying);

        var stranger = new GameObject("stranger");
        pool.Return(stranger);
        // An object the pool did not spawn is still switched off, but it does not count as parked
        // for the template.
        Assert.False(stranger.activeSelf);
        Assert.Equal(1, pool.CountParked(fx)); // the clone, not the stranger
        host.Step();
    }

    [Fact]
    public void A_parked_clone_destroyed_meanwhile_is_skipped()
    {
        var (host, pool, fx, _, parent) = Setup();
        var a = pool.Spawn(fx, parent, Vector3.Zero, Quaternion.Identity)!;
        pool.Return(a);
        Component.Destroy(a);
        // The step comes before the next spawn, so the parked clone is already destroyed when the
        // pool looks for one to reuse.
        host.Step();
        var b = pool.Spawn(fx, parent, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(a, b);
        Assert.True(b.activeInHierarchy);
        Assert.Null(pool.Spawn(null, parent, Vector3.Zero, Quaternion.Identity));
    }
}
