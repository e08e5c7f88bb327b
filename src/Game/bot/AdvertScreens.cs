using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Bot;

/// <summary>
/// Full-screen adverts sit over everything and must be closed (or sat through) before play goes on. The
/// bot knows an advert the way a player does: something covers the whole screen that is none of the
/// game's own screens, with a round close button (the cross) in it once it may be closed. An advert the bot
/// asked for (a revive, a skipped level, doubled coins) is watched to its end so its reward counts; any
/// other is closed as soon as its close button shows.
/// </summary>
sealed class AdvertScreens
{
    /// <summary>Real seconds after asking for a rewarded advert during which one that comes up is the one asked for.</summary>
    const double askedWindow = 8.0;
    /// <summary>
    /// Real seconds a wanted advert is watched at most: its countdown says when the reward is earned, and
    /// this only ends a wait on an advert whose countdown the bot cannot read.
    /// </summary>
    const double longestWatch = 12.0;
    /// <summary>Real seconds an advert is looked at before its countdown is believed.</summary>
    const double settle = 0.5;

    readonly Engine engine;
    readonly List<Button> buttons = new();
    readonly List<Text> texts = new();
    double askedAt = double.NegativeInfinity;
    object? shownCover;
    double shownAt;
    bool askedForThis;

    public AdvertScreens(Engine engine) { this.engine = engine; }

    /// <summary>Adverts seen on screen, and of them those watched to their end.</summary>
    public int seen { get; private set; }
    public int watched { get; private set; }

    double now => engine.Time.realtimeSinceStartupAsDouble;

    /// <summary>The bot has just pressed a button that plays a rewarded advert.</summary>
    public void Asked() => askedAt = now;

    /// <summary>
    /// Deals with an advert on screen: returns true while one covers the game (the bot then does nothing
    /// else), pressing its close button through <paramref name="press"/> when it is time.
    /// </summary>
    public bool TryClose(GameObject gameCanvas, Func<Button, bool> press)
    {
        var cover = FindCover(gameCanvas);
        if (cover == null) { shownCover = null; return false; }
        if (!ReferenceEquals(cover, shownCover) || !cover.gameObject.activeInHierarchy)
        {
            shownCover = cover;
            shownAt = now;
            seen++;
            askedForThis = now - askedAt < askedWindow;
            askedAt = double.NegativeInfinity;
        }
        var close = FindClose(cover);
        if (close == null) return true; // an interstitial still holding the player
        // Its texts are read again every frame: the advert's first frame may still show the last one's.
        bool wanted = askedForThis && IsRewarded(cover);
        if (wanted && (now - shownAt < settle || !RewardEarned(cover)) && now - shownAt < longestWatch) return true;
        if (press(close) && wanted) { watched++; askedForThis = false; }
        return true;
    }

    /// <summary>
    /// The raycast target that covers the whole screen on a canvas drawn above the game's own, or none: what
    /// a finger would hit first anywhere on the screen.
    /// </summary>
    Graphic? FindCover(GameObject gameCanvas)
    {
        var ui = UiSystem.For(engine);
        int w = engine.Touches.screenWidth, h = engine.Touches.screenHeight;
        if (w <= 0 || h <= 0) return null;
        var hit = ui.Raycast(new Vector2(w * 0.5f, h * 0.5f));
        if (hit == null) return null;
        var canvas = RootCanvas(hit.gameObject);
        if (canvas == null || ReferenceEquals(canvas.gameObject, gameCanvas) || IsUnder(canvas.gameObject, gameCanvas)) return null;
        // Climb to the widest raycast target of that screen: the backdrop behind the poster.
        for (var t = hit.transform; t != null && !ReferenceEquals(t, canvas.transform); t = t.parent)
        {
            var g = t.gameObject.GetComponent<Graphic>();
            if (g == null || !g.raycastTarget) continue;
            var r = g.rectTransform.screenRect;
            if (r.width >= w * 0.95f && r.height >= h * 0.95f) return g;
        }
        return null;
    }

    /// <summary>The cross of the advert: a round button showing the close icon, on screen and pressable.</summary>
    Button? FindClose(Graphic cover)
    {
        buttons.Clear();
        cover.gameObject.GetComponentsInChildren(buttons, false);
        foreach (var b in buttons)
        {
            if (!b.gameObject.activeInHierarchy || !b.IsInteractable()) continue;
            for (int i = 0; i < b.transform.childCount; i++)
                if (b.transform.GetChild(i).gameObject.GetComponent<Image>() is { sprite.shape: SpriteShape.Close } icon
                    && icon.gameObject.activeInHierarchy)
                    return b;
        }
        return null;
    }

    // The rewarded advert's countdown: "Reward in 3s", then "Reward earned!".
    bool IsRewarded(Graphic cover) => AnyText(cover, "Reward");
    bool RewardEarned(Graphic cover) => AnyText(cover, "earned");

    bool AnyText(Graphic cover, string word)
    {
        texts.Clear();
        cover.gameObject.GetComponentsInChildren(texts, false);
        foreach (var t in texts)
            if (t.gameObject.activeInHierarchy && t.text.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static Canvas? RootCanvas(GameObject go)
    {
        Canvas? root = null;
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) root = c;
        return root;
    }

    static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (ReferenceEquals(t.gameObject, ancestor)) return true;
        return false;
    }
}
