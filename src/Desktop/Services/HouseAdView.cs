/*
 * Builds the advert screens that HouseAdProvider puts up and keeps their countdowns current.
 * Control runs in a circle: Update ticks the provider, and the tick calls back into UpdateRewarded
 * or UpdateInterstitial with the seconds left. Button presses go the other way, to the provider,
 * which decides whether an advert may close and then calls HideFullScreen. Load state and timing
 * stay in the provider; the view remembers just the last second it wrote. Build has to run first
 * because Layout fills the object fields, and a Show call has to come before its updates because
 * it picks the poster and resets that second.
 */
using System.Globalization;
using System.Numerics;
using Shadowstrike.Game;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Desktop.Services;

/// <summary>
/// What the house adverts look like: a full-screen poster for the game (a skin on show for a rewarded
/// advert, a later level's arena for an interstitial) with its countdown and close button, and the bottom
/// banner. Built once with the UI toolkit on a canvas above every screen; it survives scene loads and
/// drives the provider's clock every frame.
/// </summary>
public sealed class HouseAdView : Component
{
    /// <summary>Height of the banner strip on the 1080 x 1920 canvas.</summary>
    public const float BannerHeight = 170f;

    static readonly Color Night = Color.FromBytes(16, 18, 34);
    static readonly Color Gold = Color.FromBytes(255, 206, 64);
    static readonly Color Soft = Color.FromBytes(200, 206, 232);

    /// <summary>
    /// The first entry goes to the character view as its skin key, the second is display text, the
    /// third tints the glow behind the hero. ShowRewarded walks the table in order and wraps at its
    /// end.
    /// </summary>
    static readonly (string skin, string title, Color glow)[] skins =
    {
        ("crimson", "CRIMSON", Color.FromBytes(236, 64, 86)),
        ("midnight", "MIDNIGHT", Color.FromBytes(110, 90, 240)),
        ("jungle", "JUNGLE", Color.FromBytes(76, 190, 96)),
        ("cyber", "CYBER", Color.FromBytes(40, 220, 230)),
        ("arctic", "ARCTIC", Color.FromBytes(150, 210, 255)),
    };

    /// <summary>
    /// Stage number and place name for the interstitial's badge, as in "STAGE 12: THE DOCKS". The
    /// arena drawing itself is the same for each entry.
    /// </summary>
    static readonly (int stage, string place)[] arenas = { (12, "THE DOCKS"), (18, "NEON YARD"), (25, "THE VAULT"), (31, "ROOFTOPS") };

    /// <summary>
    /// Set by Build right after the component is added, so it is in place before the first Update
    /// needs it.
    /// </summary>
    HouseAdProvider provider = null!;
    GameObject fullScreen = null!, rewardedPoster = null!, arenaPoster = null!, banner = null!;
    Image glow = null!, playBar = null!;
    CharacterView hero = null!;
    Text skinTitle = null!, countdown = null!, arenaTitle = null!, interCountdown = null!;
    Button close = null!;
    /// <summary>
    /// The whole second last written to the countdown. The provider clamps the time left to zero or
    /// more, so -1 matches no real second and forces the first update after a Show call to write
    /// its text.
    /// </summary>
    int shownSeconds = -1;

    /// <summary>
    /// Makes the canvas, hands over the provider, lays out the hidden screens and keeps the canvas
    /// across scene loads. The provider calls this when it has no living view, and the new view
    /// starts with poster and banner switched off.
    /// </summary>
    internal static HouseAdView Build(HouseAdProvider provider)
    {
        var canvas = UiFactory.CreateCanvas("HouseAds", sortingOrder: 900);
        var view = canvas.gameObject.AddComponent<HouseAdView>();
        view.provider = provider;
        view.Layout(canvas.transform);
        canvas.gameObject.DontDestroyOnLoad();
        return view;
    }

    /// <summary>
    /// The provider's loads, advert clock and queued events move on through this call alone, so
    /// they stop if this component stops updating. Tick measures real time, which lets a countdown
    /// run although the provider has set the game's time scale to 0.
    /// </summary>
    protected override void Update() => provider.Tick();

