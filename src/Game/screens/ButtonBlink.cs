using System.Numerics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// Makes a reward button pulse while its reward can be taken ("isBlink"), so a ready quest catches the eye
/// from across the lobby. It counts real time: the lobby keeps pulsing under a paused game.
/// </summary>
public sealed class ButtonBlink : Component
{
    public const string IsBlink = "isBlink";

    /// <summary>Pulses per second and how much bigger the button grows at the top of one.</summary>
    public float rate = 1.6f, grow = 0.08f;

    bool blinking;
    float startedAt;

    public bool isBlink => blinking;

    /// <summary>The button's "isBlink" parameter: on, it pulses; off, it settles at its own size.</summary>
    public void SetBool(string parameter, bool value)
    {
        if (parameter != IsBlink || value == blinking) return;
        blinking = value;
        startedAt = Time.unscaledTime;
        if (!value) transform.localScale = Vector3.One;
    }

    protected override void Update()
    {
        if (!blinking) return;
        float phase = (Time.unscaledTime - startedAt) * rate;
        float s = 1f + grow * 0.5f * (1f - MathF.Cos(phase * MathF.Tau));
        transform.localScale = new Vector3(s, s, 1f);
    }

    protected override void OnDisable()
    {
        transform.localScale = Vector3.One;
    }
}
