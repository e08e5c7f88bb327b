using System.Numerics;

namespace Shadowstrike.Platform.Rendering;

public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>
/// How a surface looks: a base colour, named colour properties, a texture with tiling and offset, and how
/// it blends. The desktop shader reads three colours: "_Color" (the base, also <see cref="color"/>),
/// "_EmisColor" (added light, black by default) and "_Black" (the tint that the dark parts of the surface
/// take, black by default, so a red "_Black" turns a character's dark parts red). Other names are kept for
/// game code to read back.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmisColor";
    public const string BlackProperty = "_Black";

    readonly Dictionary<string, Color> colors = new();

    public string name;

    public Material(string name = "Material") { this.name = name; SetColor(ColorProperty, Color.white); }

    public Material(Color color, string name = "Material") : this(name) { this.color = color; }

    /// <summary>A copy (what a renderer hands out as its own material).</summary>
    public Material(Material source)
    {
        name = source.name;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        mainColor = source.mainColor; emissionColor = source.emissionColor; blackColor = source.blackColor;
        mainTexture = source.mainTexture; mainTextureScale = source.mainTextureScale; mainTextureOffset = source.mainTextureOffset;
        blend = source.blend; unlit = source.unlit; doubleSided = source.doubleSided; renderQueue = source.renderQueue;
    }

    /// <summary>The base colour, "_Color".</summary>
    public Color color
    {
        get => mainColor;
        set => SetColor(ColorProperty, value);
    }

    // The three colours the shader reads, kept out of the dictionary for the draw loop.
    public Color mainColor { get; private set; } = Color.white;
    public Color emissionColor { get; private set; } = new(0, 0, 0, 0);
    public Color blackColor { get; private set; } = new(0, 0, 0, 0);

    public Texture2D? mainTexture;
    /// <summary>Texture repeats across the surface (tiling).</summary>
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset;

    public BlendMode blend = BlendMode.Opaque;

    /// <summary>Ignore the light: the colour shows as it is (vision cones, effects).</summary>
    public bool unlit;

    /// <summary>Draw both sides (flat fans whose winding is not known).</summary>
    public bool doubleSided;

    /// <summary>Order among transparent surfaces: higher draws later; ties sort back to front.</summary>
    public int renderQueue;

    public bool transparent
    {
        get => blend != BlendMode.Opaque;
        set => blend = value ? (blend == BlendMode.Opaque ? BlendMode.Alpha : blend) : BlendMode.Opaque;
    }

    public void SetColor(string property, Color value)
    {
        if (string.IsNullOrEmpty(property)) return;
        colors[property] = value;
        switch (property)
        {
            case ColorProperty: mainColor = value; break;
            case EmissionProperty: emissionColor = value; break;
            case BlackProperty: blackColor = value; break;
        }
    }

    /// <summary>The colour of a property; clear black when the material has none of that name.</summary>
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : new Color(0, 0, 0, 0);

    public bool HasProperty(string property) => colors.ContainsKey(property) || property == "_MainTex";

    public void SetTextureScale(string property, Vector2 scale) { if (property == "_MainTex") mainTextureScale = scale; }
    public Vector2 GetTextureScale(string property) => property == "_MainTex" ? mainTextureScale : Vector2.One;
    public void SetTextureOffset(string property, Vector2 offset) { if (property == "_MainTex") mainTextureOffset = offset; }
}

/// <summary>
/// Colour overrides for one renderer without copying its material (a damage tint on one character while
/// others share the material). A renderer takes a copy when it is applied.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly Dictionary<string, Color> colors = new();

    public bool isEmpty => colors.Count == 0;

    public void SetColor(string property, Color value) { if (!string.IsNullOrEmpty(property)) colors[property] = value; }
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : new Color(0, 0, 0, 0);
    public bool HasColor(string property) => colors.ContainsKey(property);
    public void Clear() => colors.Clear();

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        colors.Clear();
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
    }
}
