using System.Numerics;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Navigation;

namespace Shadowstrike.Game.Bot;

/// <summary>
/// How the bot plays a level: go for the nearest enemy it can reach unseen, coming round behind it; wait
/// while every way in crosses a cone; step out of a cone that is turning onto the character; and once it
/// has been seen, go for whoever is shooting. A level that drags on makes it bolder, so every level ends.
/// </summary>
public sealed class Tactics
{
    public enum Order { None, Tap }

    /// <summary>A tap to make: on an enemy (followed by the eye until the finger lands) or on a spot of ground.</summary>
    public readonly record struct Decision(Order kind, Vector3 world, Enemy? enemy);

    /// <summary>Seconds from a look to the tap it leads to: every guess about a walk starts that much later.</summary>
    const float lead = AutoplayBot.reaction;
    /// <summary>How near alerted enemies must be, and how many, before the bot falls back out of their sight.</summary>
    const float closingReach = 7f;
    const int closingCount = 2;

    readonly LevelSight sight;
    readonly NavMeshPath path = new();
    readonly Vector3[] corners = new Vector3[64];

    /// <summary>Ground step between the points of a walk that are checked against the cones.</summary>
    const float sampleStep = 0.35f;
    /// <summary>Closer than this to its target the character is about to touch it: its cone no longer matters.</summary>
    const float strikeReach = 1.1f;
    /// <summary>Seconds between two looks; a person does not re-aim every frame either.</summary>
    const float thinkEvery = 0.1f;
    /// <summary>Seconds without a kill after which the bot takes the least watched way in, seen or not.</summary>
    const float patience = 30f;
    /// <summary>Seconds without a kill after which the bot goes for the nearest enemy even through a light or a beam.</summary>
    const float desperation = 120f;
    /// <summary>
    /// An enemy that has seen the character and is this close is reached before it shoots again; further
    /// off, running for cover does better (rushing from further away lost more levels in the soak).
    /// </summary>
    const float rushReach = 1.5f;

    static readonly bool trace = Environment.GetEnvironmentVariable("SHADOWSTRIKE_AUTOPLAY_TRACE") == "1";
    Enemy? target;
    int lastHp = 100;
    float sinceThink, sinceTap = 99f, sinceKill;
    int lastAlive = -1;
    float timeInLevel;

    public Tactics(LevelSight sight) { this.sight = sight; }

    public void Reset()
    {
        target = null;
        sinceThink = 0;
        sinceTap = 99f;
        sinceKill = 0;
        lastAlive = -1;
        timeInLevel = 0;
    }

    /// <summary>Time passes while a decided tap is on its way.</summary>
    public void Wait(float dt)
    {
        sinceTap += dt;
        sinceKill += dt;
        timeInLevel += dt;
    }

