using System.Numerics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.UI;

/// <summary>
/// The layout box of a UI element, placed inside its parent's box by anchors, a pivot, a size and offsets,
/// in canvas units (the 1080 x 1920 reference screen). The element's transform adds on top of that:
/// its local position (x, y) shifts the box and its local scale grows it about the pivot, so tweens that
/// move or pop a panel work on UI objects as on any other object.
/// <para>Screen rectangles are in game-view pixels with the origin at the bottom-left corner and y up,
/// the same space as touches. They are computed lazily and cached until the transform, any layout value
/// of the canvas or the screen size changes.</para>
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _sizeDelta = new(100, 100), _anchoredPosition;
    float _feedbackScale = 1f;

    UiSystem? ui;
    int cachedTransformVersion = -1, cachedStamp = -1, cachedScreenW = -1, cachedScreenH = -1;
    Rect cachedScreenRect;
    Vector2 cachedScale = Vector2.One, cachedSize;

    internal UiSystem Ui => ui ??= UiSystem.For(engine);

    void Changed() => Ui.layoutStamp++;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Changed(); } }
    /// <summary>Size minus the size of the anchor box: the full size when both anchors meet.</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }
    /// <summary>Pivot's offset from the anchor reference point.</summary>
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }

    /// <summary>Extra scale of the press animation of buttons; kept apart from the transform's scale so a
    /// press never fights a tween that pops the same button.</summary>
    public float feedbackScale { get => _feedbackScale; set { if (_feedbackScale != value) { _feedbackScale = value; Changed(); } } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed();
        }
    }

    /// <summary>Distance of the bottom edge above the bottom anchor (a panel raised above a banner).</summary>
    public void SetBottom(float bottom) => offsetMin = new Vector2(offsetMin.X, bottom);
    /// <summary>Distance of the top edge below the top anchor.</summary>
    public void SetTop(float top) => offsetMax = new Vector2(offsetMax.X, -top);
    public void SetLeft(float left) => offsetMin = new Vector2(left, offsetMin.Y);
    public void SetRight(float right) => offsetMax = new Vector2(-right, offsetMax.Y);

    public float bottom => offsetMin.Y;

    /// <summary>
    /// Bottom edge given in screen pixels (a banner's height is measured on the device), converted to
    /// the parent's units so the panel clears exactly that many pixels at any window size.
    /// </summary>
    public void SetBottomInScreenPixels(float pixels)
    {
        float k = parentRect?.screenScale.Y ?? GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        SetBottom(k > 0 ? pixels / k : pixels);
    }

    /// <summary>Sets both anchors and the pivot in one change.</summary>
    public RectTransform SetAnchors(Vector2 min, Vector2 max, Vector2? pivotValue = null)
    {
        _anchorMin = min; _anchorMax = max;
        if (pivotValue is { } p) _pivot = p;
        Changed();
        return this;
    }

    /// <summary>Fills the parent with the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        Vector2 min = new(left, bottom), max = new(-right, -top);
        _sizeDelta = max - min;
        _anchoredPosition = min + _sizeDelta * _pivot;
        Changed();
        return this;
    }

    /// <summary>A box of fixed size at an anchor point of the parent (pivot at the same point unless given).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivotValue = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivotValue ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = position;
        Changed();
        return this;
    }

    /// <summary>The box in its own units, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            Resolve();
            return new Rect(-_pivot.X * cachedSize.X, -_pivot.Y * cachedSize.Y, cachedSize.X, cachedSize.Y);
        }
    }

    /// <summary>Size of the box in canvas units (before the transform's scale).</summary>
    public Vector2 size { get { Resolve(); return cachedSize; } }

    /// <summary>The box on screen, in game-view pixels, origin bottom-left, y up.</summary>
    public Rect screenRect { get { Resolve(); return cachedScreenRect; } }

    /// <summary>Screen pixels per own unit on each axis (canvas scale times every scale up the chain).</summary>
    public Vector2 screenScale { get { Resolve(); return cachedScale; } }

    public bool ContainsScreenPoint(Vector2 screen) => screenRect.Contains(screen);

    /// <summary>
    /// The pivot on screen (game-view pixels, bottom-left origin). Setting it moves the box there by
    /// changing <see cref="anchoredPosition"/>, so an effect can fly an element to a screen point (a coin
    /// into the coin counter) with a vector tween.
    /// </summary>
    public Vector2 screenPosition
    {
        get
        {
            var r = screenRect;
            return new Vector2(r.x + r.width * _pivot.X, r.y + r.height * _pivot.Y);
        }
        set
        {
            Vector2 delta = value - screenPosition;
            Vector2 k = parentRect?.screenScale ?? new Vector2(GetComponentInParent<Canvas>()?.scaleFactor ?? 1f);
            // The transform's own scale does not move the pivot, only the parent's does.
            if (k.X != 0 && k.Y != 0) anchoredPosition += delta / k;
        }
    }

    /// <summary>Turn on screen in degrees, counter-clockwise, from this transform and its ancestors. Boxes
    /// stay upright for layout and touches; pictures are drawn turned (a spinning coin).</summary>
    public float screenRotation
    {
        get
        {
            Vector3 right = Vector3.Transform(Vector3.UnitX, transform.rotation);
            return MathF.Atan2(right.Y, right.X) * Mathf.Rad2Deg;
        }
    }

    /// <summary>The nearest ancestor's box, or none at the top of a canvas.</summary>
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    internal void Resolve()
    {
        var u = Ui;
        int sw = Math.Max(1, engine.Touches.screenWidth), sh = Math.Max(1, engine.Touches.screenHeight);
        if (cachedTransformVersion == transform.version && cachedStamp == u.layoutStamp && cachedScreenW == sw && cachedScreenH == sh)
            return;

        var parent = GetComponent<Canvas>() == null ? parentRect : null;
        Vector2 parentMin, parentScale, parentSize;
        if (parent != null)
        {
            parent.Resolve();
            parentMin = new Vector2(parent.cachedScreenRect.x, parent.cachedScreenRect.y);
            parentScale = parent.cachedScale;
            parentSize = parent.cachedSize;
        }
        else
        {
            // The top of a tree spans the whole screen at its canvas's scale.
            var canvas = GetComponentInParent<Canvas>();
            float k = canvas?.scaleFactor ?? Canvas.ComputeScale(sw, sh, Canvas.ReferenceResolution, 1f);
            parentMin = Vector2.Zero;
            parentScale = new Vector2(k, k);
            parentSize = new Vector2(sw / k, sh / k);
        }

        Vector2 size, pivotLocal, ownScale;
        if (parent == null && GetComponent<Canvas>() != null)
        {
            // A canvas always covers the screen; its own layout values do not apply.
            size = parentSize;
            ownScale = parentScale;
            cachedSize = size;
            cachedScale = ownScale;
            cachedScreenRect = new Rect(0, 0, sw, sh);
        }
        else
        {
            Vector2 aMin = _anchorMin * parentSize, aMax = _anchorMax * parentSize;
            size = aMax - aMin + _sizeDelta;
            Vector3 lp = transform.localPosition, ls = transform.localScale;
            pivotLocal = aMin + (aMax - aMin) * _pivot + _anchoredPosition + new Vector2(lp.X, lp.Y);
            Vector2 pivotScreen = parentMin + pivotLocal * parentScale;
            ownScale = parentScale * new Vector2(ls.X, ls.Y) * _feedbackScale;
            Vector2 min = pivotScreen - size * _pivot * ownScale;
            Vector2 extent = size * ownScale;
            // A negative extent (a box squeezed below nothing, or mirrored by a negative scale) is kept
            // upright so hit tests and drawing stay sane.
            if (extent.X < 0) { min.X += extent.X; extent.X = -extent.X; }
            if (extent.Y < 0) { min.Y += extent.Y; extent.Y = -extent.Y; }
            cachedSize = size;
            cachedScale = ownScale;
            cachedScreenRect = new Rect(min.X, min.Y, extent.X, extent.Y);
        }

        cachedTransformVersion = transform.version;
        cachedStamp = u.layoutStamp;
        cachedScreenW = sw;
        cachedScreenH = sh;
    }
}
