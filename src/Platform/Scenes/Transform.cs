/*
 * Holds one node of the scene tree as local position, rotation and scale, and derives world values
 * from them on demand. Local values are the stored truth: world setters convert their input
 * through the parent into local values, then mark the node and its whole subtree dirty. World
 * getters call UpdateWorld, which refreshes the ancestors first and then caches the result. This
 * rests on one invariant: below a dirty node, every descendant is dirty too, so a clean node can
 * return its cache without looking up the chain.
 */
using System.Numerics;

namespace Shadowstrike.Platform.Scenes;

/// <summary>Position, rotation and scale of a scene object relative to its parent, with cached world values.</summary>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Transform? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    // World values are cached and recomputed lazily after a change up the chain.
    bool worldDirty = true;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 worldScale = Vector3.One;

    internal Transform(GameObject owner) { gameObject = owner; }

    public GameObject gameObject { get; }

    /// <summary>Grows every time this transform or one of its ancestors moves; physics uses it to skip idle colliders.</summary>
    public int version { get; private set; }

    public Transform? parent => _parent;

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// A read-only view of the live list, not a copy: reparenting or reordering a child while
    /// enumerating it makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Walks up from the new parent, which also catches a transform parented to itself. A cycle
        // would make MarkDirty and root run without end.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");

        // World values and the active state must be read before the links change, because both
        // depend on the old parent.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        gameObject.OnParentChanged(newParent?.gameObject);
        if (worldPositionStays)
        {
            // Solves for the local values that reproduce the saved world values under the new
            // parent. World scale 6 under a parent of scale 2 gives local scale 3. When
            // worldPositionStays is false this is skipped, so the local values stay and the object
            // moves with its new parent.
            Vector3 ps = newParent?.lossyScale ?? Vector3.One;
            Quaternion pr = newParent?.rotation ?? Quaternion.Identity;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            _localPosition = newParent == null ? wp : newParent.InverseTransformPoint(wp);
        }
        MarkDirty();
        gameObject.RefreshActiveAfterReparent(wasActive);
    }

    /// <summary>
    /// A divisor near zero returns the dividend unchanged, so a flattened parent axis yields no
    /// infinity or NaN: Div(6, 0) is 6.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>
    /// Recurses even into children that are already dirty, since their version must still grow with
    /// each change. Assigning an equal value counts as a change too.
    /// </summary>
    void MarkDirty()
    {
        version++;
        gameObject.engine.transformEpoch++;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void UpdateWorld()
    {
        if (!worldDirty) return;
        if (parent == null)
        {
            worldPosition = _localPosition;
            worldRotation = _localRotation;
            worldScale = _localScale;
        }
        else
        {
            parent.UpdateWorld();
            worldRotation = Quaternion.Normalize(parent.worldRotation * _localRotation);
            worldScale = parent.worldScale * _localScale;
            // The offset is scaled, then rotated, then added. With an unrotated parent at x = 10
            // and scale 2, local x = 1 lands at 10 + 2 * 1 = 12.
            worldPosition = parent.worldPosition + Vector3.Transform(parent.worldScale * _localPosition, parent.worldRotation);
        }
        worldDirty = false;
    }

    public Vector3 position
    {
        get { UpdateWorld(); return worldPosition; }
        set { _localPosition = parent == null ? value : parent.InverseTransformPoint(value); MarkDirty(); }
    }

    public Quaternion rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 lossyScale { get { UpdateWorld(); return worldScale; } }

    public Vector3 eulerAngles
    {
        get => rotation.ToEuler();
        set => rotation = VectorMath.Euler(value);
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.ToEuler();
        set => localRotation = VectorMath.Euler(value);
    }

    public Vector3 forward
    {
        get => Vector3.Transform(VectorMath.Forward, rotation);
        set => rotation = VectorMath.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(VectorMath.Right, rotation);
    public Vector3 up => Vector3.Transform(VectorMath.Up, rotation);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, VectorMath.Up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 dir = worldPoint - position;
        // Closer than about 1e-6 units there is no usable direction, so the current rotation is
        // kept.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = VectorMath.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void Translate(Vector3 worldDelta) => position += worldDelta;

    /// <summary>
    /// Multiplying on the right applies the turn first, so it is about the object's own axes, not
    /// the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * VectorMath.Euler(eulerDegrees);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public Vector3 TransformPoint(Vector3 local)
    {
        UpdateWorld();
        return worldPosition + Vector3.Transform(worldScale * local, worldRotation);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: subtract position, unrotate, divide by scale. The x
    /// = 12 from the UpdateWorld example returns to (12 - 10) / 2 = 1.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        UpdateWorld();
        Vector3 v = Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation));
        return new Vector3(Div(v.X, worldScale.X), Div(v.Y, worldScale.Y), Div(v.Z, worldScale.Z));
    }

    /// <summary>
    /// Applies rotation only, so scale and position have no effect and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics: <c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return Matrix4x4.CreateScale(worldScale) * Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldPosition);
        }
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        // The count is taken after the removal, so with three siblings int.MaxValue clamps to 2,
        // the end of the list.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Searches direct children only, in sibling order; the first match wins.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in children) if (c.gameObject.name == name) return c;
        return null;
    }

    /// <summary>
    /// Only cuts the link: unlike SetParent, it recomputes no local values, marks nothing dirty and
    /// does not notify the GameObject.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        _parent?.children.Remove(this);
        _parent = null;
    }
}
