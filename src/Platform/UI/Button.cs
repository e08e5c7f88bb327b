/*
 * Passes the click hook inherited from Selectable on to onClick's listeners.
 */
namespace Shadowstrike.Platform.UI;

/// <summary>A push button.</summary>
public class Button : Selectable
{
    public readonly UiEvent onClick = new();

    protected override void OnClick() => onClick.Invoke();
}
