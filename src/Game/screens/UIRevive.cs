using Shadowstrike.Game.Enemies;
using System.Collections;
using System.Globalization;
using ParluxEventTracker;
using Shadowstrike.Game.Services;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The second-life offer after the first death of a level. The game is paused under it while a short
/// countdown runs on real time, drawn as a number and a shrinking ring; the revive (or a tap on the ring
/// itself) asks for a rewarded advert and holds the countdown until the advert's outcome comes back.
/// Running out of time or closing gives up, and the lose page opens at once.
/// </summary>
public sealed class UIRevive : Component
{
    public UIManager uiManager = null!;
    /// <summary>The character brought back by the advert.</summary>
    public Player player = null!;
    /// <summary>The kills so far, for the lost level's line.</summary>
    public EnemyController enemyController = null!;
    /// <summary>The countdown ring, a radial fill from full to empty.</summary>
    public Image imgProgress = null!;
    public Text txtCountDown = null!;
    /// <summary>The ring is a button too: tapping it asks for the advert like the revive button.</summary>
    public Button btnCountDown = null!;
    public Button btnRevive = null!;
    public Button btnClose = null!;
    /// <summary>Length of the countdown, in seconds.</summary>
    public float timeShowDialog = 5f;
    /// <summary>The countdown is held while an advert is asked for or playing.</summary>
    public bool isPauseCountDownDialog;
    /// <summary>The countdown under way; none while the dialog is shut.</summary>
    public Coroutine? coroutineRevive;
    /// <summary>Hides the dialog with its close animation; without one the dialog's own object is hidden.</summary>
    public Popup? popup;

    public const string TextCancelled = "Cancel to get free revive!";
    public const string TextNotAvailable = "Ads not available!";

    /// <summary>How often the number and the ring are redrawn; the countdown itself runs on the real clock.</summary>
    public const float countDownStep = 0.02f;
    const float heldPoll = 0.1f;

    static readonly string[] digits = Enumerable.Range(0, 10).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    readonly WaitForSecondsRealtime stepWait = new(countDownStep);
    readonly WaitForSecondsRealtime heldWait = new(heldPoll);
    bool isOpen, isAppPaused;
    int shownNumber = -1;

    /// <summary>The countdown runs on real time, so it is held while the game is in the background.</summary>
    protected override void OnApplicationPause(bool paused) => isAppPaused = paused;

    /// <summary>True from <see cref="ActiveUI"/> until the dialog is given up or the player revived.</summary>
    public bool isShowing => isOpen;

    protected override void Awake()
    {
        btnCountDown?.onClick.AddListener(PressRevive);
        btnRevive?.onClick.AddListener(PressRevive);
        btnClose?.onClick.AddListener(CloseDialogRevive);
    }

    protected override void OnDisable()
    {
        // The routine ends with the object; forget its handle so a stale one is never stopped later.
        coroutineRevive = null;
    }

    /// <summary>Pauses the game, shows the dialog and starts the countdown.</summary>
    public void ActiveUI()
    {
        if (isOpen)
        {
            Log.Warning("UIRevive: the dialog is already open");
            return;
        }
        isOpen = true;
        isPauseCountDownDialog = false;
        Time.timeScale = 0f;
        gameObject.SetActive(true);
        if (popup != null) popup.gameObject.SetActive(true);
        shownNumber = -1;
        if (imgProgress != null) imgProgress.fillAmount = 1f;
        SetNumber((int)timeShowDialog);
        coroutineRevive = StartCoroutine(IEShowDialog());
    }

    /// <summary>Holds the countdown and asks for the rewarded advert.</summary>
    public void PressRevive()
    {
        if (!isOpen) return;
        isPauseCountDownDialog = true;
        var ads = AdsManager.Instance;
        if (ads == null)
        {
            // A build without adverts has none to offer: the player is told so and the countdown goes on,
            // rather than being left on a countdown held for ever.
            Log.Info("UIRevive: no advert service; the revive advert is not available");
            WatchAdsNotAvailable();
            return;
        }
        ads.ShowRewarded(WatchAdsReviveSuccess, WatchAdsReviveGetFail, WatchAdsNotAvailable, AdsType.Revive, AdsSource.EndGame, uiManager);
    }

    /// <summary>The advert was watched to the end: the player stands up again and the game goes on.</summary>
    public void WatchAdsReviveSuccess()
    {
        if (!isOpen) return;
        StopCountDown();
        isPauseCountDownDialog = false;
        Time.timeScale = 1f;
        // Gone at once, without its close: the advert covered it, and playing the close now would show
        // the offer again for half a second after the player already took it.
        isOpen = false;
        gameObject.SetActive(false);
        player.RevivePlayer();
    }

    /// <summary>The advert was closed early: no revive, the countdown goes on.</summary>
    public void WatchAdsReviveGetFail()
    {
        if (!isOpen) return;
        ToastUIScript.Instance?.ShowToast(TextCancelled);
        isPauseCountDownDialog = false;
    }

    /// <summary>No advert to show: the countdown goes on.</summary>
    public void WatchAdsNotAvailable()
    {
        if (!isOpen) return;
        ToastUIScript.Instance?.ShowToast(TextNotAvailable);
        isPauseCountDownDialog = false;
    }

    /// <summary>Gives up the revive: the game runs again and the lose page opens without a further pause.</summary>
    public void CloseDialogRevive()
    {
        // Only once: a close tapped while the dialog is already going must not report the loss twice.
        if (!isOpen) return;
        StopCountDown();
        Time.timeScale = 1f;
        Hide();
        int kills = enemyController.totalKillEnemy;
        Log.Info($"Level lost: {kills} enemies killed, 0 coins");
        if (uiManager != null) uiManager.ActiveEndGameUI(false, kills, 0, true);
        else Log.Warning("UIRevive: no screen manager to open the lose page");
    }

    /// <summary>
    /// The countdown: real-time waits, so it runs while the game is paused. Each pass takes off the real
    /// seconds that went by since the last one (a wait lasts at least a frame, so counting passes would stretch
    /// the 5 s with the frame rate); time spent held for an advert is not counted.
    /// </summary>
    public IEnumerator IEShowDialog()
    {
        float remaining = timeShowDialog;
        float last = Time.realtimeSinceStartup;
        while (true)
        {
            float now = Time.realtimeSinceStartup;
            if (isPauseCountDownDialog || isAppPaused)
            {
                last = now;
                yield return heldWait;
                continue;
            }
            remaining -= now - last;
            last = now;
            if (remaining <= 0f)
            {
                coroutineRevive = null;
                CloseDialogRevive();
                yield break;
            }
            SetNumber((int)remaining);
            if (imgProgress != null) imgProgress.fillAmount = timeShowDialog > 0f ? remaining / timeShowDialog : 0f;
            yield return stepWait;
        }
    }

    void SetNumber(int n)
    {
        if (n == shownNumber || txtCountDown == null) return;
        shownNumber = n;
        txtCountDown.text = n >= 0 && n < digits.Length ? digits[n] : n.ToString(CultureInfo.InvariantCulture);
    }

    void StopCountDown()
    {
        if (coroutineRevive != null) StopCoroutine(coroutineRevive);
        coroutineRevive = null;
    }

    void Hide()
    {
        isOpen = false;
        if (popup != null) popup._Close();
        else gameObject.SetActive(false);
    }
}
