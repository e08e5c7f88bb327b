using System.Collections;
using System.Numerics;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform.Scenes;

/// <summary>
/// Behaviour attached to a scene object. Override the lifecycle hooks you need; the engine only calls the
/// per-frame hooks (<see cref="Update"/>, <see cref="FixedUpdate"/>, <see cref="LateUpdate"/>, <see cref="OnGUI"/>)
/// on components whose class overrides them.
/// </summary>
public abstract class Component
{
    GameObject? gameObject_;
    bool enabled_ = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;  // OnEnable ran and OnDisable has not yet
    internal bool inBuild;        // added inside a build scope; woken when the scope closes
    internal bool destroyQueued;
    internal ComponentHooks hooks = null!;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1, guiSlot = -1;

    public GameObject gameObject => gameObject_ ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    public Engine engine => gameObject.engine;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject go)
    {
        gameObject_ = go;
        hooks = ComponentHooks.For(GetType());
    }

    /// <summary>A disabled component gets no per-frame calls; its routines keep running.</summary>
    public bool enabled
    {
        get => enabled_;
        set
        {
            if (enabled_ == value) return;
            enabled_ = value;
            if (gameObject_ != null && !IsDestroyed) engine.Lifecycle.OnEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabled_ && gameObject_ != null && !IsDestroyed && gameObject_.activeInHierarchy;

    // ---- lifecycle hooks ----
    /// <summary>Creation hook: once, when the object is first active (after the builder set authored fields).</summary>
    protected internal virtual void Awake() { }
    /// <summary>Activation: each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>First frame: once, before the first <see cref="Update"/>.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    /// <summary>After-frame: after every per-frame callback, tween and routine of the frame.</summary>
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The application went to the background (true) or came back (false): a minimised or unfocused window.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>The application is about to end (the window closed, or a quit was asked for): the last chance to save.</summary>
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Immediate-mode overlay pass; draw with <see cref="Diagnostics.Overlay"/>.</summary>
    protected internal virtual void OnGUI() { }

    // ---- routines ----
    /// <summary>Starts a timed routine owned by this component; its first step runs at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => engine.Routines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) engine.Routines.Stop(routine); }
    public void StopAllCoroutines() => engine.Routines.StopAll(this);

    // ---- lookups ----
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>First active component of type T among the loaded scenes.</summary>
    public T? FindObjectOfType<T>() where T : class => engine.Scenes.FindObjectOfType<T>();

    // ---- creation and destruction ----
    public static void Destroy(GameObject? go) { if (go != null && !go.IsDestroyed) go.engine.Lifecycle.QueueDestroy(go); }
    public static void Destroy(Component? c) { if (c != null && !c.IsDestroyed && c.gameObject_ != null) c.engine.Lifecycle.QueueDestroy(c); }
    public static void Destroy(GameObject? go, float delaySeconds)
    {
        if (go == null || go.IsDestroyed) return;
        if (delaySeconds <= 0) { Destroy(go); return; }
        go.engine.Lifecycle.QueueDestroyAfter(go, delaySeconds);
    }

    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => template.Instantiate(position, rotation, parent);

    /// <summary>True when <paramref name="c"/> is not null and not destroyed.</summary>
    public static bool IsAlive(Component? c) => c != null && !c.IsDestroyed;

    public override string ToString() => $"{GetType().Name} on {gameObject_?.name ?? "nothing"}";
}
