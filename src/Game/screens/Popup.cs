using System.Collections;
using Shadowstrike.Game.Audio;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// Gives a dialog its open sound and its close: with a close animation the dialog plays "Close" and is
/// hidden half a second of real time later (dialogs close while the game is paused); without one it is
/// hidden at once and silently. Each close starts its own hide, so a double tap hides the same object twice.
/// </summary>
public sealed class Popup : Component
{
    /// <summary>What is hidden when the dialog closes; the dialog's own object when not set.</summary>
    public GameObject? objectWillDisable;
    /// <summary>The dialog carries a <see cref="PopupAnimation"/> with "Open" and "Close" states.</summary>
    public bool isHasCloseAnimation;
    public bool isHasPopupSound = true;

    /// <summary>Seconds between starting to close and hiding.</summary>
    public const float timeDisablePopup = 0.5f;

    protected override void OnEnable()
    {
        if (isHasPopupSound) SoundManager.Instance?.PlaySingleSfx(GameSounds.PopupOpen);
        if (isHasCloseAnimation) SetTakesTouches(true); // closed before its hide came: open for touches again
    }

    /// <summary>Closes the dialog; bound to its close buttons.</summary>
    public void _Close()
    {
        if (!isHasCloseAnimation)
        {
            Target().SetActive(false);
            return;
        }
        var anim = GetComponent<PopupAnimation>();
        if (anim == null) Log.Warning($"Popup '{name}': marked as animated but has no animation; it just hides");
        // A dialog still in some other state (opening under another name) is not made to jump to "Close",
        // but it is hidden on time all the same.
        else if (anim.currentState == PopupAnimation.OpenState) anim.Play(PopupAnimation.CloseState);
        // A closing dialog no longer takes touches: the screen it uncovers (the lose page, say) opens at
        // once, and a tap on it must not land on the dim backdrop that is on its way out.
        SetTakesTouches(false);
        StartCoroutine(RunPopupDisable());
        if (isHasPopupSound) SoundManager.Instance?.PlaySingleSfx(GameSounds.PopupClose);
    }

    public IEnumerator RunPopupDisable()
    {
        yield return new WaitForSecondsRealtime(timeDisablePopup);
        Target().SetActive(false);
        SetTakesTouches(true);
    }

    void SetTakesTouches(bool on)
    {
        var target = Target();
        var group = target.GetComponent<Platform.UI.CanvasGroup>();
        if (group == null)
        {
            if (on) return;
            group = target.AddComponent<Platform.UI.CanvasGroup>();
        }
        group.blocksRaycasts = on;
    }

    GameObject Target()
    {
        if (GameObject.IsAlive(objectWillDisable)) return objectWillDisable!;
        Log.Warning($"Popup '{name}': nothing set to hide; hiding the dialog itself");
        return gameObject;
    }
}