    /// <summary>
    /// Creates both posters and the banner once; later calls just switch objects on and off and
    /// change text, colour and fill. Children created later are drawn over earlier ones, so the
    /// order of the blocks below matters.
    /// </summary>
    void Layout(Transform root)
    {
        var cover = UiFactory.CreateImage("FullScreen", root, Vector2.Zero, null, Night);
        cover.rectTransform.Stretch();
        // The cover spans the canvas and carries the input blocker, so touches beside the advert's
        // buttons do not reach the game beneath.
        cover.gameObject.AddComponent<InputBlocker>();
        fullScreen = cover.gameObject;

        // This colour is a starting value; both Show methods replace it before the cover becomes
        // visible.
        glow = UiFactory.CreateImage("Glow", cover.transform, new Vector2(1500, 1500), Sprites.circle, new Color(1, 1, 1, 0.12f));
        // Decorations such as this give up pointer hits so that they cannot take a press meant for
        // a button.
        glow.raycastTarget = false;
        glow.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1500, 1500), new Vector2(0, 180));

        var brand = UiFactory.CreateText("Brand", cover.transform, new Vector2(1000, 150), "SHADOWSTRIKE", 120, TextAnchor.MiddleCenter, Gold, 10);
        brand.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(1000, 150), new Vector2(0, -210), new Vector2(0.5f, 0.5f));
        var tag = UiFactory.CreateText("Tagline", cover.transform, new Vector2(1000, 80), "Sneak. Strike. Vanish.", 56, TextAnchor.MiddleCenter, Soft, 3);
        tag.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(1000, 80), new Vector2(0, -310), new Vector2(0.5f, 0.5f));

        // Rewarded: the character in a skin the player can earn, big in the middle.
        var poster = UiFactory.CreateRect("RewardedPoster", cover.transform, Vector2.Zero);
        poster.Stretch();
        // Kept apart from the arena poster so that a Show call can enable one and disable the
        // other, while brand, play bar and buttons are shared by both.
        rewardedPoster = poster.gameObject;
        hero = new GameObject("Hero", poster.transform).AddComponent<CharacterView>();
        hero.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1000), new Vector2(0, 120));
        hero.skeletonData = CharacterSkeleton.Shared;
        hero.Play(CharacterSkeleton.Idle);
        var badge = UiFactory.CreatePanel("SkinBadge", poster.transform, new Vector2(820, 200), new Color(0, 0, 0, 0.55f), -1);
        badge.sprite = Sprites.pill;
        badge.raycastTarget = false;
        badge.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(820, 200), new Vector2(0, -390));
        skinTitle = UiFactory.CreateText("SkinTitle", badge.transform, Vector2.Zero, "", 76, TextAnchor.MiddleCenter, Color.white, 6);
        skinTitle.rectTransform.Stretch(30, 10, 30, 10);

        // Interstitial: a bird's-eye look at a later level's arena, guards and their sight rings on it.
        var arena = UiFactory.CreateRect("ArenaPoster", cover.transform, Vector2.Zero);
        arena.Stretch();
        arenaPoster = arena.gameObject;
        // Blocks, guards and the player dot are children of this panel and placed from its centre;
        // at 860 x 900 its edges lie 430 and 450 units away.
        var ground = UiFactory.CreatePanel("Ground", arena.transform, new Vector2(860, 900), Color.FromBytes(96, 132, 104), 40);
        ground.raycastTarget = false;
        ground.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 900), new Vector2(0, 100));
        Block(ground.transform, new Vector2(-250, 250), new Vector2(220, 120), Color.FromBytes(255, 150, 30));
        Block(ground.transform, new Vector2(230, 160), new Vector2(140, 300), Color.FromBytes(58, 150, 255));
        Block(ground.transform, new Vector2(-120, -180), new Vector2(320, 110), Color.FromBytes(236, 64, 86));
        Block(ground.transform, new Vector2(250, -300), new Vector2(180, 140), Color.FromBytes(150, 70, 230));
        Guard(ground.transform, new Vector2(60, 330));
        Guard(ground.transform, new Vector2(-280, -10));
        Guard(ground.transform, new Vector2(120, -60));
        var runner = UiFactory.CreateImage("Player", ground.transform, new Vector2(70, 70), Sprites.circle, Gold);
        runner.raycastTarget = false;
        runner.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(70, 70), new Vector2(-300, -360));
        var stage = UiFactory.CreatePanel("StageBadge", arena.transform, new Vector2(860, 200), new Color(0, 0, 0, 0.55f), -1);
        stage.sprite = Sprites.pill;
        stage.raycastTarget = false;
        stage.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 200), new Vector2(0, -390));
        arenaTitle = UiFactory.CreateText("ArenaTitle", stage.transform, Vector2.Zero, "", 70, TextAnchor.MiddleCenter, Color.white, 6);
        arenaTitle.rectTransform.Stretch(30, 10, 30, 10);

        // The play bar of the advert and the call to action.
        var track = UiFactory.CreatePanel("PlayTrack", cover.transform, new Vector2(860, 24), new Color(1, 1, 1, 0.18f), -1);
        track.sprite = Sprites.pill;
        track.raycastTarget = false;
        track.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(860, 24), new Vector2(0, 420), new Vector2(0.5f, 0.5f));
        playBar = UiFactory.CreateImage("PlayBar", track.transform, Vector2.Zero, Sprites.pill, Gold);
        playBar.raycastTarget = false;
        // With a horizontal fill the bar stays stretched over its track and progress is set
        // through fillAmount, 0 for empty and 1 for full, with no resizing.
        playBar.type = ImageType.Filled;
        playBar.fillMethod = FillMethod.Horizontal;
        playBar.rectTransform.Stretch();
        var cta = UiFactory.CreateButton("PlayNow", cover.transform, new Vector2(720, 200), "PLAY NOW", UiFactory.ButtonGreen, 90);
        cta.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(720, 200), new Vector2(0, 200), new Vector2(0.5f, 0.5f));
        cta.onClick.AddListener(() => provider.Click());

        AdTag(cover.transform, new Vector2(0, 1), new Vector2(40, -40));
        // Top right: the countdown while the advert must still play, the close button beside it.
        var pill = UiFactory.CreatePanel("Countdown", cover.transform, new Vector2(400, 110), new Color(0, 0, 0, 0.55f), -1);
        pill.sprite = Sprites.pill;
        pill.raycastTarget = false;
        // Its right edge sits 180 units from the screen's edge. The close button reaches from 40
        // to 150, which leaves a gap of 30 between them; change either size or offset together
        // with the other.
        pill.rectTransform.Place(new Vector2(1, 1), new Vector2(400, 110), new Vector2(-180, -40), new Vector2(1, 1));
        countdown = UiFactory.CreateText("TxtCountdown", pill.transform, Vector2.Zero, "", 50, TextAnchor.MiddleCenter, Color.white, 4);
        countdown.rectTransform.Stretch(20, 0, 20, 0);
        // Both advert kinds write to the same label, so restyling or moving one changes the other
        // as well.
        interCountdown = countdown;
        close = UiFactory.CreateIconButton("Close", cover.transform, 110, Sprites.close, Color.FromBytes(70, 74, 100));
        close.rectTransform.Place(new Vector2(1, 1), new Vector2(110, 110), new Vector2(-40, -40), new Vector2(1, 1));
        // The provider has the last word: it ignores this press while an interstitial's hold is
        // still running, and a rewarded advert closed early brings no reward.
        close.onClick.AddListener(() => provider.Close());
        // Switched off only after its children exist; a Show call turns it on.
        fullScreen.SetActive(false);

        // The banner: the game's name, a line, and a play button, along the bottom edge.
        var strip = UiFactory.CreateImage("Banner", root, Vector2.Zero, null, Color.FromBytes(26, 28, 48));
        strip.rectTransform.SetAnchors(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0));
        // The anchors span the bottom edge, so a width of 0 here means the full canvas width,
        // while the height is BannerHeight. The provider reports its banner fraction from the same
        // constant, 170 of 1920 or about 0.089, so the strip and the space reserved for it agree.
        strip.rectTransform.sizeDelta = new Vector2(0, BannerHeight);
        strip.rectTransform.anchoredPosition = Vector2.Zero;
        var edge = UiFactory.CreateImage("Edge", strip.transform, Vector2.Zero, null, Gold);
        edge.raycastTarget = false;
        edge.rectTransform.SetAnchors(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        edge.rectTransform.sizeDelta = new Vector2(0, 6);
        var icon = UiFactory.CreateImage("Icon", strip.transform, new Vector2(130, 130), Sprites.circle, Color.FromBytes(200, 30, 48));
        icon.raycastTarget = false;
        icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(130, 130), new Vector2(30, 0), new Vector2(0, 0.5f));
        var crosshair = UiFactory.CreateIcon("Crosshair", icon.transform, 90, Sprites.crosshair);
        crosshair.rectTransform.anchoredPosition = Vector2.Zero;
        var name = UiFactory.CreateText("Name", strip.transform, new Vector2(560, 80), "SHADOWSTRIKE", 60, TextAnchor.MiddleLeft, Gold, 5);
        name.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(560, 80), new Vector2(190, 30), new Vector2(0, 0.5f));
        var line = UiFactory.CreateText("Line", strip.transform, new Vector2(560, 60), "New skins every week!", 40, TextAnchor.MiddleLeft, Soft, 2);
        line.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(560, 60), new Vector2(190, -38), new Vector2(0, 0.5f));
        var play = UiFactory.CreateButton("Play", strip.transform, new Vector2(250, 110), "PLAY", UiFactory.ButtonGreen, 56);
        play.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(250, 110), new Vector2(-30, 4), new Vector2(1, 0.5f));
        play.onClick.AddListener(() => provider.ClickBanner());
        AdTag(strip.transform, new Vector2(0, 1), new Vector2(6, -12), 0.6f);
        banner = strip.gameObject;
        banner.SetActive(false);
        // A full-screen advert covers the banner too: nothing of the strip lies over its buttons.
        fullScreen.transform.SetAsLastSibling();
    }

    static void Block(Transform parent, Vector2 at, Vector2 size, Color color)
    {
        var b = UiFactory.CreatePanel("Block", parent, size, color, 18);
        b.raycastTarget = false;
        b.rectTransform.Place(new Vector2(0.5f, 0.5f), size, at);
    }

    /// <summary>
    /// The sight ring is created before the body so that the dark dot lies on top of the
    /// translucent circle. Both share one centre.
    /// </summary>
    static void Guard(Transform parent, Vector2 at)
    {
        var sight = UiFactory.CreateImage("Sight", parent, new Vector2(260, 260), Sprites.circle, new Color(1, 1, 1, 0.22f));
        sight.raycastTarget = false;
        sight.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(260, 260), at);
        var body = UiFactory.CreateImage("Guard", parent, new Vector2(70, 70), Sprites.circle, Color.FromBytes(40, 44, 60));
        body.raycastTarget = false;
        body.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(70, 70), at);
    }

    /// <summary>
    /// The corner serves as both anchor and pivot, so the offset is measured from the parent's
    /// corner to the tag's own. Size, rounding and font scale together: at 0.6 the tag is 66 x 38.4
    /// with text size 26.4.
    /// </summary>
    static void AdTag(Transform parent, Vector2 corner, Vector2 at, float scale = 1f)
    {
        var size = new Vector2(110, 64) * scale;
        var tag = UiFactory.CreatePanel("AdTag", parent, size, Gold, 14 * scale);
        tag.raycastTarget = false;
        tag.rectTransform.Place(corner, size, at, corner);
        var t = UiFactory.CreateText("Ad", tag.transform, Vector2.Zero, "AD", 44 * scale, TextAnchor.MiddleCenter, Night);
        t.rectTransform.Stretch();
    }

    /// <summary>
    /// Prepares the rewarded poster and then shows it. The provider counts one index up for both
    /// advert kinds, so index 7 gives skins[7 % 5], the jungle skin. The index must not be
    /// negative, since % would keep the sign. The close button is not touched here: it is visible
    /// from Layout or from the last HideFullScreen.
    /// </summary>
    internal void ShowRewarded(int index)
    {
        var (skin, title, color) = skins[index % skins.Length];
        hero.SetSkin(skin);
        hero.Play(CharacterSkeleton.Idle, restart: true);
        // Keeps the skin's tint but makes it faint enough to sit behind the hero.
        glow.color = color with { a = 0.28f };
        skinTitle.text = "UNLOCK " + title + " SKIN";
        rewardedPoster.SetActive(true);
        arenaPoster.SetActive(false);
        shownSeconds = -1;
        playBar.fillAmount = 0f;
        fullScreen.SetActive(true);
    }

    /// <summary>
    /// Same steps for the arena poster, with its own wrap: index 7 gives arenas[7 % 4], ROOFTOPS.
    /// The close button is hidden until UpdateInterstitial sees the hold run out, and the bar
    /// stands full because it shows no progress here.
    /// </summary>
    internal void ShowInterstitial(int index)
    {
        var (stage, place) = arenas[index % arenas.Length];
        arenaTitle.text = "STAGE " + stage.ToString(CultureInfo.InvariantCulture) + ": " + place;
        glow.color = new Color(1, 1, 1, 0.1f);
        rewardedPoster.SetActive(false);
        arenaPoster.SetActive(true);
        shownSeconds = -1;
        close.gameObject.SetActive(false);
        playBar.fillAmount = 1f;
        fullScreen.SetActive(true);
    }

    /// <summary>
    /// Called each frame while a rewarded advert runs. The bar moves every time, but the text is
    /// rebuilt only when the whole second changes. With 2 of 5 seconds left the bar is at 0.6 and
    /// the label says "Reward in 2s".
    /// </summary>
    internal void UpdateRewarded(double left, float length)
    {
        // A length of zero would divide by zero, so the bar is simply full then.
        playBar.fillAmount = length > 0 ? (float)(1 - left / length) : 1f;
        // Rounding up keeps "1s" on screen until nothing is left, so "Reward earned!" appears in
        // the same tick in which the provider marks the reward as earned.
        int s = (int)Math.Ceiling(left);
        if (s == shownSeconds) return;
        shownSeconds = s;
        countdown.text = s > 0 ? "Reward in " + s.ToString(CultureInfo.InvariantCulture) + "s" : "Reward earned!";
    }

    /// <summary>
    /// Counts down the hold and brings in the close button when it reaches zero: 1.2 seconds left
    /// still reads "Close in 2". A hold of zero works too, because 0 differs from the -1 set on
    /// show, so the button appears at the first update.
    /// </summary>
    internal void UpdateInterstitial(double left)
    {
        int s = (int)Math.Ceiling(left);
        if (s == shownSeconds) return;
        shownSeconds = s;
        interCountdown.text = s > 0 ? "Close in " + s.ToString(CultureInfo.InvariantCulture) : "Ad";
        close.gameObject.SetActive(s <= 0);
    }

    internal void HideFullScreen()
    {
        fullScreen.SetActive(false);
        // Undoes what ShowInterstitial did, so the next rewarded advert has its close button from
        // the start; ShowRewarded relies on this.
        close.gameObject.SetActive(true);
    }

    /// <summary>
    /// Independent of the full-screen advert: the strip may stay active beneath the cover and is
    /// visible again once that is hidden.
    /// </summary>
    internal void ShowBanner(bool on) => banner.SetActive(on);
}
