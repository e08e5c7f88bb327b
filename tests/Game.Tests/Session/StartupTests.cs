using System.Numerics;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Session;

public class StartupTests
{
    /// <summary>
    /// IsFetched begins false, so the overlay keeps waiting until a test sets it or the overlay's
    /// own five-second limit ends.
    /// </summary>
    sealed class FakeRemote : IRemoteValues
    {
        public bool IsFetched { get; set; }
    }

    /// <summary>The real start-up scene over a stand-in game scene, with remote values that arrive when the test says.</summary>
    static (HeadlessHost host, LoadingScreen screen, FakeRemote remote) Start(Action<StartupSceneManager>? tune = null)
    {
        var host = new HeadlessHost();
        host.SetScreenSize(540, 960);
        // Registered before the start-up scene loads, so the later switch has a scene to go to.
        // Tests look for "game-root" to tell that the switch has happened.
        host.engine.Scenes.Register(GameScenes.GameSceneIndex, "Game", _ => new GameObject("game-root"));
        host.LoadScene(scene =>
        {
            StartupSceneBuilder.Build(scene);
            // Runs after the scene is built but before a test steps a frame, so a change to the
            // manager, such as an added skeleton, is in place when start-up work begins.
            if (tune != null) tune(host.engine.Scenes.FindObjectOfType<StartupSceneManager>()!);
        }, GameScenes.StartupSceneIndex, "Startup");
        var screen = LoadingScreen.Instance!;
        var remote = new FakeRemote();
        // Set before a test steps a frame, so the wait for remote values reads the fake.
        screen.remoteValues = remote;
        return (host, screen, remote);
    }

    /// <summary>
    /// A negative fetchedAt means the values never arrive. The fade is due at the later of 2 s and
    /// the arrival, capped at 5 s.
    /// </summary>
    [Theory]
    [InlineData(0.0, 2.0)]   // values already in: the scene still waits the least time
    [InlineData(3.0, 3.0)]   // values after 3 s: the fade starts with them
    [InlineData(-1.0, 5.0)]  // values never come: held 5 s after showing, no longer
    public void The_overlay_shows_at_least_two_seconds_and_waits_for_remote_values_at_most_five(double fetchedAt, double fadeAt)
    {
        var (host, screen, remote) = Start();
        Assert.True(host.StepUntil(() => screen.isLoading, 60), "the loading screen never showed");
        // Unscaled time, counted from the first frame in which the overlay is seen loading; the
        // splash before it is not part of the wait.
        double shownAt = host.engine.Time.unscaledTimeAsDouble;
        double? activatedAt = null, fadedAt = null;
        // 600 frames are 10 s, twice the longest wait. If no fade comes, the loop still ends and
        // fadedAt stays null, which fails below.
        for (int i = 0; i < 600 && fadedAt == null; i++)
        {
            // Read before the step to decide whether the values are due, and again after it to
            // time what that step did.
            double since = host.engine.Time.unscaledTimeAsDouble - shownAt;
            if (fetchedAt >= 0 && since >= fetchedAt) remote.IsFetched = true;
            host.Step();
            since = host.engine.Time.unscaledTimeAsDouble - shownAt;
            if (activatedAt == null && host.engine.Scenes.Find("game-root") != null) activatedAt = since;
            if (screen.didTriggerFadeOutAnimation) fadedAt = since;
        }
        Assert.NotNull(activatedAt);
        // The game scene comes in at 2 s in all three cases, even when the values arrive later:
        // only the fade waits for them. The 0.1 s allows for about six frames.
        Assert.InRange(activatedAt!.Value, 2.0, 2.1);
        Assert.NotNull(fadedAt);
        Assert.InRange(fadedAt!.Value, fadeAt, fadeAt + 0.1);
        // The fade ends by switching the overlay off; it lives on for the rest of the run.
        Assert.True(host.StepUntil(() => !screen.isLoading, 60));
        Assert.False(screen.gameObject.activeSelf);
        Assert.Same(screen, LoadingScreen.Instance);
    }

