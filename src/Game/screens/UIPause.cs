using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The pause dialog Esc opens in a level: game time stands still under it until resume; quit ends the game,
/// first recording a level already won or lost whose end screen had not come up yet.
/// </summary>
public sealed class UIPause : QuitDialog
{
    public Button btnResume = null!;

    float timeScaleBefore = 1f;

    protected override void Awake()
    {
        base.Awake();
        btnResume.onClick.AddListener(Resume);
    }

    protected override void OnOpen()
    {
        timeScaleBefore = Time.timeScale;
        Time.timeScale = 0f;
    }

    protected override void OnClose() => Time.timeScale = timeScaleBefore;

    public void Resume() => CloseDialog();
}
