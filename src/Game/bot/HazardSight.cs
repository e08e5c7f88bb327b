using Shadowstrike.Game.Session;
using System.Numerics;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Platform.Physics;

namespace Shadowstrike.Game.Bot;

/// <summary>
/// What the bot reads off the level's hazards, as a player learns them by watching: where each helicopter's
/// light pool is, which way and how fast the craft flies and how far its light swings to the sides; and when
/// each laser door's beam comes on and goes off, so it can tell whether a beam will be off when the
/// character gets there. Both kill at a touch, so unlike a cone they are never risked.
/// </summary>
public sealed class HazardSight
{
    sealed class Craft
    {
        public Vector3 lastCraft;
        public Vector3 velocity;
        public bool seen;
        /// <summary>How far the pool has been seen to swing from the flight line, and how far ahead of the craft it sits.</summary>
        public float swing, ahead;
    }

    sealed class Door
    {
        public Vector3 min, max;
        public bool seen, wasOn;
        /// <summary>Game time of the latest switch on and off, and how long the last on and off phases lasted (0: not seen yet).</summary>
        public double onAt = double.NaN, offAt = double.NaN;
        public double onLength, offLength;
    }

    readonly Dictionary<Helicopter, Craft> crafts = new();
    readonly Dictionary<LaserDoor, Door> doors = new();
    readonly List<Helicopter> helicopters = new();
    readonly List<LaserDoor> laserDoors = new();
    double now;

    /// <summary>How far the character's body reaches beyond its centre, with a little to spare.</summary>
    public float bodyMargin = 0.65f;
    /// <summary>Seconds of an off phase kept clear at each end: a beam is crossed with time to spare, never on its edge.</summary>
    public float spareSeconds = 0.35f;

    public int count => helicopters.Count + laserDoors.Count;

    public void Clear()
    {
        crafts.Clear();
        doors.Clear();
        helicopters.Clear();
        laserDoors.Clear();
    }

    /// <summary>Looks at every hazard once; <paramref name="gameTime"/> is the level's clock.</summary>
    public void Look(GameManager gm, double gameTime, float dt)
    {
        now = gameTime;
        helicopters.Clear();
        foreach (var h in gm.listHelicopter)
        {
            if (h == null) continue;
            // Its entry is made the first time the level is looked at, shown or not, so a craft flying in
            // later costs nothing then.
            if (!crafts.TryGetValue(h, out var c)) crafts[h] = c = new Craft();
            if (!h.gameObject.activeInHierarchy || !h.isShown) continue;
            if (!h.lightOfHelicopter.gameObject.activeInHierarchy) continue;
            helicopters.Add(h);
            var craft = Ground(h.helicopterTransform.position);
            if (c.seen && dt > 0)
            {
                var v = (craft - c.lastCraft) / dt;
                // A jump (the craft put on its line when it shows up) is no flight.
                if (v.Length() < 20f) c.velocity = c.velocity * 0.7f + v * 0.3f;
            }
            c.lastCraft = craft;
            c.seen = true;
            var pool = h.lightOfHelicopter.groundCenter - craft;
            if (Flight(c, out var fwd, out var side))
            {
                c.swing = MathF.Max(c.swing, MathF.Abs(Vector3.Dot(pool, side)));
                c.ahead = Vector3.Dot(pool, fwd);
            }
            else c.swing = MathF.Max(c.swing, pool.Length());
        }

        laserDoors.Clear();
        foreach (var d in gm.listLaserDoor)
        {
            if (d == null || !d.gameObject.activeInHierarchy) continue;
            laserDoors.Add(d);
            if (!doors.TryGetValue(d, out var door))
            {
                doors[d] = door = new Door();
                var box = d.laser.GetComponent<Collider>();
                if (box != null)
                {
                    var b = box.bounds;
                    door.min = b.min;
                    door.max = b.max;
                }
                else door.min = door.max = d.transform.position;
            }
            bool on = d.isOn;
            if (door.seen && on != door.wasOn)
            {
                if (on)
                {
                    if (!double.IsNaN(door.offAt)) door.offLength = now - door.offAt;
                    door.onAt = now;
                }
                else
                {
                    if (!double.IsNaN(door.onAt)) door.onLength = now - door.onAt;
                    door.offAt = now;
                }
            }
            door.wasOn = on;
            door.seen = true;
        }
    }

    static Vector3 Ground(Vector3 p) => new(p.X, 0, p.Z);

    static bool Flight(Craft c, out Vector3 fwd, out Vector3 side)
    {
        float speed = c.velocity.Length();
        if (speed < 0.2f) { fwd = side = default; return false; }
        fwd = c.velocity / speed;
        side = new Vector3(-fwd.Z, 0, fwd.X);
        return true;
    }

    /// <summary>Whether a character standing at <paramref name="point"/> <paramref name="seconds"/> from now would be caught by a light or burnt by a beam.</summary>
    public bool Deadly(Vector3 point, float seconds)
    {
        var q = Ground(point);
        foreach (var h in helicopters)
        {
            var c = crafts[h];
            float reach = h.lightOfHelicopter.radius + bodyMargin;
            // Its course is straight and steady, but the guess still widens the further ahead it looks.
            float slack = 0.3f + 0.25f * seconds;
            var then = c.lastCraft + c.velocity * seconds;
            var rel = q - then;
            if (Flight(c, out var fwd, out var side))
            {
                float along = Vector3.Dot(rel, fwd) - c.ahead;
                float across = Vector3.Dot(rel, side);
                if (MathF.Abs(along) <= reach + slack && MathF.Abs(across) <= c.swing + reach + slack) return true;
            }
            else if (rel.Length() <= c.swing + reach + slack) return true;
        }
        foreach (var d in laserDoors)
        {
            var door = doors[d];
            if (q.X < door.min.X - bodyMargin || q.X > door.max.X + bodyMargin) continue;
            if (q.Z < door.min.Z - bodyMargin || q.Z > door.max.Z + bodyMargin) continue;
            if (BeamMayBeOn(door, now + seconds)) return true;
        }
        return false;
    }

    /// <summary>Whether the beam may be on at <paramref name="at"/> (game time), or close enough to it to matter.</summary>
    bool BeamMayBeOn(Door door, double at)
    {
        double spare = spareSeconds;
        // Its rhythm not learnt yet: only an off phase under way, and just now, is trusted.
        if (door.onLength <= 0 || door.offLength <= 0 || double.IsNaN(door.offAt))
            return door.wasOn || at - now > 0.05;
        double period = door.onLength + door.offLength;
        // The latest off phase began at offAt; every period after it another begins.
        double phase = (at - door.offAt) % period;
        if (phase < 0) phase += period;
        return phase < spare || phase > door.offLength - spare;
    }
}
