namespace Shadowstrike.Platform.UI;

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
