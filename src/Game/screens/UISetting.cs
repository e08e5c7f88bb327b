using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The settings dialog over the lobby: music, sound effects and vibration (the sound manager keeps and saves
/// them), a rate button and back. It holds no state of its own: the switches show the saved settings.
/// </summary>
public sealed class UISetting : Component
{
    public UIManager uiManager = null!;
    /// <summary>The lobby the settings go back to.</summary>
    public UILobby uiLobby = null!;
    public Popup popup = null!;
    public Button btnBack = null!;
    public Toggle toggleMusic = null!;
    public Toggle toggleSfx = null!;
    public Toggle toggleVibrate = null!;
    public Button btnRateUs = null!;

    /// <summary>Seconds from back to the lobby, the time the dialog takes to close.</summary>
    public const float timeDelayShowLobby = 0.3f;

    bool isOpen;

    public bool isShowing => isOpen;

    protected override void Awake()
    {
        ShowSavedSettings();
        btnBack.onClick.AddListener(Back);
        btnRateUs.onClick.AddListener(() =>
        {
            PressRateMe();
            SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
        });
        toggleMusic.onValueChanged.AddListener(OnMusicChanged);
        toggleSfx.onValueChanged.AddListener(OnSfxChanged);
        toggleVibrate.onValueChanged.AddListener(OnVibrateChanged);
    }

    /// <summary>Shows the dialog with the switches as saved (another scene's dialog may have changed them).</summary>
    public void Open()
    {
        if (isOpen) return;
        isOpen = true;
        ShowSavedSettings();
        gameObject.SetActive(true);
        popup.gameObject.SetActive(true);
    }

    /// <summary>The switches as saved, without their handlers: showing a setting must not change or sound it.</summary>
    void ShowSavedSettings()
    {
        toggleMusic.SetIsOnWithoutNotify(SoundSettings.music);
        toggleSfx.SetIsOnWithoutNotify(SoundSettings.soundEffects);
        toggleVibrate.SetIsOnWithoutNotify(SoundSettings.vibration);
    }

    public void Back()
    {
        if (!isOpen) return;
        isOpen = false;
        popup._Close();
        var lobby = uiLobby;
        ToolUtils.DelayFunction(uiManager, () => { if (IsAlive(lobby)) lobby.gameObject.SetActive(true); }, timeDelayShowLobby);
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
    }

    void OnMusicChanged(bool on)
    {
        var sound = SoundManager.Instance;
        if (sound != null)
        {
            sound.SetSettingMusic(on);
            if (on) sound.PlayMusic(GameSounds.LobbyMusic);
            else sound.StopMusic();
        }
        else SoundSettings.SetMusic(on);
        PlayToggleSound(on);
    }

    void OnSfxChanged(bool on)
    {
        var sound = SoundManager.Instance;
        if (sound != null) sound.SetSettingSfx(on);
        else SoundSettings.SetSoundEffects(on);
        PlayToggleSound(on);
    }

    void OnVibrateChanged(bool on)
    {
        var sound = SoundManager.Instance;
        if (sound != null)
        {
            sound.SetSettingVibrate(on);
            if (on) sound.Vibrate();
        }
        else SoundSettings.SetVibration(on);
        PlayToggleSound(on);
    }

    static void PlayToggleSound(bool on) => SoundManager.Instance?.PlaySingleSfx(on ? GameSounds.Button : GameSounds.Refused);

    /// <summary>
    /// The store's rating dialog, or its page when the dialog will not come: requests are disabled, or it
    /// was shown for this version already (its once-per-version rule is for the game's own request after
    /// a level; a player who presses the button always gets somewhere to rate).
    /// </summary>
    public void PressRateMe()
    {
        var review = DeviceServices.storeReview;
        if (review.isRatingRequestDisabled || !review.RequestReview()) StorePage.Open();
        ParluxEventTracker.GeneralGameEventTracker.LogRateMeClick();
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
    }
}
