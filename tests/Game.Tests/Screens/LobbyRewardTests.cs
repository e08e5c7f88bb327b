/*
 * Presses the lobby's reward buttons in a simulated game and checks what is paid, shown and heard.
 * Lobby() seeds the saved wallet and steps until the label settles; a test then plugs Quests or
 * Ads into the lobby and presses by touch. Two values need telling apart: the wallet in
 * PlayerPrefs moves at once, while lobby.totalCoin is the label's number and lags behind until the
 * flying coins have landed. Time passes only when the host is stepped, so each check depends on
 * the steps before it.
 */
using ParluxEventTracker;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests.Screens;

public class LobbyRewardTests
{
    /// <summary>Quests that pay into <paramref name="books"/> as the real ones do.</summary>
    sealed class Quests(Progress books) : ILobbyQuests
    {
        /// <summary>
        /// Set by the test and left set by Collect, so a second Collect of the same slot would pay
        /// again; the counters below show how often each slot paid.
        /// </summary>
        public bool done1, done2;
        public int collected1, collected2;
        public string GetNameQuest1() => "Kill 10 enemies";
        public string GetNameQuest2() => "Win 3 levels";
        public int progressQuest1 => 4;
        public int GetCurrentRequireValueQuest1() => 10;
        public int coinRewardQuest1 => 300;
        public int coinRewardQuest2 => 700;
        public bool isDoneQuest1 => done1;
        public bool isDoneQuest2 => done2;
        public bool Collect(int slot)
        {
            // Slot 1 reads done1 and any other slot reads done2. The refusal comes before the
            // credit, so neither the wallet nor a counter moves.
            if (!(slot == 1 ? done1 : done2)) return false;
            books.Credit(slot == 1 ? coinRewardQuest1 : coinRewardQuest2);
            if (slot == 1) collected1++;
            else collected2++;
            return true;
        }
    }

    /// <summary>
    /// Answers inside ShowRewarded itself, so the reward or the toast is already there when Press
    /// returns. An outcome other than "completed" or "skipped" ends in onNotAvailable.
    /// </summary>
    sealed class Ads : IRewardedAds
    {
        public string outcome = "completed";
        public readonly List<string> asked = new();
        public bool isInitialized => true;
        public bool ready = true;
        /// <summary>
        /// With ready false this throws instead of returning false, which gives the lobby a failing
        /// service rather than a missing advert.
        /// </summary>
        public bool IsRewardedReady() => ready ? true : throw new InvalidOperationException("service down");
        public void ShowRewarded(Action onCompleted, Action onSkipped, Action onNotAvailable, AdsType adsType, AdsSource adsSource, UIManager? uiManager)
        {
            // Noted before the callback runs, so a skipped advert is listed too.
            asked.Add(adsType + "/" + adsSource);
            (outcome == "completed" ? onCompleted : outcome == "skipped" ? onSkipped : onNotAvailable)();
        }
    }

