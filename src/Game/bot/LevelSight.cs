using System.Numerics;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Physics;

namespace Shadowstrike.Game.Bot;

/// <summary>
/// What the bot reads off the level as a player reads it off the screen: where each enemy stands, where it
/// walks, which way its cone points and how fast the cone turns (watched over the last frames). From that it
/// guesses whether a spot of ground will be inside a cone a moment from now.
/// </summary>
public sealed class LevelSight
{
    sealed class Track
    {
        public float aim, turnRate;
        public bool seen;
        /// <summary>When the cone last pointed along each of 36 bearings (game seconds), for a guard that stands and sweeps.</summary>
        public readonly float[] lookedAt = new float[Bins];
    }

    const int Bins = 36;
    /// <summary>How long a bearing a standing guard has looked along counts as one it will look along again.</summary>
    const float sweepMemory = 6f;
    float now;

    readonly Dictionary<Enemy, Track> tracks = new();
    public readonly List<Enemy> alive = new();
    /// <summary>The helicopters' lights and the laser doors' beams.</summary>
    public readonly HazardSight hazards = new();

    /// <summary>Extra reach and width given to every cone: the character has a body, and a guess may be off.</summary>
    public float rangeMargin = 1.1f, angleMargin = 12f;
    /// <summary>How far ahead a cone's turn and walk are followed; beyond it they are held where they would be.</summary>
    public const float horizon = 1.2f;

    static readonly int obstacleMask = 1 << Layers.Obstacle;

    public void Clear()
    {
        tracks.Clear();
        alive.Clear();
        hazards.Clear();
        now = 0;
    }

    /// <summary>Looks at the level once: the living enemies and how their cones have turned since the last look.</summary>
    public void Look(GameManager gm, float dt)
    {
        alive.Clear();
        now += dt;
        var registry = gm.enemyController;
        if (registry == null) return;
        foreach (var e in registry.listActiveEnemy)
        {
            if (e == null || e.isDead || !e.gameObject.activeInHierarchy) continue;
            alive.Add(e);
            var cone = e.perspective?.fieldOfView;
            if (cone == null) continue;
            float aim = cone.startingAngle - cone.fov / 2f;
            if (!tracks.TryGetValue(e, out var t)) tracks[e] = t = new Track();
            if (t.seen && dt > 0)
            {
                float rate = DeltaAngle(t.aim, aim) / dt;
                // Smoothed, so one jerk of a turning guard does not look like a spin.
                t.turnRate = t.turnRate * 0.6f + rate * 0.4f;
            }
            t.aim = aim;
            t.seen = true;
            t.lookedAt[Bin(aim)] = now;
        }
    }

    /// <summary>Whether <paramref name="enemy"/> would see a character standing at <paramref name="point"/> in <paramref name="seconds"/>.</summary>
    public bool Sees(Enemy enemy, Vector3 point, float seconds, float extraMargin = 0f)
    {
        var cone = enemy.perspective?.fieldOfView;
        if (cone == null || !cone.gameObject.activeInHierarchy) return false;
        float t = MathF.Min(seconds, horizon);
        Vector3 apex = cone.origin;
        var agent = enemy.navMeshAgent;
        if (agent != null) apex += agent.velocity * t;
        float aim = cone.startingAngle - cone.fov / 2f;
        if (tracks.TryGetValue(enemy, out var track)) aim += Math.Clamp(track.turnRate * t, -150f, 150f);

        float dx = point.X - apex.X, dz = point.Z - apex.Z;
        float dist = MathF.Sqrt(dx * dx + dz * dz);
        float margin = rangeMargin + extraMargin;
        if (dist > cone.viewDistance + margin) return false;
        if (dist < 0.5f) return true;
        float bearing = MathF.Atan2(dz, dx) * (180f / MathF.PI);
        // A guess further ahead is a wider guess.
        float half = cone.fov / 2f + angleMargin + 15f * t + extraMargin * 10f;
        bool inCone = MathF.Abs(DeltaAngle(aim, bearing)) <= half;
        // A guard that stands and turns will look again wherever it has looked lately: a moment from now,
        // anywhere in its sweep counts.
        if (!inCone && t > 0.25f && track != null && (agent == null || agent.velocity.LengthSquared() < 0.01f))
            inCone = SweepCovers(track, bearing, cone.fov / 2f + angleMargin);
        if (!inCone) return false;
        // Walls block sight: a ray at eye height that meets an obstacle first.
        var dir = new Vector3(dx / dist, 0, dz / dist);
        return !Physics.Raycast(new Vector3(apex.X, cone.origin.Y, apex.Z), dir, dist - 0.4f, obstacleMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>Whether an obstacle stands between the enemy's eyes and the spot.</summary>
    public bool WallBetween(Enemy enemy, Vector3 point)
    {
        var cone = enemy.perspective?.fieldOfView;
        Vector3 eye = cone != null ? cone.origin : enemy.transform.position + new Vector3(0, 0.7f, 0);
        float dx = point.X - eye.X, dz = point.Z - eye.Z;
        float dist = MathF.Sqrt(dx * dx + dz * dz);
        if (dist < 0.5f) return false;
        return Physics.Raycast(eye, new Vector3(dx / dist, 0, dz / dist), dist - 0.4f, obstacleMask, QueryTriggerInteraction.Ignore);
    }

    bool SweepCovers(Track track, float bearing, float half)
    {
        for (int b = 0; b < Bins; b++)
        {
            float when = track.lookedAt[b];
            if (when <= 0 || now - when > sweepMemory) continue;
            if (MathF.Abs(DeltaAngle(b * (360f / Bins), bearing)) <= half) return true;
        }
        return false;
    }

    static int Bin(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        return (int)(d / (360f / Bins)) % Bins;
    }

    /// <summary>Whether any living enemy but <paramref name="except"/> would see the spot.</summary>
    public bool AnySees(Vector3 point, float seconds, Enemy? except = null, float extraMargin = 0f)
    {
        foreach (var e in alive)
            if (!ReferenceEquals(e, except) && Sees(e, point, seconds, extraMargin)) return true;
        return false;
    }

    /// <summary>The signed turn from <paramref name="from"/> to <paramref name="to"/>, in (-180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }
}
