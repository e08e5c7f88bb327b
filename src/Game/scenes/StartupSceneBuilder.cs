using System.Numerics;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Scenes;

/// <summary>
/// Scene 0, the start-up scene: its director, the loading screen that survives into the game scene, the
/// main-thread dispatcher and the title picture (the name from the very first frame, the still behind it
/// from the second). Everything here is cheap to build: this scene is what the player sees while the game
/// scene's data is read.
/// </summary>
public static class StartupSceneBuilder
{
    static readonly Color Night = Color.FromBytes(0x10, 0x12, 0x1C);
    static readonly Color Title = Color.FromBytes(0xFF, 0xFF, 0xFF), TitleAccent = Color.FromBytes(0xF0, 0x4A, 0x3C);
    static readonly Color BarFill = Color.FromBytes(0xFF, 0xC8, 0x3A);

    public static void Build(Scene scene)
    {
        var go = new GameObject("StartupSceneManager");
        var manager = go.AddComponent<StartupSceneManager>();
        manager.skeletonData.Add(CharacterSkeleton.Shared);
        manager.skeletonData.Add(EnemySkeleton.Shared);
        manager.isEnableLog = true;
        // Platform callbacks that finish on their own threads hand their work over through this; it
        // survives scene loads, and the copies later loads of this scene would make stay unregistered.
        new GameObject("DoOnMainThread").AddComponent<DoOnMainThread>();
        // The adverts' front lives for the whole run; it reads the remote values' defaults as it wakes.
        AdsManager.Build();
        go.AddComponent<Progression.DateTimePlayGame>(); // records the first start of the installation
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.backgroundColor = Night;

        // The title picture from the first frames on, until the loading screen (the same picture with the
        // bar) takes over 0.2 s later and takes the picture with it: it is built once, not twice.
        var splash = UiFactory.CreateCanvas("StartupSplash", sortingOrder: 190);
        var title = BuildTitle(splash.transform, reveal: true);
        manager.goSplash = splash.gameObject;
        BuildLoadingScreen(title);
        Wiring.Check(scene);
    }

    /// <summary>The loading overlay: a root canvas over everything, hidden until the start-up scene shows it.</summary>
    public static LoadingScreen BuildLoadingScreen() => BuildLoadingScreen(null);

