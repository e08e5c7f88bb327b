using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Scenes;

/// <summary>
/// The enemy templates, one per kind, id = the kind's number (what the level files use). Here each level
/// enemy type becomes its <see cref="EnemyKind"/>, and the kind's record decides what the template is built
/// from: its body, its damage, a cone or not, a rifle or not, and the patrol of its style. Each enemy is a
/// soldier figure on a navigation agent; its body collider and trigger volume are tagged "Enemy", and a
/// larger child volume tagged "EnemyTouchArea" catches the player's taps. A ring shows under it when tapped
/// and a caution sign floats above it when alerted. Every reference an enemy's components need is wired
/// here and nowhere else.
/// </summary>
public static class EnemyTemplatesBuilder
{
    public const float BodyRadius = 0.4f;
    public const float BodyHeight = 1.7f;
    public const float TriggerRadius = 0.55f;
    public const float TouchRadius = 0.9f;

    /// <summary>Drawn a size up like the player, so both read the same from the high camera.</summary>
    public const float ModelScale = PlayerTemplate.ModelScale;

    static readonly Material ringMaterial = new(new Color(1f, 0.25f, 0.2f, 0.55f), "enemy_ring") { blend = BlendMode.Alpha, unlit = true };

    /// <summary>The templates in id order, one per kind.</summary>
    public static List<EnemyPrefab> Build()
    {
        var cone = VisionConeTemplate.Create();
        // One impact template for every kind, so the pool reuses the same bursts whoever fires.
        var impact = EnemyWeaponTemplate.CreateImpact();
        var list = new List<EnemyPrefab>(EnemyTemplates.Count);
        for (int id = 0; id < EnemyTemplates.Count; id++)
        {
            var kind = EnemyKind.Of(EnemyTemplates.TypeOf(id));
            int templateId = id;
            list.Add(new EnemyPrefab(id, kind.enemyType, new Template($"Enemy_{kind.enemyType}", parent => BuildEnemy(parent, templateId, kind, cone, impact))));
        }
        return list;
    }

    static GameObject BuildEnemy(Transform? parent, int id, EnemyKind kind, Template cone, Template impact)
    {
        var body = kind.body;
        float bulk = body.bulk;
        var go = new GameObject($"Enemy_{kind.enemyType}", parent) { tag = Tags.Enemy, layer = Layers.Enemy };

        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 1f;
        agent.acceleration = 30f;
        agent.angularSpeed = 540f;
        agent.radius = BodyRadius;

        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = BodyRadius;
        capsule.height = BodyHeight;
        capsule.center = new Vector3(0, BodyHeight / 2f, 0);
        // The trigger volume notices other enemies bumping into this one.
        var volume = go.AddComponent<SphereCollider>();
        volume.isTrigger = true;
        volume.radius = TriggerRadius;
        volume.center = new Vector3(0, 0.6f, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;

        var animator = go.AddComponent<Animator>();
        animator.controller = BuildController();

        var model = new GameObject("Model", go.transform) { layer = Layers.Enemy };
        model.transform.localScale = new Vector3(ModelScale * bulk, ModelScale, ModelScale * bulk);
        var skin = model.AddComponent<SkeletonRenderer>();
        skin.skeletonData = EnemySkeleton.Shared;
        skin.SetSkin(body.skin);
        // Clear for every kind but the gold bonus, whose glow makes it shine even in the shade of a wall.
        skin.emission = body.glow;
        var drive = go.AddComponent<CharacterAnimation>();
        drive.animator = animator;
        drive.skeleton = skin;

        var shadow = go.AddComponent<BlobShadow>();
        shadow.radius = body.shadowRadius;

        // Taps land on this wider volume, so a moving soldier is easy to hit with a finger.
        var touch = new GameObject("TouchArea", go.transform) { tag = Tags.EnemyTouchArea, layer = Layers.EnemyTouchArea };
        var touchCol = touch.AddComponent<SphereCollider>();
        touchCol.isTrigger = true;
        touchCol.radius = TouchRadius;
        touchCol.center = new Vector3(0, 0.9f, 0);

        var ring = Primitives.Create(PrimitiveType.Cylinder, "Ring", ringMaterial, go.transform);
        ring.transform.localScale = new Vector3(1.7f * bulk, 0.01f, 1.7f * bulk);
        ring.transform.localPosition = new Vector3(0, 0.02f, 0);
        ring.SetActive(false);

        var caution = CautionSign.Build(go.transform);

        var enemy = go.AddComponent<Enemy>();
        enemy.id = id;
        enemy.kind = kind;
        enemy.damage = kind.damage;
        enemy.goRing = ring;
        enemy.navMeshAgent = agent;
        enemy.animator = animator;
        enemy.figure = skin;
        enemy.goImgCaution = caution;

        Patrol patrol = kind.patrolStyle switch
        {
            PatrolStyle.Sweep => go.AddComponent<SweepPatrol>(),
            PatrolStyle.BackAndForth => go.AddComponent<BackAndForthPatrol>(),
            _ => go.AddComponent<RoamPatrol>(),
        };
        patrol.navMeshAgent = agent;
        patrol.animator = animator;
        patrol.enemy = enemy;
        enemy.patrol = patrol;

        var chase = go.AddComponent<Chase>();
        chase.navMeshAgent = agent;
        chase.animator = animator;
        chase.enemy = enemy;
        enemy.chase = chase;

        if (kind.sight is { } sight)
        {
            var perspective = go.AddComponent<Perspective>();
            perspective.fovPrefab = cone;
            perspective.enemy = enemy;
            perspective.sight = sight;
            enemy.perspective = perspective;
        }
        // On the root: the turn before a shot is the soldier's own turn, and the cone follows it.
        if (kind.hasRifle) enemy.enemyWeapon = EnemyWeaponTemplate.AddWeapon(go, enemy, impact, model.transform.localScale);
        return go;
    }

    /// <summary>Idle, walk, run and aim, chosen by the three booleans; aiming wins over moving.</summary>
    public static AnimatorController BuildController()
    {
        var c = new AnimatorController("enemy");
        c.AddBool(Enemy.AnimWalking);
        c.AddBool(Enemy.AnimRunning);
        c.AddBool(Enemy.AnimAttacking);
        var idle = c.AddState(EnemySkeleton.Idle, 1.8f);
        var walk = c.AddState(EnemySkeleton.Walk, 0.9f);
        var run = c.AddState(EnemySkeleton.Run, 0.55f);
        var aim = c.AddState(EnemySkeleton.Aim, 0.3f);
        c.defaultState = idle;
        c.AddAnyStateTransition(aim).WhenTrue(Enemy.AnimAttacking);
        c.AddAnyStateTransition(run).WhenFalse(Enemy.AnimAttacking).WhenTrue(Enemy.AnimRunning);
        c.AddAnyStateTransition(walk).WhenFalse(Enemy.AnimAttacking).WhenFalse(Enemy.AnimRunning).WhenTrue(Enemy.AnimWalking);
        c.AddAnyStateTransition(idle).WhenFalse(Enemy.AnimAttacking).WhenFalse(Enemy.AnimRunning).WhenFalse(Enemy.AnimWalking);
        return c;
    }
}
