using System.Numerics;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Navigation;

/// <summary>
/// Walks its object along paths on the navigation mesh. Setting a destination plans the path at once (there
/// is never a pending path); the agent then moves every frame toward the next corner, speeding up with
/// <see cref="acceleration"/>, braking so it halts exactly at <see cref="stoppingDistance"/>, and turning its object
/// toward where it goes. The agent always stands on the mesh: when something else moves the object, the agent
/// puts it back on the nearest walkable point and plans again from there.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>How far off the mesh an agent may be and still be put back on it.</summary>
    public const float SnapDistance = 2f;

    /// <summary>Top speed, units per second.</summary>
    public float speed = 3.5f;
    /// <summary>Speeding up and braking, units per second squared. High by default: taps must feel immediate.</summary>
    public float acceleration = 60f;
    /// <summary>Turning toward the direction of motion, degrees per second.</summary>
    public float angularSpeed = 720f;
    /// <summary>The agent halts once the rest of its path is no longer than this.</summary>
    public float stoppingDistance;
    /// <summary>Slow down before the stopping point rather than halting from full speed.</summary>
    public bool autoBraking = true;
    public float radius = 0.4f;
    public float height = 2f;
    /// <summary>Height of the object's pivot above the mesh surface.</summary>
    public float baseOffset;
    public int areaMask = NavMesh.AllAreas;
    public bool updatePosition = true;
    public bool updateRotation = true;

    readonly NavMeshPath path_ = new();
    NavigationModule? module;
    Vector3 position_;        // on the mesh, without the base offset
    Vector3 lastWritten;      // what the agent last put into the transform, to notice outside moves
    Vector3 requested;        // the target as asked for (re-planned after a rebuild or an outside move)
    Vector3 destination_;
    Vector3 velocity_;
    float currentSpeed;
    bool hasRequest;
    bool onMesh;
    bool isStopped_;
    bool warnedOffMesh;

    /// <summary>Freezes the agent where it is (velocity zero) without forgetting its path.</summary>
    public bool isStopped
    {
        get => isStopped_;
        set
        {
            isStopped_ = value;
            if (value) { velocity_ = Vector3.Zero; currentSpeed = 0f; }
        }
    }

    /// <summary>
    /// Where the agent is headed: the end of its path (the reachable point nearest to what was asked for).
    /// Setting it plans a path at once. Without a path it is the agent's own position.
    /// </summary>
    public Vector3 destination
    {
        get => hasRequest ? destination_ : onMesh ? position_ : transform.position;
        set => SetDestination(value);
    }

    /// <summary>The path being walked; its first corner is the agent's current position.</summary>
    public NavMeshPath path => path_;
    public bool hasPath => path_.count > 1;
    /// <summary>Always false: paths are computed when asked for.</summary>
    public bool pathPending => false;
    public NavMeshPathStatus pathStatus => path_.status;
    public bool isOnNavMesh => onMesh && isActiveAndEnabled;
    public Vector3 velocity { get => velocity_; set { velocity_ = value; currentSpeed = value.Length(); } }
    /// <summary>The next corner the agent walks toward.</summary>
    public Vector3 steeringTarget => path_.count > 1 ? path_.buffer[1] : position_;
    public Vector3 nextPosition => position_;

    /// <summary>Length of the rest of the path; 0 without one.</summary>
    public float remainingDistance => path_.count > 1 ? path_.length : 0f;

    public Vector3 desiredVelocity
    {
        get
        {
            if (!hasPath || isStopped_) return Vector3.Zero;
            var d = steeringTarget - position_;
            float len = d.Length();
            return len > 1e-6f ? d / len * speed : Vector3.Zero;
        }
    }

    /// <summary>Plans a path to <paramref name="target"/> and starts walking it. False when no path exists.</summary>
    public bool SetDestination(Vector3 target)
    {
        requested = target;
        hasRequest = true;
        if (!Plan())
        {
            // No path from here: forget the request, so callers waiting to arrive do not wait forever.
            hasRequest = false;
            path_.ClearCorners();
            return false;
        }
        return true;
    }

    /// <summary>Plans a path from the agent to <paramref name="targetPosition"/> into <paramref name="result"/> without moving.</summary>
    public bool CalculatePath(Vector3 targetPosition, NavMeshPath result)
    {
        result.ClearCorners();
        var mesh = Mesh();
        if (mesh == null || !Resnap(mesh, false)) return false;
        return mesh.CalculatePath(position_, targetPosition, areaMask, result);
    }

    /// <summary>Moves the agent to the walkable point nearest to <paramref name="newPosition"/> and drops its path.</summary>
    public bool Warp(Vector3 newPosition)
    {
        ResetPath();
        var mesh = Mesh();
        if (mesh == null) return false;
        if (mesh.FindNearest(newPosition, SnapDistance, true, mesh.snapVertical, -1, out var p, out _) < 0)
        {
            Log.Warning($"{name}: cannot warp to {newPosition}, no walkable point near it");
            return false;
        }
        onMesh = true;
        position_ = p;
        Write(p);
        return true;
    }

    /// <summary>Forgets the path; the agent stands still.</summary>
    public void ResetPath()
    {
        hasRequest = false;
        path_.ClearCorners();
        velocity_ = Vector3.Zero;
        currentSpeed = 0f;
    }

    protected internal override void OnEnable()
    {
        module = NavigationModule.Of(engine);
        if (!module.agents.Contains(this)) module.agents.Add(this);
        var mesh = module.navMesh;
        if (mesh != null) Resnap(mesh, true);
    }

    protected internal override void OnDisable()
    {
        module?.agents.Remove(this);
        ResetPath();
        onMesh = false;
    }

    NavMeshData? Mesh() => (module ?? (Engine.HasCurrent ? engine.GetModule<NavigationModule>() : null))?.navMesh;

    internal void OnNavMeshChanged()
    {
        var mesh = module?.navMesh;
        if (mesh == null)
        {
            onMesh = false;
            path_.ClearCorners();
            velocity_ = Vector3.Zero;
            currentSpeed = 0f;
            return;
        }
        if (Resnap(mesh, true) && hasRequest) Plan();
    }

    bool Plan()
    {
        var mesh = Mesh();
        if (mesh == null || !isActiveAndEnabled || !Resnap(mesh, true)) return false;
        if (!mesh.CalculatePath(position_, requested, areaMask, path_)) return false;
        destination_ = path_.buffer[path_.count - 1];
        return true;
    }

    /// <summary>
    /// Puts the agent on the nearest walkable point to its object. With <paramref name="write"/> the object is moved
    /// there too. False when the object is too far from the mesh.
    /// </summary>
    bool Resnap(NavMeshData mesh, bool write)
    {
        var pos = transform.position - new Vector3(0f, baseOffset, 0f);
        if (mesh.FindNearest(pos, SnapDistance, true, mesh.snapVertical, -1, out var p, out _) < 0)
        {
            onMesh = false;
            if (!warnedOffMesh) { Log.Warning($"{name}: agent is not near the navigation mesh at {pos}"); warnedOffMesh = true; }
            return false;
        }
        warnedOffMesh = false;
        onMesh = true;
        position_ = p;
        if (write && Vector3.DistanceSquared(p, pos) > 1e-10f) Write(p);
        else lastWritten = pos;
        return true;
    }

    void Write(Vector3 p)
    {
        lastWritten = p;
        if (updatePosition) transform.position = p + new Vector3(0f, baseOffset, 0f);
    }

    /// <summary>One frame of movement; called by the navigation module.</summary>
    internal void Step(float dt)
    {
        var mesh = module?.navMesh;
        if (mesh == null) return;

        // Something else moved the object (a tween, a push): stand where it is now, back on the mesh.
        var actual = transform.position - new Vector3(0f, baseOffset, 0f);
        if (updatePosition && Vector3.DistanceSquared(actual, lastWritten) > 1e-8f)
        {
            if (!Resnap(mesh, true)) { velocity_ = Vector3.Zero; return; }
            if (hasRequest && hasPath) Plan();
        }
        if (!onMesh) return;
        if (dt <= 0f) return;
        if (!hasPath || isStopped_) { velocity_ = Vector3.Zero; currentSpeed = 0f; return; }

        path_.buffer[0] = position_;
        float remaining = path_.length;
        float toStop = remaining - MathF.Max(0f, stoppingDistance);
        if (toStop <= 1e-4f)
        {
            Arrive(remaining);
            return;
        }

        float accel = acceleration > 0f ? acceleration : float.PositiveInfinity;
        float topSpeed = MathF.Max(0f, speed);
        if (autoBraking && float.IsFinite(accel)) topSpeed = MathF.Min(topSpeed, MathF.Sqrt(2f * accel * toStop));
        currentSpeed = float.IsFinite(accel) ? Mathf.MoveTowards(currentSpeed, topSpeed, accel * dt) : topSpeed;
        if (currentSpeed > topSpeed) currentSpeed = topSpeed;
        // Never past the stopping point: the last step of a walk lands on it exactly.
        float step = MathF.Min(currentSpeed * dt, toStop);

        var from = position_;
        var p = from;
        while (step > 0f && path_.count > 1)
        {
            var next = path_.buffer[1];
            float seg = Vector3.Distance(p, next);
            if (seg <= step)
            {
                step -= seg;
                p = next;
                path_.RemoveFront(1);
                path_.buffer[0] = p;
            }
            else
            {
                p += (next - p) * (step / seg);
                step = 0f;
            }
        }
        if (path_.count <= 1) path_.count = 0; // walked to the very end; the status stays as it was
        else path_.buffer[0] = p;
        position_ = p;

        var moved = p - from;
        velocity_ = moved / dt;
        if (updateRotation)
        {
            var flat = new Vector3(moved.X, 0f, moved.Z);
            if (flat.LengthSquared() > 1e-10f)
            {
                var want = VectorMath.LookRotation(flat);
                transform.rotation = angularSpeed > 0f
                    ? VectorMath.RotateTowards(transform.rotation, want, angularSpeed * dt)
                    : transform.rotation;
            }
        }
        Write(p);
        if (path_.count > 1 && path_.length - MathF.Max(0f, stoppingDistance) <= 1e-4f) Arrive(path_.length);
    }

    void Arrive(float remaining)
    {
        velocity_ = Vector3.Zero;
        currentSpeed = 0f;
        if (remaining <= 1e-4f) path_.count = 0;
    }
}
