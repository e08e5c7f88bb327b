namespace Shadowstrike.Platform.UI;

/// <summary>An invisible raycast target: a panel that stops touches from reaching what lies under it.</summary>
public sealed class InputBlocker : Graphic
{
}
