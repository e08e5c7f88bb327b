using System.Numerics;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Scenes;

/// <summary>Layout shorthands for the screen builders.</summary>
public static class UiLayout
{
    /// <summary>
    /// Anchors an element at the size it was created with, so each widget's size is written once, where
    /// it is made, and a change to it cannot leave a second copy behind.
    /// </summary>
    public static RectTransform PlaceAt(this RectTransform rect, Vector2 anchor, Vector2 position = default, Vector2? pivot = null)
        => rect.Place(anchor, rect.sizeDelta, position, pivot);
}
