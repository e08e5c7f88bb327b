/*
 * Checks that component references declared non-nullable but left null are found and named. Turret
 * supplies both kinds of reference; one test asks Wiring directly for the missing ones, the other
 * runs the check inside a scene build and reads the failure from the log.
 */
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform.Tests.Scenes;

sealed class Turret : Component
{
    /// <summary>
    /// The null! initializer only quiets the compiler: the field is still null at run time, which
    /// is what the check reports.
    /// </summary>
    public Transform barrel = null!;
    public GameObject muzzle = null!;
    /// <summary>Optional: a turret without a sight shoots blind.</summary>
    public Component? sight = null;
    public List<int> shots = new();
    public int ammo = 0;
}

public class WiringTests
{
    [Fact]
    public void Only_non_nullable_references_left_unset_are_named_with_component_and_field()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", root.transform);
        child.SetActive(false); // an inactive object is wired all the same
        var wired = root.AddComponent<Turret>();
        wired.barrel = root.transform;
        wired.muzzle = child;
        var unwired = child.AddComponent<Turret>();
        unwired.barrel = child.transform;

        var missing = Wiring.Missing(new[] { root });
        Assert.Equal(new[] { "Turret.muzzle (on 'child')" }, missing);

        unwired.muzzle = root;
        Wiring.Check(new[] { root }); // nothing left: no throw
    }

    [Fact]
    public void A_scene_built_with_a_reference_unset_fails_its_build_by_name()
    {
        var host = new HeadlessHost();
        var errors = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        // The log event is static and other tests may log at the same time, so only errors raised
        // on this thread are collected.
        void Listen(string m, LogType t) { if (t == LogType.Error && Environment.CurrentManagedThreadId == thread) errors.Add(m); }
        Log.messageReceived += Listen;
        try
        {
            host.LoadScene(scene =>
            {
                new GameObject("gun").AddComponent<Turret>();
                Wiring.Check(scene);
            });
        }
        finally { Log.messageReceived -= Listen; }
        // The exception does not leave LoadScene here: it arrives as a single logged error that
        // lists both fields.
        var line = Assert.Single(errors);
        Assert.Contains("WiringException", line);
        Assert.Contains("Turret.barrel (on 'gun'), Turret.muzzle (on 'gun')", line);
    }
}