    public Decision Decide(GameManager gm, float dt)
    {
        sinceThink += dt;
        Wait(dt);
        if (sinceThink < thinkEvery) return default;
        sinceThink = 0;

        var player = gm.player;
        var agent = player.navMeshAgent;
        var camera = gm.cameraManager?.mainCamera;
        if (agent == null || camera == null) return default;
        var alive = sight.alive;
        if (alive.Count == 0) { target = null; return default; }
        if (alive.Count != lastAlive) { if (lastAlive >= 0) sinceKill = 0; lastAlive = alive.Count; }
        if (target != null && (target.isDead || !alive.Contains(target))) target = null;

        Vector3 p = player.transform.position;
        float speed = MathF.Max(agent.speed, 0.5f);
        bool bold = sinceKill > patience;

        // The best way in: the shortest walk whose every step stays out of sight.
        Enemy? best = null;
        float bestLength = float.MaxValue;
        Enemy? leastSeen = null;
        int leastSeenCount = int.MaxValue;
        float leastSeenLength = float.MaxValue;
        Enemy? nearest = null;
        float nearestLength = float.MaxValue;
        foreach (var e in alive)
        {
            if (!PathTo(p, e.transform.position, out float length)) continue;
            if (length < nearestLength) { nearest = e; nearestLength = length; }
            int seen = CountSeen(e, speed, stopEarly: !bold);
            if (seen == Shut) continue;
            if (seen == 0 && length < bestLength) { best = e; bestLength = length; }
            if (seen < leastSeenCount || (seen == leastSeenCount && length < leastSeenLength))
            {
                leastSeen = e;
                leastSeenCount = seen;
                leastSeenLength = length;
            }
        }

        // Seen already: the one who is shooting is the one to silence.
        Enemy? shooter = null;
        float shooterDist = float.MaxValue;
        foreach (var e in alive)
        {
            if (e.state == Enemy.State.Patrol) continue;
            float d = Vector3.Distance(e.transform.position, p);
            if (d < shooterDist) { shooter = e; shooterDist = d; }
        }

        // Several alerted enemies closing in: out of their sight first, unless one is close enough to take
        // before it shoots again.
        int closing = 0;
        foreach (var e in alive)
            if (e.state != Enemy.State.Patrol && Vector3.Distance(e.transform.position, p) < closingReach) closing++;
        if (closing >= closingCount && !(shooter != null && shooterDist < rushReach) && FallBack(p, speed, camera, out var back))
        {
            target = null;
            return Ground(back);
        }

        Enemy? go = best ?? (bold ? leastSeen : null) ?? (shooter != null && shooterDist < rushReach ? shooter : null);
        // Long past patience with every way shut: straight at the nearest, whatever is in the way, so that a
        // level always ends.
        if (go == null && sinceKill > desperation) go = nearest ?? (alive.Count > 0 ? alive[0] : null);
        if (trace && player.playerHealth != null && player.playerHealth.health < lastHp)
            foreach (var e in alive)
            {
                var c = e.perspective?.fieldOfView;
                if (c == null) continue;
                Platform.Diagnostics.Log.Info($"bot   hit: {e.name} {e.state} d={Vector3.Distance(e.transform.position, p):0.0} range={c.viewDistance:0.0} fov={c.fov} aim={c.startingAngle - c.fov / 2:0} bearing={MathF.Atan2(p.Z - c.origin.Z, p.X - c.origin.X) * 57.3f:0} sees0={sight.Sees(e, p, 0)} v={e.navMeshAgent?.velocity.Length():0.0}");
            }
        if (player.playerHealth != null) lastHp = player.playerHealth.health;
        if (trace) Platform.Diagnostics.Log.Info($"bot t={timeInLevel:0.0} p={p} hp={player.playerHealth?.health} best={best?.name} least={leastSeen?.name}:{leastSeenCount} shooter={shooter?.name} go={go?.name} target={target?.name}");
        if (go != null) return GoFor(go, p, camera);

        // Nowhere to go unseen. If the walk under way is about to cross a cone, or a cone is coming onto
        // the character where it stands, step aside to the nearest spot that stays dark; else wait.
        bool walking = agent.velocity.LengthSquared() > 0.01f;
        bool standingSeen = sight.AnySees(p, 0f) || sight.AnySees(p, 0.4f) || sight.AnySees(p, 0.8f) || HazardComing(p, 0f);
        bool walkSeen = walking && target != null && WalkAheadSeen(p, agent, speed);
        if (!standingSeen && walking && target != null && !walkSeen) return default;
        // No way in unseen yet, but part of the way is: a person goes as far as the dark reaches and waits
        // there for the next opening, closer in.
        // Every way in crosses a light or a beam: up to its edge, to cross once it has been timed from close by.
        var toward = leastSeen ?? nearest;
        if (!standingSeen && !walkSeen && !walking && toward != null && Advance(p, speed, toward, camera, out var step))
        {
            target = null;
            return Ground(step);
        }
        if (standingSeen || walkSeen)
        {
            if (FindCover(p, speed, leastSeen, camera, out var cover)) { target = null; return TapGround(cover, camera); }
        }
        if (walking && !standingSeen)
        {
            // Stop where the character stands: a tap on its own feet ends the walk.
            target = null;
            return TapGround(p, camera);
        }
        return default;
    }

