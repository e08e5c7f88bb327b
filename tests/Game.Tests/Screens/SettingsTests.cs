using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Session;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Tests.Screens;

/// <summary>
/// These tests replace static services and application settings. xUnit runs the tests of one
/// collection one after another, which keeps such changes from overlapping with other tests of the
/// same collection.
/// </summary>
[Collection(ApplicationFactsCollection.Name)]
public class SettingsTests
{
    /// <summary>
    /// Sends a touch at the control's centre on screen and steps a frame after the press and
    /// another after the release, so the UI sees them as separate events. As this goes through
    /// touch input, whatever covers the control takes the tap instead.
    /// </summary>
    static void Tap(GameWorld w, Selectable control)
    {
        w.host.TouchDown(control.GetComponent<RectTransform>()!.screenRect.center);
        w.host.Step();
        w.host.TouchUp();
        w.host.Step();
    }

    /// <summary>The lobby of level 5 (it waits for play) with the settings dialog opened and popped in.</summary>
    static (GameWorld w, UISetting setting) Open(Action? prefs = null)
    {
        var w = new GameWorld(() =>
        {
            // Set before the caller's prefs run, so a test can still choose another level.
            PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 5);
            prefs?.Invoke();
        });
        // The fade from black comes on the first frame and takes the touches until it has played.
        w.host.StepSeconds(UIManager.timeFadeIn + 0.1f);
        Assert.False(w.ui.goFadeInGame.activeSelf);
        w.ui.OpenSetting();
        w.host.StepSeconds(0.5f);
        return (w, w.ui.uiSetting);
    }

    [Fact]
    public void First_start_has_every_switch_on_and_each_switch_is_saved_obeyed_and_shown_after_a_reload()
    {
        var (w, s) = Open();
        Assert.Equal("settings", w.ui.screenOnTop);
        Assert.True(s.toggleMusic.isOn && s.toggleSfx.isOn && s.toggleVibrate.isOn);
        var sound = SoundManager.Instance!;
        var haptics = new LogHaptics();
        sound.haptics = haptics;
        // Music must be playing beforehand, or its silence after the tap would prove nothing.
        Assert.True(sound.musicSource!.isPlaying);

        Tap(w, s.toggleMusic);
        Assert.False(sound.musicSource.isPlaying); // at once
        Tap(w, s.toggleSfx);
        Tap(w, s.toggleVibrate);
        Assert.Equal(0, haptics.pulses); // switching vibration off does not buzz
        // The default of 1 stands for on, so these pass only if a 0 was really saved.
        Assert.Equal(0, PlayerPrefs.GetInt(KeyGame.SETTING_MUSIC_KEY, 1));
        Assert.Equal(0, PlayerPrefs.GetInt(KeyGame.SETTING_SFX_KEY, 1));
        Assert.Equal(0, PlayerPrefs.GetInt(KeyGame.SETTING_VIBRATE, 1));
        sound.Vibrate();
        Assert.Equal(0, haptics.pulses); // and the game's own pulses obey it

        // The next scene's music stays off and its dialog shows the switches as saved.
        w.gm.ReloadScene();
        w.host.StepSeconds(0.7f);
        // The reload brings a new scene, so its manager is looked up again and the screens are
        // reached through it, not through w.ui.
        var next = w.host.engine.Scenes.FindObjectOfType<GameManager>()!;
        w.host.StepSeconds(0.5f);
        Assert.False(SoundManager.Instance!.musicSource!.isPlaying);
        next.Screens().OpenSetting();
        var again = next.Screens().uiSetting;
        Assert.False(again.toggleMusic.isOn || again.toggleSfx.isOn || again.toggleVibrate.isOn);

        w.host.StepSeconds(0.5f);
        Tap(w, again.toggleVibrate);
        // The counter was attached before the reload and still counts here. Its total of exactly
        // one also shows that nothing buzzed in between.
        Assert.Equal(1, haptics.pulses); // on: one buzz
        Tap(w, again.toggleMusic);
        Assert.True(SoundManager.Instance.musicSource.isPlaying);
        Assert.Equal(GameSounds.LobbyMusic, SoundManager.Instance.playingMusicIndex);
    }

    /// <summary>
    /// Closing runs in stages: the dialog stops counting as showing at once, the lobby returns
    /// between about 0.2 and 0.4 s later, and the dialog's object is inactive by about 0.7 s.
    /// </summary>
    [Fact]
    public void Back_closes_the_dialog_and_shows_the_lobby_and_Esc_does_the_same()
    {
        var (w, s) = Open();
        var lobby = w.ui.uiLobby;
        lobby.gameObject.SetActive(false); // as the lobby's settings button leaves it
        Tap(w, s.btnBack);
        Assert.False(s.isShowing);
        w.host.StepSeconds(0.2f);
        Assert.False(lobby.gameObject.activeSelf);
        w.host.StepSeconds(0.2f);
        Assert.True(lobby.gameObject.activeSelf);
        w.host.StepSeconds(0.3f);
        Assert.False(s.gameObject.activeSelf);

        w.ui.OpenSetting();
        w.host.StepSeconds(0.5f);
        w.ui.OnBackKey();
        Assert.False(s.isShowing);
        // The back key went to the open dialog alone; reaching the lobby beneath it as well would
        // have brought up the quit question.
        Assert.False(w.ui.uiQuitConfirm.isShowing);
    }

    /// <summary>
    /// Records each address in order and reports success, so tests can check both what was opened
    /// and how often, without leaving the process.
    /// </summary>
    sealed class Opener : IUrlOpener
    {
        public readonly List<string> opened = new();
        public bool Open(string url) { opened.Add(url); return true; }
    }

    /// <summary>
    /// Only the market scheme varies, which lets a test choose between the store app and the web
    /// page; other schemes report a handler.
    /// </summary>
    sealed class Handlers(bool market) : ISchemeHandlers
    {
        public bool HasHandler(string scheme) => scheme == "market" ? market : true;
    }

    public static TheoryData<bool, string> StoreAddresses => new()
    {
        // a program opens market: addresses, the address the rate button opens
        { true, "market://details?id=com.example.sneak" },
        { false, "https://store.example/app?id=com.example.sneak" },
    };

    [Theory]
    [MemberData(nameof(StoreAddresses))]
    public void With_rating_requests_disabled_rate_opens_the_store_page_once(bool marketHandler, string expected)
    {
        // The application settings are kept too, because Apply below replaces them for the whole
        // process.
        var before = (DeviceServices.urlOpener, DeviceServices.storeReview, DeviceServices.schemeHandlers, Application.settings);
        var opener = new Opener();
        try
        {
            // The expected web address is this prefix followed by this identifier; the market form
            // uses the same identifier.
            AppSettings.Parse("""{ "applicationIdentifier": "com.example.sneak", "storeUrlPrefix": "https://store.example/app?id=" }""", "test").Apply();
            DeviceServices.urlOpener = opener;
            DeviceServices.schemeHandlers = new Handlers(marketHandler);
            var review = new InGameStoreReview(ratingRequestsDisabled: true);
            DeviceServices.storeReview = review;
            var (w, s) = Open();
            Tap(w, s.btnRateUs);
            // Comparing the whole list also fails on a second opening, not just on a wrong
            // address.
            Assert.Equal(new[] { expected }, opener.opened);
            Assert.False(w.ui.uiRateDialog.isShowing);
        }
        finally
        {
            (DeviceServices.urlOpener, DeviceServices.storeReview, DeviceServices.schemeHandlers) = (before.urlOpener, before.storeReview, before.schemeHandlers);
            // Restored even when an assertion throws. The settings go back through Apply, the same
            // way the test's own were put in place.
            before.settings.Apply();
        }
    }

    /// <summary>
    /// The line runs between 3 and 4 stars: 4 and 5 open one page, 3 and below open none.
    /// </summary>
    public static TheoryData<int, int> Answers => new()
    {
        // stars tapped (0: not now), store pages opened
        { 5, 1 }, { 4, 1 }, { 3, 0 }, { 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_rating_dialog_sends_four_or_five_stars_to_the_store_and_asks_once_per_version(int stars, int pages)
    {
        var before = (DeviceServices.urlOpener, DeviceServices.storeReview, DeviceServices.schemeHandlers);
        var opener = new Opener();
        try
        {
            DeviceServices.urlOpener = opener;
            DeviceServices.schemeHandlers = new Handlers(true);
            var review = new InGameStoreReview(ratingRequestsDisabled: false);
            DeviceServices.storeReview = review;
            var (w, s) = Open();
            var dialog = w.ui.uiRateDialog;
            Tap(w, s.btnRateUs);
            Assert.True(dialog.isShowing);
            Assert.Equal("rating", w.ui.screenOnTop);
            w.host.StepSeconds(0.5f);
            // The star buttons count from zero, so 4 stars is listBtnStar[3]; 0 stands for the
            // button that puts the rating off.
            Tap(w, stars == 0 ? dialog.btnNotNow : dialog.listBtnStar[stars - 1]);
            w.host.StepSeconds(0.6f);
            Assert.False(dialog.isShowing);
            Assert.Equal(stars, review.lastAnswer);
            Assert.Equal(pages, opener.opened.Count);
            if (pages > 0) Assert.Equal(StorePage.MarketPrefix + Application.identifier, opener.opened[0]);

            // Asked already in this version: a second press opens the store page instead of the dialog.
            w.host.StepSeconds(0.5f);
            Tap(w, s.btnRateUs);
            Assert.False(dialog.isShowing);
            // The second press adds one page whatever the first answer was: 5 stars gives 1 + 1 =
            // 2, and 3 stars gives 0 + 1 = 1.
            Assert.Equal(pages + 1, opener.opened.Count);
            Assert.Equal(StorePage.MarketPrefix + Application.identifier, opener.opened[^1]);
            // The version is stored after every answer in the table, including not now, and this
            // is what sends the second press past the dialog.
            Assert.Equal(Application.version, PlayerPrefs.GetString(InGameStoreReview.ShownForVersionKey, ""));

            // The game's own request after level 10 keeps the once-per-version rule: nothing shows, nothing opens.
            var win = new GameWorld(() =>
            {
                PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 10);
                // Marks this version as already asked in the new world, so the request after the
                // win meets the same rule as the button did.
                PlayerPrefs.SetString(InGameStoreReview.ShownForVersionKey, Application.version);
            });
            win.UntilReady();
            win.ui.ActiveEndGameUI(true, 1, 60, isIgnoreDelay: true);
            win.host.StepSeconds(2.5f);
            Assert.False(win.ui.uiRateDialog.isShowing);
            // The same opener is still in place, so a page opened by the win would raise this
            // count.
            Assert.Equal(pages + 1, opener.opened.Count);
        }
        finally
        {
            (DeviceServices.urlOpener, DeviceServices.storeReview, DeviceServices.schemeHandlers) = before;
        }
    }

    [Fact]
    public void Winning_level_ten_asks_for_a_rating_once_the_win_page_is_complete_and_other_wins_do_not()
    {
        var before = DeviceServices.storeReview;
        try
        {
            // Level 11 is the counter-case: the same win, with no request expected. Each level
            // gets its own review object, so its count starts at zero.
            foreach (int level in new[] { 10, 11 })
            {
                var review = new LocalStoreReview(false);
                DeviceServices.storeReview = review;
                var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, level));
                w.UntilReady();
                w.ui.ActiveEndGameUI(true, 1, 60, isIgnoreDelay: true);
                var end = w.ui.uiEndGame;
                // While the page builds up, no dialog comes over it.
                Assert.True(w.host.StepUntil(() => end.gameObject.activeSelf, 60));
                // Stops at whichever comes first, the request or the collect button. A request
                // ahead of the button fails the next assertion, and a button without its request
                // fails the count for level 10, so the two must arrive in the same frame.
                Assert.True(w.host.StepUntil(() => review.requests > 0 || end.btnCollect.gameObject.activeSelf, 600));
                // It comes with the buttons, over the whole page, before collect can be tapped.
                Assert.True(end.btnCollect.gameObject.activeSelf && end.txtBeatAnotherPlayer.gameObject.activeSelf);
                Assert.True(end.txtTotalCoinReward.gameObject.activeSelf && end.goImgBgWinGame.activeSelf);
                Assert.Equal(level == 10 ? 1 : 0, review.requests);
                // Two more seconds catch a repeated request at level 10 or a late one at level 11.
                w.host.StepSeconds(2f);
                Assert.Equal(level == 10 ? 1 : 0, review.requests);
            }
        }
        finally { DeviceServices.storeReview = before; }
    }
}
