using System.Numerics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Tweens;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The few canned animations of the screens, played by state name: "show" pops the element in (it grows
/// from <see cref="showFromScale"/> with an overshoot while it fades in), "disable" fades it out, "idle"
/// stands it still at full size. With <see cref="playShowOnEnable"/> every activation plays "show" from its
/// start, so switching the object off and on restarts it.
/// </summary>
public sealed class ScreenAnimation : Component
{
    public const string ShowState = "show", DisableState = "disable", IdleState = "idle";

    public bool playShowOnEnable = true;
    public float showDuration = 0.35f;
    public float showFromScale = 0.4f;
    public float disableDuration = 0.5f;
    /// <summary>Fades with the animation; without one the element only scales.</summary>
    public CanvasGroup? group;

    /// <summary>The state last played.</summary>
    public string currentState { get; private set; } = IdleState;

    protected override void OnEnable()
    {
        if (playShowOnEnable) Play(ShowState);
    }

    public void Play(string state)
    {
        Tween.KillAll(transform);
        if (group != null) Tween.KillAll(group);
        currentState = state;
        switch (state)
        {
            case ShowState:
                transform.localScale = new Vector3(showFromScale);
                Tween.Scale(transform, 1f, showDuration).WithEase(Easing.BackOut);
                if (group != null)
                {
                    var g = group;
                    g.alpha = 0f;
                    Tween.To(() => g.alpha, a => g.alpha = a, 1f, showDuration * 0.6f).WithTarget(g);
                }
                break;
            case DisableState:
                transform.localScale = Vector3.One;
                if (group != null)
                {
                    var g = group;
                    g.alpha = 1f;
                    Tween.To(() => g.alpha, a => g.alpha = a, 0f, disableDuration).WithEase(Easing.Linear).WithTarget(g);
                }
                break;
            default:
                currentState = IdleState;
                transform.localScale = Vector3.One;
                if (group != null) group.alpha = 1f;
                break;
        }
    }
}