    /// <summary>
    /// The loading overlay, with its own title picture or, given <paramref name="splashTitle"/>, with the
    /// splash's, which it takes over as it first shows.
    /// </summary>
    static LoadingScreen BuildLoadingScreen(Transform? splashTitle)
    {
        var canvas = UiFactory.CreateCanvas("LoadingScreen", sortingOrder: 200);
        var root = canvas.gameObject;
        var group = root.AddComponent<CanvasGroup>();
        // Touches never reach the scene loading underneath.
        var blocker = UiFactory.CreateImage("Blocker", root.transform, Vector2.Zero, null, new Color(0, 0, 0, 0));
        blocker.rectTransform.Stretch();
        if (splashTitle == null) BuildTitle(root.transform);

        var bar = UiFactory.CreateRect("ProgressBar", root.transform, new Vector2(760, 150));
        bar.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(0.5f, 0));
        var track = UiFactory.CreateImage("Track", bar.transform, Vector2.Zero, Sprites.pill, Color.FromBytes(12, 14, 24, 220));
        track.raycastTarget = false;
        track.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(760, 54), Vector2.Zero, new Vector2(0.5f, 0));
        var fill = UiFactory.CreateImage("Fill", track.transform, Vector2.Zero, Sprites.pill with { gloss = true }, BarFill);
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.rectTransform.Stretch(7, 7, 7, 7);
        var label = UiFactory.CreateText("TxtLoading", bar.transform, Vector2.Zero, "LOADING", 46, TextAnchor.MiddleLeft, Color.FromBytes(220, 224, 236), 3);
        label.raycastTarget = false;
        label.rectTransform.Place(new Vector2(0, 0), new Vector2(400, 70), new Vector2(6, 70), Vector2.Zero);
        var percent = UiFactory.CreateText("TxtPercent", bar.transform, Vector2.Zero, "0%", 46, TextAnchor.MiddleRight, Color.white, 3);
        percent.raycastTarget = false;
        percent.rectTransform.Place(new Vector2(1, 0), new Vector2(300, 70), new Vector2(-6, 70), new Vector2(1, 0));

        var version = UiFactory.CreateText("TxtVersion", root.transform, Vector2.Zero, "", 36, TextAnchor.LowerRight, Color.FromBytes(190, 196, 212), 2);
        version.fontStyle = FontStyle.Regular;
        version.raycastTarget = false;
        version.rectTransform.Place(new Vector2(1, 0), new Vector2(400, 60), new Vector2(-40, 36), new Vector2(1, 0));

        var anim = root.AddComponent<LoadingScreenAnimation>();
        anim.group = group;
        var screen = root.AddComponent<LoadingScreen>();
        screen.barFillImage = fill;
        screen.barFillImageParent = bar.gameObject;
        screen.percentLoadedText = percent;
        screen.txtVersion = version;
        // Added once the screen has hidden itself, so it wakes when the screen first shows.
        if (splashTitle != null) root.AddComponent<TitleHandover>().title = splashTitle;
        return screen;
    }

    /// <summary>Moves the splash's title picture into the loading screen as the screen shows, just above
    /// its touch blocker and below the bar, where the screen's own picture would be.</summary>
    sealed class TitleHandover : Component
    {
        /// <summary>The picture to move; let go once it has moved, so a later showing leaves it where it is.</summary>
        public Transform? title;

        protected override void OnEnable()
        {
            var t = title;
            title = null;
            if (t == null || t.gameObject.IsDestroyed) return;
            t.SetParent(transform, worldPositionStays: false);
            t.SetSiblingIndex(1);
        }
    }

    /// <summary>
    /// The game's name over a still of a level seen from above, as the camera shows it in play: a picture the
    /// game's own renderer made ahead (tools/loading-still.sh) and shipped with the content. With
    /// <paramref name="reveal"/> the still comes up behind the name after the first frame.
    /// </summary>
    static Transform BuildTitle(Transform canvas, bool reveal = false)
    {
        var group = UiFactory.CreateRect("Title", canvas, Vector2.Zero);
        group.Stretch();
        var parent = group.transform;
        // The night colour under the picture: a still that cannot be read leaves the name on it.
        var still = UiFactory.CreateImage("Still", parent, Vector2.Zero, null, Night);
        still.raycastTarget = false;
        still.rectTransform.Stretch();
        var t = still.transform;
        var picture = new GameObject("StillPicture", t).AddComponent<FilePicture>();
        picture.rectTransform.Stretch();
        picture.path = Path.Combine(GameApp.ContentDirectory, StillFile);

        // Night falls over the still, darkest where the name and the bar are, so both read on any floor.
        var veil = Shade(t, Vector2.Zero, new Vector2(1080, 1920), StillReveal.VeilAlpha);
        Shade(t, new Vector2(0, 1030), new Vector2(1080, 560), 0.45f);
        Shade(t, new Vector2(0, 0), new Vector2(1080, 620), 0.45f);

        var name = UiFactory.CreateText("TxtTitle", parent, Vector2.Zero, "SHADOW", 250, TextAnchor.MiddleCenter, Title, 14);
        name.outlineColor = new Color(0.04f, 0.04f, 0.08f, 0.9f);
        name.raycastTarget = false;
        name.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1040, 260), new Vector2(0, 380), new Vector2(0.5f, 0.5f));
        var strike = UiFactory.CreateText("TxtTitleAccent", parent, Vector2.Zero, "STRIKE", 250, TextAnchor.MiddleCenter, TitleAccent, 14);
        strike.outlineColor = new Color(0.04f, 0.04f, 0.08f, 0.9f);
        strike.raycastTarget = false;
        strike.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1040, 260), new Vector2(0, 150), new Vector2(0.5f, 0.5f));
        var tagline = UiFactory.CreateText("TxtTagline", parent, Vector2.Zero, "STAY UNSEEN  \u2022  STRIKE FIRST", 50, TextAnchor.MiddleCenter, Color.FromBytes(230, 232, 240), 4);
        tagline.raycastTarget = false;
        tagline.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 80), new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        if (reveal)
        {
            var r = group.gameObject.AddComponent<StillReveal>();
            r.still = still.gameObject;
            r.veil = veil;
            still.gameObject.SetActive(false);
        }
        return parent;
    }

    /// <summary>The still under the content folder, made by tools/loading-still.sh.</summary>
    public const string StillFile = "loading/still.png";

    static Image Shade(Transform parent, Vector2 at, Vector2 size, float alpha)
    {
        var s = UiFactory.CreateImage("Shade", parent, Vector2.Zero, null, Night with { a = alpha });
        s.raycastTarget = false;
        s.rectTransform.Place(Vector2.Zero, size, at, Vector2.Zero);
        return s;
    }

    /// <summary>
    /// Brings the still up behind the name: the first frame shows the name alone on the night colour, and
    /// from the second the picture comes up out of the dark. Its first drawing costs a software renderer
    /// about 20 ms (the shaders of plain and rounded boxes, built on first use), and the first frame of
    /// the game need not wait for it.
    /// </summary>
    internal sealed class StillReveal : Component
    {
        /// <summary>How dark the veil over the whole still settles.</summary>
        public const float VeilAlpha = 0.30f;
        public const float Seconds = 0.3f;

        public GameObject still = null!;
        public Image veil = null!;
        int frames;
        float time;

        protected override void Update()
        {
            if (++frames == 1) return; // the first frame: the name alone
            if (!still.activeSelf) still.SetActive(true);
            time += engine.Time.unscaledDeltaTime;
            float t = Math.Clamp(time / Seconds, 0f, 1f);
            veil.color = veil.color with { a = 1f + (VeilAlpha - 1f) * t * t * (3f - 2f * t) };
            if (t >= 1f) enabled = false;
        }
    }
}
