using System.Numerics;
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

/// <summary>Holds the mesh that the renderer beside it draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? mesh_;

    public Mesh? sharedMesh
    {
        get => mesh_;
        set
        {
            mesh_ = value;
            var r = GetComponent<MeshRenderer>();
            if (r != null) r.mesh = value;
        }
    }

    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }

    protected internal override void Awake()
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null && r.mesh == null) r.mesh = mesh_;
    }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;

    public override Bounds bounds => mesh == null
        ? new Bounds(transform.position, Vector3.Zero)
        : mesh.bounds.Transformed(transform.localToWorldMatrix);
}

/// <summary>A soft round shadow on the ground under its object (characters, props).</summary>
public sealed class BlobShadow : Component, IRenderSlot
{
    int IRenderSlot.renderSlot { get; set; } = -1;

    /// <summary>Radius in world units at scale 1 (scaled by the object's x scale).</summary>
    public float radius = 0.6f;
    /// <summary>Darkness in the middle, 0..1.</summary>
    public float opacity = 0.55f;
    /// <summary>Height of the ground the shadow lies on.</summary>
    public float groundY;
    /// <summary>Offset on the ground from the object's position (a light from the side pushes shadows away).</summary>
    public Vector2 offset;

    protected internal override void OnEnable() => RenderRegistry.Of(engine).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(engine).Remove(this);
}

public enum LineAlignment
{
    /// <summary>The ribbon turns to face the camera.</summary>
    View,
    /// <summary>The ribbon lies flat, facing up (paths drawn on the ground).</summary>
    Flat,
}

/// <summary>A ribbon through a list of points.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = new Vector3[8];
    int count;

    public float startWidth = 0.1f, endWidth = 0.1f, widthMultiplier = 1f;
    public Color startColor = Color.white, endColor = Color.white;
    public bool loop;
    /// <summary>Points are world positions (else local to the object).</summary>
    public bool useWorldSpace = true;
    public LineAlignment alignment = LineAlignment.View;

    /// <summary>Grows when the points change.</summary>
    public int version { get; private set; }

    public Color color
    {
        get => startColor;
        set { startColor = value; endColor = value; }
    }

    public int positionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            EnsureCapacity(value);
            for (int i = count; i < value; i++) points[i] = Vector3.Zero;
            count = value;
            version++;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) return;
        points[index] = position;
        version++;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : Vector3.Zero;

    /// <summary>Copies the points in (the array is not kept).</summary>
    public void SetPositions(Vector3[]? positions) => SetPositions(positions, positions?.Length ?? 0);

    public void SetPositions(Vector3[]? positions, int n)
    {
        n = positions == null ? 0 : Math.Clamp(n, 0, positions.Length);
        EnsureCapacity(n);
        if (n > 0) Array.Copy(positions!, points, n);
        count = n;
        version++;
    }

    public void SetPositions(List<Vector3> positions)
    {
        EnsureCapacity(positions.Count);
        positions.CopyTo(points);
        count = positions.Count;
        version++;
    }

    public int GetPositions(Vector3[] dest)
    {
        int n = Math.Min(dest.Length, count);
        Array.Copy(points, dest, n);
        return n;
    }

    /// <summary>The point in world space.</summary>
    public Vector3 GetWorldPosition(int index) => useWorldSpace ? GetPosition(index) : transform.TransformPoint(GetPosition(index));

    void EnsureCapacity(int n)
    {
        if (points.Length >= n) return;
        Array.Resize(ref points, Math.Max(n, points.Length * 2));
    }

    public override Bounds bounds
    {
        get
        {
            if (count == 0) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds(GetWorldPosition(0), Vector3.Zero);
            for (int i = 1; i < count; i++) b = b.Encapsulate(GetWorldPosition(i));
            return b.Expanded(MathF.Max(startWidth, endWidth) * widthMultiplier);
        }
    }
}
