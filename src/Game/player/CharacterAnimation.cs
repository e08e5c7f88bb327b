using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game;

/// <summary>
/// Plays the rig clip of the animator's current state, so game code only sets "isRunning" and
/// "isAttacking" and the figure follows.
/// </summary>
public sealed class CharacterAnimation : Component
{
    public Animator? animator;
    public SkeletonRenderer? skeleton;
    int seenVersion = -1;

    /// <summary>The controller every character shares: idle and run by "isRunning", attack by "isAttacking".</summary>
    public static AnimatorController BuildController()
    {
        var c = new AnimatorController("character");
        c.AddBool("isRunning");
        c.AddTrigger("isAttacking");
        var idle = c.AddState(CharacterSkeleton.Idle, 1.6f, loop: true);
        var run = c.AddState(CharacterSkeleton.Run, 0.5f, loop: true);
        var attack = c.AddState(CharacterSkeleton.Attack, 0.42f, loop: false);
        c.defaultState = idle;
        c.AddTransition(idle, run).WhenTrue("isRunning");
        c.AddTransition(run, idle).WhenFalse("isRunning");
        c.AddAnyStateTransition(attack).WhenTrue("isAttacking");
        c.AddTransition(attack, run).AfterExitTime(1f).WhenTrue("isRunning");
        c.AddTransition(attack, idle).AfterExitTime(1f).WhenFalse("isRunning");
        return c;
    }

    protected override void Update()
    {
        if (animator == null || skeleton == null) return;
        if (animator.stateVersion == seenVersion) return;
        seenVersion = animator.stateVersion;
        var state = animator.currentState;
        if (state != null) skeleton.Play(state.clip, restart: true);
    }
}
