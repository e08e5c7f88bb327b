using Shadowstrike.Game.Audio;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The pause dialog Esc opens in a level: game time stands still under it until resume; quit ends the game,
/// first recording a level already won or lost whose end screen had not come up yet.
/// </summary>
public sealed class UIPause : Component
{
    public UIManager uiManager = null!;
    public Button btnResume = null!;
    public Button btnQuit = null!;
    /// <summary>Pops the dialog in and out; it hides the whole screen, dim backdrop included.</summary>
    public Popup popup = null!;

    bool isOpen;
    float timeScaleBefore = 1f;

    public bool isShowing => isOpen;

    protected override void Awake()
    {
        btnResume.onClick.AddListener(Resume);
        btnQuit.onClick.AddListener(Quit);
    }

    public void Open()
    {
        if (isOpen) return;
        isOpen = true;
        timeScaleBefore = Time.timeScale;
        Time.timeScale = 0f;
        gameObject.SetActive(true);
        popup.gameObject.SetActive(true);
    }

    public void Resume()
    {
        if (!isOpen) return;
        isOpen = false;
        Time.timeScale = timeScaleBefore;
        popup._Close();
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
    }

    public void Quit()
    {
        if (!isOpen) return;
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
        uiManager.QuitGame();
    }
}
