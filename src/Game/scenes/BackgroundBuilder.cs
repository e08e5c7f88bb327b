using System.Numerics;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Tweens;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Scenes;

/// <summary>The lobby's backdrop: a dark field with faint coins and stars drifting up it.</summary>
public static class BackgroundBuilder
{
    static readonly Color Backdrop = Color.FromBytes(30, 34, 54);

    public static GoBackgroundScroll Build(Transform root)
    {
        var bg = UiFactory.CreateImage("BgScroll", root, Vector2.Zero, null, Backdrop);
        bg.rectTransform.Stretch();
        // Behind everything, it never takes a touch: while it fades out after play, a tap on the level
        // must reach the level.
        bg.raycastTarget = false;
        var group = bg.gameObject.AddComponent<CanvasGroup>();
        // Faint coins and stars drift over it, as the lobby's backdrop.
        var drift = UiFactory.CreateRect("Drift", bg.transform, new Vector2(1080, 3840));
        drift.PlaceAt(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0.5f, 1f));
        for (int i = 0; i < 24; i++)
        {
            var icon = UiFactory.CreateIcon("Icon", drift.transform, 150, i % 3 == 0 ? Sprites.star : Sprites.coin);
            icon.color = new Color(1, 1, 1, 0.07f);
            icon.raycastTarget = false;
            icon.rectTransform.PlaceAt(new Vector2(0, 1), new Vector2(120 + i % 4 * 280 + (i / 4 % 2) * 140, -80 - i / 4 * 320f));
        }
        Tween.MoveLocal(drift.transform, drift.transform.localPosition + new Vector3(0, 1920, 0), 24f).WithEase(Easing.Linear).Looping(Tween.Forever);
        var anim = bg.gameObject.AddComponent<ScreenAnimation>();
        anim.playShowOnEnable = false;
        anim.group = group;
        var scroll = bg.gameObject.AddComponent<GoBackgroundScroll>();
        scroll.anim = anim;
        return scroll;
    }
}
