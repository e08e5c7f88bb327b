/*
 * Checks the order and timing of component hooks, activation, destruction, scene loading and
 * component lookups on a headless host. A recording component writes each hook with its frame
 * number, so the tests can compare whole sequences. Loading is tested in place and in the
 * background, where a preparation callback may run on another thread while the test thread keeps
 * stepping the frames. The background tests poll with a time limit, since the worker's timing is
 * not under their control.
 */
using System.Collections;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform.Tests.Scenes;

/// <summary>
/// Each entry is the label, the hook's name and the current frame, such as "Start@1" or
/// "c:Awake@1", so one list shows both the order of the hooks and the frame they ran in.
/// </summary>
sealed class Recorder : Component
{
    public readonly List<string> log = new();
    public string label = "";
    void Add(string s) => log.Add(label + s + "@" + Time.frameCount);
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_engine_order_and_destruction_waits_for_end_of_frame()
    {
        var host = new HeadlessHost();
        Recorder? r = null;
        host.LoadScene(_ => { r = new GameObject("a").AddComponent<Recorder>(); });
        // Loading runs Awake and OnEnable straight away in frame 0; Start waits for the first
        // step.
        Assert.Equal(new[] { "Awake@0", "OnEnable@0" }, r!.log);

        host.Step();
        Assert.Equal(new[] { "Awake@0", "OnEnable@0", "Start@1", "Update@1", "LateUpdate@1" }, r.log);

        r.log.Clear();
        Component.Destroy(r.gameObject);
        Assert.False(r.IsDestroyed); // still alive until the end of the frame
        host.Step();
        // The object still gets its Update and LateUpdate in the frame where it is destroyed, and
        // only then the two closing hooks.
        Assert.Equal(new[] { "Update@2", "LateUpdate@2", "OnDisable@2", "OnDestroy@2" }, r.log);
        Assert.True(r.gameObject.IsDestroyed);
        host.Step();
        Assert.Equal(4, r.log.Count);
    }

    [Fact]
    public void Builder_fields_are_set_before_Awake_and_inactive_objects_wake_on_activation()
    {
        var host = new HeadlessHost();
        Recorder? child = null;
        GameObject? parent = null;
        host.LoadScene(_ =>
        {
            parent = new GameObject("parent");
            // The parent is switched off before the child is added, so the child is inactive from
            // the start and its Awake is held back.
            parent.SetActive(false);
            child = new GameObject("child", parent.transform).AddComponent<Recorder>();
            child.label = "c:";
        });
        Assert.Empty(child!.log);
        host.Step();
        Assert.Empty(child.log);

        parent!.SetActive(true);
        // Both hooks run inside SetActive, with no step between, so they carry frame 1. The "c:"
        // prefix shows that the label was set before Awake.
        Assert.Equal(new[] { "c:Awake@1", "c:OnEnable@1" }, child.log);
        parent.SetActive(false);
        Assert.Equal("c:OnDisable@1", child.log[^1]);
        Assert.False(child.gameObject.activeInHierarchy);
        // Switching the parent off leaves the child's own flag alone; only its state in the
        // hierarchy changes.
        Assert.True(child.gameObject.activeSelf);
    }

    [Fact]
    public void Surviving_objects_outlive_a_scene_load()
    {
        var host = new HeadlessHost();
        GameObject? keep = null, drop = null;
        host.engine.Scenes.Register(1, "second", _ => new GameObject("fresh"));
        host.LoadScene(_ =>
        {
            keep = new GameObject("keep");
            keep.DontDestroyOnLoad();
            drop = new GameObject("drop");
        });
        host.engine.Scenes.LoadScene(1);
        // LoadScene has finished when it returns, so the old object is already destroyed without a
        // step.
        Assert.False(keep!.IsDestroyed);
        Assert.True(drop!.IsDestroyed);
        Assert.NotNull(host.engine.Scenes.Find("fresh"));
        Assert.NotNull(host.engine.Scenes.Find("keep"));
    }

    [Fact]
    public void Background_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        var host = new HeadlessHost();
        host.engine.Scenes.Register(1, "game", _ => new GameObject("game-root"));
        host.LoadScene(_ => new GameObject("start-root"));
        var op = host.engine.Scenes.LoadSceneAsync(1);
        op.allowSceneActivation = false;
        host.Step(5);
        // Five steps are more than the load needs, so it is the activation flag that holds it at
        // 0.9, with the old scene still in place.
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.NotNull(host.engine.Scenes.Find("start-root"));

