/*
 * Animates a demo scene from the clock. Start fills the fan mesh's constant normals and attaches
 * its UVs; each Update then works out poses, tint and beam state from Time.time instead of adding
 * up steps. Only the next burst time and two colour flags carry over between frames. The public
 * references must be set before Start runs.
 */
using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Desktop.Showcase;

/// <summary>Moves the showcase: spins, sweeps the vision fan, pulses the damage tint, toggles the beam and the cone's colour.</summary>
public sealed class ShowcaseDirector : Component
{
    public Transform spinner = null!;
    public MeshRenderer hero = null!;
    public Transform enemy = null!;
    public MeshRenderer fanRenderer = null!;
    public Beam beam = null!;
    public LightCone cone = null!;
    public ParticleEffect sparks = null!;

    const int Rays = 40;
    /// <summary>
    /// 40 rays have 41 edge points; with the centre at index 0 that makes 42 vertices.
    /// </summary>
    readonly Vector3[] fanVertices = new Vector3[Rays + 2];
    readonly Vector2[] fanUv = new Vector2[Rays + 2];
    readonly Vector3[] fanNormals = new Vector3[Rays + 2];
    readonly int[] fanTriangles = new int[Rays * 3];
    readonly MaterialPropertyBlock block = new();
    float nextBurst = 0.5f;
    bool coneRed;
    bool seen;

    Mesh fan = null!;

    protected override void Start()
    {
        fan = fanRenderer.mesh!;
        for (int i = 0; i < fanNormals.Length; i++) fanNormals[i] = Vector3.UnitY;
        fan.normals = fanNormals;
        fan.uv = fanUv;
    }

    protected override void Update()
    {
        float t = Time.time;
        spinner.localRotation = VectorMath.Euler(20f, t * 60f, 0f);

        // Damage tint: the hero's dark panels glow red and fade.
        float hurt = 0.5f + 0.5f * MathF.Sin(t * 2.2f);
        block.SetColor(Material.BlackProperty, new Color(hurt * 0.9f, 0, 0, 1));
        hero.SetPropertyBlock(block);

        // The enemy looks around; its fan turns red while the hero stands inside it.
        float aim = 180f + 28f * MathF.Sin(t * 0.9f);
        enemy.rotation = VectorMath.Euler(0, aim, 0);
        Vector3 origin = enemy.position + new Vector3(0, 0.06f, 0);
        float fov = 70f, range = 5.6f;
        fanVertices[0] = origin;
        for (int i = 0; i <= Rays; i++)
        {
            // Runs from aim + 35 down to aim - 35 degrees: with aim 180, i = 0 gives 215, i = 20
            // gives 180 and i = 40 gives 145. Angle 0 points along +Z.
            float a = (aim + fov / 2f - fov * i / Rays) * Mathf.Deg2Rad;
            fanVertices[i + 1] = origin + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * range;
            // Each ray after the first closes a triangle of the centre and edge vertices i and i +
            // 1; i = 40 fills slots 117 to 119, the last ones.
            if (i > 0) { fanTriangles[(i - 1) * 3] = 0; fanTriangles[(i - 1) * 3 + 1] = i; fanTriangles[(i - 1) * 3 + 2] = i + 1; }
        }
        fan.SetVertices(fanVertices, fanVertices.Length);
        fan.SetTriangles(fanTriangles, fanTriangles.Length);
        fan.bounds = new Bounds(origin, new Vector3(1000, 1000, 1000));
        Vector3 toHero = hero.transform.position - origin;
        // Dropping the height makes distance and bearing flat, like the fan.
        toHero.Y = 0;
        // Atan2 gives -180 to 180 while aim swings from 152 to 208, so the difference must wrap:
        // bearing -170 against aim 190 is 0, not 360.
        bool nowSeen = toHero.Length() < range && MathF.Abs(Mathf.DeltaAngle(aim, MathF.Atan2(toHero.X, toHero.Z) * Mathf.Rad2Deg)) < fov / 2f;
        if (nowSeen != seen)
        {
            seen = nowSeen;
            fanRenderer.material.SetColor(Material.EmissionProperty, seen ? Color.red : Color.white);
        }

        // The laser: on for 2 s, off for 1.5 s.
        beam.isOn = (t % 3.5f) < 2f;

        // The searchlight sweeps and turns red every other 2.5 s.
        cone.transform.rotation = VectorMath.LookRotation(new Vector3(0.5f * MathF.Sin(t * 0.7f), -1f, -0.35f + 0.25f * MathF.Cos(t * 0.5f)));
        // t = 3 gives 1, red; t = 5.5 gives 2, yellow.
        bool red = ((int)(t / 2.5f)) % 2 == 1;
        if (red != coneRed)
        {
            coneRed = red;
            cone.color = red ? new Color(1, 0, 0, 1) : new Color(1f, 235 / 255f, 4 / 255f);
            cone.Refresh();
        }

        if (t >= nextBurst)
        {
            // Counted from now, so a long frame delays later bursts instead of piling them up.
            nextBurst = t + 1.6f;
            sparks.Play();
        }
    }
}
