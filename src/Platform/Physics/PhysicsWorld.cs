using System.Numerics;
using System.Runtime.Intrinsics;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Physics;

/// <summary>What the world keeps for one registered collider: its world shape, bounds and grid cells.</summary>
internal sealed class ColliderRecord
{
    public readonly PhysicsWorld world;
    public readonly Collider collider;
    public readonly GameObject go;
    public readonly Transform transform;
    public int id;

    public WorldShape shape;
    public Vector3 aabbMin, aabbMax;
    public int version = int.MinValue;
    public bool dirty = true;

    public byte gridState;
    public bool gridLow;
    public int gx0, gz0, gx1, gz1, overflowIndex = -1;

    public Rigidbody? rb;

    // simulation side (see PhysicsWorld.Simulation)
    public Jitter2.Dynamics.RigidBody? staticBody;
    public Jitter2.Collision.Shapes.RigidBodyShape? simShape;
    public RigidbodyState? simOwner;
    public bool simDirty = true;
    public Vector3 simRelPos;
    public Quaternion simRelRot;
    public ShapeKind simKind;
    public Vector3 simHalf;
    public float simRadius, simHalfSegment;

    public ColliderRecord(PhysicsWorld world, Collider collider)
    {
        this.world = world;
        this.collider = collider;
        go = collider.gameObject;
        transform = collider.transform;
    }

    public void MarkDirty()
    {
        dirty = true;
        world.anyDirty = true;
    }

    public Rigidbody? SyncedRigidbody()
    {
        world.SyncForQuery();
        return rb;
    }
}

