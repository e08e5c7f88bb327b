/*
 * Fills a scene with sample objects in code and wires the moving ones to a component that drives
 * them. Register hands Build to the engine's scene list; Build sets up camera and light, lays the
 * ground and props, then calls a helper for each larger exhibit. Helpers whose result has to
 * change later return the renderer, transform or effect concerned, and Build stores it on
 * ShowcaseDirector. The UI has to come before the last two steps, because the rig card is parented
 * to its canvas and the run report looks up its button by name.
 */
using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Desktop.Showcase;

/// <summary>
/// A gallery of everything the platform draws, built in code: every primitive lit and shadowed on a tiled
/// ground, a character with the damage tint, a sweeping vision fan rebuilt every frame, a path ribbon with
/// an arrow, a searchlight cone, a laser beam, particles and the UI widgets.
/// </summary>
public static class ShowcaseScene
{
    public const int SceneIndex = 0;

    public static readonly Color teal = new(0.16f, 0.62f, 0.60f);
    public static readonly Color coral = new(0.95f, 0.42f, 0.36f);
    public static readonly Color mustard = new(0.98f, 0.74f, 0.25f);
    public static readonly Color violet = new(0.52f, 0.40f, 0.80f);
    public static readonly Color sky = new(0.35f, 0.62f, 0.92f);
    public static readonly Color background = new(0.11f, 0.14f, 0.22f);

    public static void Register(Engine engine) => engine.Scenes.Register(SceneIndex, "Showcase", Build);

    public static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 52f;
        cam.backgroundColor = background;
        camGo.transform.position = new Vector3(0, 15.5f, -6.5f);
        // The position has to be set first, since the aim is worked out from it: 15.5 down over
        // 8.7 forward tilts the view about 61 degrees below level.
        camGo.transform.LookAt(new Vector3(0, 0, 2.2f));

        var sun = new GameObject("Sun").AddComponent<DirectionalLight>();
        sun.transform.rotation = VectorMath.Euler(60f, 150f, 0f);
        sun.color = new Color(1f, 0.92f, 0.78f);
        sun.intensity = 0.85f;
        RenderRegistry.Of(scene.engine()).ambientSky = new Color(0.40f, 0.46f, 0.62f);
        RenderRegistry.Of(scene.engine()).ambientGround = new Color(0.22f, 0.20f, 0.25f);

        BuildGround();

        // The primitives, each with a soft shadow.
        Prop(PrimitiveType.Cube, "Cube", teal, new Vector3(-2.4f, 0.5f, 3.6f), Vector3.One, 0.75f);
        Prop(PrimitiveType.Sphere, "Sphere", coral, new Vector3(-0.8f, 0.5f, 3.6f), Vector3.One, 0.55f);
        Prop(PrimitiveType.Cylinder, "Cylinder", mustard, new Vector3(0.8f, 0.5f, 3.6f), new Vector3(0.9f, 0.5f, 0.9f), 0.55f);
        Prop(PrimitiveType.Cone, "Cone", violet, new Vector3(2.4f, 0.6f, 3.6f), new Vector3(1f, 1.2f, 1f), 0.55f);
        Prop(PrimitiveType.Capsule, "Capsule", sky, new Vector3(-2.3f, 0.6f, 7.2f), new Vector3(0.7f, 0.6f, 0.7f), 0.45f);
        var spinner = Prop(PrimitiveType.Cube, "Spinner", coral, new Vector3(2.3f, 0.9f, 7.2f), new Vector3(0.8f, 0.8f, 0.8f), 0.6f);
        // Prop adds a BlobShadow to whatever it makes, so the lookup can't come back null here.
        spinner.GetComponent<BlobShadow>()!.opacity = 0.35f;

        var hero = BuildCharacter();
        var enemy = BuildEnemy(new Vector3(0.2f, 0, 7.6f));
        var fan = BuildFan();
        BuildPath();
        var beam = BuildLaser(8.9f);
        var cone = BuildSearchlight(new Vector3(1.5f, 3.6f, 10.6f));
        var fountain = BuildFountain(new Vector3(-2.4f, 0.1f, 10.2f));
        // Same x and z as the enemy above, raised 0.6, so the burst comes from the middle of its
        // body.
        var sparks = BuildSparks(new Vector3(0.2f, 0.6f, 7.6f));

