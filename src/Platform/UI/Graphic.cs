using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.UI;

/// <summary>Something drawn in a UI box: a picture or a label. A graphic that is a raycast target takes
/// the touches that land on it, so whatever lies under it (another panel, the game world) does not.</summary>
public abstract class Graphic : Component
{
    RectTransform? rt;

    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>The pressed or disabled look that a button lays over its picture, kept apart from
    /// <see cref="color"/> so screens can recolour a button without losing its state.</summary>
    public Color stateTint { get; internal set; } = Color.white;

    public RectTransform rectTransform
    {
        get
        {
            if (rt != null && !rt.IsDestroyed) return rt;
            return rt = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        }
    }
}

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }
