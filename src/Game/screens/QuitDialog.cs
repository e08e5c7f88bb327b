using Shadowstrike.Game.Audio;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// What the two dialogs Esc brings up share: they pop in and out, and their quit button leads to the end
/// of the game through the screen manager, which first records a level already won or lost.
/// </summary>
public abstract class QuitDialog : Component
{
    public UIManager uiManager = null!;
    public Button btnQuit = null!;
    /// <summary>Pops the dialog in and out; it hides the whole screen, dim backdrop included.</summary>
    public Popup popup = null!;

    bool isOpen;

    public bool isShowing => isOpen;

    protected override void Awake() => btnQuit.onClick.AddListener(Quit);

    public void Open()
    {
        if (isOpen) return;
        isOpen = true;
        OnOpen();
        gameObject.SetActive(true);
        popup.gameObject.SetActive(true);
    }

    /// <summary>Runs as the dialog opens, before it shows.</summary>
    protected virtual void OnOpen() { }

    /// <summary>Closes the dialog with its animation and the button sound; false when it was not open.</summary>
    protected bool CloseDialog()
    {
        if (!isOpen) return false;
        isOpen = false;
        OnClose();
        popup._Close();
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
        return true;
    }

    /// <summary>Runs as the dialog closes, before its animation.</summary>
    protected virtual void OnClose() { }

    /// <summary>The quit button: ends the game (the pause dialog asks first, see <see cref="UIPause"/>).</summary>
    public virtual void Quit()
    {
        if (!isOpen) return;
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
        uiManager.QuitGame();
    }
}
