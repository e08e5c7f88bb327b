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
    // The way round under way: whom it leads to, and the spot it goes by.
    Enemy? viaTarget;
    Vector3 viaGoal;
    /// <summary>What the last decision was, for the trace.</summary>
    public string mode = "";
    public float secondsSinceKill => sinceKill;
    int lastHp = 100;
    float sinceThink, sinceTap = 99f, sinceKill;
    int lastAlive = -1;
    float timeInLevel;

    public Tactics(LevelSight sight) { this.sight = sight; }

    public void Reset()
    {
        target = null;
        viaTarget = null;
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
        // A kill is the moment to look again at once: whoever heard it is already on the way.
        if (sinceThink < thinkEvery && sight.alive.Count == lastAlive) return default;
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
        float bestScore = float.MaxValue;
        foreach (var e in alive)
        {
            if (!PathTo(p, e.transform.position, out float length)) continue;
            if (length < nearestLength) { nearest = e; nearestLength = length; }
            int seen = CountSeen(e, speed, stopEarly: !bold);
            if (seen == Shut) continue;
            if (seen == 0 && struck)
            {
                // A quiet kill beats a short walk: whoever hears it comes running, and whoever would see
                // the spot the moment it turned that way makes the kill a shot in the back.
                int noise = KillNoise(e, strikeSpot, strikeTime, out bool exposed);
                if (trace) Platform.Diagnostics.Log.Info($"bot   cand {e.name} len={length:0.0} strike=({strikeSpot.X:0.0},{strikeSpot.Z:0.0}) noise={noise} exposed={exposed}");
                if (exposed) seen = 1;
                else
                {
                    float score = length + noisePenalty * noise;
                    if (score < bestScore) { best = e; bestLength = length; bestScore = score; }
                }
            }
            if (seen < leastSeenCount || (seen == leastSeenCount && length < leastSeenLength))
            {
                leastSeen = e;
                leastSeenCount = seen;
                leastSeenLength = length;
            }
        }

        // No straight way in unseen: a way round, by a spot behind or beside one of them.
        Enemy? viaEnemy = null;
        Vector3 viaSpot = default;
        if (best == null && !bold)
        {
            float viaBest = float.MaxValue;
            foreach (var e in alive)
            {
                // Only those near enough to be worth the way round (and a look that stays cheap).
                if (Flat(e.transform.position, p) > viaReach) continue;
                if (Via(p, e, speed, out var spot, out float score) && score < viaBest) { viaBest = score; viaEnemy = e; viaSpot = spot; }
            }
        }

        // Long past patience with every way shut: straight at the nearest, whatever is in the way, so that a
        // level always ends, whatever else the bot would rather do.
        if (sinceKill > desperation && (nearest ?? alive[0]) is { } last)
        {
            mode = "desperate";
            return GoFor(last, p, camera);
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

        // Under fire (a cone gone red on the character): standing still is the one wrong answer. Out of
        // every firing cone if a step or two does it, else at the one firing, if it is close enough to reach.
        if (UnderFire(p, speed, camera, out var answer))
        {
            if (answer.kind == Order.Tap) target = answer.enemy;
            return answer;
        }

        // Several alerted enemies closing in: out of their sight first, unless one is close enough to take
        // before it shoots again.
        int closing = 0;
        bool hunted = false;
        foreach (var e in alive)
        {
            if (e.state == Enemy.State.Patrol) continue;
            float d = Vector3.Distance(e.transform.position, p);
            if (d < closingReach) closing++;
            if (d < huntReach && e.perspective?.fieldOfView != null) hunted = true;
        }
        // Someone is up and looking (a kill was heard, or the character was glimpsed): out of every
        // alerted line of sight until they go back to their rounds, then on with the level.
        bool rushable = shooter != null && shooterDist < rushReach;
        if (hunted && !rushable && sinceKill < patience && Hide(p, speed, camera, out var hide))
        {
            target = null;
            mode = "hide";
            bool walking0 = agent.velocity.LengthSquared() > 0.01f;
            if (Vector3.Distance(hide, p) < 0.3f) return walking0 ? TapGround(p, camera) : default;
            return TapGround(hide, camera);
        }
        if (closing >= closingCount && !(shooter != null && shooterDist < rushReach) && FallBack(p, speed, camera, out var back))
        {
            target = null;
            mode = "fallback";
            return Ground(back);
        }

        if (best == null && viaEnemy != null && !(shooter != null && shooterDist < rushReach))
        {
            mode = "via";
            bool walkingOn = agent.velocity.LengthSquared() > 0.01f;
            // Already on the way to much the same spot: the walk goes on.
            if (walkingOn && ReferenceEquals(viaTarget, viaEnemy) && Vector3.Distance(viaGoal, viaSpot) < 1f) return default;
            target = null;
            viaTarget = viaEnemy;
            viaGoal = viaSpot;
            return TapGround(viaSpot, camera);
        }
        viaTarget = null;
        Enemy? go = best ?? (bold ? leastSeen : null) ?? (shooter != null && shooterDist < rushReach ? shooter : null);
        if (trace && player.playerHealth != null && player.playerHealth.health < lastHp)
            foreach (var e in alive)
            {
                var c = e.perspective?.fieldOfView;
                if (c == null) continue;
                Platform.Diagnostics.Log.Info($"bot   hit: {e.name} {e.state} d={Vector3.Distance(e.transform.position, p):0.0} range={c.viewDistance:0.0} fov={c.fov} aim={c.startingAngle - c.fov / 2:0} bearing={MathF.Atan2(p.Z - c.origin.Z, p.X - c.origin.X) * 57.3f:0} sees0={sight.Sees(e, p, 0)} v={e.navMeshAgent?.velocity.Length():0.0}");
            }
        if (player.playerHealth != null) lastHp = player.playerHealth.health;
        if (trace) Platform.Diagnostics.Log.Info($"bot t={timeInLevel:0.0} p={p} hp={player.playerHealth?.health} best={best?.name} least={leastSeen?.name}:{leastSeenCount} shooter={shooter?.name} go={go?.name} target={target?.name}");
        if (go != null) { mode = go == best ? "go" : go == leastSeen && bold ? "bold" : "rush"; return GoFor(go, p, camera); }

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
            mode = "advance";
            return Ground(step);
        }
        if (standingSeen || walkSeen)
        {
            if (FindCover(p, speed, leastSeen, camera, out var cover)) { target = null; mode = "cover"; return TapGround(cover, camera); }
        }
        if (walking && !standingSeen)
        {
            // Stop where the character stands: a tap on its own feet ends the walk.
            target = null;
            mode = "stop";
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

    // Where and when the walk last judged by CountSeen reaches its target, if it does.
    bool struck;
    Vector3 strikeSpot;
    float strikeTime;

    /// <summary>Ground a kill that others hear is worth: a walk that much longer to a quiet one is taken instead.</summary>
    const float noisePenalty = 8f;
    /// <summary>Beyond its cone's reach by less than this, a guard that turns to a kill has the character in sight before it can leave.</summary>
    const float exposedSlack = 2.5f;
    /// <summary>How near an alerted enemy must be for the bot to keep out of its sight before anything else.</summary>
    const float huntReach = 12f;

    /// <summary>
    /// Who would hear a kill at <paramref name="spot"/> (<paramref name="at"/> seconds from now) and come
    /// running; <paramref name="exposed"/> when one of them would have the spot in sight as it turns.
    /// </summary>
    int KillNoise(Enemy target, Vector3 spot, float at, out bool exposed)
    {
        exposed = false;
        int noise = 0;
        float t = MathF.Min(at, LevelSight.horizon);
        foreach (var o in sight.alive)
        {
            if (ReferenceEquals(o, target) || o.state != Enemy.State.Patrol) continue;
            var cone = o.perspective?.fieldOfView;
            if (cone == null || !cone.gameObject.activeInHierarchy) continue; // no eyes: its run is harmless
            var agent = o.navMeshAgent;
            Vector3 then = o.transform.position + (agent != null ? agent.velocity * t : Vector3.Zero);
            float d = Flat(then, spot);
            if (d >= sight.HeardReach(o)) continue;
            noise++;
            if (d < cone.viewDistance + exposedSlack && !sight.WallBetween(then + new Vector3(0, Enemy.eyeHeight, 0), spot)) exposed = true;
        }
        return noise;
    }

    static float Flat(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    static readonly float[] hideRadii = { 1.5f, 3f, 4.5f, 6f, 7.5f };
    /// <summary>Beyond its cone's reach by less than this, in the open, an alerted enemy would still catch sight of the character.</summary>
    const float hideSlack = 2.5f;
    /// <summary>Seconds after a kill during which its spot draws whoever heard it.</summary>
    const float killSpotDraws = 5f;

    /// <summary>
    /// A spot that a wall hides from every alerted enemy (or that is well out of their reach), away from
    /// the spot of a kill just made, dark to every patrol, and reached without walking across an alerted
    /// enemy's way: where a person waits for a search to blow over. The character's own spot counts too.
    /// </summary>
    bool Hide(Vector3 p, float speed, Platform.Rendering.Camera camera, out Vector3 spot)
    {
        spot = default;
        float bestScore = float.MaxValue;
        bool found = false;
        if (HiddenAt(p, lead))
        {
            spot = p;
            bestScore = -0.3f * NearestAlerted(p);
            found = true;
        }
        foreach (float r in hideRadii)
            for (int k = 0; k < 16; k++)
            {
                if (!Nearby(p, r, k, camera, out var hit, out float len)) continue;
                float arrive = lead + len / speed;
                if (!HiddenAt(hit.position, arrive)) continue;
                if (PathSeen(speed) || PathNearAlerted(speed)) continue;
                float score = len / speed - 0.3f * NearestAlerted(hit.position);
                if (score < bestScore) { bestScore = score; spot = hit.position; found = true; }
            }
        return found;
    }

    float NearestAlerted(Vector3 q)
    {
        float nearest = 12f;
        foreach (var e in sight.alive)
            if (e.state != Enemy.State.Patrol) nearest = MathF.Min(nearest, Flat(e.transform.position, q));
        return nearest;
    }

    bool HiddenAt(Vector3 s, float arrive)
    {
        float t = MathF.Min(arrive, LevelSight.horizon);
        foreach (var e in sight.alive)
        {
            if (e.state == Enemy.State.Patrol) continue;
            var cone = e.perspective?.fieldOfView;
            if (cone == null || !cone.gameObject.activeInHierarchy) continue;
            var agent = e.navMeshAgent;
            Vector3 now = e.transform.position, then = now + (agent != null ? agent.velocity * t : Vector3.Zero);
            var eye = new Vector3(0, Enemy.eyeHeight, 0);
            if (Flat(now, s) < cone.viewDistance + hideSlack && !sight.WallBetween(now + eye, s)) return false;
            if (Flat(then, s) < cone.viewDistance + hideSlack && !sight.WallBetween(then + eye, s)) return false;
        }
        if (sight.sinceKill < killSpotDraws && Flat(sight.killSpot, s) < 6f
            && !sight.WallBetween(sight.killSpot + new Vector3(0, Enemy.eyeHeight, 0), s)) return false;
        if (sight.AnySees(s, arrive) || sight.AnySees(s, arrive + 0.6f)) return false;
        return !HazardComing(s, arrive);
    }

    /// <summary>Whether the walk in <see cref="path"/> passes within an alerted enemy's reach where no wall stands between.</summary>
    bool PathNearAlerted(float speed)
    {
        int n = path.GetCornersNonAlloc(corners);
        float walked = 0;
        var eye = new Vector3(0, Enemy.eyeHeight, 0);
        for (int i = 1; i < n; i++)
        {
            Vector3 a = corners[i - 1], b = corners[i];
            float len = Vector3.Distance(a, b);
            for (float d = 0; d < len; d += sampleStep)
            {
                var q = Vector3.Lerp(a, b, len > 0 ? d / len : 1f);
                float t = MathF.Min(lead + (walked + d) / speed, LevelSight.horizon);
                foreach (var e in sight.alive)
                {
                    if (e.state == Enemy.State.Patrol) continue;
                    var cone = e.perspective?.fieldOfView;
                    if (cone == null) continue;
                    var agent = e.navMeshAgent;
                    Vector3 then = e.transform.position + (agent != null ? agent.velocity * t : Vector3.Zero);
                    float reach = cone.viewDistance + 1f;
                    if (Flat(then, q) < reach && !sight.WallBetween(then + eye, q)) return true;
                }
            }
            walked += len;
        }
        return false;
    }

    static readonly float[] escapeRadii = { 1f, 2f, 3f, 4f };
    /// <summary>A firing enemy this near (along the walk) is run at rather than away from.</summary>
    const float chargeReach = 3.5f;

    /// <summary>
    /// The answer to being shot at: the quickest spot out of every firing enemy's sight (beyond its reach
    /// or behind a wall), or a charge at the nearest one when that ends it sooner. False when nothing fires.
    /// </summary>
    bool UnderFire(Vector3 p, float speed, Platform.Rendering.Camera camera, out Decision answer)
    {
        answer = default;
        Enemy? nearest = null;
        float nearestWalk = float.MaxValue;
        int firing = 0;
        foreach (var e in sight.alive)
        {
            if (e.state != Enemy.State.Attacking) continue;
            firing++;
            // Only one the character can walk right up to: a shooter across a gap is left, not run at for ever.
            if (PathTo(p, e.transform.position, out float walk) && path.status == NavMeshPathStatus.PathComplete && walk < nearestWalk) { nearest = e; nearestWalk = walk; }
        }
        if (firing == 0) return false;
        // The one firing is near enough that running at it ends the fire soonest.
        if (firing == 1 && nearest != null && nearestWalk < chargeReach)
        {
            mode = "charge";
            return Charge(nearest, camera, out answer);
        }
        float bestTime = float.MaxValue;
        Vector3 best = default;
        foreach (float r in escapeRadii)
            for (int k = 0; k < 16; k++)
            {
                if (!Nearby(p, r, k, camera, out var hit, out float len)) continue;
                if (!OutOfFire(hit.position)) continue;
                float time = len / speed;
                // Walking past another cone on the way out is no way out.
                if (sight.AnySees(hit.position, lead + time)) time += 1f;
                if (time < bestTime) { bestTime = time; best = hit.position; }
            }
        if (bestTime < float.MaxValue && (nearest == null || bestTime < nearestWalk / speed + 0.2f))
        {
            mode = "escape";
            answer = Ground(best);
            return true;
        }
        if (nearest != null)
        {
            mode = "charge";
            return Charge(nearest, camera, out answer);
        }
        return false;
    }

    bool Charge(Enemy e, Platform.Rendering.Camera camera, out Decision answer)
    {
        answer = default;
        // Already on its way to it: the character follows it by itself.
        if (ReferenceEquals(target, e) && sinceTap < 1f) return true;
        Vector3 at = e.transform.position + new Vector3(0, 0.5f, 0);
        if (!OnScreen(camera, at, out _)) return false;
        sinceTap = 0;
        answer = new Decision(Order.Tap, at, e);
        return true;
    }

    /// <summary>Whether no firing enemy would have the spot in sight.</summary>
    bool OutOfFire(Vector3 s)
    {
        foreach (var e in sight.alive)
        {
            if (e.state != Enemy.State.Attacking) continue;
            var cone = e.perspective?.fieldOfView;
            if (cone == null) continue;
            if (Flat(cone.origin, s) < cone.viewDistance + 0.9f && !sight.WallBetween(cone.origin, s)) return false;
        }
        return true;
    }

    /// <summary>The count of a walk that crosses a light or a live beam: never taken, however bold.</summary>
    const int Shut = int.MaxValue;

    /// <summary>How many checked steps of the walk in <see cref="path"/> some cone would see.</summary>
    int CountSeen(Enemy target, float speed, bool stopEarly) =>
        CountSeen(corners, path.GetCornersNonAlloc(corners), lead, target, speed, stopEarly);

    /// <summary>
    /// How many checked steps of the walk along <paramref name="cs"/>, begun <paramref name="start"/> seconds
    /// from now, some cone would see, up to the strike on <paramref name="target"/>; the strike's spot and
    /// time are kept (the walk's end when it stops short of the target).
    /// </summary>
    int CountSeen(Vector3[] cs, int n, float start, Enemy target, float speed, bool stopEarly)
    {
        struck = false;
        int seen = 0;
        float walked = 0;
        var agent = target.navMeshAgent;
        Vector3 targetVel = agent != null ? agent.velocity : Vector3.Zero;
        for (int i = 1; i < n; i++)
        {
            Vector3 a = cs[i - 1], b = cs[i];
            float len = Vector3.Distance(a, b);
            for (float d = 0; d < len; d += sampleStep)
            {
                var q = Vector3.Lerp(a, b, d / len);
                float t = start + (walked + d) / speed;
                Vector3 targetThen = target.transform.position + targetVel * MathF.Min(t, LevelSight.horizon);
                bool striking = Vector3.Distance(q, targetThen) < strikeReach;
                // At the kill the character stands still for a moment: every other cone is checked there,
                // then and a little after.
                if (striking)
                {
                    struck = true;
                    strikeSpot = q;
                    strikeTime = t;
                    return sight.AnySees(q, t, except: target) || sight.AnySees(q, t + 0.5f, except: target) ? seen + 1 : seen;
                }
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
        if (n > 0)
        {
            // Short of a target walking away: the strike comes where the walk ends, a little later.
            struck = true;
            strikeSpot = cs[n - 1];
            strikeTime = start + walked / speed;
        }
        return seen;
    }

    /// <summary>Bearings, from an enemy's facing, of the spots behind and beside it a walk in may go by.</summary>
    static readonly float[] viaBearings = { 180f, 140f, -140f, 100f, -100f };
    static readonly float[] viaRadii = { 1.7f, 3f };
    /// <summary>How far off an enemy may be for a way round it to be looked for.</summary>
    const float viaReach = 12f;
    readonly Vector3[] legCorners = new Vector3[64];
    /// <summary>Seconds at a spot passed on the way before the next tap sends the character on.</summary>
    const float viaPause = lead + 0.1f;

    /// <summary>
    /// A way in by a spot behind or beside <paramref name="e"/>, when the straight walk is watched: the
    /// spot, and the whole walk's length with the kill's noise priced in. Both legs are checked against
    /// every cone at the times they would be walked, and the strike at its spot as on a straight walk.
    /// </summary>
    bool Via(Vector3 p, Enemy e, float speed, out Vector3 via, out float score)
    {
        via = default;
        score = float.MaxValue;
        var cone = e.perspective?.fieldOfView;
        float facing = cone != null ? cone.startingAngle - cone.fov / 2f : 0f;
        Vector3 at = e.transform.position;
        bool found = false;
        foreach (float r in viaRadii)
            foreach (float b in viaBearings)
            {
                float ang = (facing + b) * (MathF.PI / 180f);
                var want = at + new Vector3(MathF.Cos(ang) * r, 0, MathF.Sin(ang) * r);
                if (!NavMesh.SamplePosition(want, out var hit, 0.5f, NavMesh.AllAreas)) continue;
                if (!NavMesh.CalculatePath(p, hit.position, NavMesh.AllAreas, path) || path.status != NavMeshPathStatus.PathComplete) continue;
                float first = path.length;
                if (first < 1f) continue; // there already: the straight walk from here was judged
                if (PathSeen(speed)) continue;
                float arrive = lead + first / speed;
                if (!NavMesh.CalculatePath(hit.position, at, NavMesh.AllAreas, path)) continue;
                int n = path.GetCornersNonAlloc(legCorners);
                if (n < 1) continue;
                if (CountSeen(legCorners, n, arrive + viaPause, e, speed, stopEarly: true) != 0 || !struck) continue;
                int noise = KillNoise(e, strikeSpot, strikeTime, out bool exposed);
                if (exposed) continue;
                float total = first + path.length + noisePenalty * noise;
                if (total < score) { score = total; via = hit.position; found = true; }
            }
        return found;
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

