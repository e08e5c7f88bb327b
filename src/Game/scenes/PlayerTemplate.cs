using System.Numerics;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Scenes;

/// <summary>The player character and its path arrow line, as the game scene places them.</summary>
public static class PlayerTemplate
{
    public const float BodyRadius = 0.4f;
    public const float ModelScale = 1.45f;
    /// <summary>Reach of the blade's trigger volume around the character's centre.</summary>
    public const float WeaponRadius = 0.6f;

    /// <summary>Builds the character under <paramref name="parent"/>; the arrow line is a sibling so hiding one never hides the other.</summary>
    public static Player Build(Transform parent, DrawArrowNavigationLine arrow)
    {
        var go = new GameObject("Player", parent) { tag = Tags.Player, layer = Layers.Player };
        go.transform.position = new Vector3(5, 0, 2);

        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = Player.normalPlayerSpeed;
        agent.acceleration = 80f;
        agent.angularSpeed = 1080f;
        agent.radius = BodyRadius;
        agent.stoppingDistance = 0.05f;

        var body = go.AddComponent<SphereCollider>();
        body.radius = BodyRadius;
        body.center = new Vector3(0, 0.5f, 0);
        // Kinematic: the agent moves the body; the rigid body lets trigger volumes notice it.
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;

        var animator = go.AddComponent<Animator>();
        animator.controller = CharacterAnimation.BuildController();

        // The figure is drawn a size up from its body collider: from a high camera a true-size figure is a speck.
        var model = new GameObject("Model", go.transform) { layer = Layers.Player };
        model.transform.localScale = new Vector3(ModelScale);
        var skin = model.AddComponent<SkeletonRenderer>();
        skin.skeletonData = CharacterSkeleton.Shared;
        var drive = go.AddComponent<CharacterAnimation>();
        drive.animator = animator;
        drive.skeleton = skin;

        var shadow = go.AddComponent<BlobShadow>();
        shadow.radius = 0.7f;

        // Shown for the immune seconds after a revive: a soft golden ring at the feet.
        var fx = new GameObject("FX_Immortal", go.transform);
        var ring = Primitives.Create(PrimitiveType.Cylinder, "Ring", new Material(new Color(1f, 0.85f, 0.3f, 0.45f), "immortal") { blend = BlendMode.Additive, unlit = true }, fx.transform);
        ring.transform.localScale = new Vector3(1.4f, 0.01f, 1.4f);
        ring.transform.localPosition = new Vector3(0, 0.02f, 0);
        var glow = fx.AddComponent<ParticleEffect>();
        glow.loop = true;
        glow.startColor = new Color(1f, 0.9f, 0.4f, 0.8f);
        glow.startSpeed = 0.8f;
        glow.startSize = 0.18f;
        glow.startLifetime = 0.8f;
        fx.SetActive(false);

        // The blade: a trigger volume a little wider than the body, so reaching an enemy is enough to kill it.
        // It sits on an untagged child: hazards that look for the "Player" tag must not find the blade,
        // which stays on while the body is switched off after a revive. Its entries reach the weapon on
        // the root through the shared rigid body.
        var bladeGo = new GameObject("Weapon", go.transform) { layer = Layers.Player };
        var blade = bladeGo.AddComponent<SphereCollider>();
        blade.isTrigger = true;
        blade.radius = WeaponRadius;
        blade.center = new Vector3(0, 0.5f, 0);

        var player = go.AddComponent<Player>();
        player.navMeshAgent = agent;
        player.characterSkinRenderer = skin;
        player.drawArrowNavigationLine = arrow;
        player.sphereCollider = body;
        player.goFXimmortal = fx;
        player.animator = animator;
        player.layerMaskTouchMove = (1 << Layers.Ground) | (1 << Layers.Obstacle) | (1 << Layers.EnemyTouchArea);

        var health = go.AddComponent<PlayerHealth>();
        health.player = player;
        health.characterMeshRenderer = skin;
        var weapon = go.AddComponent<PlayerWeapon>();
        weapon.player = player;
        player.playerHealth = health;
        player.playerWeapon = weapon;
        return player;
    }

    static readonly Color lineColor = new(0.97f, 0.97f, 0.97f, 1f);

    /// <summary>The path line: a flat white ribbon a little above the ground, with a flat arrow head.</summary>
    public static DrawArrowNavigationLine BuildArrow(Transform parent)
    {
        var go = new GameObject("ArrowNavigationLine", parent);
        // Path corners lie on the ground itself; the line object floats a hair above it so the ribbon
        // never fights the floor for the same depth.
        go.transform.position = new Vector3(0, 0.04f, 0);
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.alignment = LineAlignment.Flat;
        line.startWidth = line.endWidth = 0.16f;
        line.color = lineColor;
        line.sharedMaterial = new Material(lineColor, "path_line") { unlit = true };

        var arrowGo = new GameObject("Arrow", go.transform);
        var r = arrowGo.AddComponent<MeshRenderer>();
        r.mesh = ArrowHeadMesh();
        r.sharedMaterial = new Material(lineColor, "path_arrow") { unlit = true, blend = BlendMode.Alpha, doubleSided = true };

        var arrow = go.AddComponent<DrawArrowNavigationLine>();
        arrow.lineRenderer = line;
        arrow.trfArrowSprite = arrowGo.transform;
        return arrow;
    }

    /// <summary>
    /// A flat triangle lying on the ground. The arrow object looks back along the line, so its tip points
    /// along its own -z.
    /// </summary>
    static Mesh ArrowHeadMesh()
    {
        var m = new Mesh("arrow_head");
        const float y = 0.03f;
        m.vertices = new[] { new Vector3(0, y, -0.25f), new Vector3(-0.32f, y, 0.35f), new Vector3(0.32f, y, 0.35f) };
        m.uv = new[] { new Vector2(0.5f, 0), new Vector2(0, 1), new Vector2(1, 1) };
        m.triangles = new[] { 0, 1, 2 };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }
}
