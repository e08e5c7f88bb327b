using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.UI;

/// <summary>Clips the drawing and the touches of everything below this element to its box (scrolling lists).</summary>
public sealed class ClipRect : Component
{
}
