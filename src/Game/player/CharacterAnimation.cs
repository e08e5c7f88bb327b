using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game;

/// <summary>
/// Plays the rig clip of the animator's current state, so game code only sets "isRunning" and
/// "isAttacking" and the figure follows.
/// </summary>
public sealed class CharacterAnimation : Component
{
    /// <summary>The character graph's parameters: running or standing, and the one-shot strike.</summary>
    public const string AnimRunning = "isRunning", AnimAttacking = "isAttacking";

    public Animator animator = null!;
    public SkeletonRenderer skeleton = null!;
    int seenVersion = -1;

    /// <summary>The controller every character shares: idle and run by "isRunning", attack by "isAttacking".</summary>
    public static AnimatorController BuildController()
    {
        var c = new AnimatorController("character");
        c.AddBool(AnimRunning);
        c.AddTrigger(AnimAttacking);
        var idle = c.AddState(CharacterSkeleton.Idle, 1.6f, loop: true);
        var run = c.AddState(CharacterSkeleton.Run, 0.5f, loop: true);
        var attack = c.AddState(CharacterSkeleton.Attack, 0.42f, loop: false);
        c.defaultState = idle;
        c.AddTransition(idle, run).WhenTrue(AnimRunning);
        c.AddTransition(run, idle).WhenFalse(AnimRunning);
        c.AddAnyStateTransition(attack).WhenTrue(AnimAttacking);
        c.AddTransition(attack, run).AfterExitTime(1f).WhenTrue(AnimRunning);
        c.AddTransition(attack, idle).AfterExitTime(1f).WhenFalse(AnimRunning);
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
