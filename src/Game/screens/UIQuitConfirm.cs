using Shadowstrike.Game.Audio;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>Asks before the game ends, where Esc would otherwise quit at once (the lobby, the end screen).</summary>
public sealed class UIQuitConfirm : Component
{
    public UIManager uiManager = null!;
    public Button btnQuit = null!;
    public Button btnStay = null!;
    public Popup popup = null!;

    bool isOpen;

    public bool isShowing => isOpen;

    protected override void Awake()
    {
        btnQuit.onClick.AddListener(Quit);
        btnStay.onClick.AddListener(Close);
    }

    public void Open()
    {
        if (isOpen) return;
        isOpen = true;
        gameObject.SetActive(true);
        popup.gameObject.SetActive(true);
    }

    public void Close()
    {
        if (!isOpen) return;
        isOpen = false;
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