    Decision GoFor(Enemy e, Vector3 p, Platform.Rendering.Camera camera)
    {
        // Following already: the character re-aims at its target by itself.
        if (ReferenceEquals(target, e) && sinceTap < 1.5f) return default;
        Vector3 at = e.transform.position + new Vector3(0, 0.5f, 0);
        if (OnScreen(camera, at, out _))
        {
            target = e;
            sinceTap = 0;
            return new Decision(Order.Tap, at, e);
        }
        // Off the screen: walk toward it along the path as far as the screen shows, then look again.
        if (!PathTo(p, e.transform.position, out _)) return default;
        Vector3 far = p;
        int n = path.GetCornersNonAlloc(corners);
        for (int i = 1; i < n; i++)
        {
            Vector3 a = corners[i - 1], b = corners[i];
            float len = Vector3.Distance(a, b);
            for (float d = 0; d <= len; d += 0.5f)
            {
                var q = Vector3.Lerp(a, b, len > 0 ? d / len : 1f);
                if (!OnScreen(camera, q, out _)) goto done;
                far = q;
            }
        }
        done:
        target = null;
        sinceTap = 0;
        return TapGround(far, camera);
    }

    /// <summary>The count of a walk that crosses a light or a live beam: never taken, however bold.</summary>
    const int Shut = int.MaxValue;

    /// <summary>How many checked steps of the walk in <see cref="path"/> some cone would see.</summary>
    int CountSeen(Enemy target, float speed, bool stopEarly)
    {
        int n = path.GetCornersNonAlloc(corners);
        int seen = 0;
        float walked = 0;
        var agent = target.navMeshAgent;
        Vector3 targetVel = agent != null ? agent.velocity : Vector3.Zero;
        for (int i = 1; i < n; i++)
        {
            Vector3 a = corners[i - 1], b = corners[i];
            float len = Vector3.Distance(a, b);
            for (float d = 0; d < len; d += sampleStep)
            {
                var q = Vector3.Lerp(a, b, d / len);
                float t = lead + (walked + d) / speed;
                Vector3 targetThen = target.transform.position + targetVel * MathF.Min(t, LevelSight.horizon);
                bool striking = Vector3.Distance(q, targetThen) < strikeReach;
                // At the kill the character stands still for a moment: every other cone is checked there,
                // then and a little after.
                if (striking)
                    return sight.AnySees(q, t, except: target) || sight.AnySees(q, t + 0.5f, except: target) ? seen + 1 : seen;
                // A light or a live beam on the way kills at a touch: that way in is shut.
                if (sight.hazards.Deadly(q, t)) return Shut;
                if (sight.AnySees(q, t, except: target) || sight.Sees(target, q, t))
                {
                    seen++;
                    if (stopEarly) return seen;
                }
            }
            walked += len;
        }
        return seen;
    }

    /// <summary>Whether the next second of the walk under way crosses a cone.</summary>
    bool WalkAheadSeen(Vector3 p, NavMeshAgent agent, float speed)
    {
        var corners = agent.path.corners;
        float walked = 0;
        Vector3 a = p;
        for (int i = 1; i < corners.Length && walked < speed; i++)
        {
            Vector3 b = corners[i];
            float len = Vector3.Distance(a, b);
            for (float d = 0; d < len && walked + d < speed; d += sampleStep)
            {
                var q = Vector3.Lerp(a, b, d / len);
                float t = lead + (walked + d) / speed;
                if (target != null && Vector3.Distance(q, target.transform.position) < strikeReach) return false;
                if (sight.AnySees(q, t, except: null) || sight.hazards.Deadly(q, t)) return true;
            }
            walked += len;
            a = b;
        }
        return false;
    }

    static readonly float[] coverRadii = { 1.5f, 3f, 4.5f, 6f };

    /// <summary>
    /// Whether a light or a beam reaches the spot within a few seconds of <paramref name="from"/>: a
    /// helicopter's light sweeps slowly, so a spot that is dark now may be lit by the time one could leave it.
    /// </summary>
    bool HazardComing(Vector3 spot, float from)
    {
        if (sight.hazards.count == 0) return false;
        for (float t = 0; t <= hazardLook; t += 0.5f)
            if (sight.hazards.Deadly(spot, from + t)) return true;
        return false;
    }

