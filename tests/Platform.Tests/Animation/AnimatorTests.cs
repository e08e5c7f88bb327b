/*
 * Checks the Animator's state machine: transitions on bools, triggers and numbers, states played
 * by name, disabling, and misused parameters. Setup puts an Animator into a HeadlessHost scene
 * with CharacterGraph as its controller, and some tests extend that graph or swap in their own.
 * Setting a bool or a trigger can change the state inside the call, while state time, exit times
 * and the dropping of untaken triggers need the host to step. A step is 0.125 s, a fraction that
 * floats hold exactly.
 */
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform.Tests.Animation;

public class AnimatorTests
{
    // The character's graph: idle and run on a bool, a one-shot attack on a trigger from any state that
    // goes back to idle when it has played.
    static AnimatorController CharacterGraph()
    {
        var c = new AnimatorController("character");
        c.AddBool("isRunning").AddTrigger("isAttacking")
            .AddParameter("level", AnimatorParameterType.Int).AddParameter("speed", AnimatorParameterType.Float);
        var idle = c.AddState("Idle");
        var run = c.AddState("Run");
        // Half a second is four steps of the host.
        var attack = c.AddState("Attack", length: 0.5f, loop: false);
        c.AddTransition(idle, run).WhenTrue("isRunning");
        c.AddTransition(run, idle).WhenFalse("isRunning");
        c.AddAnyStateTransition(attack).WhenTrue("isAttacking");
        // Exit time counts in lengths of the state, so 1 means after one full play, here 0.5 s.
        c.AddTransition(attack, idle).AfterExitTime(1f);
        // No transition leads to Open or Close, so only Play reaches them. With no length given
        // they last one second: two steps of 0.125 s bring Open to 0.25.
        c.AddState("Open", loop: false);
        c.AddState("Close", loop: false);
        return c;
    }

