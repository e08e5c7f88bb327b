/*
 * Checks the dispatcher that carries work from any thread to the game's main thread. Work is
 * queued with Enqueue, from the test thread or from a worker, and nothing runs until the host
 * steps a frame, which drains the queue in posting order. Most tests therefore post, step, and
 * compare a list the callbacks filled. The rest cover which instance is registered, what happens
 * when it is copied or destroyed, and how a remote fetch that ends on a foreign thread still
 * reaches its own game.
 */
using System.Collections;
using Shadowstrike.Game;
using Shadowstrike.Game.Services;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Services;

public class DispatcherTests
{
    /// <summary>
    /// Creates the dispatcher while a scene loads, and hands it back directly so that tests need
    /// not go through the static registration.
    /// </summary>
    static (HeadlessHost host, DoOnMainThread dispatcher) HostWithDispatcher()
    {
        var host = new HeadlessHost();
        DoOnMainThread? d = null;
        host.LoadScene(_ => d = new GameObject("DoOnMainThread").AddComponent<DoOnMainThread>());
        return (host, d!);
    }

    /// <summary>
    /// Waits for the task, so the posts made on the worker are in the queue before the next line
    /// runs; this makes the expected order certain.
    /// </summary>
    static void OnWorker(Action work) => Task.Run(work).Wait();

    [Fact]
    public void Work_posted_from_a_worker_runs_next_frame_on_the_main_thread_in_posting_order()
    {
        var (host, dispatcher) = HostWithDispatcher();
        // The test thread is the one that steps the host, so it stands for the main thread in the
        // checks below.
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(string name, int thread)>();

        dispatcher.Enqueue(() => ran.Add(("main-1", Environment.CurrentManagedThreadId)));
        OnWorker(() =>
        {
            // Other tests' hosts register dispatchers too, so the worker uses this host's one directly.
            var fromWorker = dispatcher;
            fromWorker.Enqueue(() => ran.Add(("worker-1", Environment.CurrentManagedThreadId)));
            fromWorker.Enqueue(() => ran.Add(("worker-2", Environment.CurrentManagedThreadId)));
        });
        dispatcher.Enqueue(() => ran.Add(("main-2", Environment.CurrentManagedThreadId)));
        Assert.Empty(ran); // nothing runs at posting time

        host.Step();
        Assert.Equal(new[] { "main-1", "worker-1", "worker-2", "main-2" }, ran.Select(r => r.name));
        Assert.All(ran, r => Assert.Equal(mainThread, r.thread));

        host.Step(3);
        Assert.Equal(4, ran.Count); // drained work never runs again
    }

    [Fact]
    public void Many_workers_posting_at_once_lose_nothing_and_keep_each_posters_order()
    {
        var (host, dispatcher) = HostWithDispatcher();
        const int workers = 8, each = 200;
        // A plain list is enough: the workers only post, and the adds happen one after another
        // when the frame drains the queue.
        var ran = new List<(int worker, int index)>();
        Parallel.For(0, workers, w =>
        {
            for (int i = 0; i < each; i++)
            {
                // A copy for each turn of the loop; the closure would otherwise capture the shared
                // loop variable and see its final value.
                int index = i;
                dispatcher.Enqueue(() => ran.Add((w, index)));
            }
        });

        host.Step();
        Assert.Equal(workers * each, ran.Count);
        // Posts of different workers may mix freely, so the order is checked for one worker at a
        // time.
        for (int w = 0; w < workers; w++)
            Assert.Equal(Enumerable.Range(0, each), ran.Where(r => r.worker == w).Select(r => r.index));
    }

    [Fact]
    public void Work_posted_while_draining_runs_in_the_same_frame_after_the_waiting_work()
    {
        var (host, dispatcher) = HostWithDispatcher();
        var ran = new List<string>();
        dispatcher.Enqueue(() =>
        {
            ran.Add("first");
            // Posted while the queue is being drained. It joins behind "second", which was already
            // waiting, yet a single Step has to run all three.
            dispatcher.Enqueue(() => ran.Add("posted by first"));
        });
        dispatcher.Enqueue(() => ran.Add("second"));

        host.Step();
        Assert.Equal(new[] { "first", "second", "posted by first" }, ran);
    }

    [Fact]
    public void A_failing_callback_does_not_stop_the_work_behind_it()
    {
        var (host, dispatcher) = HostWithDispatcher();
        var ran = new List<int>();
        dispatcher.Enqueue(() => ran.Add(1));
        // The exception must stay inside the dispatcher: it may neither reach Step nor drop the
        // callback queued behind it.
        dispatcher.Enqueue(() => throw new InvalidOperationException("broken callback"));
        dispatcher.Enqueue(() => ran.Add(3));

        host.Step();
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.True(IsAlive(dispatcher));

        dispatcher.Enqueue(() => ran.Add(4)); // the dispatcher still works afterwards
        host.Step();
        Assert.Equal(new[] { 1, 3, 4 }, ran);
    }

