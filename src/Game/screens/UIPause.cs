using Shadowstrike.Game.Session;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Audio;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The pause dialog Esc opens in a level: game time stands still under it until resume. Home gives the
/// level up and goes back to the lobby; quit asks first, and then ends the game, recording a level already
/// won or lost whose end screen had not come up yet.
/// </summary>
public sealed class UIPause : QuitDialog
{
    public Button btnResume = null!;
    /// <summary>Back to the lobby: the level is given up, nothing is paid for it and nothing saved is lost.</summary>
    public Button btnHome = null!;

    /// <summary>The session, reloaded on the lobby by home.</summary>
    public GameManager gameManager = null!;
    /// <summary>The level given up, for the log.</summary>
    public Progress progress = null!;
    /// <summary>The question quit asks first.</summary>
    public UIQuitConfirm uiQuitConfirm = null!;

    float timeScaleBefore = 1f;

    protected override void Awake()
    {
        base.Awake();
        btnResume.onClick.AddListener(Resume);
        btnHome.onClick.AddListener(Home);
    }

    protected override void OnOpen()
    {
        timeScaleBefore = Time.timeScale;
        Time.timeScale = 0f;
    }

    protected override void OnClose() => Time.timeScale = timeScaleBefore;

    public void Resume() => CloseDialog();

    /// <summary>
    /// Leaves the level for the lobby. A level already won or lost in the pause before its end screen keeps
    /// its result (a win's coins and next level are saved as the end screen would); one still in play pays
    /// nothing and stays the level to play. The next scene opens on the lobby even where levels start by
    /// themselves, or home would only start the level again.
    /// </summary>
    public void Home()
    {
        if (!CloseDialog()) return;
        uiManager.RecordLevelResult();
        Log.Info($"Pause: level {progress.levelInPlay} given up for the lobby");
        gameManager.ReloadToLobby();
    }

    /// <summary>Quitting from a level asks first: the question comes over this dialog, and staying comes back to it.</summary>
    public override void Quit()
    {
        if (!isShowing || uiQuitConfirm.isShowing) return;
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
        uiQuitConfirm.Open();
    }
}