    /// <summary>
    /// Progress is clamped to 0..1 before the label is made: 0.901 is 90.1 % and reads 91%, while
    /// 1.7 reads 100%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.001f, "1%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.9f, "90%")]
    [InlineData(0.901f, "91%")]
    [InlineData(1f, "100%")]
    [InlineData(1.7f, "100%")]
    public void The_percentage_is_the_progress_rounded_up(float progress, string label)
    {
        var (_, screen, _) = Start();
        screen.SetProgress(progress);
        Assert.Equal(label, screen.percentLoadedText.text);
        // The bar takes the clamped progress without the rounding: at 0.901 it fills to 0.901
        // under a label of 91%.
        Assert.Equal(Math.Clamp(progress, 0, 1), screen.barFillImage.fillAmount);
    }

    [Fact]
    public void Show_starts_at_zero_with_the_version_and_the_report_says_loading_until_it_hides()
    {
        var (host, screen, remote) = Start();
        // The splash is up at this point, yet the report names no screen: "loading" belongs to the
        // overlay alone.
        Assert.Null(GameApp.GameState(host.engine)["screen"]);
        Assert.True(host.StepUntil(() => screen.isLoading, 60));
        Assert.Equal("V " + Platform.Services.Application.version, screen.txtVersion.text);
        Assert.Equal("loading", GameApp.GameState(host.engine)["screen"]);
        // Lets the overlay go after its least time instead of holding for the five-second limit.
        remote.IsFetched = true;
        Assert.True(host.StepUntil(() => !screen.isLoading, 600));
        Assert.Null(GameApp.GameState(host.engine)["screen"]);
    }

