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

/// <summary>An invisible raycast target: a panel that stops touches from reaching what lies under it.</summary>
public sealed class InputBlocker : Graphic
{
}

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture in a box: a plain colour, or a procedural <see cref="Sprite"/>; may be partly filled.</summary>
public sealed class Image : Graphic
{
    float _fillAmount = 1f;

    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial: 0 top, 1 right, 2 bottom, 3 left.</summary>
    public int fillOrigin;

    public bool fillClockwise = true;

    /// <summary>Draw a box or rounded box square, centred in a box of another shape. Icons, circles and
    /// rings are always drawn square.</summary>
    public bool preserveAspect;

    /// <summary>0..1; only drawn when <see cref="type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); }
}
