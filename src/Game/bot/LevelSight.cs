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
        /// <summary>On its rounds at the latest kill, and how far from the kill it stood then (-1: it was not).</summary>
        public float distanceAtKill = -1f;
        /// <summary>On its rounds at the look before this one: the kill's alarm changes a listener's state in the kill's own step.</summary>
        public bool patrolBefore, patrolNow;
        /// <summary>When the cone last pointed along each of 36 bearings (game seconds), for a guard that stands and sweeps.</summary>
        public readonly float[] lookedAt = new float[Bins];
    }

    const int Bins = 36;
    /// <summary>How long a bearing a standing guard has looked along counts as one it will look along again.</summary>
    const float sweepMemory = 6f;
    float now;

    readonly Dictionary<Enemy, Track> tracks = new();
    int aliveBefore = -1;

    /// <summary>
    /// How far a kill is heard, by kind, as watched: who came running after a kill and who went on with its
    /// rounds. What was seen to run stays learnt from level to level (the guards only grow sharper); who
    /// did not run is learnt afresh on each level.
    /// </summary>
    readonly float[] heardFrom = new float[KindCount];
    readonly float[] unheardFrom = new float[KindCount];
    const int KindCount = 4;
    /// <summary>The guess before any kill has been watched: soldiers come running from about this far.</summary>
    const float heardGuess = 9f;
    /// <summary>Seconds after a kill in which an enemy that starts running is taken to have heard it.</summary>
    const float hearingWindow = 0.6f;

    /// <summary>Where the character stood at the latest kill, and when (this sight's clock; -1: none yet).</summary>
    public Vector3 killSpot;
    public float killAt = -1f;
    public float sinceKill => killAt < 0 ? float.MaxValue : now - killAt;
    public readonly List<Enemy> alive = new();
    /// <summary>The helicopters' lights and the laser doors' beams.</summary>
    public readonly HazardSight hazards = new();

    /// <summary>Extra reach and width given to every cone: the character has a body, and a guess may be off.</summary>
    public float rangeMargin = 1.5f, angleMargin = 12f;
    /// <summary>How far ahead a cone's turn and walk are followed; beyond it they are held where they would be.</summary>
    public const float horizon = 1.2f;

    static readonly bool trace = Environment.GetEnvironmentVariable("SHADOWSTRIKE_AUTOPLAY_TRACE") == "1";
    static readonly int obstacleMask = 1 << Layers.Obstacle;

    public void Clear()
    {
        tracks.Clear();
        alive.Clear();
        hazards.Clear();
        now = 0;
        aliveBefore = -1;
        killAt = -1f;
        for (int k = 0; k < KindCount; k++) unheardFrom[k] = float.MaxValue;
    }

    public LevelSight()
    {
        for (int k = 0; k < KindCount; k++) unheardFrom[k] = float.MaxValue;
    }

    /// <summary>How far from a kill this enemy would hear it and come running, by what has been watched so far.</summary>
    public float HeardReach(Enemy e)
    {
        int k = Math.Clamp((int)e.enemyType, 0, KindCount - 1);
        float reach = heardGuess;
        // Nearer than the nearest that stayed put, but never nearer than the farthest that came.
        if (unheardFrom[k] < reach) reach = unheardFrom[k];
        if (heardFrom[k] + 0.5f > reach) reach = heardFrom[k] + 0.5f;
        return reach;
    }

    /// <summary>A kill has just been seen: every enemy on its rounds is watched for a run to the spot.</summary>
    void OnKill(Vector3 spot)
    {
        killSpot = spot;
        killAt = now;
        foreach (var e in alive)
        {
            if (!tracks.TryGetValue(e, out var t)) continue;
            t.distanceAtKill = t.patrolBefore ? Horizontal(e.transform.position, spot) : -1f;
        }
        if (trace)
        {
            var sb = new System.Text.StringBuilder($"bot KILL at ({spot.X:0.0},{spot.Z:0.0})");
            foreach (var e in alive)
            {
                var c = e.perspective?.fieldOfView;
                sb.Append($" | {e.name} {e.state} d={Horizontal(e.transform.position, spot):0.0} reach={HeardReach(e):0.0} clear={(c != null ? ClearLine(c.origin, spot) : false)} range={c?.viewDistance:0.0}");
            }
            Platform.Diagnostics.Log.Info(sb.ToString());
        }
    }

    void Listen()
    {
        if (killAt < 0) return;
        bool closing = now - killAt > hearingWindow;
        foreach (var e in alive)
        {
            if (!tracks.TryGetValue(e, out var t) || t.distanceAtKill < 0) continue;
            int k = Math.Clamp((int)e.enemyType, 0, KindCount - 1);
            if (e.state == Enemy.State.Chasing)
            {
                heardFrom[k] = MathF.Max(heardFrom[k], t.distanceAtKill);
                t.distanceAtKill = -1f;
            }
            else if (closing)
            {
                if (e.state == Enemy.State.Patrol) unheardFrom[k] = MathF.Min(unheardFrom[k], t.distanceAtKill);
                t.distanceAtKill = -1f;
            }
        }
    }

    static float Horizontal(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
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
            t.patrolBefore = t.seen ? t.patrolNow : e.state == Enemy.State.Patrol;
            t.patrolNow = e.state == Enemy.State.Patrol;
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
        if (aliveBefore > alive.Count && gm.player != null) OnKill(gm.player.transform.position);
        aliveBefore = alive.Count;
        Listen();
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
        // Walls block sight, but only a wall that hides the whole body: a cone catches an edge of it.
        return ClearLine(new Vector3(apex.X, cone.origin.Y, apex.Z), point);
    }

    /// <summary>How far either side of its middle the character's body reaches, seen from a pair of eyes.</summary>
    const float bodyHalf = 0.45f;

    /// <summary>
    /// Whether eyes at <paramref name="eye"/> reach some part of a character standing at
    /// <paramref name="point"/>: its middle or either edge of its body, at eye height.
    /// </summary>
    public static bool ClearLine(Vector3 eye, Vector3 point)
    {
        float dx = point.X - eye.X, dz = point.Z - eye.Z;
        float dist = MathF.Sqrt(dx * dx + dz * dz);
        if (dist < 0.5f) return true;
        float ux = dx / dist, uz = dz / dist;
        for (int side = -1; side <= 1; side++)
        {
            float tx = point.X - uz * bodyHalf * side - eye.X, tz = point.Z + ux * bodyHalf * side - eye.Z;
            float len = MathF.Sqrt(tx * tx + tz * tz);
            if (!Physics.Raycast(eye, new Vector3(tx / len, 0, tz / len), len - 0.4f, obstacleMask, QueryTriggerInteraction.Ignore)) return true;
        }
        return false;
    }

    /// <summary>Whether obstacles hide the whole of a character at the spot from the enemy's eyes.</summary>
    public bool WallBetween(Enemy enemy, Vector3 point)
    {
        var cone = enemy.perspective?.fieldOfView;
        return WallBetween(cone != null ? cone.origin : enemy.transform.position + new Vector3(0, Enemy.eyeHeight, 0), point);
    }

    /// <summary>Whether obstacles hide the whole of a character at the spot from a pair of eyes at <paramref name="eye"/>.</summary>
    public bool WallBetween(Vector3 eye, Vector3 point) => !ClearLine(eye, point);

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
