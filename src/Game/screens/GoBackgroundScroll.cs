using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The scrolling backdrop behind the lobby and the end screen. Switching it off plays its "disable" state
/// (a fade) before the object goes; switching it on shows it at once.
/// </summary>
public sealed class GoBackgroundScroll : Component
{
    public float timeDisable = 0.5f;
    public Coroutine? coDisable;
    /// <summary>Plays the backdrop's states; "disable" fades it out.</summary>
    public ScreenAnimation anim = null!;

    public const string DisableState = "disable";

    public void SetActive(bool isEnable)
    {
        if (isEnable)
        {
            // A pending deactivation would switch it off again under the end screen.
            if (coDisable != null) { StopCoroutine(coDisable); coDisable = null; }
            anim.Play(ScreenAnimation.IdleState);
            gameObject.SetActive(true);
        }
        else DisableBgScroll();
    }

    public void DisableBgScroll()
    {
        if (coDisable != null)
        {
            StopCoroutine(coDisable);
            coDisable = null;
        }
        // Already gone: nothing to fade, and an inactive object runs no routine to finish the job.
        if (!gameObject.activeInHierarchy) return;
        anim.Play(DisableState);
        coDisable = ToolUtils.DelayFunction(this, () =>
        {
            coDisable = null;
            gameObject.SetActive(false);
        }, timeDisable);
    }
}