    static (HeadlessHost host, Animator animator) Setup()
    {
        var host = new HeadlessHost(0.125);
        Animator? a = null;
        host.LoadScene(_ =>
        {
            a = new GameObject("character").AddComponent<Animator>();
            a.controller = CharacterGraph();
        });
        return (host, a!);
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_even_when_set_twice()
    {
        var (host, anim) = Setup();
        int attacks = 0, lastVersion = anim.stateVersion;
        // Counts entries into Attack. The name alone could not tell a restarted attack from one
        // still running, so a change of stateVersion is required as well. It is called after each
        // trigger and each step because either can change the state.
        void Count() { if (anim.stateVersion != lastVersion && anim.IsInState("Attack")) attacks++; lastVersion = anim.stateVersion; }

        anim.SetTrigger("isAttacking");
        Count();
        anim.SetTrigger("isAttacking"); // the attack is running; nothing leaves Attack on this trigger
        Count();
        Assert.Equal("Attack", anim.currentStateName);
        // Sixteen steps make 2 s, four times the attack's length, so a second attack fired late
        // would still be counted.
        for (int i = 0; i < 16; i++) { host.Step(); Count(); }

        Assert.Equal(1, attacks);
        Assert.Equal("Idle", anim.currentStateName);
        // The second trigger must be gone as well, not left waiting for the next chance.
        Assert.False(anim.IsTriggerSet("isAttacking"));
    }

    [Fact]
    public void A_trigger_nothing_takes_is_dropped_at_the_next_update_and_never_fires_late()
    {
        var (host, anim) = Setup();
        // No parameter is declared on this graph: being named in the conditions is enough for the
        // bool and the trigger to be accepted.
        var graph = new AnimatorController();
        var idle = graph.AddState("Idle");
        var run = graph.AddState("Run");
        graph.AddTransition(idle, run).WhenTrue("isRunning");
        // This arrow is the trap: a trigger still set when Run is reached would lead on to Dance.
        graph.AddTransition(run, graph.AddState("Dance")).WhenTrue("isAttacking");
        anim.controller = graph;

        anim.SetTrigger("isAttacking"); // idle has no arrow on it
        Assert.True(anim.IsTriggerSet("isAttacking"));
        host.Step();
        Assert.False(anim.IsTriggerSet("isAttacking"));
        anim.SetBool("isRunning", true);
        host.Step(4);
        Assert.Equal("Run", anim.currentStateName); // not Dance
    }

    /// <summary>
    /// No step is made between setting and checking, so the transition has to happen inside
    /// SetBool.
    /// </summary>
    [Fact]
    public void Bools_move_between_states_at_once()
    {
        var (_, anim) = Setup();
        Assert.Equal("Idle", anim.currentStateName);
        anim.SetBool("isRunning", true);
        Assert.Equal("Run", anim.currentStateName);
        Assert.True(anim.GetBool("isRunning"));
        anim.SetBool("isRunning", false);
        Assert.Equal("Idle", anim.currentStateName);
    }

    [Fact]
    public void Play_by_name_restarts_the_state_and_an_unknown_name_changes_nothing()
    {
        var (host, anim) = Setup();
        anim.Play("Open");
        host.Step(2);
        Assert.Equal("Open", anim.currentStateName);
        Assert.Equal(0.25f, anim.normalizedTime, 4);
        // Twenty more steps are 2.5 s, well past the end of the one-second state.
        host.Step(20);
        Assert.Equal(1f, anim.phase); // a one-shot state holds its last frame

        // Playing the state that is already current takes it back to 0 instead of being ignored.
        anim.Play("Open");
        Assert.Equal(0f, anim.normalizedTime);
        anim.Play("NoSuchState");
        Assert.Equal("Open", anim.currentStateName);
        // The second argument is the starting point in normalized time.
        anim.Play("Close", 0.5f);
        Assert.True(anim.IsInState("Close"));
        Assert.Equal(0.5f, anim.normalizedTime);
    }

    [Fact]
    public void A_disabled_animator_stands_still_ignores_triggers_and_starts_over_when_enabled()
    {
        var (host, anim) = Setup();
        anim.SetBool("isRunning", true);
        host.Step(2);
        anim.enabled = false;
        float t = anim.stateTime;
        // Sent while disabled, so it must be lost. Had it been kept, the any-state arrow could
        // lead to Attack once the animator is enabled, where the test expects Run.
        anim.SetTrigger("isAttacking");
        host.Step(4);
        Assert.Equal(t, anim.stateTime);
        Assert.Equal("Run", anim.currentStateName);

        anim.enabled = true; // back to the default state; parameters are kept and taken at the next update
        Assert.Equal("Idle", anim.currentStateName);
        host.Step();
        Assert.Equal("Run", anim.currentStateName);
    }

    /// <summary>
    /// The comparisons are strict: 3 is not greater than 3, so the animator stays in Idle.
    /// </summary>
    [Theory]
    [InlineData(ConditionMode.Greater, 3f, 4, true)]
    [InlineData(ConditionMode.Greater, 3f, 3, false)]
    [InlineData(ConditionMode.Less, 3f, 2, true)]
    [InlineData(ConditionMode.Equals, 3f, 3, true)]
    [InlineData(ConditionMode.NotEqual, 3f, 3, false)]
    public void Number_conditions(ConditionMode mode, float threshold, int value, bool moves)
    {
        var (host, anim) = Setup();
        var graph = anim.controller!;
        var target = graph.AddState("Target");
        // Both conditions must hold. Were speed set first, a level still at its starting value
        // could meet NotEqual 3 and make the move before the value under test was in.
        graph.AddTransition(graph.FindState("Idle")!, target).When("level", mode, threshold).When("speed", ConditionMode.Greater, 0.5f);
        // The level first: "speed" is what lets the transition go, once the level is in place.
        anim.SetInteger("level", value);
        anim.SetFloat("speed", 1f);
        host.Step();
        Assert.Equal(moves ? "Target" : "Idle", anim.currentStateName);
    }

    [Fact]
    public void A_parameter_set_with_the_wrong_type_is_refused()
    {
        var (_, anim) = Setup();
        // The float is not converted: if 1 counted as true, the animator would have left Idle for
        // Run at once.
        anim.SetFloat("isRunning", 1f);
        Assert.False(anim.GetBool("isRunning"));
        Assert.Equal("Idle", anim.currentStateName);
    }

    [Fact]
    public void An_undeclared_parameter_is_warned_about_once_and_not_made_up()
    {
        var (host, anim) = Setup();
        var warnings = new List<string>();
        // The log is shared with tests running alongside: only this animator's lines count.
        void Listen(string m, LogType t) { if (t == LogType.Warning && m.StartsWith("Animator on character:")) warnings.Add(m); }
        Log.messageReceived += Listen;
        try
        {
            anim.SetBool("isRuning", true);
            anim.SetBool("isRuning", true);
            anim.SetTrigger("isAtacking");
            host.Step();
            Assert.False(anim.GetBool("isRuning"));   // not kept: reading it back finds nothing
            Assert.Equal("Idle", anim.currentStateName);
            // Three calls but two names: the repeated bool adds no second line, and the trigger is
            // reported on its own.
            Assert.Equal(2, warnings.Count);
            Assert.Contains("'isRuning'", warnings[0]);
            Assert.Contains("'character'", warnings[0]);
            Assert.Contains("'isAtacking'", warnings[1]);

            // Declared on the controller after it was handed over: known, no warning.
            anim.controller!.AddBool("isCrouching");
            anim.SetBool("isCrouching", true);
            Assert.True(anim.GetBool("isCrouching"));
            Assert.Equal(2, warnings.Count);
        }
        finally { Log.messageReceived -= Listen; }
    }
}
