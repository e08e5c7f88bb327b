using System.Numerics;
using Shadowstrike.Desktop.Services;
using Shadowstrike.Game.Debug;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Desktop.Tests;

/// <summary>
/// With the house banner up, every screen and dialog of the game scene is walked through, and each of its
/// controls is pressed where a player would: a hit test at the control's centre must reach that control,
/// not the banner (nor anything else drawn over it).
/// </summary>
public class BannerClearanceTests
{
    static string RepoContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "levels")) && File.Exists(Path.Combine(d.FullName, "Shadowstrike.sln")))
                return candidate;
        }
        throw new DirectoryNotFoundException("content folder of the repository not found above " + AppContext.BaseDirectory);
    }

    sealed class World
    {
        public readonly HeadlessHost host = new();
        public readonly HouseAdProvider ads = new(fillRate: 1);
        public GameManager gm = null!;
        public UiSystem ui => UiSystem.For(host.engine);

        public World()
        {
            // 540 x 960: the default window, where the banner is 85 pixels tall.
            host.SetScreenSize(540, 960);
            // Level 9 waits for play in the lobby, ends in a chest, and the banner is due (ten plays so far).
            PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 9);
            PlayerPrefs.SetInt(KeyGame.COUNT_TIME_PLAY_GAME, 10);
            PlayerPrefs.SetInt(KeyGame.TOTAL_COIN_KEY, 50_000);
            AnalyticsServices.Use(host.engine, new RecordingAnalytics());
            NotificationServices.Use(host.engine, new MemoryNotifications());
            host.engine.MakeCurrent();
            RemoteConfig.Use(host.engine, new RemoteConfig(null, new ServicesManager(null), a => a()));
            var content = GameContent.Load(RepoContent());
            GameScenes.RegisterLayers();
            // The level is recorded and can be watched from the end pages, so their REPLAY shows.
            Shadowstrike.Game.Replay.ReplayRecorder.Attach(host.engine, Path.Combine(Path.GetTempPath(), "ss-banner-" + Guid.NewGuid().ToString("N")), () => "test", RepoContent());
            Replay.InGameReplay.Install(host.engine, windowed: false);
            host.LoadScene(scene =>
            {
                var manager = new GameObject("AdsManager").AddComponent<AdsManager>();
                manager.service = ads;
                GameScenes.BuildGame(scene, content);
            }, GameScenes.GameSceneIndex, "Game");
            gm = host.engine.Scenes.FindObjectOfType<GameManager>()!;
            Assert.True(host.StepUntil(() => ads.bannerHeightFraction > 0, 600), "the banner never came up");
            Settle();
        }

        /// <summary>Long enough for any screen's or dialog's entrance to have played.</summary>
        public void Settle() => host.StepSeconds(1.2f);

        /// <summary>
        /// The controls under <paramref name="root"/> that a press at their centre does not reach, each
        /// named with what it reaches instead. Controls scrolled out of their list's view are not counted;
        /// the list's own view is, through the cells it shows.
        /// </summary>
        public List<string> Unreachable(string screen, GameObject root)
        {
            var missed = new List<string>();
            int checkedCount = 0;
            foreach (var control in root.GetComponentsInChildren<Selectable>())
            {
                if (!control.IsInteractable() || !control.isActiveAndEnabled) continue;
                var box = control.rectTransform.screenRect;
                if (ClippedAway(control.transform, box.center)) continue;
                checkedCount++;
                // The centre, and the middle of its lower edge (a tenth of its height in): a control half
                // under the banner is pressed at its centre but shows only half of itself.
                foreach (var probe in new[] { box.center, new Vector2(box.center.X, box.yMin + box.height * 0.1f) })
                {
                    if (ClippedAway(control.transform, probe)) continue;
                    var hit = ui.Raycast(probe);
                    var owner = hit == null ? null : SelectableOf(hit.transform);
                    if (owner == control) continue;
                    string got = hit == null ? "nothing" : PathOf(hit.transform);
                    missed.Add($"{screen}: {PathOf(control.transform)} at ({probe.X:0}, {probe.Y:0}) reaches {got}");
                    break;
                }
            }
            Assert.True(checkedCount > 0, $"{screen}: no control to press");
            return missed;
        }

        public void Tap(Selectable control)
        {
            host.TouchDown(control.rectTransform.screenRect.center);
            host.Step();
            host.TouchUp();
            host.Step();
        }

        static bool ClippedAway(Transform t, Vector2 p)
        {
            for (var a = t.parent; a != null; a = a.parent)
                if (a.gameObject.GetComponent<ClipRect>() is { enabled: true } && a.gameObject.GetComponent<RectTransform>() is { } r && !r.ContainsScreenPoint(p))
                    return true;
            return false;
        }

        static Selectable? SelectableOf(Transform? t)
        {
            for (; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Selectable>() is { } s && s.isActiveAndEnabled) return s;
            return null;
        }

        static string PathOf(Transform t)
        {
            var names = new List<string>();
            for (var a = t; a != null; a = a.parent) names.Add(a.gameObject.name);
            names.Reverse();
            return string.Join("/", names);
        }
    }

    /// <summary>The house advert's full-screen page (its cover takes every touch; the banner is beside it).</summary>
    static GameObject FullScreenAdvert(World w)
        => w.host.engine.Scenes.FindObjectOfType<HouseAdView>()!.GetComponentsInChildren<InputBlocker>()[0].gameObject;

    [Fact]
    public void Every_control_of_every_screen_and_dialog_can_be_pressed_with_the_banner_up()
    {
        var w = new World();
        var ui = w.host.engine.Scenes.FindObjectOfType<UIManager>()!;
        var missed = new List<string>();
        Assert.True(ui.uiLobby.gameObject.activeInHierarchy);
        missed.AddRange(w.Unreachable("lobby", ui.uiLobby.gameObject));

        ui.OpenSetting();
        w.Settle();
        missed.AddRange(w.Unreachable("settings", ui.uiSetting.gameObject));
        ui.uiSetting.Back();
        w.Settle();

        ui.uiRateDialog.Show(_ => { });
        w.Settle();
        missed.AddRange(w.Unreachable("rating", ui.uiRateDialog.gameObject));
        ui.uiRateDialog.Answer(0);
        w.Settle();

        ui.uiQuitConfirm.Open();
        w.Settle();
        missed.AddRange(w.Unreachable("quit", ui.uiQuitConfirm.gameObject));
        ui.uiQuitConfirm.Close();
        w.Settle();

        // The shop, with its list scrolled to the end: the last row must sit above the banner.
        ui.uiLobby.gameObject.SetActive(false);
        ui.uiShop.gameObject.SetActive(true);
        w.Settle();
        var list = ui.uiShop.characterScrollController.myScroller;
        list.SetScrollPosition(list.scrollSize);
        w.host.Step();
        var rows = ui.uiShop.GetComponentsInChildren<Shadowstrike.Game.Screens.CharacterScrollView>();
        Assert.NotEmpty(rows);
        missed.AddRange(w.Unreachable("shop", ui.uiShop.gameObject));
        ui.uiShop.gameObject.SetActive(false);
        ui.uiLobby.gameObject.SetActive(true);
        w.Settle();

        var overlays = DebugOverlays.For(w.host.engine);
        overlays.SetLevelField(true);
        w.host.Step();
        var field = w.host.engine.Scenes.FindObjectOfType<DevTool>()!;
        missed.AddRange(w.Unreachable("level field", field.gameObject));
        overlays.SetLevelField(false);

        w.gm.StartGame();
        Assert.True(w.host.StepUntil(() => w.gm.player.isReady, 600));
        missed.AddRange(w.Unreachable("in level", ui.uiGamePlay.gameObject));
        ui.uiPause.Open();
        w.Settle();
        missed.AddRange(w.Unreachable("pause", ui.uiPause.gameObject));
        ui.uiPause.Resume();
        w.Settle();

        ui.uiRevive.ActiveUI();
        w.host.StepSeconds(0.6f);
        missed.AddRange(w.Unreachable("revive", ui.uiRevive.gameObject));
        ui.uiRevive.CloseDialogRevive();
        Assert.True(w.host.StepUntil(() => ui.uiEndGame.gameObject.activeSelf || w.ads.showing != HouseAdProvider.Showing.None, 600));
        if (w.ads.showing != HouseAdProvider.Showing.None)
        {
            // Level 9 is past the first interstitial level: the house advert comes before the lose page.
            w.host.StepSeconds(2.5f);
            missed.AddRange(w.Unreachable("interstitial", FullScreenAdvert(w)));
            w.ads.Close();
            Assert.True(w.host.StepUntil(() => ui.uiEndGame.gameObject.activeSelf, 120));
        }
        w.Settle();
        Assert.True(ui.uiEndGame.btnReplay.gameObject.activeInHierarchy, "no REPLAY on the lose page");
        missed.AddRange(w.Unreachable("lose page", ui.uiEndGame.gameObject));

        // The win page of the same level, built up to its buttons; on level 9 the big chest follows.
        ui.uiEndGame.gameObject.SetActive(false);
        ui.uiEndGame.ActiveWinGame(new Shadowstrike.Game.Session.LevelResult(
            level: 9, won: true, kills: 3, killCoins: 180, longestStreak: 0, streakName: "", streakCoins: 0,
            totalCoins: 180, tries: 1, fps: 60, seen: false, healthLeft: 100, revived: false));
        Assert.True(w.host.StepUntil(() => ui.uiEndGame.gameObject.activeSelf || w.ads.showing != HouseAdProvider.Showing.None, 120));
        if (w.ads.showing != HouseAdProvider.Showing.None) { w.host.StepSeconds(2.5f); w.ads.Close(); }
        // While the page builds up, before the chest takes its place: its REPLAY.
        Assert.True(w.host.StepUntil(() => ui.uiEndGame.gameObject.activeSelf, 120));
        w.Settle();
        Assert.True(ui.uiEndGame.btnReplay.gameObject.activeInHierarchy, "no REPLAY on the win page");
        missed.AddRange(w.Unreachable("win page", ui.uiEndGame.gameObject));
        Assert.True(w.host.StepUntil(() => ui.uiEndGame.buttonChest.gameObject.activeInHierarchy, 600));
        w.Settle();
        missed.AddRange(w.Unreachable("big chest", ui.uiEndGame.gameObject));

        var panel = ui.uiRewardPanel;
        panel.gameObject.SetActive(true);
        w.Settle();
        missed.AddRange(w.Unreachable("chests", panel.gameObject));
        // Two chests opened by touch bring up the more-chests offer and no thanks.
        w.Tap(panel.listRewardItem[0].btnGetItem);
        w.Tap(panel.listRewardItem[4].btnGetItem);
        Assert.Equal(0, panel.timeOpenleft);
        w.Settle();
        Assert.True(panel.btnNoThanks.gameObject.activeInHierarchy);
        missed.AddRange(w.Unreachable("chests after two", panel.gameObject));

        // The rewarded house advert the offer brings up: its PLAY NOW and close.
        w.Tap(panel.btnGetMoreTurn);
        Assert.True(w.host.StepUntil(() => w.ads.showing == HouseAdProvider.Showing.Rewarded, 120));
        w.host.StepSeconds(0.5f);
        missed.AddRange(w.Unreachable("rewarded advert", FullScreenAdvert(w)));

        Assert.True(missed.Count == 0, "Controls a press does not reach with the banner up:\n" + string.Join("\n", missed));
    }
}
