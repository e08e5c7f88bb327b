using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Rendering;

/// <summary>Something the registry keeps in a dense list; the slot makes removal O(1).</summary>
public interface IRenderSlot
{
    int renderSlot { get; set; }
}

/// <summary>Base of the things drawn with a material.</summary>
public abstract class Renderer : Component, IRenderSlot
{
    Material? shared;
    Material? instance;
    MaterialPropertyBlock? block;

    int IRenderSlot.renderSlot { get; set; } = -1;

    /// <summary>The material, possibly shared with other renderers.</summary>
    public Material? sharedMaterial
    {
        get => instance ?? shared;
        set { shared = value; instance = null; }
    }

    /// <summary>This renderer's own material: the first read copies the shared one, so changes stay here.</summary>
    public Material material
    {
        get
        {
            if (instance == null)
            {
                instance = shared != null ? new Material(shared) : new Material();
                instance.name = (shared?.name ?? "Material") + " (Instance)";
            }
            return instance;
        }
        set { instance = value; }
    }

    /// <summary>Overrides applied after the material's colours (null when none).</summary>
    public MaterialPropertyBlock? propertyBlock => block is { isEmpty: false } ? block : null;

    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties == null) { block = null; return; }
        block ??= new MaterialPropertyBlock();
        block.CopyFrom(properties);
    }

    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        if (block == null) dest.Clear();
        else dest.CopyFrom(block);
    }

    /// <summary>The colour the shader gets for a property: the block's override, else the material's.</summary>
    public Color EffectiveColor(string property)
    {
        if (block != null && block.colors.TryGetValue(property, out var c)) return c;
        var m = sharedMaterial;
        return m == null ? (property == Material.ColorProperty ? Color.white : new Color(0, 0, 0, 0)) : m.GetColor(property);
    }

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>True when enabled, active and at least partly inside the main camera's view.</summary>
    public bool isVisible
    {
        get
        {
            if (!isActiveAndEnabled) return false;
            var cam = Camera.main;
            return cam != null && cam.IsVisible(bounds);
        }
    }

    protected internal override void OnEnable() => RenderRegistry.Of(engine).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(engine).Remove(this);
}
