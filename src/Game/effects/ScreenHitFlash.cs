using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Effects;

/// <summary>
/// The screen's answer to the character being hurt: a red rim round the view at every hit, stronger for a
/// harder one, and at the death a crimson flash over the whole view that says "you lost" before anything
/// else does. It counts real time, so it fades even while the game stands still for the revive offer.
/// </summary>
public sealed class ScreenHitFlash : Component
{
    /// <summary>Covers the whole view; seen only at the death.</summary>
    public Image imgFill = null!;
    /// <summary>The rim round the view's edges, red in its own picture; only its alpha changes here.</summary>
    public Image imgEdge = null!;

    public static readonly Color HitColor = new(1f, 0.12f, 0.1f, 1f);
    public static readonly Color DeathColor = new(0.62f, 0f, 0.06f, 1f);

    /// <summary>Seconds a hit's rim and the death's flash take to fade.</summary>
    public const float hitSeconds = 0.45f, deathSeconds = 0.9f;
    /// <summary>The rim's strength for the lightest hit, and per point of damage on top of it.</summary>
    public const float hitBase = 0.45f, hitPerPoint = 0.012f;
    public const float deathFill = 0.6f;

    float edgePeak, fillPeak, edgeSeconds = hitSeconds, fillSeconds = deathSeconds, edgeAge, fillAge;
    int lastHealth = PlayerHealth.maxHealth;

    /// <summary>How strong the rim and the flash are now (0 to 1).</summary>
    public float edgeAlpha => imgEdge.color.a;
    public float fillAlpha => imgFill.color.a;

    protected override void Awake()
    {
        Show(imgFill, 0f);
        Show(imgEdge, 0f);
    }

    /// <summary>The health as announced: a drop short of death is a hit; a rise (a revive) is none.</summary>
    public void OnHealthChanged(int health)
    {
        int lost = lastHealth - health;
        lastHealth = health;
        if (lost > 0 && health > 0) Hit(lost);
    }

    public void Hit(int damage)
    {
        edgePeak = Mathf.Clamp01(MathF.Max(edgePeak * Fade(edgeAge, edgeSeconds), hitBase + hitPerPoint * damage));
        edgeSeconds = hitSeconds;
        edgeAge = 0;
        Show(imgEdge, edgePeak);
    }

    public void Death()
    {
        imgFill.color = DeathColor;
        edgePeak = 1f;
        edgeSeconds = deathSeconds * 1.5f;
        edgeAge = 0;
        fillPeak = deathFill;
        fillAge = 0;
        Show(imgEdge, edgePeak);
        Show(imgFill, fillPeak);
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (edgePeak > 0)
        {
            edgeAge += dt;
            float a = edgePeak * Fade(edgeAge, edgeSeconds);
            if (a <= 0) edgePeak = 0;
            Show(imgEdge, a);
        }
        if (fillPeak > 0)
        {
            fillAge += dt;
            float a = fillPeak * Fade(fillAge, fillSeconds);
            if (a <= 0) fillPeak = 0;
            Show(imgFill, a);
        }
    }

    /// <summary>Falls fast at first, like a flash of light.</summary>
    static float Fade(float age, float seconds)
    {
        float left = 1f - Mathf.Clamp01(age / seconds);
        return left * left;
    }

    static void Show(Image image, float alpha)
    {
        image.color = image.color.WithAlpha(alpha);
        bool on = alpha > 0.003f;
        if (image.gameObject.activeSelf != on) image.gameObject.SetActive(on);
    }
}
