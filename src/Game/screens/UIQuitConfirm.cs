using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>Asks before the game ends, where Esc would otherwise quit at once (the lobby, the end screen).</summary>
public sealed class UIQuitConfirm : QuitDialog
{
    public Button btnStay = null!;

    protected override void Awake()
    {
        base.Awake();
        btnStay.onClick.AddListener(Close);
    }

    public void Close() => CloseDialog();
}