    /// <summary>Seconds ahead a spot to stand on is checked against the lights and the beams.</summary>
    const float hazardLook = 2.5f;

    /// <summary>A nearby spot the character can reach and stand on for a moment without being seen.</summary>
    bool FindCover(Vector3 p, float speed, Enemy? toward, Platform.Rendering.Camera camera, out Vector3 cover)
    {
        cover = default;
        float bestScore = float.MaxValue;
        bool found = false;
        foreach (float r in coverRadii)
            for (int k = 0; k < 16; k++)
            {
                if (!Nearby(p, r, k, camera, out var hit, out float len)) continue;
                float arrive = lead + len / speed;
                if (sight.AnySees(hit.position, arrive) || sight.AnySees(hit.position, arrive + 0.6f)) continue;
                if (HazardComing(hit.position, arrive)) continue;
                if (PathSeen(speed)) continue;
                // Near the way in, so the next opening is close.
                float score = len + (toward != null ? 0.5f * Vector3.Distance(hit.position, toward.transform.position) : 0f);
                if (score < bestScore) { bestScore = score; cover = hit.position; found = true; }
            }
        return found;
    }

    /// <summary>
    /// The walkable spot on screen nearest the <paramref name="k"/>th of sixteen bearings at
    /// <paramref name="r"/> from <paramref name="p"/>, if a walk of at most twice that reaches it; the walk is
    /// left in <see cref="path"/>.
    /// </summary>
    bool Nearby(Vector3 p, float r, int k, Platform.Rendering.Camera camera, out NavMeshHit hit, out float length)
    {
        length = 0;
        float ang = k * (MathF.PI * 2f / 16f);
        var want = p + new Vector3(MathF.Cos(ang) * r, 0, MathF.Sin(ang) * r);
        if (!NavMesh.SamplePosition(want, out hit, 0.6f, NavMesh.AllAreas) || !OnScreen(camera, hit.position, out _)) return false;
        if (!NavMesh.CalculatePath(p, hit.position, NavMesh.AllAreas, path) || path.status != NavMeshPathStatus.PathComplete) return false;
        length = path.length;
        return length <= r * 2f;
    }

    bool PathSeen(float speed)
    {
        int n = path.GetCornersNonAlloc(corners);
        float walked = 0;
        for (int i = 1; i < n; i++)
        {
            Vector3 a = corners[i - 1], b = corners[i];
            float len = Vector3.Distance(a, b);
            for (float d = sampleStep; d < len; d += sampleStep)
            {
                var q = Vector3.Lerp(a, b, d / len);
                float t = lead + (walked + d) / speed;
                if (sight.AnySees(q, t) || sight.hazards.Deadly(q, t)) return true;
            }
            walked += len;
        }
        return false;
    }

