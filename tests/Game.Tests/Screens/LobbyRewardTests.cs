using ParluxEventTracker;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests.Screens;

public class LobbyRewardTests
{
    sealed class Quests : ILobbyQuests
    {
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
        public void CollectedQuest1() => collected1++;
        public void CollectedQuest2() => collected2++;
    }

    sealed class Ads : IRewardedAds
    {
        public string outcome = "completed";
        public readonly List<string> asked = new();
        public bool isInitialized => true;
        public bool ready = true;
        public bool IsRewardedReady() => ready ? true : throw new InvalidOperationException("service down");
        public void ShowRewarded(Action onCompleted, Action onSkipped, Action onNotAvailable, AdsType adsType, AdsSource adsSource, UIManager? uiManager)
        {
            asked.Add(adsType + "/" + adsSource);
            (outcome == "completed" ? onCompleted : outcome == "skipped" ? onSkipped : onNotAvailable)();
        }
    }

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
        Press(w, lobby.btnReward2);
        Assert.True(Heard(GameSounds.Refused));
        Assert.Equal(1000, Wallet());

        var quests = new Quests { done1 = false, done2 = true };
        lobby.questManager = quests;
        lobby.RefreshDataUI(false);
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
        var quests = new Quests { done2 = true };
        lobby.questManager = quests;
        Press(w, lobby.btnReward3);
        Assert.Equal(1700, Wallet());
        Assert.Equal(1, quests.collected2);
        Assert.Equal(0, quests.collected1);

        w.host.StepSeconds(1.5f);
        Assert.Equal(1000, lobby.totalCoin); // the coins are still flying
        w.host.StepSeconds(0.6f + UILobby.timeCountCoin);
        Assert.Equal(1700, lobby.totalCoin);
        Assert.StartsWith(UILobby.CoinIcon + "1700 ", lobby.txtProgress.text); // past the 1000 of the next skin
    }

    [Fact]
    public void The_free_coin_button_pays_each_watched_advert_and_says_so_when_there_is_none()
    {
        var (w, lobby) = Lobby();
        Press(w, lobby.btnReward1);
        Assert.Equal(UILobby.TextAdsNotAvailable, Toast(w));
        Assert.Equal(1000, Wallet());

        var ads = new Ads();
        lobby.adsManager = ads;
        Press(w, lobby.btnReward1);
        w.host.StepSeconds(0.3f);
        Press(w, lobby.btnReward1);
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
        var log = Tests.Enemies.EnemyLevel.LogOf(() =>
        {
            lobby.gameObject.SetActive(false);
            lobby.gameObject.SetActive(true);
        });
        Assert.Contains(log, l => l.Contains("check anim btn ads service down"));
        Assert.True(lobby.gameObject.activeSelf);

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
        w.host.Step(2);
        Assert.True(burst.trfCoinContainer.gameObject.activeSelf);
        Assert.Equal(16, burst.listCoinElement.Count(c => c.activeSelf));

        // Pressing play takes the lobby away and the coins with it.
        w.PressPlay();
        Assert.All(burst.listCoinElement, c => Assert.False(c.activeSelf));
    }
}
