using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Tweens;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Scenes;

/// <summary>A full-screen cover that fades from one opacity to another each time it is shown.</summary>
public sealed class FadeCover : Component
{
    public CanvasGroup group = null!;
    public float from, to = 1f, seconds = 0.5f;

    protected override void OnEnable()
    {
        if (group == null) { Log.Warning("FadeCover: no group to fade"); return; }
        var g = group;
        Tween.KillAll(g);
        g.alpha = from;
        Tween.To(() => g.alpha, a => g.alpha = a, to, seconds).WithEase(Easing.Linear).WithTarget(g);
    }
}
