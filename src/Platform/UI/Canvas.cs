using System.Numerics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.UI;

/// <summary>
/// The root of a tree of UI elements drawn over the game view. Layout is authored for a 1080 x 1920
/// portrait screen and scaled to the real game view by matching its height (or width, or a blend).
/// Canvases draw in ascending <see cref="sortingOrder"/>; inside a canvas elements draw in hierarchy
/// order, so a later sibling covers an earlier one and takes its touches first.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    int _sortingOrder;
    internal int registration;

    Vector2 _referenceResolution = ReferenceResolution;
    float _match = 1f;

    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set { _referenceResolution = value; UiSystem.For(engine).layoutStamp++; }
    }

    /// <summary>0 matches the width, 1 the height (the default: a portrait game keeps its vertical layout).</summary>
    public float matchWidthOrHeight
    {
        get => _match;
        set { _match = value; UiSystem.For(engine).layoutStamp++; }
    }

    public int sortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; UiSystem.For(engine).canvasOrderDirty = true; }
    }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor => ComputeScale(engine.Touches.screenWidth, engine.Touches.screenHeight, referenceResolution, matchWidthOrHeight);

    /// <summary>The screen in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            float k = scaleFactor;
            return new Vector2(Math.Max(1, engine.Touches.screenWidth) / k, Math.Max(1, engine.Touches.screenHeight) / k);
        }
    }

    /// <summary>True for a canvas that is not inside another canvas (nested ones draw with their parent).</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() == null;

    /// <summary>Blends the width and height ratios in log space, so a half-way match scales as the
    /// geometric mean and never favours a wide or a tall screen.</summary>
    public static float ComputeScale(int screenWidth, int screenHeight, Vector2 reference, float match)
    {
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        float rw = reference.X > 0 ? reference.X : ReferenceResolution.X;
        float rh = reference.Y > 0 ? reference.Y : ReferenceResolution.Y;
        float m = Mathf.Clamp01(match);
        float logScale = Mathf.LerpUnclamped(MathF.Log2(w / rw), MathF.Log2(h / rh), m);
        return MathF.Pow(2f, logScale);
    }

    /// <summary>Screen pixels (bottom-left origin) to canvas units from the canvas's bottom-left corner.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;

    protected internal override void Awake()
    {
        _ = rectTransform;
        UiSystem.For(engine).layoutStamp++;
    }

    protected internal override void OnEnable() => UiSystem.For(engine).Register(this);
    protected internal override void OnDisable() => UiSystem.For(engine).Unregister(this);
}
