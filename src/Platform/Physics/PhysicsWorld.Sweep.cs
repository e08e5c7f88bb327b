using System.Numerics;

namespace Shadowstrike.Platform.Physics;

/// <summary>
/// The colliders that many rays from one origin can meet, gathered once: a vision cone casts dozens of
/// rays a frame inside a small sector, and walking the grid for each of them looks at the same few walls
/// again and again. Made once by its owner and refilled by <see cref="PhysicsWorld.BeginSweep"/>; should
/// anything move between its rays (a ray's hit set off a shot), the next ray gathers again.
/// </summary>
public sealed class RaySweep
{
    internal int[] ids = new int[16];
    internal int count;
    internal Vector3 origin;
    internal PhysicsWorld? world;
    internal int epoch;
    internal Vector3 reachMin, reachMax;
    internal int layerMask;
    internal QueryTriggerInteraction triggers;

    /// <summary>Colliders gathered by the last <see cref="PhysicsWorld.BeginSweep"/>: 0 means every ray runs its full length.</summary>
    public int candidates => count;
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Gathers into <paramref name="sweep"/> the colliders that a ray from <paramref name="origin"/> can
    /// meet while it stays inside the box <paramref name="reachMin"/>..<paramref name="reachMax"/> (which
    /// must hold the origin and every ray's end), on the layers of <paramref name="layerMask"/>. Colliders
    /// that hold the origin are left out, as a ray cast never hits the one it starts in.
    /// </summary>
    public void BeginSweep(RaySweep sweep, Vector3 origin, Vector3 reachMin, Vector3 reachMax, int layerMask,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        sweep.count = 0;
        sweep.origin = origin;
        sweep.reachMin = reachMin;
        sweep.reachMax = reachMax;
        sweep.layerMask = layerMask;
        sweep.triggers = queryTriggerInteraction;
        sweep.world = this;
        SyncForQuery();
        sweep.epoch = syncedEpoch;
        if (recordCount == 0 || !IsFinite(origin) || !IsFinite(reachMin) || !IsFinite(reachMax)) return;
        int reject = queryTriggerInteraction == QueryTriggerInteraction.Collide
                     || (queryTriggerInteraction == QueryTriggerInteraction.UseGlobal && queriesHitTriggers) ? 0 : 1;
        int stamp = ++queryStamp;
        // A hair wider than the reach: a hit on a box's face exactly at a ray's end still counts.
        const float Pad = 1e-3f;
        Vector3 lo = reachMin - new Vector3(Pad), hi = reachMax + new Vector3(Pad);

        for (int i = 0; i < grid.overflowCount; i++) Gather(sweep, grid.overflow[i], stamp, layerMask, reject, lo, hi);
        var g = grid;
        if (g.nx == 0) return;
        if (hi.X < g.minX || hi.Z < g.minZ || lo.X > g.maxX || lo.Z > g.maxZ) return;
        int x0 = Math.Clamp((int)MathF.Floor((lo.X - g.minX) * g.inv), 0, g.nx - 1);
        int x1 = Math.Clamp((int)MathF.Floor((hi.X - g.minX) * g.inv), 0, g.nx - 1);
        int z0 = Math.Clamp((int)MathF.Floor((lo.Z - g.minZ) * g.inv), 0, g.nz - 1);
        int z1 = Math.Clamp((int)MathF.Floor((hi.Z - g.minZ) * g.inv), 0, g.nz - 1);
        bool low = lo.Y <= CollisionGrid.LowBandTop;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * g.nx + x;
                var items = g.cells[c];
                for (int k = g.counts[c] - 1; k >= 0; k--) Gather(sweep, items[k], stamp, layerMask, reject, lo, hi);
                if (!low) continue;
                items = g.lowCells[c];
                for (int k = g.lowCounts[c] - 1; k >= 0; k--) Gather(sweep, items[k], stamp, layerMask, reject, lo, hi);
            }
    }

    void Gather(RaySweep sweep, int id, int stamp, int mask, int reject, Vector3 lo, Vector3 hi)
    {
        ref var b = ref boxes[id];
        if (b.stamp == stamp) return;
        b.stamp = stamp;
        if ((mask & b.layerBit) == 0 || (b.trigger & reject) != 0) return;
        var r = records[id]!;
        if (r.aabbMax.X < lo.X || r.aabbMin.X > hi.X || r.aabbMax.Y < lo.Y || r.aabbMin.Y > hi.Y
            || r.aabbMax.Z < lo.Z || r.aabbMin.Z > hi.Z) return;
        var o = sweep.origin;
        if (o.X > r.aabbMin.X && o.X < r.aabbMax.X && o.Y > r.aabbMin.Y && o.Y < r.aabbMax.Y && o.Z > r.aabbMin.Z && o.Z < r.aabbMax.Z
            && ShapeMath.Contains(r.shape, o)) return;
        if (sweep.count == sweep.ids.Length) Array.Resize(ref sweep.ids, sweep.count * 2);
        sweep.ids[sweep.count++] = id;
    }

    /// <summary>
    /// The nearest of the swept colliders hit by a ray from the sweep's origin within
    /// <paramref name="maxDistance"/>: the same answer as <see cref="Raycast"/> for a ray that stays inside
    /// the sweep's box, tested against the gathered few only.
    /// </summary>
    public bool SweepRaycast(RaySweep sweep, Vector3 direction, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (sweep.world != this) throw new InvalidOperationException("the sweep was begun in another world");
        if (engine.transformEpoch != sweep.epoch || anyDirty)
            BeginSweep(sweep, sweep.origin, sweep.reachMin, sweep.reachMax, sweep.layerMask, sweep.triggers);
        if (sweep.count == 0) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        Vector3 o = sweep.origin, d = direction / len;
        var o4 = ShapeMath.Pack(o, 0f);
        var inv4 = ShapeMath.Pack(ShapeMath.SafeInverse(d), 1f);
        float best = maxDistance;
        ColliderRecord? hit = null;
        Vector3 normal = default;
        var ids = sweep.ids;
        for (int i = 0; i < sweep.count; i++)
        {
            int id = ids[i];
            ref var b = ref boxes[id];
            if (!ShapeMath.RayAabb(o4, inv4, b.min, b.max, best)) continue;
            var r = records[id]!;
            if (ShapeMath.Ray(r.shape, o, d, best, out float t, out var n) && (t < best || hit == null))
            {
                best = t;
                hit = r;
                normal = n;
            }
        }
        if (hit == null) return false;
        hitInfo.collider = hit.collider;
        hitInfo.distance = best;
        hitInfo.point = o + d * best;
        hitInfo.normal = normal;
        return true;
    }
}
