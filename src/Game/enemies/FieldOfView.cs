using System.Numerics;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// The vision cone: after all other per-frame work it sweeps a flat fan of rays at eye height, rebuilds the
/// fan mesh on the ground in world space (each ray ends where it hits a wall or the player), turns white or
/// red, and tells the enemy and the registry whether the player was seen. The verdict has no memory: each
/// frame decides from its own rays. Everything is written into arrays made once, so a level of cones
/// allocates nothing per frame.
/// </summary>
public sealed class FieldOfView : Component
{
    /// <summary>What the rays meet: walls and obstacles, which block the view, and the player.</summary>
    public LayerMask layerMask = (1 << Layers.Obstacle) | (1 << Layers.Player);
    public MeshRenderer meshRenderer = null!;
    /// <summary>A dark copy drawn under the cone, so a white cone still reads on a light floor.</summary>
    public MeshRenderer shadeRenderer = null!;
    public Mesh mesh = null!;
    public float fov = 90f;
    public float viewDistance = 50f;
    public Vector3 origin;
    public float startingAngle;
    /// <summary>Angular steps; the fan has one ray more.</summary>
    public int rayCount = 50;
    public float angle;
    public float angleIncrease;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();
    public int vertexIndex;
    public int triangleIndex;
    public bool isHitPlayer;
    public Action? callbackSeePlayer;
    /// <summary>The guard whose eyes these are: given by its <see cref="Perspective"/> when it takes the cone from
    /// the template, so the template itself (and a cone cast on its own) has none.</summary>
    public Enemy? enemy;

    /// <summary>Height above the enemy's feet where the fan is drawn: over the floor, under every figure.</summary>
    public float groundLift = 0.02f;
    /// <summary>Width of the soft rim over which the fan fades out at the end of each ray.</summary>
    public float feather = 0.18f;

    public Color colorSearching = new(1f, 1f, 1f, 1f);
    public Color colorSeePlayer = new(1f, 0f, 0f, 1f);

    Color[] colors = Array.Empty<Color>();
    Material? ownMaterial;
    int builtRayCount = -1;

    /// <summary>Where each ray of the last sweep ended (at eye height): the hit point, or the end of its reach.</summary>
    public Vector3[] rayEnds = Array.Empty<Vector3>();

    protected override void Awake()
    {
        mesh = new Mesh("vision cone");
        mesh.MarkDynamic();
        var filter = GetComponent<MeshFilter>();
        if (filter != null) filter.sharedMesh = mesh;
        meshRenderer.mesh = mesh;
        // A material of its own: every cone goes red on its own.
        ownMaterial = meshRenderer.material;
        shadeRenderer.mesh = mesh;
        EnsureBuffers();
    }

    public void SetOrigin(Vector3 origin) => this.origin = origin;
    public void SetFoV(float fov) => this.fov = fov;
    public void SetViewDistance(float viewDistance) => this.viewDistance = viewDistance;
    public void SetCallbackSeePlayer(Action? callbackSeePlayer) => this.callbackSeePlayer = callbackSeePlayer;

    /// <summary>Aims the middle of the fan along <paramref name="aimDirection"/>; the first ray is half the opening to its left.</summary>
    public void SetAimDirection(Vector3 aimDirection)
    {
        startingAngle = GetAngleFromVector(aimDirection) + fov / 2f;
    }

    /// <summary>Angle on the ground in [0, 360): 0 along +x, 90 along +z.</summary>
    public static float GetAngleFromVector(Vector3 direction)
    {
        if (!(direction.X * direction.X + direction.Z * direction.Z > 1e-12f)) return 0f;
        float n = MathF.Atan2(direction.Z, direction.X) * Mathf.Rad2Deg;
        if (n < 0) n += 360f;
        return n >= 360f ? 0f : n;
    }

    public static Vector3 GetVectorFromAngle(float degrees)
    {
        float r = degrees * Mathf.Deg2Rad;
        return new Vector3(MathF.Cos(r), 0, MathF.Sin(r));
    }

    protected override void LateUpdate() => UpdateView();

    /// <summary>
    /// One frame of sight: follow the enemy, sweep the rays, rebuild the fan and give the verdict. The
    /// cone pulls the enemy's pose itself, so it never draws where the enemy stood a frame ago, whatever
    /// order the after-frame callbacks run in.
    /// </summary>
    public void UpdateView()
    {
        enemy?.perspective?.UpdateFOV();
        BuildFan();
        Verdict();
    }

    /// <summary>
    /// Cast every ray through the whole collision grid, as the cone was first built: the reference the
    /// bounded sweep is held against (by the tests over every level, and by the crowd bench's "before").
    /// Per thread, as each engine runs on its own.
    /// </summary>
    [ThreadStatic] public static bool castEveryRay;

    readonly RaySweep sweep = new();
    Vector3[] rayDirections = Array.Empty<Vector3>();

