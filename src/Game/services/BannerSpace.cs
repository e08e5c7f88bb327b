using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Services;

/// <summary>
/// Keeps a screen clear of the banner: its bottom edge rises above the strip while one shows, so no button
/// sits under the advert. Checked every frame, because the banner comes and goes on the service's time.
/// </summary>
public sealed class BannerSpace : Component
{
    float applied = -1f;

    protected override void LateUpdate()
    {
        var ads = AdsManager.Instance;
        float fraction = ads != null ? ads.service.bannerHeightFraction : 0f;
        float pixels = fraction * Platform.Services.Screen.height;
        if (pixels == applied) return;
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        applied = pixels;
        rect.SetBottomInScreenPixels(pixels);
    }
}