    [Fact]
    public void The_first_frame_shows_the_name_alone_and_the_still_comes_up_behind_it()
    {
        var (host, _, _) = Start();
        // The still begins inactive, so the search must include inactive objects to find it.
        var images = host.engine.Scenes.FindObjectsOfType<Platform.UI.Image>(includeInactive: true);
        var still = Assert.Single(images, i => i.name == "Still").gameObject;
        // The name alone may not single out the veil, so its parent and a height of at least 1920
        // are checked too.
        var veil = Assert.Single(images, i => i.name == "Shade" && i.transform.parent == still.transform && i.rectTransform.sizeDelta.Y >= 1920);
        var name = Assert.Single(host.engine.Scenes.FindObjectsOfType<Platform.UI.Text>(includeInactive: true), t => t.name == "TxtTitle");

        host.Step();
        Assert.False(still.activeInHierarchy, "the still is drawn in the first frame");
        Assert.True(name.gameObject.activeInHierarchy);

        // From the second frame the veil lifts, without a step back, to where it stays.
        var alphas = new List<float>();
        // Thirty frames are half a second, by which time the veil must have come down to its
        // resting alpha of 0.30.
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Assert.True(still.activeInHierarchy);
            alphas.Add(veil.color.a);
        }
        // alphas[0] belongs to the second frame, the first in which the still is active; the veil
        // must still be almost opaque there.
        Assert.True(alphas[0] > 0.95f, $"the still shows at once ({alphas[0]})");
        for (int i = 1; i < alphas.Count; i++) Assert.True(alphas[i] <= alphas[i - 1], $"the veil darkens again at {i}");
        Assert.Equal(0.30f, alphas[^1], 3);
    }

    [Fact]
    public void The_still_is_the_shipped_picture_of_a_level_in_the_game_s_portrait_shape()
    {
        var (host, _, _) = Start();
        var still = Assert.Single(host.engine.Scenes.FindObjectsOfType<Platform.UI.Image>(includeInactive: true), i => i.name == "Still");
        var picture = Assert.Single(still.GetComponentsInChildren<Platform.UI.FilePicture>(true));
        Assert.EndsWith(Path.Combine("content", "loading", "still.png"), picture.path);

        // The picture tools/loading-still.sh made: a PNG the size of the default window.
        string file = Path.Combine(Content.ContentFixtures.RepoContent(), StartupSceneBuilder.StillFile);
        Assert.True(File.Exists(file), $"{file} is missing: run tools/loading-still.sh");
        // A PNG has an 8-byte signature, then the first chunk's 4-byte length and 4-byte type.
        // Width therefore starts at byte 16 and height at byte 20, both big-endian, and 24 bytes
        // reach the end of both.
        var head = new byte[24];
        using (var f = File.OpenRead(file)) Assert.Equal(24, f.Read(head, 0, 24));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, head[..4]);
        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20));
        Assert.Equal((540, 960), (width, height));
    }

    [Fact]
    public void The_title_picture_is_built_once_and_moves_from_the_splash_into_the_overlay()
    {
        var (host, screen, remote) = Start();
        var splash = host.engine.Scenes.Find("StartupSplash")!;
        var titles = host.engine.Scenes.FindObjectsOfType<Platform.UI.Text>(includeInactive: true).FindAll(t => t.name == "TxtTitle");
        // The text's parent is the whole title picture. Finding a single "TxtTitle", inactive
        // objects included, shows that the overlay has not built a copy of its own.
        var title = Assert.Single(titles).transform.parent!;
        Assert.Same(splash.transform, title.parent);

        Assert.True(host.StepUntil(() => screen.isLoading, 60));
        // The same transform now hangs under the overlay, so the picture was moved and not
        // rebuilt.
        Assert.Same(screen.transform, title.parent);
        Assert.False(splash.activeSelf);
        // Over the touch blocker, under the bar, as the overlay's own picture would be.
        Assert.Equal(1, title.GetSiblingIndex());
        Assert.True(title.GetSiblingIndex() < screen.barFillImageParent.transform.GetSiblingIndex());

        // The start-up scene goes when the game scene comes; the picture stays with the overlay.
        remote.IsFetched = true;
        Assert.True(host.StepUntil(() => host.engine.Scenes.Find("game-root") != null, 600));
        Assert.False(title.gameObject.IsDestroyed);
        Assert.Same(screen.transform, title.parent);
    }

    [Fact]
    public void A_second_overlay_in_a_later_scene_discards_itself()
    {
        var (host, screen, _) = Start();
        LoadingScreen? second = null;
        // Builds another overlay while the first is still alive, which is the case the singleton
        // has to settle in favour of the older one.
        host.engine.Scenes.Register(5, "Later", _ => second = StartupSceneBuilder.BuildLoadingScreen());
        host.engine.Scenes.LoadScene(5);
        host.Step();
        Assert.True(second!.gameObject.IsDestroyed);
        Assert.Same(screen, LoadingScreen.Instance);
        Assert.False(screen.IsDestroyed);
    }

    [Fact]
    public void A_skeleton_that_fails_to_parse_is_logged_and_start_up_goes_on()
    {
        // Two bones with one name make the parse fail. The rig's own name is what the listener
        // below filters on.
        var broken = new SkeletonData { name = "broken-rig" };
        broken.AddBone("root", null, Vector3.Zero);
        broken.AddBone("root", null, Vector3.Zero);
        var errors = new List<string>();
        // The log event is static, so errors that do not name this rig are ignored. The lock keeps
        // the list whole if a message is raised on another thread.
        Action<string, LogType> listen = (m, t) => { if (t == LogType.Error && m.Contains("broken-rig")) lock (errors) errors.Add(m); };
        // Subscribed before Start so that no early message is missed, and removed in the finally
        // so the listener does not outlive the test.
        Log.messageReceived += listen;
        try
        {
            // Placed first in the list, so the other skeletons come after the failure and start-up
            // has to get past it.
            var (host, screen, _) = Start(m => m.skeletonData.Insert(0, broken));
            host.Step();
            Assert.Single(errors);
            Assert.Contains("defined twice", errors[0]);
            Assert.True(host.StepUntil(() => screen.isLoading, 60), "start-up stopped after the failure");
        }
        finally { Log.messageReceived -= listen; }
    }
}