    /// <summary>
    /// Sweeps the rays from (aim + fov / 2) down to (aim - fov / 2) and writes the mesh. The colliders the
    /// fan can reach are gathered once, inside the box of its apex and its rays' full ends; each ray then
    /// tests those few only, and with none there every ray runs its full length without a test.
    /// </summary>
    public void BuildFan()
    {
        if (mesh == null) return; // not awake yet
        EnsureBuffers();
        int rays = builtRayCount + 1;
        angle = startingAngle;
        angleIncrease = fov / builtRayCount;
        float reach = float.IsFinite(viewDistance) && viewDistance > 0 ? viewDistance : 0f;
        // The sight is cast at eye height; the fan is laid on the floor under it, so it reads from the high
        // camera and never covers the figures standing in it.
        float floorY = origin.Y - Enemy.eyeHeight + groundLift;
        var apex = new Vector3(origin.X, floorY, origin.Z);

        // The directions, stepped as the angle always was, and the box that holds every ray.
        Vector3 lo = origin, hi = origin;
        for (int i = 0; i < rays; i++)
        {
            var dir = rayDirections[i] = GetVectorFromAngle(angle);
            var far = origin + dir * reach;
            lo = Vector3.Min(lo, far);
            hi = Vector3.Max(hi, far);
            angle -= angleIncrease;
        }
        var world = Physics.world;
        bool bounded = !castEveryRay && reach > 0;
        if (bounded) world.BeginSweep(sweep, origin, lo, hi, layerMask, QueryTriggerInteraction.Ignore);

        vertices[0] = apex;
        isHitPlayer = false;
        vertexIndex = 1;
        triangleIndex = 0;
        for (int i = 0; i < rays; i++)
        {
            var dir = rayDirections[i];
            float distance = reach;
            Vector3 end;
            RaycastHit hit = default;
            bool struck = reach > 0 && (bounded
                ? world.SweepRaycast(sweep, dir, out hit, reach)
                : world.Raycast(origin, dir, out hit, reach, layerMask, QueryTriggerInteraction.Ignore));
            if (struck)
            {
                end = hit.point;
                distance = hit.distance;
                if (hit.collider!.CompareTag(Tags.Player))
                {
                    callbackSeePlayer?.Invoke();
                    isHitPlayer = true;
                }
            }
            else end = origin + dir * reach;
            rayEnds[i] = end;

            // Each ray gives two vertices: where the fade starts and where the ray ends (clear).
            float fade = MathF.Max(distance - feather, distance * 0.5f);
            vertices[vertexIndex] = new Vector3(origin.X + dir.X * fade, floorY, origin.Z + dir.Z * fade);
            vertices[vertexIndex + 1] = new Vector3(end.X, floorY, end.Z);
            vertexIndex += 2;
        }
        triangleIndex = builtRayCount * 9;

        mesh.SetVertices(vertices, vertexIndex);
        // Never culled: the fan spans whatever its rays reach.
        mesh.bounds = new Bounds(origin, new Vector3(1000f));
    }

    void Verdict()
    {
        if (isHitPlayer)
        {
            ownMaterial?.SetColor(Material.EmissionProperty, colorSeePlayer);
            if (enemy != null)
            {
                enemy.ChangeStateToAttackState();
                enemy.enemyController?.BroadcastMessageAlert(enemy);
            }
        }
        else
        {
            ownMaterial?.SetColor(Material.EmissionProperty, colorSearching);
            if (enemy != null && enemy.state == Enemy.State.Attacking) enemy.ChangeAttackToChasingState();
        }
    }

    /// <summary>
    /// Makes the arrays for the current ray count; only a change of the count makes new ones. The
    /// triangles, texture coordinates and the fade are the same every frame, so they are written here once.
    /// </summary>
    void EnsureBuffers()
    {
        int steps = Math.Max(1, rayCount);
        if (steps == builtRayCount) return;
        builtRayCount = steps;
        int rays = steps + 1;
        int vertexCount = 1 + 2 * rays;
        vertices = new Vector3[vertexCount];
        uv = new Vector2[vertexCount];
        colors = new Color[vertexCount];
        rayEnds = new Vector3[rays];
        rayDirections = new Vector3[rays];
        triangles = new int[steps * 9];

        colors[0] = Color.white;
        for (int i = 0; i < rays; i++)
        {
            colors[1 + 2 * i] = Color.white;
            colors[2 + 2 * i] = new Color(1f, 1f, 1f, 0f);
        }
        // Rays fall in angle, so each step turns clockwise seen from above: the fans face up.
        int t = 0;
        for (int i = 1; i < rays; i++)
        {
            int innerPrev = 2 * i - 1, outerPrev = 2 * i, inner = 2 * i + 1, outer = 2 * i + 2;
            triangles[t++] = 0; triangles[t++] = innerPrev; triangles[t++] = inner;
            triangles[t++] = innerPrev; triangles[t++] = outerPrev; triangles[t++] = outer;
            triangles[t++] = innerPrev; triangles[t++] = outer; triangles[t++] = inner;
        }

        if (mesh == null) return; // before Awake
        // Until the first sweep every vertex sits at the origin: a fan of nothing, never a stray triangle.
        mesh.SetVertices(vertices, vertexCount);
        mesh.uv = uv;
        mesh.colors = colors;
        mesh.SetTriangles(triangles, triangles.Length);
    }
}
