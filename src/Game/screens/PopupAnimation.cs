using System.Numerics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Tweens;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// A dialog's two animation states, played by name on real time so they run over a paused game: "Open"
/// pops the dialog in (it grows with an overshoot while it fades in) and plays on every activation;
/// "Close" shrinks and fades it out and stops it taking touches. Any other state name stands the dialog
/// still at full size. The state stays current after its motion has ended, as an authored animation
/// state would.
/// </summary>
public sealed class PopupAnimation : Component
{
    public const string OpenState = "Open", CloseState = "Close";

    public bool playOpenOnEnable = true;
    public float openDuration = 0.3f;
    public float openFromScale = 0.6f;
    /// <summary>Shorter than the dialog's hide delay, so the dialog has vanished before it is switched off.</summary>
    public float closeDuration = 0.25f;
    public float closeToScale = 0.8f;
    /// <summary>Fades with the animation and gates touches while closing; without one the dialog only scales.</summary>
    public CanvasGroup? group;

    /// <summary>The state played last; empty before the first.</summary>
    public string currentState { get; private set; } = "";

    protected override void OnEnable()
    {
        if (playOpenOnEnable) Play(OpenState);
    }

    public void Play(string state)
    {
        Tween.KillAll(transform);
        var g = group;
        if (g != null) Tween.KillAll(g);
        currentState = state ?? "";
        switch (currentState)
        {
            case OpenState:
                transform.localScale = new Vector3(openFromScale);
                Tween.Scale(transform, 1f, openDuration).WithEase(Easing.BackOut).IgnoreTimeScale();
                if (g != null)
                {
                    g.alpha = 0f;
                    g.blocksRaycasts = true;
                    Tween.To(() => g.alpha, a => g.alpha = a, 1f, openDuration * 0.6f).WithTarget(g).IgnoreTimeScale();
                }
                break;
            case CloseState:
                Tween.Scale(transform, closeToScale, closeDuration).WithEase(Easing.BackIn).IgnoreTimeScale();
                if (g != null)
                {
                    // A closing dialog must not catch the tap meant for what lies under it.
                    g.blocksRaycasts = false;
                    Tween.To(() => g.alpha, a => g.alpha = a, 0f, closeDuration).WithEase(Easing.Linear).WithTarget(g).IgnoreTimeScale();
                }
                break;
            default:
                transform.localScale = Vector3.One;
                if (g != null)
                {
                    g.alpha = 1f;
                    g.blocksRaycasts = true;
                }
                break;
        }
    }
}
