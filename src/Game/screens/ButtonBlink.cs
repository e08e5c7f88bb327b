using System.Numerics;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The blink of a reward button that has something to give: while its animator's "isBlink" is set the
/// button swells and its glow pulses, so a ready reward catches the eye from across the lobby.
/// </summary>
public sealed class ButtonBlink : Component
{
    public Animator animator = null!;
    /// <summary>The halo behind the button; optional, the swell alone still shows the blink.</summary>
    public Image? imgGlow;
    public float period = 0.8f;
    public float swell = 0.07f;

    bool wasOn;

    protected override void Update()
    {
        bool on = animator.GetBool(UILobby.BlinkParameter);
        if (!on)
        {
            if (wasOn) Rest();
            return;
        }
        wasOn = true;
        // Real time: the lobby's buttons keep blinking whatever the game's time does.
        float k = 0.5f + 0.5f * MathF.Sin(Time.unscaledTime * MathF.Tau / period);
        transform.localScale = new Vector3(1f + swell * k);
        if (imgGlow != null)
        {
            if (!imgGlow.gameObject.activeSelf) imgGlow.gameObject.SetActive(true);
            imgGlow.color = imgGlow.color.WithAlpha(0.25f + 0.55f * k);
        }
    }

    protected override void OnDisable()
    {
        if (wasOn) Rest();
    }

    void Rest()
    {
        wasOn = false;
        transform.localScale = Vector3.One;
        if (imgGlow != null) imgGlow.gameObject.SetActive(false);
    }
}
