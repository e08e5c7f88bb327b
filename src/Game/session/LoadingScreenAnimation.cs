using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Session;

/// <summary>
/// The loading overlay's two animations, started by trigger: "Show" puts it up at full strength at once
/// (it is the first picture of the game, there is nothing to fade in from), "Hide" fades it out over
/// <see cref="fadeSeconds"/> of real time and then calls <see cref="LoadingScreen.Hide"/>.
/// </summary>
public sealed class LoadingScreenAnimation : Component
{
    public CanvasGroup group = null!;
    public float fadeSeconds = 0.45f;

    /// <summary>True while the fade-out runs.</summary>
    public bool isFadingOut { get; private set; }
    float fadeTime;

    public void SetTrigger(string trigger)
    {
        switch (trigger)
        {
            case LoadingScreen.ShowTrigger:
                isFadingOut = false;
                group.alpha = 1f;
                break;
            case LoadingScreen.HideTrigger:
                isFadingOut = true;
                fadeTime = 0;
                // The game scene underneath takes touches from the moment the fade begins.
                group.blocksRaycasts = false;
                break;
        }
    }

    protected override void OnEnable() => group.blocksRaycasts = true;

    protected override void Update()
    {
        if (!isFadingOut) return;
        fadeTime += engine.Time.unscaledDeltaTime;
        float t = fadeSeconds <= 0 ? 1f : Math.Clamp(fadeTime / fadeSeconds, 0f, 1f);
        group.alpha = 1f - t * t * (3f - 2f * t);
        if (t < 1f) return;
        isFadingOut = false;
        GetComponent<LoadingScreen>()?.Hide();
    }
}