    [Fact]
    public void A_posted_routine_starts_next_frame_and_keeps_running_across_frames()
    {
        var (host, dispatcher) = HostWithDispatcher();
        var steps = new List<int>();
        IEnumerator Routine()
        {
            // Frame numbers are recorded instead of a plain count, to prove that the second half
            // ran exactly one frame later.
            steps.Add(Time.frameCount);
            yield return null;
            steps.Add(Time.frameCount);
        }
        // The worker only posts the routine; its first part runs in the next frame, not on the
        // worker.
        OnWorker(() => dispatcher.Enqueue(Routine()));
        Assert.Empty(steps);

        host.Step();
        Assert.Single(steps);
        host.Step();
        Assert.Equal(2, steps.Count);
        Assert.Equal(steps[0] + 1, steps[1]);
    }

    [Fact]
    public void The_first_instance_registers_and_survives_scene_loads_and_a_copy_stays_unregistered()
    {
        var (host, first) = HostWithDispatcher();
        Assert.True(DoOnMainThread.Exists());
        Assert.Same(first, DoOnMainThread.Instance());

        // A later load builds another copy, as the first scene does when it is loaded again.
        DoOnMainThread? copy = null;
        // Loading a second scene would destroy an ordinary object of the first, so the first
        // dispatcher being alive afterwards shows that it persists.
        host.LoadScene(_ => copy = new GameObject("DoOnMainThread").AddComponent<DoOnMainThread>(), index: 1, name: "Other");
        host.Step();
        Assert.True(IsAlive(first));
        // The copy is not destroyed, it merely stays unregistered, so code that holds a reference
        // to it can still post through it.
        Assert.True(IsAlive(copy));
        Assert.Same(first, DoOnMainThread.Instance());

        // Two live instances: each frame's work is drained by one of them, once.
        int runs = 0;
        copy!.Enqueue(() => runs++);
        first.Enqueue(() => runs++);
        host.Step();
        Assert.Equal(2, runs);
        host.Step();
        Assert.Equal(2, runs);
    }

    [Fact]
    public void Destroying_a_copy_keeps_the_registration_but_destroying_the_registered_one_clears_it()
    {
        var (host, first) = HostWithDispatcher();
        var copy = new GameObject("Copy").AddComponent<DoOnMainThread>();
        host.Step();

        // The copy never owned the registration, so its destruction must not clear it.
        Component.Destroy(copy.gameObject);
        host.Step();
        Assert.Same(first, DoOnMainThread.Instance());

        Component.Destroy(first.gameObject);
        host.Step();
        Assert.False(DoOnMainThread.Exists());
        var error = Assert.Throws<InvalidOperationException>(() => DoOnMainThread.Instance());
        Assert.Contains("DoOnMainThread", error.Message);

        var replacement = new GameObject("DoOnMainThread").AddComponent<DoOnMainThread>();
        // No frame is stepped before this check: with the registration free, a new instance takes
        // it as soon as the component is added.
        Assert.Same(replacement, DoOnMainThread.Instance());
    }

    [Fact]
    public void Instance_fails_with_a_clear_error_when_no_dispatcher_exists()
    {
        var host = new HeadlessHost();
        // A scene with an object but no dispatcher, so the lookup fails for want of the component
        // and not of a scene.
        host.LoadScene(_ => new GameObject("Empty"));
        Assert.False(DoOnMainThread.Exists());
        var error = Assert.Throws<InvalidOperationException>(() => DoOnMainThread.Instance());
        Assert.Contains("template", error.Message);
    }

    [Fact]
    public void A_fetch_that_ends_on_a_thread_of_another_game_hands_its_values_to_its_own_game()
    {
        // Two games in one process, each with its dispatcher (the solver plays many side by side). The fetch
        // of game "mine" ends on a pool thread that last stepped game "other", so that thread's engine is
        // the other's.
        var (other, _) = HostWithDispatcher();
        var (mine, _) = HostWithDispatcher();
        var served = RemoteValues.Defaults with { InterPeriod = 7 };
        // The target engine is fixed here, when the configuration is built, and not looked up from
        // whichever thread later completes the fetch.
        var config = new RemoteConfig(new FixedRemote(served), new ServicesManager(null), RemoteConfig.HandOverTo(mine.engine));
        OnWorker(() =>
        {
            other.engine.MakeCurrent();
            config.FetchComplete(Task.CompletedTask);
        });

        // The other game steps first: had the values been queued on its dispatcher, they would be
        // applied now and the check below would fail.
        other.Step(2);
        Assert.False(config.IsFetched, "the values went to the other game's dispatcher");
        mine.Step();
        Assert.True(config.IsFetched);
        // 7 is the served period, which shows that the fetched values themselves arrived and not
        // just the flag.
        Assert.Equal(7L, config.values.InterPeriod);
    }

    static bool IsAlive(Component? c) => Component.IsAlive(c);
}
