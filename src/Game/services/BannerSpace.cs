using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Services;

/// <summary>
/// Keeps a screen clear of the banner: its bottom edge rises above the strip while one shows, so no button
/// sits under the advert. Checked every frame, because the banner comes and goes on the service's time,
/// and applied at once when the screen shows, so its first frame is already clear.
/// </summary>
public sealed class BannerSpace : Component
{
    float applied = -1f, appliedScale = -1f;

    /// <summary>The height the banner covers at the bottom of the screen now, in screen pixels (0 while none shows).</summary>
    public static float ScreenPixels()
    {
        var ads = AdsManager.Instance;
        if (ads == null) return 0f;
        // The game view of this engine: the same as the process's screen in a window, and the only
        // right one for a host that sets its own view size.
        return ads.service.bannerHeightFraction * ads.engine.Touches.screenHeight;
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    /// <summary>Raises the bottom edge to the banner's top now, if the banner changed since the last time.</summary>
    public void Apply()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        float pixels = ScreenPixels();
        // The same pixels are another inset once the window's size changes the canvas's scale.
        float scale = rect.parentRect?.screenScale.Y ?? 1f;
        if (pixels == applied && scale == appliedScale) return;
        applied = pixels;
        appliedScale = scale;
        rect.SetBottomInScreenPixels(pixels);
    }
}
