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
    static readonly Color Floor = Color.FromBytes(0x8E, 0x95, 0xA3), FloorDark = Color.FromBytes(0x78, 0x7F, 0x8D);
    static readonly Color Wall = Color.FromBytes(0xC8, 0xB6, 0x9A), WallShade = Color.FromBytes(0x9C, 0x8C, 0x74);
    static readonly Color Crate = Color.FromBytes(0xD9, 0x8E, 0x48), CrateDark = Color.FromBytes(0x9E, 0x5E, 0x2A);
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
    /// The game's name over a still of a level seen from above, as the camera shows it in play; with
    /// <paramref name="reveal"/> the still comes up behind the name after the first frame.
    /// </summary>
    static Transform BuildTitle(Transform canvas, bool reveal = false)
    {
        var group = UiFactory.CreateRect("Title", canvas, Vector2.Zero);
        group.Stretch();
        var parent = group.transform;
        var still = UiFactory.CreateImage("Still", parent, Vector2.Zero, null, FloorDark);
        still.raycastTarget = false;
        still.rectTransform.Stretch();
        var t = still.transform;

        // Two rooms of tiled floor divided by a wall with a doorway, walls around them.
        Tiles(t, new Vector2(60, 960), new Vector2(900, 900));
        Tiles(t, new Vector2(60, 0), new Vector2(900, 900));
        Block(t, "WallTop", new Vector2(40, 900), new Vector2(560, 70), Wall, WallShade);
        Block(t, "WallTop2", new Vector2(800, 900), new Vector2(200, 70), Wall, WallShade);
        Block(t, "WallRight", new Vector2(960, -40), new Vector2(80, 2000), Wall, WallShade);
        Block(t, "WallLeft", new Vector2(-40, -40), new Vector2(100, 2000), Wall, WallShade);

        // Crates and a barrel to hide behind.
        CrateAt(t, new Vector2(640, 1460), 190, 6);
        CrateAt(t, new Vector2(820, 1300), 150, -4);
        CrateAt(t, new Vector2(650, 1280), 150, 12);
        CrateAt(t, new Vector2(180, 420), 170, -8);
        var barrel = UiFactory.CreateImage("Barrel", t, Vector2.Zero, Sprites.circle with { shadowOffset = 10 }, Color.FromBytes(0xE0, 0x3A, 0x3A));
        barrel.raycastTarget = false;
        barrel.rectTransform.Place(Vector2.Zero, new Vector2(130, 130), new Vector2(520, 1180), new Vector2(0.5f, 0.5f));

        // A guard sweeping the room with his cone, and the agent creeping up from below.
        var cone = UiFactory.CreateImage("VisionCone", t, Vector2.Zero, Sprites.circle, new Color(1f, 1f, 1f, 0.38f));
        cone.raycastTarget = false;
        cone.type = ImageType.Filled;
        cone.fillMethod = FillMethod.Radial360;
        cone.fillOrigin = 1;
        cone.fillAmount = 0.17f;
        cone.rectTransform.Place(Vector2.Zero, new Vector2(1100, 1100), new Vector2(250, 1380), new Vector2(0.5f, 0.5f));
        cone.transform.localEulerAngles = new Vector3(0, 0, 22);
        Figure(t, "Guard", new Vector2(250, 1380), Color.FromBytes(0x5E, 0x7D, 0x3A), Color.FromBytes(0x3E, 0x55, 0x26));
        Figure(t, "Player", new Vector2(600, 520), Color.FromBytes(0x2E, 0x33, 0x42), Color.FromBytes(0xE8, 0x46, 0x3A));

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

    static void Tiles(Transform parent, Vector2 at, Vector2 size)
    {
        var room = UiFactory.CreateImage("Floor", parent, Vector2.Zero, null, Floor);
        room.raycastTarget = false;
        room.rectTransform.Place(Vector2.Zero, size, at, Vector2.Zero);
        // Joints every 150 units, the tile size the levels' floors show at this zoom.
        for (float x = 150; x < size.X; x += 150) Line(room.transform, new Vector2(x, 0), new Vector2(4, size.Y));
        for (float y = 150; y < size.Y; y += 150) Line(room.transform, new Vector2(0, y), new Vector2(size.X, 4));
    }

    static void Line(Transform parent, Vector2 at, Vector2 size)
    {
        var l = UiFactory.CreateImage("Joint", parent, Vector2.Zero, null, FloorDark with { a = 0.55f });
        l.raycastTarget = false;
        l.rectTransform.Place(Vector2.Zero, size, at, Vector2.Zero);
    }

    static void Block(Transform parent, string name, Vector2 at, Vector2 size, Color top, Color side)
    {
        var shade = UiFactory.CreateImage(name + "Side", parent, Vector2.Zero, null, side);
        shade.raycastTarget = false;
        shade.rectTransform.Place(Vector2.Zero, size, at - new Vector2(0, 26), Vector2.Zero);
        var face = UiFactory.CreateImage(name, parent, Vector2.Zero, null, top);
        face.raycastTarget = false;
        face.rectTransform.Place(Vector2.Zero, size, at, Vector2.Zero);
    }

    static void CrateAt(Transform parent, Vector2 centre, float size, float angle)
    {
        var crate = UiFactory.CreateImage("Crate", parent, Vector2.Zero, Sprites.panel with { cornerRadius = 14, shadowOffset = 16, outlineWidth = 6, outlineColor = CrateDark }, Crate);
        crate.raycastTarget = false;
        crate.rectTransform.Place(Vector2.Zero, new Vector2(size, size), centre, new Vector2(0.5f, 0.5f));
        crate.transform.localEulerAngles = new Vector3(0, 0, angle);
        var across = UiFactory.CreateImage("Slat", crate.transform, new Vector2(size - 20, 10), null, CrateDark);
        across.raycastTarget = false;
        var down = UiFactory.CreateImage("Slat", crate.transform, new Vector2(10, size - 20), null, CrateDark);
        down.raycastTarget = false;
    }

    static void Figure(Transform parent, string name, Vector2 centre, Color body, Color band)
    {
        var shadow = UiFactory.CreateImage(name + "Shadow", parent, Vector2.Zero, Sprites.circle, new Color(0, 0, 0, 0.3f));
        shadow.raycastTarget = false;
        shadow.rectTransform.Place(Vector2.Zero, new Vector2(150, 150), centre + new Vector2(8, -14), new Vector2(0.5f, 0.5f));
        var shoulders = UiFactory.CreateImage(name, parent, Vector2.Zero, Sprites.panel with { cornerRadius = -1 }, body);
        shoulders.raycastTarget = false;
        shoulders.rectTransform.Place(Vector2.Zero, new Vector2(160, 84), centre, new Vector2(0.5f, 0.5f));
        var head = UiFactory.CreateImage(name + "Head", parent, Vector2.Zero, Sprites.circle, Color.FromBytes(0xF2, 0xC2, 0x9B));
        head.raycastTarget = false;
        head.rectTransform.Place(Vector2.Zero, new Vector2(96, 96), centre, new Vector2(0.5f, 0.5f));
        var hat = UiFactory.CreateImage(name + "Band", parent, Vector2.Zero, Sprites.ring with { thickness = 0.2f }, band);
        hat.raycastTarget = false;
        hat.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), centre, new Vector2(0.5f, 0.5f));
    }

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
