using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Rendering;

/// <summary>A dense list whose items know their slot, so adding and removing cost O(1) and never search.</summary>
public sealed class RenderList<T> where T : class, IRenderSlot
{
    /// <summary>
    /// Slots 0 to Count - 1 are filled and the rest are null, so loops must stop at Count.
    /// </summary>
    T[] items = new T[16];

    public int Count { get; private set; }
    public T this[int index] => items[index];

    internal void Add(T item)
    {
        // A slot of 0 or more means the item is already listed, so a second Add does nothing. With
        // one slot per item, an item can be in only one list at a time.
        if (item.renderSlot >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        item.renderSlot = Count;
        items[Count++] = item;
    }

    internal void Remove(T item)
    {
        int slot = item.renderSlot;
        if (slot < 0 || slot >= Count || items[slot] != item) return;
        // The last item fills the gap, so order is not kept: removing B from A, B, C, D leaves A,
        // D, C.
        var last = items[--Count];
        items[slot] = last;
        last.renderSlot = slot;
        items[Count] = null!;
        // Must come last: when the item is itself the last one, the lines above write its old slot
        // back.
        item.renderSlot = -1;
    }
}

/// <summary>
/// Keeps what is drawable in lists, joined on activation and left on deactivation, so the desktop draws
/// without walking the scene. Also simulates the particle effects once per frame in game time.
/// </summary>
public sealed class RenderRegistry : IEngineModule
{
    readonly Engine engine;
    readonly List<Camera> cameras = new();
    int seedCounter = 1;

    /// <summary>
    /// Private, so an engine's registry is obtained through Of, which creates it once.
    /// </summary>
    RenderRegistry(Engine engine) { this.engine = engine; }

    /// <summary>The scene is drawn over the whole window rather than in the phone's shape (a tool such as the level editor asks for it).</summary>
    public bool wholeWindow;

    public readonly RenderList<MeshRenderer> meshRenderers = new();
    public readonly RenderList<LineRenderer> lines = new();
    public readonly RenderList<ParticleEffect> particles = new();
    public readonly RenderList<LightCone> lightCones = new();
    public readonly RenderList<Beam> beams = new();
    public readonly RenderList<BlobShadow> blobShadows = new();
    public readonly RenderList<DirectionalLight> lights = new();
    public readonly RenderList<SkeletonRenderer> skeletons = new();

    public Color ambientSky = new(0.52f, 0.62f, 0.78f);
    public Color ambientGround = new(0.32f, 0.30f, 0.34f);
    public float ambientIntensity = 1f;
    /// <summary>The current level's surroundings, set by the level's builder; none before a level is built.</summary>
    public Surroundings? surroundings;

    /// <summary>The registry of an engine, added on first use.</summary>
    public static RenderRegistry Of(Engine engine) => engine.GetModule<RenderRegistry>() ?? engine.AddModule(new RenderRegistry(engine));

    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>
    /// An active camera tagged MainCamera wins at once; otherwise the first active one in depth
    /// order does, or null if there is none.
    /// </summary>
    public Camera? mainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (!c.isActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The first active directional light, if any.</summary>
    public DirectionalLight? mainLight => lights.Count > 0 ? lights[0] : null;

    internal void Add(Camera c)
    {
        if (cameras.Contains(c)) return;
        // Kept in drawing order: by depth, then by arrival.
        int i = cameras.Count;
        while (i > 0 && cameras[i - 1].depth > c.depth) i--;
        // Depth is compared only here, so a later change of depth does not move a camera already
        // listed.
        cameras.Insert(i, c);
    }

    internal void Remove(Camera c) => cameras.Remove(c);

    /// <summary>
    /// Sorts by runtime type; another Renderer subclass would be ignored until it has a branch here
    /// and in Remove.
    /// </summary>
    internal void Add(Renderer r)
    {
        if (r is MeshRenderer m) meshRenderers.Add(m);
        else if (r is LineRenderer l) lines.Add(l);
    }

    internal void Remove(Renderer r)
    {
        if (r is MeshRenderer m) meshRenderers.Remove(m);
        else if (r is LineRenderer l) lines.Remove(l);
    }

    internal void Add(ParticleEffect p)
    {
        // Checked before the list assigns a slot, so a repeated Add uses up no seed, while an
        // effect added again after removal gets a new one.
        if (((IRenderSlot)p).renderSlot < 0) p.SetSeed(seedCounter++);
        particles.Add(p);
    }

    internal void Remove(ParticleEffect p) => particles.Remove(p);
    internal void Add(LightCone c) => lightCones.Add(c);
    internal void Remove(LightCone c) => lightCones.Remove(c);
    internal void Add(Beam b) => beams.Add(b);
    internal void Remove(Beam b) => beams.Remove(b);
    internal void Add(BlobShadow s) => blobShadows.Add(s);
    internal void Remove(BlobShadow s) => blobShadows.Remove(s);
    internal void Add(SkeletonRenderer s) => skeletons.Add(s);
    internal void Remove(SkeletonRenderer s) => skeletons.Remove(s);
    internal void Add(DirectionalLight l) => lights.Add(l);
    internal void Remove(DirectionalLight l) => lights.Remove(l);

    void IEngineModule.Update()
    {
        var time = engine.Time;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            if (!p.enabled) continue;
            p.Simulate(p.useUnscaledTime ? time.unscaledDeltaTime : time.deltaTime);
        }
    }
}
