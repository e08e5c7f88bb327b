using System.Globalization;
using Shadowstrike.Game.Progression;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The lobby's two quest buttons: each shows its quest's name, reward and (slot 1) progress, lights up and
/// pulses when the quest is done, and collects it when pressed. The reward and the move to the next quest
/// are saved together, so a crash between them can neither pay twice nor lose the reward.
/// </summary>
public sealed class LobbyQuestButtons : Component
{
    public UILobby uiLobby = null!;
    public QuestManager questManager = null!;
    public Sprite spBtnEnable = null!;
    public Sprite spBtnDisable = null!;
    public ButtonBlink animBtnReward2 = null!;
    public Button btnReward2 = null!;
    public Text txtBtnReward2 = null!;
    public Text txtTitle2 = null!;
    public Text txtProgress2 = null!;
    public ButtonBlink animBtnReward3 = null!;
    public Button btnReward3 = null!;
    public Text txtBtnReward3 = null!;
    public Text txtTitle3 = null!;

    /// <summary>
    /// Plays the coins of a collected quest flying into the wallet (burst 1 or 2) and calls back when they
    /// land. Optional: without the screen coin bursts the wallet label counts up at once.
    /// </summary>
    public Action<int, Action>? playCoinBurst;

    protected override void Awake()
    {
        btnReward2.onClick.AddListener(() => Collect(1));
        btnReward3.onClick.AddListener(() => Collect(2));
    }

    /// <summary>Names, progress, rewards and the ready looks of both buttons, from the quests as loaded.</summary>
    public void RefreshQuestUI()
    {
        var q = questManager;
        var inv = CultureInfo.InvariantCulture;
        txtTitle2.text = q.GetNameQuest1();
        txtProgress2.text = q.progressQuest1.ToString(inv) + " / " + q.GetCurrentRequireValueQuest1().ToString(inv);
        txtBtnReward2.text = UILobby.CoinIcon + q.currentQuest1.coinReward.ToString(inv);
        SetReady(btnReward2, animBtnReward2, q.isDoneQuest1);
        txtTitle3.text = q.GetNameQuest2();
        txtBtnReward3.text = UILobby.CoinIcon + q.currentQuest2.coinReward.ToString(inv);
        SetReady(btnReward3, animBtnReward3, q.isDoneQuest2);
    }

    /// <summary>Only the pulses, as the lobby shows again.</summary>
    public void RefreshBlink()
    {
        animBtnReward2.SetBool(ButtonBlink.IsBlink, questManager.isDoneQuest1);
        animBtnReward3.SetBool(ButtonBlink.IsBlink, questManager.isDoneQuest2);
    }

    void SetReady(Button button, ButtonBlink blink, bool ready)
    {
        if (button.image is { } picture) picture.sprite = ready ? spBtnEnable : spBtnDisable;
        blink.SetBool(ButtonBlink.IsBlink, ready);
    }

    /// <summary>A press on quest <paramref name="slot"/>'s button: a done quest pays its reward and the slot moves on; otherwise the refusal sound.</summary>
    public void Collect(int slot)
    {
        var q = questManager;
        bool done = slot == 1 ? q.isDoneQuest1 : q.isDoneQuest2;
        var sound = SoundManager.Instance;
        if (!done)
        {
            sound?.PlaySingleSfx(GameSounds.Refused);
            return;
        }
        int reward = slot == 1 ? q.currentQuest1.coinReward : q.currentQuest2.coinReward;
        var progress = uiLobby.progress;
        bool burst = playCoinBurst != null;
        using (progress.Batch())
        {
            // With a burst playing, the wallet label waits for the coins to land.
            uiLobby.countOnWalletChange = !burst;
            progress.Credit(reward);
            uiLobby.countOnWalletChange = true;
            if (slot == 1) q.CollectedQuest1(); else q.CollectedQuest2();
        }
        playCoinBurst?.Invoke(slot, uiLobby.RefreshTotalCoinUI);
        sound?.PlaySingleSfx(GameSounds.Button);
        sound?.Vibrate();
    }
}
