using System.Numerics;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// The enemy rifle's look: a hot tracer line, a flash at the muzzle and the impact burst the pool hands
/// out. The tracer is up for a frame or two only, so it is drawn wide and bright enough to read in that time
/// from the high camera.
/// </summary>
public static class EnemyWeaponTemplate
{
    public static readonly Color TracerColor = new(1f, 0.97f, 0.7f, 1f);
    public static readonly Color FlashColor = new(1f, 0.85f, 0.35f, 1f);
    public static readonly Color ImpactColor = new(1f, 0.55f, 0.15f, 1f);
    public static readonly Color ImpactColor2 = new(1f, 0.92f, 0.5f, 1f);

    /// <summary>
    /// Where the barrel ends on the soldier at full model scale, in the enemy's own space: the rifle hangs from
    /// the chest a little right of the middle and reaches well ahead of the figure.
    /// </summary>
    public static readonly Vector3 MuzzleLocal = new(0.145f, 1.2f, 1.2f);

    /// <summary>How far over the barrel the tracer starts.</summary>
    public const float TracerLift = 0.15f;

    // White: the line's own colour is multiplied by the material's.
    static readonly Material tracerMaterial = new(Color.white, "enemy_tracer") { unlit = true, blend = BlendMode.Additive, doubleSided = true };

    /// <summary>The impact burst: sparks thrown every way from the hit, gone before the effect goes back to the pool.</summary>
    public static Template CreateImpact() => new("ImpactFX", parent =>
    {
        var go = new GameObject("ImpactFX", parent);
        go.AddComponent<ImpactFX>();
        var fx = go.AddComponent<ParticleEffect>();
        fx.duration = 0.1f;
        fx.loop = false;
        fx.playOnAwake = true;
        fx.burstCount = 24;
        fx.emissionRate = 0;
        fx.startLifetime = 0.28f;
        fx.startSpeed = 3.6f;
        fx.startSize = 0.34f;
        fx.endSizeFactor = 0.2f;
        fx.variation = 0.5f;
        fx.damping = 3f;
        fx.gravityModifier = 0.4f;
        fx.spreadAngle = 180f;
        fx.shapeRadius = 0.05f;
        fx.startColor = ImpactColor;
        fx.startColor2 = ImpactColor2;
        fx.additive = true;
        return go;
    });

    /// <summary>
    /// Gives <paramref name="go"/> (an enemy root) its rifle: the weapon itself, the tracer line and the
    /// muzzle flash, with the masks a shot uses.
    /// </summary>
    public static EnemyWeapon AddWeapon(GameObject go, Enemy enemy, Template impact, Vector3 modelScale)
    {
        var weapon = go.AddComponent<EnemyWeapon>();
        weapon.enemy = enemy;
        weapon.impactFXPrefab = impact;
        weapon.layerMaskPlayerCenter = 1 << Layers.Player;
        // Walls and cover stop a bullet; fellow soldiers do not, as they do not block the cone either.
        weapon.layerMaskAttack = (1 << Layers.Obstacle) | (1 << Layers.Player);
        var muzzle = new Vector3(MuzzleLocal.X * modelScale.X, MuzzleLocal.Y * modelScale.Y, MuzzleLocal.Z * modelScale.Z) / PlayerTemplate.ModelScale;
        // The line starts a little over the barrel: the rifle is long and would hide a line drawn through it,
        // and from above a line along the facing still reads as leaving the rifle.
        weapon.VecPlusHeight = new Vector3(0, muzzle.Y + TracerLift, 0);

        var lineGo = new GameObject("ShotLine", go.transform);
        var line = lineGo.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        line.alignment = LineAlignment.View;
        line.startWidth = 0.16f;
        line.endWidth = 0.1f;
        line.color = TracerColor;
        line.sharedMaterial = tracerMaterial;
        line.enabled = false;
        weapon.lineRenderer = line;

        var flashGo = new GameObject("MuzzleFlash", go.transform);
        flashGo.transform.localPosition = muzzle;
        // The particles' cone opens along the object's up: turn it to point out of the barrel.
        flashGo.transform.localRotation = VectorMath.Euler(90, 0, 0);
        var flash = flashGo.AddComponent<ParticleEffect>();
        flash.playOnAwake = false;
        flash.loop = false;
        flash.duration = 0.05f;
        flash.burstCount = 14;
        flash.emissionRate = 0;
        flash.startLifetime = 0.09f;
        flash.startSpeed = 2.5f;
        flash.startSize = 0.6f;
        flash.endSizeFactor = 0.5f;
        flash.variation = 0.4f;
        flash.damping = 2f;
        flash.spreadAngle = 35f;
        flash.shapeRadius = 0.03f;
        flash.startColor = FlashColor;
        flash.additive = true;
        weapon.muzzleFlash = flash;
        return weapon;
    }
}