    bool PathTo(Vector3 from, Vector3 to, out float length)
    {
        length = 0;
        if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path)) return false;
        if (path.cornerCount < 1) return false;
        if (path.status != NavMeshPathStatus.PathComplete)
        {
            var end = path.corners[path.cornerCount - 1];
            if (Vector3.Distance(new Vector3(end.X, 0, end.Z), new Vector3(to.X, 0, to.Z)) > strikeReach) return false;
        }
        length = path.length;
        return true;
    }

    Decision TapGround(Vector3 ground, Platform.Rendering.Camera camera)
    {
        if (!OnScreen(camera, ground, out _)) return default;
        return Ground(ground);
    }

    Decision Ground(Vector3 ground)
    {
        sinceTap = 0;
        return new Decision(Order.Tap, ground, null);
    }

    static readonly float[] fallBackRadii = { 2f, 3.5f, 5f, 6.5f };

    /// <summary>
    /// A spot near by that a wall hides from every alerted enemy close by, reached without walking into one
    /// of them: where a person runs when the guards come at it together.
    /// </summary>
    bool FallBack(Vector3 p, float speed, Platform.Rendering.Camera camera, out Vector3 spot)
    {
        spot = default;
        float bestScore = float.MaxValue;
        bool found = false;
        foreach (float r in fallBackRadii)
            for (int k = 0; k < 16; k++)
            {
                if (!Nearby(p, r, k, camera, out var hit, out float len)) continue;
                float arrive = lead + len / speed;
                if (HazardComing(hit.position, arrive)) continue;
                float nearest = float.MaxValue;
                bool hidden = true;
                foreach (var e in sight.alive)
                {
                    if (e.state == Enemy.State.Patrol) continue;
                    float d = Vector3.Distance(e.transform.position, hit.position);
                    nearest = MathF.Min(nearest, d);
                    if (d < closingReach + 3f && !sight.WallBetween(e, hit.position)) { hidden = false; break; }
                }
                if (!hidden || WalksIntoAlerted(hit.position)) continue;
                float score = len - 0.5f * MathF.Min(nearest, 10f);
                if (score < bestScore) { bestScore = score; spot = hit.position; found = true; }
            }
        return found;
    }

    /// <summary>Least ground an advance must gain, or it is not worth leaving a dark spot for.</summary>
    const float advanceGain = 1.5f;
    /// <summary>Seconds a spot to advance to must stay dark after the character gets there.</summary>
    const float advanceHold = 1.5f;

    /// <summary>
    /// The farthest spot along the way to <paramref name="e"/> that is reached unseen and stays dark for a
    /// moment after: the next step of a way in that is watched further on.
    /// </summary>
    bool Advance(Vector3 p, float speed, Enemy e, Platform.Rendering.Camera camera, out Vector3 spot)
    {
        spot = default;
        if (!PathTo(p, e.transform.position, out _)) return false;
        int n = path.GetCornersNonAlloc(corners);
        float walked = 0;
        bool found = false;
        for (int i = 1; i < n; i++)
        {
            Vector3 a = corners[i - 1], b = corners[i];
            float len = Vector3.Distance(a, b);
            for (float d = sampleStep; d < len; d += sampleStep)
            {
                var q = Vector3.Lerp(a, b, d / len);
                float t = lead + (walked + d) / speed;
                // Close to it the strike decides, and that was judged already.
                if (Vector3.Distance(q, e.transform.position) < strikeReach + 1f) return found;
                if (sight.AnySees(q, t) || sight.hazards.Deadly(q, t) || !OnScreen(camera, q, out _)) return found;
                if (walked + d >= advanceGain && StaysDark(q, t)) { spot = q; found = true; }
            }
            walked += len;
        }
        return found;
    }

    bool StaysDark(Vector3 q, float from)
    {
        for (float h = 0.4f; h <= advanceHold; h += 0.55f)
            if (sight.AnySees(q, from + h)) return false;
        return !HazardComing(q, from);
    }

    /// <summary>Whether the walk in <see cref="path"/> passes close by an alerted enemy.</summary>
    bool WalksIntoAlerted(Vector3 end)
    {
        int n = path.GetCornersNonAlloc(corners);
        for (int i = 1; i < n; i++)
        {
            Vector3 a = corners[i - 1], b = corners[i];
            float len = Vector3.Distance(a, b);
            for (float d = 0; d <= len; d += sampleStep)
            {
                var q = Vector3.Lerp(a, b, len > 0 ? d / len : 1f);
                foreach (var e in sight.alive)
                    if (e.state != Enemy.State.Patrol && Vector3.Distance(e.transform.position, q) < 1.5f) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The screen point of a world point, if a finger can reach it there: inside the view, clear of the
    /// in-level screen's top band, and not under anything drawn over the level that takes the touch (the
    /// banner advert along the bottom). A tap there never reaches the ground: tapping it again and again
    /// left the character standing still for good, and a level without a clock then never ended.
    /// </summary>
    internal static bool OnScreen(Platform.Rendering.Camera camera, Vector3 world, out Vector2 screen)
    {
        var sp = camera.WorldToScreenPoint(world);
        screen = new Vector2(sp.X, sp.Y);
        float w = camera.pixelWidth, h = camera.pixelHeight;
        return sp.Z > 0 && sp.X > w * 0.04f && sp.X < w * 0.96f && sp.Y > h * 0.04f && sp.Y < h * 0.86f
            && !Platform.UI.UiInput.IsPointerOverUi(screen);
    }
}