    /// <summary>
    /// Level 7 is one where the lobby waits for play, so it stays up while the test steps time. The
    /// values are saved in the setup callback because the scene reads them as it is created.
    /// </summary>
    static (GameWorld w, UILobby lobby) Lobby(int wallet = 1000)
    {
        var w = new GameWorld(() =>
        {
            PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 7);
            PlayerPrefs.SetInt(KeyGame.TOTAL_COIN_KEY, wallet);
        });
        w.host.StepSeconds(2.2f); // the wallet has counted up
        return (w, w.ui.uiLobby);
    }

    static int Wallet() => PlayerPrefs.GetInt(KeyGame.TOTAL_COIN_KEY, 0);
    static string Toast(GameWorld w) => ToastUIScript.Instance?.txtContent?.text ?? "";
    static bool Heard(int sfx) => SoundManager.Instance!.sfxSource!.IsPlaying(GameSounds.Shared.effects[sfx]);

    /// <summary>
    /// Touches the button's centre on the screen instead of calling its handler, so the press goes
    /// through real input. Down and up take a frame each, so every press moves the game on by two
    /// frames.
    /// </summary>
    static void Press(GameWorld w, Platform.UI.Button button)
    {
        w.host.TouchDown(button.rectTransform.screenRect.center);
        w.host.Step();
        w.host.TouchUp();
        w.host.Step();
    }

    [Fact]
    public void A_quest_that_is_not_done_or_no_quests_at_all_refuse_the_collect_and_pay_nothing()
    {
        var (w, lobby) = Lobby();
        // No questManager is set yet. Button 2 belongs to quest 1 and button 3 to quest 2; button
        // 1 is the free coin advert.
        Press(w, lobby.btnReward2);
        Assert.True(Heard(GameSounds.Refused));
        Assert.Equal(1000, Wallet());

        var quests = new Quests(w.gm.progress) { done1 = false, done2 = true };
        lobby.questManager = quests;
        // The quests arrived after the lobby was shown, so the blinking, sprites and progress text
        // need this refresh before they are checked.
        lobby.RefreshRewardButtons();
        Press(w, lobby.btnReward2);
        Assert.Equal(1000, Wallet());
        Assert.Equal(0, quests.collected1);
        Assert.False(lobby.animBtnReward2.GetBool(UILobby.BlinkParameter));
        Assert.True(lobby.animBtnReward3.GetBool(UILobby.BlinkParameter));
        Assert.Same(lobby.spBtnDisable, lobby.btnReward2.GetComponent<Platform.UI.Image>()!.sprite);
        Assert.Same(lobby.spBtnEnable, lobby.btnReward3.GetComponent<Platform.UI.Image>()!.sprite);
        Assert.Equal("4 / 10", lobby.txtProgress2.text);
    }

    [Fact]
    public void Collecting_a_done_quest_saves_its_coins_at_once_and_the_label_catches_up_when_the_coins_land()
    {
        var (w, lobby) = Lobby();
        var quests = new Quests(w.gm.progress) { done2 = true };
        lobby.questManager = quests;
        Press(w, lobby.btnReward3);
        // 1000 + 700 is saved by the press itself, while the label still has to show 1000 below.
        Assert.Equal(1700, Wallet());
        Assert.Equal(1, quests.collected2);
        Assert.Equal(0, quests.collected1);

        HoldsThenLands(w, lobby, 1000, 1700);
        Assert.StartsWith(UILobby.CoinIcon + "1700 ", lobby.txtProgress.text); // past the 1000 of the next skin
    }

    /// <summary>The label keeps <paramref name="flying"/> while the coins are in the air and counts to <paramref name="landed"/> once they are in.</summary>
    static void HoldsThenLands(GameWorld w, UILobby lobby, int flying, int landed)
    {
        // After 1.2 s the label must not have moved. The next wait covers the rest of the flight
        // plus a whole count-up, so the second check reads a settled number.
        w.host.StepSeconds(1.2f);
        Assert.Equal(flying, lobby.totalCoin);
        w.host.StepSeconds(0.9f + UILobby.timeCountCoin);
        Assert.Equal(landed, lobby.totalCoin);
    }

    /// <summary>Quest 2 done, and collected with a press of its card.</summary>
    static void CollectQuest2(GameWorld w, UILobby lobby)
    {
        lobby.questManager = new Quests(w.gm.progress) { done2 = true };
        Press(w, lobby.btnReward3);
    }

    [Fact]
    public void A_wallet_change_while_the_coins_fly_waits_for_them_to_land()
    {
        var (w, lobby) = Lobby();
        CollectQuest2(w, lobby);
        // 1000 + 700 + 50 = 1750. The label must not begin counting for this credit early, so it
        // still has to read 1000 in mid-flight.
        w.gm.progress.Credit(50); // from elsewhere, with the quest's coins still in the air
        HoldsThenLands(w, lobby, 1000, 1750);
    }

    [Fact]
    public void A_lobby_left_while_the_coins_fly_shows_the_whole_wallet_when_it_comes_back()
    {
        var (w, lobby) = Lobby();
        CollectQuest2(w, lobby);
        // Well inside the flight, as the label is expected to hold for at least 1.2 s after the
        // press.
        w.host.StepSeconds(0.3f);
        lobby.gameObject.SetActive(false); // the coins stop with it
        w.host.StepSeconds(0.5f);
        lobby.gameObject.SetActive(true);
        // Time for one count-up and a small margin, with none for a flight: the returning lobby
        // must count to 1700 straight away.
        w.host.StepSeconds(UILobby.timeCountCoin + 0.2f);
        Assert.Equal(1700, lobby.totalCoin);
        Assert.StartsWith(UILobby.CoinIcon + "1700 ", lobby.txtProgress.text);

        // The stopped burst, played again, brings the earlier coins' landing with it: the new flight still holds.
        CollectQuest2(w, lobby);
        // The second quest pays 700 on top of 1700. A leftover landing from the first burst would
        // release the label early and fail the 1700 check.
        HoldsThenLands(w, lobby, 1700, 2400);
    }

    [Fact]
    public void The_free_coin_button_pays_each_watched_advert_and_says_so_when_there_is_none()
    {
        var (w, lobby) = Lobby();
        // Without an adsManager the press only raises the toast.
        Press(w, lobby.btnReward1);
        Assert.Equal(UILobby.TextAdsNotAvailable, Toast(w));
        Assert.Equal(1000, Wallet());

        var ads = new Ads();
        lobby.adsManager = ads;
        Press(w, lobby.btnReward1);
        w.host.StepSeconds(0.3f);
        Press(w, lobby.btnReward1);
        // Each completed advert pays 1500, so two bring 1000 to 4000, and the skipped one below
        // must leave it there.
        Assert.Equal(1000 + 2 * 1500, Wallet());
        Assert.Equal(new[] { "Gold/Lobby", "Gold/Lobby" }, ads.asked);

        ads.outcome = "skipped";
        Press(w, lobby.btnReward1);
        Assert.Equal(UILobby.TextCancelGetCoin, Toast(w));
        Assert.Equal(4000, Wallet());
    }

    [Fact]
    public void A_failing_advert_check_is_logged_and_the_lobby_still_shows()
    {
        var (w, lobby) = Lobby();
        var ads = new Ads { ready = false };
        lobby.adsManager = ads;
        // Hiding and showing the lobby runs its advert check again, and the log is collected only
        // while this delegate runs.
        var log = Tests.Enemies.EnemyLevel.LogOf(() =>
        {
            lobby.gameObject.SetActive(false);
            lobby.gameObject.SetActive(true);
        });
        Assert.Contains(log, l => l.Contains("check anim btn ads service down"));
        Assert.True(lobby.gameObject.activeSelf);

        // The same hide and show with a working service must make the button blink, so one failed
        // check does not stop later ones.
        ads.ready = true;
        lobby.gameObject.SetActive(false);
        lobby.gameObject.SetActive(true);
        Assert.True(lobby.animBtnReward1.GetBool(UILobby.BlinkParameter));
    }

    [Fact]
    public void Coins_paid_in_at_the_scene_start_fly_from_the_character_into_the_wallet()
    {
        var w = new GameWorld(() =>
        {
            PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 8);
            PlayerPrefs.SetInt(KeyGame.LAST_PLUS_COIN_KEY, 420);
        });
        var burst = w.effects.listEffectGetCoin[UILobby.burstPendingCoins];
        // Two frames are enough for the pending 420 coins to set the burst going, with no press
        // needed.
        w.host.Step(2);
        Assert.True(burst.trfCoinContainer.gameObject.activeSelf);
        Assert.Equal(16, burst.listCoinElement.Count(c => c.activeSelf));

        // Pressing play takes the lobby away and the coins with it.
        w.PressPlay();
        Assert.All(burst.listCoinElement, c => Assert.False(c.activeSelf));
    }
}
