/*
 * Holds one node of the scene tree and keeps its cached active state in step with its ancestors. A
 * change from SetActive or a reparent goes through UpdateActiveInHierarchy, which walks the
 * subtree and reports each component to Lifecycle, where the hooks are run. Scene membership
 * follows the tree: a live object without a parent is listed in its scene's roots, and a child
 * takes its parent's scene. Lifecycle also drives destruction and sets IsDestroyed, so lookups
 * here pass over components already flagged.
 */
using System.Numerics;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.Scenes;

/// <summary>A node of a scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    readonly List<Component> components = new();
    bool activeSelf_ = true;
    /// <summary>
    /// Cached result of this object's own flag and its ancestors' flags; it starts false, so a new
    /// child's first activation counts as a change.
    /// </summary>
    bool activeInHierarchy_;

    public string name;
    public string tag = "Untagged";

    int layer_;

    /// <summary>Physics layer, 0..31. A change is seen by the next physics query or step.</summary>
    public int layer
    {
        get => layer_;
        set { if (layer_ != value) { layer_ = value; engine.transformEpoch++; } }
    }

    public Transform transform { get; }
    public Engine engine { get; }
    public Scene scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set when destruction is queued, so a second request is ignored; IsDestroyed follows only
    /// when the queue is flushed, and until then the object still works.
    /// </summary>
    internal bool destroyQueued;

    /// <summary>Creates an object at the root of the active scene (or under <paramref name="parent"/>).</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(Engine.Current, name, parent) { }

    public GameObject(Engine engine, string name, Transform? parent = null)
    {
        this.engine = engine;
        this.name = name;
        transform = new Transform(this);
        scene = engine.Scenes.activeScene;
        if (parent != null)
        {
            scene = parent.gameObject.scene;
            transform.SetParent(parent, false); // also settles activeInHierarchy
        }
        else
        {
            scene.AddRoot(this);
            // Set directly because a new object has no components or children to notify.
            activeInHierarchy_ = true;
        }
    }

    public bool activeSelf => activeSelf_;
    public bool activeInHierarchy => activeInHierarchy_;

    public bool CompareTag(string t) => tag == t;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf_ == value) return;
        activeSelf_ = value;
        // Under an inactive parent only the own flag changes: SetActive(true) gives false && true,
        // which equals the cached state, so no hook runs until the parent is activated.
        bool parentActive = transform.parent?.gameObject.activeInHierarchy ?? true;
        UpdateActiveInHierarchy(parentActive && value);
    }

    internal void OnParentChanged(GameObject? newParent)
    {
        if (newParent != null)
        {
            // Must come before SetSceneRecursive, which overwrites scene; otherwise the old scene
            // would keep this object among its roots.
            if (transform.parent != null && scene.roots.Contains(this)) scene.RemoveRoot(this);
            SetSceneRecursive(newParent.scene);
        }
        else if (!IsDestroyed && !scene.roots.Contains(this))
        {
            scene.AddRoot(this);
        }
    }

    void SetSceneRecursive(Scene s)
    {
        scene = s;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetSceneRecursive(s);
    }

    internal void RefreshActiveAfterReparent(bool wasActive)
    {
        // Moving an active object under an inactive parent gives now = false against wasActive =
        // true, so the subtree is deactivated; with equal states no hooks run.
        bool parentActive = transform.parent?.gameObject.activeInHierarchy ?? true;
        bool now = parentActive && activeSelf_;
        if (now != wasActive) UpdateActiveInHierarchy(now);
        else activeInHierarchy_ = now;
    }

    void UpdateActiveInHierarchy(bool value)
    {
        if (activeInHierarchy_ == value) return;
        // Stored before any callback because Lifecycle.Wake reads activeInHierarchy and would skip
        // enabling the components if it were still false.
        activeInHierarchy_ = value;
        if (value)
        {
            // Parent components wake before children, as they would when the tree is built.
            for (int i = 0; i < components.Count; i++) engine.Lifecycle.OnObjectActivated(components[i]);
            for (int i = 0; i < transform.childCount; i++)
            {
                var child = transform.GetChild(i).gameObject;
                // A child switched off by itself stays inactive, and its whole subtree with it.
                if (child.activeSelf_) child.UpdateActiveInHierarchy(true);
            }
        }
        else
        {
            // Reverse of activation: children are switched off before this object's own
            // components.
            for (int i = 0; i < transform.childCount; i++)
            {
                var child = transform.GetChild(i).gameObject;
                if (child.activeInHierarchy_) child.UpdateActiveInHierarchy(false);
            }
            for (int i = 0; i < components.Count; i++) engine.Lifecycle.OnObjectDeactivated(components[i]);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        // On an active object outside a build scope, Awake has already run when this returns, so
        // fields set afterwards come too late for it.
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        // Attach and the list entry come before the Lifecycle call, since that may run Awake at
        // once, and Awake may use gameObject or look up this component.
        c.Attach(this);
        components.Add(c);
        engine.Lifecycle.OnComponentAdded(c);
    }

    /// <summary>
    /// Lifecycle calls this when a single component is destroyed; destroying a whole object leaves
    /// the list filled with components flagged as destroyed.
    /// </summary>
    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // Components are tested in the order they were added, and T may be an interface, as it is
        // only constrained to class.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing the list, which lets GetComponentsInChildren gather a whole
        // tree into one list.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or a descendant (depth first). Inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Stopping here skips the whole subtree, since nothing below an inactive object is active.
        if (!includeInactive && !activeInHierarchy_) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy_) return;
        GetComponents(results);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and, unlike the child search, ignores active state, so a component
        // on an inactive ancestor is found.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Keeps this root object (and its tree) alive across scene loads.</summary>
    public void DontDestroyOnLoad() => engine.Scenes.MoveToPersistent(this);

    public override string ToString() => $"{name} ({(IsDestroyed ? "destroyed" : activeInHierarchy_ ? "active" : "inactive")})";

    // Convenience constructors used by scene builders.
    public static GameObject Create(string name, Transform? parent, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>True when <paramref name="go"/> is not null and not destroyed.</summary>
    public static bool IsAlive(GameObject? go) => go != null && !go.IsDestroyed;

    internal void LogDestroyedUse(string what) => Log.Warning($"{what} on destroyed object '{name}'");
}