        op.allowSceneActivation = true;
        // One step is enough once activation is allowed, and it swaps the scenes and completes the
        // operation.
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Null(host.engine.Scenes.Find("start-root"));
        Assert.NotNull(host.engine.Scenes.Find("game-root"));
        Assert.Equal(1, host.engine.Scenes.activeScene.buildIndex);
    }

    [Fact]
    public void Background_load_prepares_off_the_frame_and_its_progress_follows_the_preparation()
    {
        var host = new HeadlessHost();
        // Holds the preparation halfway, so that the test can check the state in between. The wait
        // inside has its own limit of ten seconds, so a failed test does not leave the worker
        // blocked for good.
        using var gate = new ManualResetEventSlim();
        int builtOn = -1, preparedOn = -1;
        host.engine.Scenes.Register(1, "game", _ => { builtOn = Environment.CurrentManagedThreadId; new GameObject("game-root"); },
            report =>
            {
                preparedOn = Environment.CurrentManagedThreadId;
                report(0.5f);
                gate.Wait(TimeSpan.FromSeconds(10)); // the frames go on while this waits
                report(0.2f); // a report going back is ignored
                report(1f);
            });
        host.LoadScene(_ => new GameObject("start-root"));
        var op = host.engine.Scenes.LoadSceneAsync(1);
        // The worker starts in its own time, so frames are stepped until its first report shows,
        // for at most five seconds.
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return op.progress > 0; }, 5000));
        host.Step(10);
        // Preparation fills the first 0.9 of the progress, so a report of 0.5 shows as 0.45. Ten
        // more steps must not move it while the worker waits.
        Assert.Equal(0.45f, op.progress, 3);
        Assert.False(op.isPrepared);
        Assert.NotNull(host.engine.Scenes.Find("start-root"));

        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return op.isDone; }, 5000));
        // The preparation ran on another thread, but the scene was built on the thread that steps
        // the host.
        Assert.NotEqual(Environment.CurrentManagedThreadId, preparedOn);
        Assert.Equal(Environment.CurrentManagedThreadId, builtOn);
        Assert.NotNull(host.engine.Scenes.Find("game-root"));
    }

    [Fact]
    public void A_failing_preparation_does_not_stop_the_scene_loading_in_place_or_in_the_background()
    {
        // Runs the same failure with preparation on the stepping thread and off it. The exception
        // must not escape from Step or keep the operation from finishing.
        foreach (bool offThread in new[] { false, true })
        {
            var host = new HeadlessHost();
            host.engine.Scenes.prepareOffThread = offThread;
            host.engine.Scenes.Register(1, "game", _ => new GameObject("game-root"), _ => throw new IOException("disk gone"));
            host.LoadScene(_ => new GameObject("start-root"));
            var op = host.engine.Scenes.LoadSceneAsync(1);
            Assert.True(SpinWait.SpinUntil(() => { host.Step(); return op.isDone; }, 5000), $"offThread {offThread}");
            Assert.NotNull(host.engine.Scenes.Find("game-root"));
        }
    }

    [Fact]
    public void Component_lookups_cover_object_ancestors_children_and_scenes()
    {
        var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var root = new GameObject("root");
        var rec = root.AddComponent<Recorder>();
        var mid = new GameObject("mid", root.transform);
        var leaf = new GameObject("leaf", mid.transform);
        var deep = leaf.AddComponent<Recorder>();
        // The middle object has no Recorder, so the search goes up to the root.
        Assert.Same(rec, mid.GetComponentInParent<Recorder>());
        Assert.Same(deep, leaf.GetComponentInParent<Recorder>()); // the object itself counts
        Assert.Same(deep, mid.GetComponentInChildren<Recorder>());
        leaf.SetActive(false);
        Assert.Null(mid.GetComponentInChildren<Recorder>());
        Assert.Same(deep, mid.GetComponentInChildren<Recorder>(includeInactive: true));
        // The deeper recorder sits on an inactive object by now, which leaves the root's as the
        // one to find.
        Assert.Same(rec, host.engine.Scenes.FindObjectOfType<Recorder>());
    }
}