        // The director can only be wired once the exhibits exist, so it follows the helpers. A new
        // moving exhibit needs its handle assigned here as well.
        var director = new GameObject("Showcase Director").AddComponent<ShowcaseDirector>();
        director.spinner = spinner.transform;
        director.hero = hero;
        director.enemy = enemy;
        director.fanRenderer = fan;
        director.beam = beam;
        director.cone = cone;
        director.sparks = sparks;
        // The fountain loops by itself, so the director gets no handle to it; the discard only
        // marks the variable as used.
        _ = fountain;

        var ui = ShowcaseUi.Build(scene);
        ShowcaseRigs.Build(ui);

        // The run report tells what the click button reads, so a scripted run can check a click landed.
        var clickButton = scene.engine().Scenes.Find("Click Button");
        // If the button is renamed in ShowcaseUi this lookup finds nothing, and the
        // null-conditional calls make the report carry a null label instead of throwing.
        var clickText = clickButton?.GetComponentInChildren<Text>();
        // The lambda keeps the Text component, not its string, so each report reads the label as
        // it stands at that moment. Building the scene again replaces the delegate with one for
        // the new button.
        RunReport.gameState = () => new Dictionary<string, object?>
        {
            ["scene"] = "showcase",
            ["clickButtonLabel"] = clickText?.text,
        };
    }

    /// <summary>
    /// The scene argument is ignored: the ambient colours and the button lookup go to whichever
    /// engine is current when Build runs.
    /// </summary>
    static Engine engine(this Scene _) => Engine.Current;

    static void BuildGround()
    {
        var tile = ProceduralTextures.GroundTile(new Color(0.60f, 0.64f, 0.66f), new Color(0.50f, 0.54f, 0.57f), 128, 0.035f);
        // The 9 by 17 repeat goes with the 0.9 by 1.7 scale below. Both have the same ratio, which
        // keeps the tiles square, so change them together.
        var mat = new Material(Color.white, "Ground") { mainTexture = tile, mainTextureScale = new Vector2(9, 17) };
        var ground = Primitives.Create(PrimitiveType.Plane, "Ground", mat);
        ground.transform.position = new Vector3(0, 0, 6f);
        ground.transform.localScale = new Vector3(0.9f, 1, 1.7f);

        // A darker rim around the play area, as the level's edge blocks.
        var rimMat = new Material(new Color(0.36f, 0.40f, 0.48f), "Rim");
        // Each tuple is centre x, centre z, width and depth. The side blocks at 4.75 are 0.5 wide,
        // so their inner faces stand at 4.5, and the far block's inner face is at 14.5. The side
        // nearest the camera has no block.
        foreach (var (x, z, sx, sz) in new[] { (-4.75f, 6f, 0.5f, 17.5f), (4.75f, 6f, 0.5f, 17.5f), (0f, 14.75f, 10f, 0.5f) })
        {
            var rim = Primitives.Create(PrimitiveType.Cube, "Edge", rimMat);
            rim.transform.position = new Vector3(x, 0.25f, z);
            rim.transform.localScale = new Vector3(sx, 0.5f, sz);
        }
    }

    static GameObject Prop(PrimitiveType type, string name, Color color, Vector3 pos, Vector3 scale, float shadow)
    {
        var go = Primitives.Create(type, name, new Material(color, name));
        go.transform.position = pos;
        go.transform.localScale = scale;
        var s = go.AddComponent<BlobShadow>();
        // The radius is set relative to the prop's X scale: the capsule gets 0.45 * 1.5 / 0.7,
        // about 0.96. The 0.01 floor keeps a zero scale from dividing by zero and a negative one
        // from giving a negative radius.
        s.radius = shadow * 1.5f / MathF.Max(0.01f, scale.X);
        return go;
    }

    /// <summary>
    /// Builds the hero under an unscaled root, so body and head can be sized separately. The result
    /// is the body's renderer, because the body alone wears the suit material; the head has its own
    /// and is not reached through it.
    /// </summary>
    static MeshRenderer BuildCharacter()
    {
        var root = new GameObject("Hero");
        root.transform.position = new Vector3(0, 0, 1.5f);
        // A suit with dark panels: the "_Black" tint turns those panels red when the hero is hurt.
        var suit = new Material(Color.white, "Suit")
        {
            mainTexture = ProceduralTextures.Checker(new Color(0.12f, 0.12f, 0.14f), new Color(0.25f, 0.55f, 0.95f), 64, 4),
            mainTextureScale = new Vector2(1, 1),
        };
        var body = Primitives.Create(PrimitiveType.Capsule, "Body", suit, root.transform);
        body.transform.localPosition = new Vector3(0, 0.6f, 0);
        body.transform.localScale = new Vector3(0.75f, 0.6f, 0.75f);
        var head = Primitives.Create(PrimitiveType.Sphere, "Head", new Material(new Color(1f, 0.84f, 0.70f), "Skin"), root.transform);
        head.transform.localPosition = new Vector3(0, 1.45f, 0);
        head.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
        var shadow = root.AddComponent<BlobShadow>();
        shadow.radius = 0.55f;
        return body.GetComponent<MeshRenderer>()!;
    }

    /// <summary>
    /// Returns the root, so that moving or turning it carries body, gun and shadow together. The
    /// gun sits at negative z, on the side that faces the camera.
    /// </summary>
    static Transform BuildEnemy(Vector3 pos)
    {
        var root = new GameObject("Gold Enemy");
        root.transform.position = pos;
        var gold = new Material(new Color(0.95f, 0.72f, 0.18f), "Gold");
        gold.SetColor(Material.EmissionProperty, new Color(0.25f, 0.16f, 0.02f, 1f));
        var body = Primitives.Create(PrimitiveType.Capsule, "Body", gold, root.transform);
        body.transform.localPosition = new Vector3(0, 0.65f, 0);
        body.transform.localScale = new Vector3(0.8f, 0.65f, 0.8f);
        var gun = Primitives.Create(PrimitiveType.Cube, "Gun", new Material(new Color(0.15f, 0.15f, 0.18f), "Gun"), root.transform);
        gun.transform.localPosition = new Vector3(0.3f, 0.75f, -0.45f);
        gun.transform.localScale = new Vector3(0.14f, 0.14f, 0.6f);
        root.AddComponent<BlobShadow>().radius = 0.6f;
        return root.transform;
    }

    /// <summary>
    /// Makes only the renderer, its material and an empty mesh. Nothing shows until vertices are
    /// written into that mesh, which is marked dynamic because its contents are replaced often.
    /// </summary>
    static MeshRenderer BuildFan()
    {
        var mat = new Material(new Color(0, 0, 0, 0.36f), "Vision") { blend = BlendMode.Alpha, unlit = true, doubleSided = true };
        mat.SetColor(Material.EmissionProperty, Color.white);
        var go = new GameObject("Vision Fan");
        var r = go.AddComponent<MeshRenderer>();
        var mesh = new Mesh("Vision Fan");
        mesh.MarkDynamic();
        r.mesh = mesh;
        r.sharedMaterial = mat;
        return r;
    }

    static void BuildPath()
    {
        var go = new GameObject("Path");
        var line = go.AddComponent<LineRenderer>();
        line.alignment = LineAlignment.Flat;
        line.startWidth = line.endWidth = 0.22f;
        line.startColor = new Color(1, 1, 1, 0.55f);
        line.endColor = new Color(1, 1, 1, 0.95f);
        // A smooth curve from the hero, between the cube and the sphere, to the far row.
        var pts = new List<Vector3>();
        // Control points of a cubic Bezier curve. It starts at a and ends at d, while b and c only
        // pull it sideways. The height of 0.03 lifts the ribbon off the ground plane at 0, so the
        // two don't fight for the same depth.
        Vector3 a = new(0, 0.03f, 2.1f), b = new(-1.9f, 0.03f, 2.9f), c = new(-1.5f, 0.03f, 4.6f), d = new(-1.0f, 0.03f, 6.0f);
        // Running to 24 inclusive gives 25 points, and the float division makes t exactly 0 and 1
        // at the ends. Halfway the weights are 0.125, 0.375, 0.375 and 0.125, which puts the point
        // at x -1.4, z 3.825, in the gap between the cube and the sphere.
        for (int i = 0; i <= 24; i++)
        {
            float t = i / 24f, u = 1 - t;
            pts.Add(u * u * u * a + 3 * u * u * t * b + 3 * u * t * t * c + t * t * t * d);
        }
        line.SetPositions(pts);

        // The arrow head: a flat custom triangle at the end, pointing along the last stretch.
        Vector3 dir = Vector3.Normalize(pts[^1] - pts[^2]);
        // All points share one height, so dir is level and at right angles to the up axis. The
        // cross product therefore already has length 1 and needs no normalizing.
        Vector3 side = Vector3.Cross(Vector3.UnitY, dir);
        // The tip lies 0.45 past the end of the curve, and the base is 0.64 across against the
        // ribbon's 0.22, so the head stands out on both sides.
        Vector3 tip = pts[^1] + dir * 0.45f;
        var arrow = new Mesh("Arrow")
        {
            vertices = new[] { tip, pts[^1] + side * 0.32f, pts[^1] - side * 0.32f },
            uv = new Vector2[3],
            normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            triangles = new[] { 0, 1, 2 },
        };
        // Has to follow the vertices, as the bounds are computed from them.
        arrow.RecalculateBounds();
        var ar = new GameObject("Arrow").AddComponent<MeshRenderer>();
        ar.mesh = arrow;
        ar.sharedMaterial = new Material(new Color(1, 1, 1, 0.95f), "Arrow") { unlit = true, doubleSided = true, blend = BlendMode.Alpha };
    }

    /// <summary>
    /// Builds two posts at x -3.6 and 3.6 with a beam between them at height 0.8. The beam's ends
    /// are local to its own object, so moving that object shifts the whole beam but leaves the
    /// posts behind.
    /// </summary>
    static Beam BuildLaser(float z)
    {
        var postMat = new Material(new Color(0.28f, 0.30f, 0.36f), "Post");
        foreach (float x in new[] { -3.6f, 3.6f })
        {
            var post = Primitives.Create(PrimitiveType.Cylinder, "Post", postMat);
            post.transform.position = new Vector3(x, 0.6f, z);
            post.transform.localScale = new Vector3(0.35f, 0.6f, 0.35f);
            // Divided by the post's 0.35 X scale, the same correction Prop makes.
            post.AddComponent<BlobShadow>().radius = 0.5f / 0.35f;
        }
        var go = new GameObject("Laser");
        go.transform.position = new Vector3(0, 0.8f, z);
        var beam = go.AddComponent<Beam>();
        beam.localStart = new Vector3(-3.4f, 0, 0);
        beam.localEnd = new Vector3(3.4f, 0, 0);
        beam.width = 0.07f;
        return beam;
    }

    static LightCone BuildSearchlight(Vector3 pos)
    {
        var craft = Primitives.Create(PrimitiveType.Sphere, "Helicopter", new Material(new Color(0.30f, 0.34f, 0.42f), "Craft"));
        craft.transform.position = pos;
        craft.transform.localScale = new Vector3(1.1f, 0.6f, 1.6f);
        var shadow = craft.AddComponent<BlobShadow>();
        shadow.radius = 0.7f;
        var go = new GameObject("Searchlight", craft.transform);
        // The craft's scale applies to its child, so -0.4 here becomes 0.24 below the craft's
        // centre.
        go.transform.localPosition = new Vector3(0, -0.4f, 0);
        var cone = go.AddComponent<LightCone>();
        cone.angle = 34f;
        cone.range = 6f;
        cone.intensity = 0.32f;
        cone.color = new Color(1f, 235 / 255f, 4 / 255f);
        // Sets the world rotation after parenting, so the cone points mostly down and a little
        // towards the camera whatever the craft's own rotation.
        cone.transform.rotation = VectorMath.LookRotation(new Vector3(0.1f, -1f, -0.35f));
        return cone;
    }

    /// <summary>
    /// A steady stream with no burst: 40 particles a second living 1.3 seconds keep roughly 52 in
    /// the air.
    /// </summary>
    static ParticleEffect BuildFountain(Vector3 pos)
    {
        var go = new GameObject("Fountain");
        go.transform.position = pos;
        var fx = go.AddComponent<ParticleEffect>();
        fx.loop = true;
        fx.duration = 2f;
        fx.burstCount = 0;
        fx.emissionRate = 40f;
        fx.startSpeed = 4.2f;
        fx.spreadAngle = 16f;
        fx.gravityModifier = 0.9f;
        fx.startLifetime = 1.3f;
        fx.startSize = 0.28f;
        fx.endSizeFactor = 0.6f;
        fx.damping = 0.1f;
        fx.startColor = new Color(0.20f, 0.55f, 1f, 0.55f);
        fx.startColor2 = new Color(0.35f, 0.85f, 1f, 0.55f);
        return fx;
    }

    static ParticleEffect BuildSparks(Vector3 pos)
    {
        var go = new GameObject("Sparks");
        go.transform.position = pos;
        var fx = go.AddComponent<ParticleEffect>();
        // Stays silent when the scene starts; the burst of 40 appears only when something plays
        // the effect, which is why Build passes it to the director.
        fx.playOnAwake = false;
        fx.duration = 0.5f;
        fx.burstCount = 40;
        fx.startSpeed = 4f;
        fx.startLifetime = 0.8f;
        fx.startSize = 0.22f;
        fx.gravityModifier = 0.6f;
        fx.damping = 1.5f;
        fx.startColor = new Color(1f, 0.85f, 0.3f);
        fx.startColor2 = new Color(1f, 0.5f, 0.15f);
        return fx;
    }
}