/// <summary>
/// The physics of one engine: the colliders of the loaded scenes, ray casts against them, trigger contacts
/// and rigid bodies. Added to the engine on first use (the first collider or body that wakes).
/// <para>
/// Every fixed step: colliders are synced from their transforms (unchanged transforms are skipped by their
/// version), rigid bodies are stepped (Jitter2 simulates them), then trigger contacts are found and entries
/// reported. Queries sync lazily, so a ray cast right after a move in the same frame sees the new place.
/// </para>
/// <para>
/// Which pairs report a trigger entry: at least one of the two colliders is a trigger, at least one of
/// them belongs to a rigid body (kinematic counts: give moving actors a kinematic body), they are not
/// parts of the same object or body, and their layers are not set to ignore each other. A trigger volume
/// sitting in the static level (a wall, the ground) therefore reports nothing until a body comes in.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IEngineModule, IDisposable
{
    readonly Engine engine;
    ColliderRecord?[] records = new ColliderRecord?[64];
    // What a query looks at first, by collider id, packed so a candidate test touches one cache line.
    QueryBox[] boxes = new QueryBox[64];
    int recordHigh;
    int recordCount;
    // Ids are handed out lowest first. Entries are reported in id order, so a collider's id must not depend
    // on what was registered and freed before it: a level played late in a run (its ids taken from the
    // previous levels' leftovers) would report its entries in another order than the same level played
    // first, and play differently.
    readonly PriorityQueue<int, int> freeIds = new();
    readonly CollisionGrid grid = new();
    int syncedEpoch = int.MinValue;
    internal bool anyDirty;
    bool attachmentsDirty;
    int queryStamp;
    // Rays cast one after another from one point (a vision cone's fan) ask the same "does this collider
    // hold the origin" question; the answer is kept until the origin changes or anything is synced.
    Vector3 insideOrigin = new(float.NaN);
    int insideMark = 1;
    readonly uint[] layerCollides = new uint[LayerMask.LayerCount];

    // trigger contacts: pair keys of the previous and the current step
    HashSet<long> contacts = new(), nextContacts = new();
    readonly List<(ColliderRecord a, ColliderRecord b)> entered = new();
    readonly List<long> purge = new();
    readonly List<int> candidates = new();

    /// <summary>Whether ray casts meet trigger volumes unless a call says otherwise. True: a tap must find an enemy's touch area, which is a trigger.</summary>
    public bool queriesHitTriggers = true;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        Array.Fill(layerCollides, uint.MaxValue);
    }

    /// <summary>The world of <paramref name="engine"/>, created and added to it on first use.</summary>
    public static PhysicsWorld For(Engine engine)
    {
        var w = engine.physicsWorld;
        if (w != null) return w;
        w = engine.GetModule<PhysicsWorld>();
        if (w == null)
        {
            w = new PhysicsWorld(engine);
            engine.AddModule(w);
        }
        engine.physicsWorld = w;
        return w;
    }

    /// <summary>Number of colliders taking part (enabled, on active objects).</summary>
    public int colliderCount => recordCount;

    // ---- layers ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= LayerMask.LayerCount || (uint)layer2 >= LayerMask.LayerCount)
        {
            Log.Warning($"IgnoreLayerCollision: layer out of range ({layer1}, {layer2})");
            return;
        }
        if (ignore)
        {
            layerCollides[layer1] &= ~(1u << layer2);
            layerCollides[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerCollides[layer1] |= 1u << layer2;
            layerCollides[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 < LayerMask.LayerCount && (uint)layer2 < LayerMask.LayerCount && (layerCollides[layer1] & (1u << layer2)) == 0;

    internal bool LayersCollide(int a, int b) => (layerCollides[a & 31] & (1u << (b & 31))) != 0;

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.record != null) return;
        int id = freeIds.Count > 0 ? freeIds.Dequeue() : recordHigh++;
        if (id >= records.Length)
        {
            Array.Resize(ref records, records.Length * 2);
            Array.Resize(ref boxes, records.Length);
        }
        var r = new ColliderRecord(this, c) { id = id };
        records[id] = r;
        boxes[id].insideMark = 0;
        c.record = r;
        recordCount++;
        anyDirty = true;
        r.rb = FindBody(c);
        Refresh(r);
        OnColliderRegistered(r);
    }

    internal void Unregister(Collider c)
    {
        var r = c.record;
        if (r == null || r.world != this) return;
        c.record = null;
        grid.Remove(r, records);
        OnColliderUnregistered(r);
        records[r.id] = null;
        freeIds.Enqueue(r.id, r.id);
        recordCount--;
        // Its contacts end now, so coming back later (reactivated, re-enabled) is a fresh entry.
        PurgeContacts(r.id);
    }

    void PurgeContacts(int id)
    {
        purge.Clear();
        foreach (long key in contacts)
            if ((int)(key >> 32) == id || (int)key == id) purge.Add(key);
        for (int i = 0; i < purge.Count; i++) contacts.Remove(purge[i]);
    }

    static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb.state != null ? rb : null;
        }
        return null;
    }

    // ---- sync ----

    /// <summary>Brings every collider up to date with its transform, if anything moved since the last sync.</summary>
    internal void SyncForQuery()
    {
        if (engine.transformEpoch == syncedEpoch && !anyDirty) return;
        SyncAll();
    }

    void SyncAll()
    {
        bool reattach = attachmentsDirty;
        attachmentsDirty = false;
        anyDirty = false;
        for (int i = 0; i < recordHigh; i++)
        {
            var r = records[i];
            if (r == null) continue;
            if (reattach)
            {
                var rb = FindBody(r.collider);
                if (rb != r.rb) { r.rb = rb; r.simDirty = true; }
            }
            Refresh(r);
        }
        if (grid.NeedsRebuild(recordCount)) grid.Rebuild(records, recordHigh);
        syncedEpoch = engine.transformEpoch;
        insideMark++;
    }

    void Refresh(ColliderRecord r)
    {
        int v = r.transform.version;
        ref var box = ref boxes[r.id];
        if (v == r.version && !r.dirty)
        {
            box.layerBit = 1 << (r.go.layer & 31); // layers change without moving anything
            return;
        }
        // Moved or changed: a new parent may bring a different body.
        r.rb = FindBody(r.collider);
        r.version = v;
        r.dirty = false;
        r.simDirty = true;
        r.shape = WorldShape.From(r.collider);
        if (r.shape.valid) r.shape.ComputeBounds(out r.aabbMin, out r.aabbMax);
        else { r.aabbMin = r.aabbMax = r.shape.center; }
        box.min = ShapeMath.Pack(r.aabbMin, 0f);
        box.max = ShapeMath.Pack(r.aabbMax, ShapeMath.Far);
        box.layerBit = 1 << (r.go.layer & 31);
        box.trigger = r.collider.isTrigger ? 1 : 0;
        grid.Update(r, records);
    }

    internal struct QueryBox
    {
        public Vector128<float> min, max; // packed for the slab test (see ShapeMath.RayAabb)
        public int layerBit;
        public int trigger;
        public int stamp;
        // Whether the collider holds the origin of the current fan of rays (valid while insideMark matches).
        public int insideMark;
        public bool inside;
    }

    // ---- ray casts ----

    struct RayQuery
    {
        public Vector3 o, d, inv;
        public Vector128<float> o4, inv4;
        public float best;
        public int mask;
        public int rejectTrigger;
        public int stamp;
        public int insideMark;
        public ColliderRecord? hit;
        public Vector3 normal;
    }

    /// <summary>The nearest collider hit by the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !IsFinite(origin) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        SyncForQuery();
        if (recordCount == 0) return false;

        var q = new RayQuery
        {
            o = origin,
            d = direction / len,
            best = maxDistance,
            mask = layerMask,
            rejectTrigger = queryTriggerInteraction == QueryTriggerInteraction.Collide
                            || (queryTriggerInteraction == QueryTriggerInteraction.UseGlobal && queriesHitTriggers) ? 0 : 1,
            stamp = ++queryStamp,
        };
        q.inv = ShapeMath.SafeInverse(q.d);
        q.o4 = ShapeMath.Pack(q.o, 0f);
        q.inv4 = ShapeMath.Pack(q.inv, 1f);
        if (origin != insideOrigin) { insideOrigin = origin; insideMark++; }
        q.insideMark = insideMark;

        for (int i = 0; i < grid.overflowCount; i++) TestRay(ref q, grid.overflow[i]);
        if (grid.nx > 0) WalkGrid(ref q);

        if (q.hit == null) return false;
        hitInfo.collider = q.hit.collider;
        hitInfo.distance = q.best;
        hitInfo.point = q.o + q.d * q.best;
        hitInfo.normal = q.normal;
        return true;
    }

    void WalkGrid(ref RayQuery q)
    {
        var g = grid;
        float t0 = 0f, t1 = q.best;
        if (!ClipSlab(q.o.X, q.d.X, g.minX, g.maxX, ref t0, ref t1)) return;
        if (!ClipSlab(q.o.Z, q.d.Z, g.minZ, g.maxZ, ref t0, ref t1)) return;
        // Still unbounded only for a vertical ray: it stays in one column of cells.
        if (float.IsPositiveInfinity(t1)) t1 = float.MaxValue;

        float px = q.o.X + q.d.X * t0, pz = q.o.Z + q.d.Z * t0;
        int cx = Math.Clamp((int)MathF.Floor((px - g.minX) * g.inv), 0, g.nx - 1);
        int cz = Math.Clamp((int)MathF.Floor((pz - g.minZ) * g.inv), 0, g.nz - 1);
        int sx = q.d.X > 0 ? 1 : q.d.X < 0 ? -1 : 0;
        int sz = q.d.Z > 0 ? 1 : q.d.Z < 0 ? -1 : 0;
        float tMaxX = sx > 0 ? (g.minX + (cx + 1) * g.cell - q.o.X) / q.d.X
                    : sx < 0 ? (g.minX + cx * g.cell - q.o.X) / q.d.X : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? (g.minZ + (cz + 1) * g.cell - q.o.Z) / q.d.Z
                    : sz < 0 ? (g.minZ + cz * g.cell - q.o.Z) / q.d.Z : float.PositiveInfinity;
        float tDX = sx != 0 ? g.cell / MathF.Abs(q.d.X) : float.PositiveInfinity;
        float tDZ = sz != 0 ? g.cell / MathF.Abs(q.d.Z) : float.PositiveInfinity;

        // Locals, not fields: the candidate tests write to memory and would make the JIT reload them.
        var counts = g.counts; var cells = g.cells; var lowCounts = g.lowCounts; var lowCells = g.lowCells;
        var bx = boxes; var recs = records;
        int nx = g.nx, nz = g.nz;
        float tEnter = t0;
        for (int guard = nx + nz + 2; guard > 0; guard--)
        {
            int c = cz * nx + cx;
            float tNext = tMaxX < tMaxZ ? tMaxX : tMaxZ;
            int n = counts[c];
            if (n > 0) TestItems(cells[c], n, bx, recs, ref q);
            n = lowCounts[c];
            if (n > 0)
            {
                // The floor's list only when the ray comes down to it within this cell.
                float tExit = tNext < t1 ? tNext : t1;
                if (q.best < tExit) tExit = q.best;
                float y0 = q.o.Y + q.d.Y * tEnter, y1 = q.o.Y + q.d.Y * tExit;
                float y = y0 < y1 ? y0 : y1;
                if (y <= CollisionGrid.LowBandTop) TestItems(lowCells[c], n, bx, recs, ref q);
            }
            tEnter = tNext;
            // Anything in later cells is met at tNext or beyond.
            if (tNext > q.best || tNext > t1) break;
            if (tMaxX < tMaxZ)
            {
                cx += sx; tMaxX += tDX;
                if ((uint)cx >= (uint)nx) break;
            }
            else
            {
                cz += sz; tMaxZ += tDZ;
                if ((uint)cz >= (uint)nz) break;
            }
        }
    }

    static void TestItems(int[] items, int n, QueryBox[] bx, ColliderRecord?[] recs, ref RayQuery q)
    {
        Vector128<float> o = q.o4, inv = q.inv4;
        int stamp = q.stamp, mask = q.mask, reject = q.rejectTrigger;
        for (int i = 0; i < n; i++)
        {
            int id = items[i];
            ref var b = ref bx[id];
            if (b.stamp == stamp) continue;
            b.stamp = stamp;
            if ((mask & b.layerBit) == 0 || (b.trigger & reject) != 0) continue;
            if (!ShapeMath.RayAabb(o, inv, b.min, b.max, q.best)) continue;
            Exact(ref b, recs[id]!, ref q);
        }
    }

    static void Exact(ref QueryBox b, ColliderRecord r, ref RayQuery q)
    {
        if (b.insideMark != q.insideMark)
        {
            // First ray of a fan to reach this collider: does it hold the fan's origin?
            b.insideMark = q.insideMark;
            Vector3 mn = r.aabbMin, mx = r.aabbMax;
            b.inside = q.o.X > mn.X && q.o.X < mx.X && q.o.Y > mn.Y && q.o.Y < mx.Y && q.o.Z > mn.Z && q.o.Z < mx.Z
                       && ShapeMath.Contains(r.shape, q.o);
        }
        if (b.inside) return; // a ray never hits the collider it starts in
        if (ShapeMath.Ray(r.shape, q.o, q.d, q.best, out float t, out var n) && (t < q.best || q.hit == null))
        {
            q.best = t;
            q.hit = r;
            q.normal = n;
        }
    }

    static bool ClipSlab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    void TestRay(ref RayQuery q, int id)
    {
        ref var b = ref boxes[id];
        if (b.stamp == q.stamp) return;
        b.stamp = q.stamp;
        if ((q.mask & b.layerBit) == 0 || (b.trigger & q.rejectTrigger) != 0) return;
        if (!ShapeMath.RayAabb(q.o4, q.inv4, b.min, b.max, q.best)) return;
        Exact(ref b, records[id]!, ref q);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The same query as <see cref="Raycast"/> by testing every collider, without the grid. The benchmark
    /// and the tests hold the fast path against it.
    /// </summary>
    internal bool RaycastBruteForce(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask, bool hitTriggers)
    {
        hitInfo = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || maxDistance <= 0f) return false;
        SyncForQuery();
        Vector3 d = direction / len;
        if (!IsFinite(origin) || !IsFinite(d)) return false;
        ColliderRecord? best = null; float bestT = maxDistance; Vector3 bestN = default;
        for (int i = 0; i < recordHigh; i++)
        {
            var r = records[i];
            if (r == null || !r.shape.valid) continue;
            if ((layerMask & (1 << (r.go.layer & 31))) == 0) continue;
            if (!hitTriggers && r.collider.isTrigger) continue;
            if (ShapeMath.Ray(r.shape, origin, d, bestT, out float t, out var n) && (t < bestT || best == null))
            {
                best = r; bestT = t; bestN = n;
            }
        }
        if (best == null) return false;
        hitInfo = new RaycastHit { collider = best.collider, distance = bestT, point = origin + d * bestT, normal = bestN };
        return true;
    }

    // ---- the fixed step ----

    void IEngineModule.FixedStep()
    {
        SyncAll();
        StepBodies(TimeStateFixedDelta);
        SyncForQuery();
        FindTriggerContacts();
        DispatchEntries();
    }

    const float TimeStateFixedDelta = Timing.TimeState.FixedDeltaTime;

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    bool PairCounts(ColliderRecord a, ColliderRecord b)
    {
        if (ReferenceEquals(a.go, b.go)) return false;
        if (a.rb == null && b.rb == null) return false;
        if (a.rb != null && ReferenceEquals(a.rb, b.rb)) return false;
        return LayersCollide(a.go.layer, b.go.layer);
    }

    void FindTriggerContacts()
    {
        nextContacts.Clear();
        entered.Clear();
        for (int i = 0; i < recordHigh; i++)
        {
            var a = records[i];
            if (a == null || !a.collider.isTrigger || !a.shape.valid) continue;
            GatherCandidates(a);
            for (int k = 0; k < candidates.Count; k++)
            {
                var b = records[candidates[k]]!;
                if (b.id == a.id || !b.shape.valid) continue;
                if (b.collider.isTrigger && b.id < a.id) continue; // two triggers: the pair is handled once
                if (!PairCounts(a, b)) continue;
                if (!AabbOverlap(a, b) || !ShapeMath.Overlap(a.shape, b.shape)) continue;
                long key = PairKey(a.id, b.id);
                if (!nextContacts.Add(key)) continue;
                if (!contacts.Contains(key)) entered.Add((a, b));
            }
        }
        (contacts, nextContacts) = (nextContacts, contacts);
    }

    static bool AabbOverlap(ColliderRecord a, ColliderRecord b)
        => a.aabbMin.X <= b.aabbMax.X && a.aabbMax.X >= b.aabbMin.X
        && a.aabbMin.Y <= b.aabbMax.Y && a.aabbMax.Y >= b.aabbMin.Y
        && a.aabbMin.Z <= b.aabbMax.Z && a.aabbMax.Z >= b.aabbMin.Z;

    void GatherCandidates(ColliderRecord a)
    {
        candidates.Clear();
        int stamp = ++queryStamp;
        for (int i = 0; i < grid.overflowCount; i++) Candidate(grid.overflow[i], stamp);
        var g = grid;
        if (g.nx == 0 || a.gridState == CollisionGrid.None) return;
        int x0, z0, x1, z1;
        if (a.gridState == CollisionGrid.InCells) { x0 = a.gx0; z0 = a.gz0; x1 = a.gx1; z1 = a.gz1; }
        else
        {
            // A big or outside trigger: the cells its bounds cover, clamped to the grid.
            x0 = Math.Clamp((int)MathF.Floor((a.aabbMin.X - g.minX) * g.inv), 0, g.nx - 1);
            z0 = Math.Clamp((int)MathF.Floor((a.aabbMin.Z - g.minZ) * g.inv), 0, g.nz - 1);
            x1 = Math.Clamp((int)MathF.Floor((a.aabbMax.X - g.minX) * g.inv), 0, g.nx - 1);
            z1 = Math.Clamp((int)MathF.Floor((a.aabbMax.Z - g.minZ) * g.inv), 0, g.nz - 1);
            if (a.aabbMax.X < g.minX || a.aabbMin.X > g.maxX || a.aabbMax.Z < g.minZ || a.aabbMin.Z > g.maxZ) return;
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * g.nx + x;
                int n = g.counts[c];
                var items = g.cells[c];
                for (int i = 0; i < n; i++) Candidate(items[i], stamp);
                if (a.aabbMin.Y >= CollisionGrid.LowBandTop) continue; // nothing low can touch it
                n = g.lowCounts[c];
                items = g.lowCells[c];
                for (int i = 0; i < n; i++) Candidate(items[i], stamp);
            }
    }

    void Candidate(int id, int stamp)
    {
        ref var b = ref boxes[id];
        if (b.stamp == stamp) return;
        b.stamp = stamp;
        candidates.Add(id);
    }

    void DispatchEntries()
    {
        // Entries are reported after the whole search, so a callback that moves, kills or deactivates
        // something cannot disturb the search itself.
        for (int i = 0; i < entered.Count; i++)
        {
            var (a, b) = entered[i];
            if (!Live(a) || !Live(b) || ReferenceEquals(a, b)) continue;
            Notify(a, b);
            if (!Live(a) || !Live(b)) continue;
            Notify(b, a);
        }
        entered.Clear();
    }

    static bool Live(ColliderRecord r) => ReferenceEquals(r.collider.record, r);

    static void Notify(ColliderRecord self, ColliderRecord other)
    {
        NotifyObject(self.go, other.collider);
        var rb = self.rb;
        if (rb != null && !ReferenceEquals(rb.gameObject, self.go) && !rb.IsDestroyed) NotifyObject(rb.gameObject, other.collider);
    }

    static void NotifyObject(GameObject go, Collider other)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.hooks.trigger || c.IsDestroyed || !c.enabled || !go.activeInHierarchy) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { Log.Error($"OnTriggerEnter of {c}: {e}"); }
        }
    }
}
