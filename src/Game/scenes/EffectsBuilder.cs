using System.Numerics;
using Shadowstrike.Game.Effects;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Scenes;

/// <summary>
/// The game scene's effects: the diamond drops, the world effects of a kill, the screen effects over the
/// screens with their camera, and the lobby's coin bursts on a canvas above the screens; and where the
/// level's events set them off.
/// </summary>
public static class EffectsBuilder
{
    /// <summary>World effects by their place in the effect manager's list.</summary>
    public const int FxKillPuff = 0, FxKillSparkle = 1, FxDeathBurst = 2;
    /// <summary>Bodies of killed enemies lying at once; a fifth kill within their fade takes the oldest.</summary>
    public const int EnemyBodies = 4;
    /// <summary>Screen effects: the two confetti cannons of a won level and the shine of coins landing in the wallet.</summary>
    public const int FxConfettiLeft = 0, FxConfettiRight = 1, FxWalletShine = UILobby.fxWalletShine;

    static readonly Color Gold = Color.FromBytes(255, 200, 46);
    static readonly Color GoldDark = Color.FromBytes(196, 120, 12);

    public static void Build(GameManager gameManager, UIManager ui, ObjectPool pool, Transform root)
    {
        var lobby = ui.uiLobby;

        var items = new GameObject("ItemManager", root).AddComponent<ItemManager>();
        items.enemyController = gameManager.enemyController;
        items.player = gameManager.player;
        items.pool = pool;
        items.diamondItemPrefab = DiamondTemplate();

        var fxGo = new GameObject("EffectManager", root);
        var effects = fxGo.AddComponent<EffectManager>();
        lobby.effectManager = effects;

        effects.listWorldSpacePS.Add(KillPuff(fxGo.transform));
        effects.listWorldSpacePS.Add(KillSparkle(fxGo.transform));
        effects.listWorldSpacePS.Add(DeathBurst(fxGo.transform));

        // The effect camera sits far below the map, looking along the level's z, so nothing of the level is
        // ever in its view; it draws only its own layer, over the screens.
        var camGo = new GameObject("CamEffectUI", root) { layer = Layers.EffectUI };
        camGo.transform.position = new Vector3(0, -500, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.DepthOnly;
        cam.cullingMask = 1 << Layers.EffectUI;
        cam.depth = 10;
        cam.fieldOfView = 40;
        cam.drawOverScreens = true;
        effects.goCamEffectUI = camGo;
        effects.listEffectUI.Add(Confetti(camGo.transform, cam, "ConfettiLeft", left: true));
        effects.listEffectUI.Add(Confetti(camGo.transform, cam, "ConfettiRight", left: false));
        effects.listEffectUI.Add(WalletShine(camGo.transform, cam));
        System.Diagnostics.Debug.Assert(effects.listEffectUI.Count == FxWalletShine + 1);

        BuildCoinBursts(effects, lobby);

        // A kill and a death must never look alike: a kill throws gold and leaves a body that falls and fades;
        // the character's death bursts crimson, flashes the screen and leaves the character lying.
        var bodies = new FallenBody[EnemyBodies];
        for (int i = 0; i < bodies.Length; i++) bodies[i] = Body(root, "EnemyBody" + i, EnemySkeleton.Shared);
        int nextBody = 0;
        var playerBody = Body(root, "PlayerBody", CharacterSkeleton.Shared);
        var flash = HitFlash();
        var player = gameManager.player;

        var events = gameManager.events;
        events.enemyDown += enemy =>
        {
            var position = enemy.transform.position;
            items.SpawnItemDiamond(position);
            effects.PlayFXWorldSpace(FxKillPuff, position + new Vector3(0, 0.5f, 0));
            effects.PlayFXWorldSpace(FxKillSparkle, position + new Vector3(0, 0.8f, 0));
            bodies[nextBody++ % bodies.Length].Fall(enemy.figure, player.transform.position, fade: true, Color.white);
        };
        events.playerDown += position =>
        {
            items.SpawnItemDiamond(position, isPlayerDie: true);
            effects.PlayFXWorldSpace(FxDeathBurst, position + new Vector3(0, 0.6f, 0));
            flash.Death();
            // The character lies in a darker, bloodied shade of itself until a revive brings it back.
            if (player.characterSkinRenderer is { } figure) playerBody.Fall(figure, position, fade: false, PlayerBodyTint);
        };
        events.healthChanged += flash.OnHealthChanged;
        events.playerRevived += items.MoveBackToTarget;
        events.playerRevived += playerBody.Clear;
        events.levelWon += (_, _) =>
        {
            effects.PlayEffectUI(FxConfettiLeft);
            effects.PlayEffectUI(FxConfettiRight);
        };
    }

    static readonly Color PlayerBodyTint = new(0.8f, 0.5f, 0.5f, 1f);

    /// <summary>A body for one skeleton, hidden until a death lays it down.</summary>
    static FallenBody Body(Transform root, string name, Platform.Animation.SkeletonData skeleton)
    {
        var go = new GameObject(name, root);
        var model = new GameObject("Model", go.transform) { layer = Layers.Enemy };
        var figure = model.AddComponent<SkeletonRenderer>();
        figure.skeletonData = skeleton;
        figure.crossFade = 0f;
        figure.Play(skeleton == EnemySkeleton.Shared ? EnemySkeleton.Idle : CharacterSkeleton.Idle);
        // Struck still: a body does not breathe.
        figure.timeScale = 0f;
        var body = go.AddComponent<FallenBody>();
        body.figure = figure;
        body.shadow = go.AddComponent<BlobShadow>();
        body.shadow.radius = 0.55f;
        go.SetActive(false);
        return body;
    }

    /// <summary>The hit rim and the death flash, over the level and under the screens' dialogs.</summary>
    static ScreenHitFlash HitFlash()
    {
        var canvas = UiFactory.CreateCanvas("HitFlashCanvas", sortingOrder: 9);
        var flash = canvas.gameObject.AddComponent<ScreenHitFlash>();
        var fill = UiFactory.CreateImage("Fill", canvas.transform, Vector2.Zero, null, ScreenHitFlash.DeathColor);
        fill.raycastTarget = false;
        fill.rectTransform.Stretch();
        // The rim's colour is the sprite's: an outline is drawn in its own colour, at the image's alpha.
        var rim = new Sprite("hit rim", SpriteShape.RoundedRect) { cornerRadius = 140, color = Color.clear, outlineWidth = 90, outlineColor = ScreenHitFlash.HitColor };
        var edge = UiFactory.CreateImage("Edge", canvas.transform, Vector2.Zero, rim, Color.white);
        edge.raycastTarget = false;
        edge.rectTransform.Stretch(-40, -40, -40, -40);
        flash.imgFill = fill;
        flash.imgEdge = edge;
        return flash;
    }

    /// <summary>
    /// The lobby's coin bursts, on a canvas of their own above the screens: 0 for the free-coin advert,
    /// 1 and 2 for the quests, each from its button, and 3 for the coins a level or chest paid in, from the
    /// character; all of them into the wallet's coin.
    /// </summary>
    static void BuildCoinBursts(EffectManager effects, UILobby lobby)
    {
        var canvas = UiFactory.CreateCanvas("EffectCanvas", sortingOrder: 50);
        var coin = CoinTemplate();
        var starts = new Transform[] { lobby.btnReward1.transform, lobby.btnReward2.transform, lobby.btnReward3.transform, lobby.trfPendingCoinsStart };
        for (int b = 0; b < starts.Length; b++)
        {
            var holder = UiFactory.CreateRect("EffectGetCoinUI" + b, canvas.transform, Vector2.Zero);
            holder.Stretch();
            var container = UiFactory.CreateRect("CoinContainer", holder.transform, Vector2.Zero);
            container.Stretch();
            var burst = holder.gameObject.AddComponent<EffectGetCoinUI>();
            burst.coinPrefabs = coin;
            burst.trfCoinContainer = container.transform;
            burst.startObj = starts[b];
            burst.endObj = lobby.trfWalletCoin;
            if (b == UILobby.burstPendingCoins)
            {
                // A level's pay-out is a bigger shower with a random spread.
                burst.typeEffectGetCoin = EffectGetCoinUI.Type_Effect_Get_Coin.DYNAMIC_EXPAND_POSITION;
                burst.amountCoinElement = 16;
                burst.maxDistanceExpand = 320;
            }
            else
            {
                // Ten points on a lopsided ring: the coins fan out around the button before flying up.
                var points = UiFactory.CreateRect("Points", holder.transform, Vector2.Zero);
                for (int i = 0; i < 10; i++)
                {
                    float a = i * MathF.Tau / 10 + 0.3f * b;
                    float r = 150 + 60 * ((i * 7) % 3);
                    var p = UiFactory.CreateRect("Point" + i, points.transform, Vector2.Zero);
                    p.anchoredPosition = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r + 60);
                }
                burst.pointsContainer = points.transform;
                burst.maxDistanceExpand = 1;
            }
            effects.listEffectGetCoin.Add(burst);
        }
    }

    /// <summary>A gold coin seen face on, with a darker rim and a shine, that tumbles as it spins.</summary>
    static Template CoinTemplate()
    {
        var face = new Sprite("coin face", SpriteShape.Circle) { color = Gold, outlineWidth = 9, outlineColor = GoldDark, gloss = true, shadowOffset = 5, shadowColor = new Color(0.35f, 0.18f, 0, 0.45f) };
        var inner = new Sprite("coin inner", SpriteShape.Circle) { color = new Color(1f, 0.86f, 0.35f), outlineWidth = 5, outlineColor = new Color(0.85f, 0.55f, 0.08f) };
        return new Template("CoinUI", parent =>
        {
            var img = UiFactory.CreateImage("CoinUI", parent!, new Vector2(92, 92), face, Color.white);
            img.raycastTarget = false;
            var centre = UiFactory.CreateImage("Inner", img.transform, Vector2.Zero, inner, Color.white);
            centre.raycastTarget = false;
            centre.rectTransform.Stretch(20, 20, 20, 20);
            img.gameObject.AddComponent<CoinTumble>();
            return img.gameObject;
        });
    }

    static readonly Lazy<Mesh> gem = new(() => GemMesh(8));
    static readonly Lazy<Material> gemMaterial = new(() =>
    {
        var m = new Material(Color.white, "Diamond");
        // A little light of its own, so the gem glows even on its shaded facets.
        m.SetColor(Material.EmissionProperty, new Color(0.04f, 0.14f, 0.26f, 1f));
        return m;
    });

    /// <summary>
    /// The diamond: a cut gem standing a little above the ground, tilted so that its table and its crown
    /// facets turn to the light one after another as it spins.
    /// </summary>
    static Template DiamondTemplate() => new("ItemDiamond", parent =>
    {
        var go = new GameObject("ItemDiamond", parent);
        var d = go.AddComponent<ItemDiamond>();
        var model = new GameObject("Gem", go.transform);
        model.transform.localPosition = new Vector3(0, 0.45f, 0);
        model.transform.localScale = new Vector3(0.36f);
        model.transform.localEulerAngles = new Vector3(18, 0, 0);
        var r = model.AddComponent<MeshRenderer>();
        r.mesh = gem.Value;
        r.sharedMaterial = gemMaterial.Value;
        d.trfModel = model.transform;
        var shadow = go.AddComponent<BlobShadow>();
        shadow.radius = 0.22f;
        return go;
    });

    /// <summary>
    /// A brilliant-cut gem of <paramref name="sides"/> sides: a flat table, a crown of kite and star
    /// facets, the girdle, and a pavilion down to a point. Every facet has its own vertices and normal,
    /// so it is lit flat, and its own shade of blue, from ice white on the table to deep blue underneath.
    /// </summary>
    public static Mesh GemMesh(int sides)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color>();
        var t = new List<int>();
        Color ice = new(0.72f, 0.95f, 1f), light = new(0.34f, 0.80f, 1f), mid = new(0.14f, 0.52f, 0.96f), deep = new(0.08f, 0.24f, 0.72f);
        const float girdle = 1f, table = 0.56f, crownY = 0.42f, culetY = -0.95f;

        void Facet(Vector3 a, Vector3 b, Vector3 d, Color colour)
        {
            Vector3 centre = (a + b + d) / 3f;
            Vector3 face = Vector3.Normalize(Vector3.Cross(b - a, d - a));
            if (Vector3.Dot(face, centre) < 0) { (b, d) = (d, b); face = -face; }
            int i = v.Count;
            v.Add(a); v.Add(b); v.Add(d);
            for (int k = 0; k < 3; k++) { n.Add(face); c.Add(colour); }
            t.Add(i); t.Add(i + 1); t.Add(i + 2);
        }

        Vector3 Ring(float r, float y, float turn) => new(r * MathF.Cos(turn), y, r * MathF.Sin(turn));
        float step = MathF.Tau / sides;
        var top = new Vector3(0, crownY, 0);
        var culet = new Vector3(0, culetY, 0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * step, a1 = (s + 1) * step, am = a0 + step * 0.5f;
            // Alternate facets a shade apart, so a turning gem flashes facet by facet.
            bool odd = (s & 1) == 1;
            Vector3 t0 = Ring(table, crownY, am - step), t1 = Ring(table, crownY, am);
            Vector3 g0 = Ring(girdle, 0, a0), g1 = Ring(girdle, 0, a1), gm = Ring(girdle * 1.0f, 0, am);
            Facet(top, t0, t1, ice);
            // The star facet under the table's edge and the two halves of the kite down to the girdle.
            Facet(t0, t1, g0, odd ? light : ice);
            Facet(t1, g1, g0, odd ? mid : light);
            // The pavilion: two long facets per side down to the point.
            Facet(g0, gm, culet, odd ? deep : mid);
            Facet(gm, g1, culet, odd ? mid : deep);
        }
        var mesh = new Mesh("Gem") { vertices = v.ToArray(), normals = n.ToArray(), uv = new Vector2[v.Count], colors = c.ToArray(), triangles = t.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The puff of a kill: a soft grey cloud bursting up and out and fading.</summary>
    static ParticleEffect KillPuff(Transform parent)
    {
        var go = new GameObject("FxKillPuff", parent);
        var fx = go.AddComponent<ParticleEffect>();
        fx.playOnAwake = false;
        fx.duration = 0.4f;
        fx.burstCount = 22;
        fx.startLifetime = 0.55f;
        fx.startSpeed = 3.2f;
        fx.startSize = 0.75f;
        fx.endSizeFactor = 1.8f;
        fx.damping = 3.5f;
        fx.gravityModifier = -0.08f;
        fx.spreadAngle = 80f;
        fx.shapeRadius = 0.35f;
        fx.startColor = new Color(0.92f, 0.93f, 0.98f, 0.75f);
        fx.startColor2 = new Color(0.62f, 0.64f, 0.74f, 0.65f);
        fx.additive = false;
        fx.maxParticles = 96;
        return fx;
    }

    /// <summary>Gold glints thrown up out of a kill and falling back: the coins it is worth.</summary>
    static ParticleEffect KillSparkle(Transform parent)
    {
        var go = new GameObject("FxKillSparkle", parent);
        var fx = go.AddComponent<ParticleEffect>();
        fx.playOnAwake = false;
        fx.duration = 0.3f;
        fx.burstCount = 16;
        fx.startLifetime = 0.7f;
        fx.startSpeed = 5.5f;
        fx.startSize = 0.22f;
        fx.endSizeFactor = 0.2f;
        fx.damping = 1.2f;
        fx.gravityModifier = 1.2f;
        fx.spreadAngle = 40f;
        fx.startColor = new Color(1f, 0.86f, 0.3f);
        fx.startColor2 = new Color(1f, 0.98f, 0.75f);
        fx.maxParticles = 96;
        return fx;
    }

    /// <summary>The character's death: a crimson burst, bigger and darker than anything a kill throws.</summary>
    static ParticleEffect DeathBurst(Transform parent)
    {
        var go = new GameObject("FxDeathBurst", parent);
        var fx = go.AddComponent<ParticleEffect>();
        fx.playOnAwake = false;
        fx.duration = 0.5f;
        fx.burstCount = 34;
        fx.startLifetime = 0.8f;
        fx.startSpeed = 4.2f;
        fx.startSize = 0.6f;
        fx.endSizeFactor = 1.6f;
        fx.damping = 3f;
        fx.gravityModifier = 0.3f;
        fx.spreadAngle = 90f;
        fx.shapeRadius = 0.3f;
        fx.startColor = new Color(0.86f, 0.06f, 0.1f, 0.9f);
        fx.startColor2 = new Color(0.4f, 0f, 0.04f, 0.85f);
        fx.additive = false;
        fx.maxParticles = 96;
        return fx;
    }

    /// <summary>A confetti cannon in a bottom corner of the screen, firing up and inward; the pieces tumble down.</summary>
    static ParticleEffect Confetti(Transform parent, Camera cam, string name, bool left)
    {
        var go = new GameObject(name, parent) { layer = Layers.EffectUI };
        var anchor = go.AddComponent<ViewportAnchor>();
        anchor.camera = cam;
        anchor.viewport = new Vector3(left ? 0.02f : 0.98f, 0.02f, 10f);
        anchor.transform.position = cam.transform.position + new Vector3(0, 0, 10);
        // Thrown up and toward the middle of the screen.
        go.transform.localEulerAngles = new Vector3(0, 0, left ? -24f : 24f);
        var fx = go.AddComponent<ParticleEffect>();
        fx.playOnAwake = false;
        // One volley; the effect lasts as long as its pieces, since the effect camera goes off when it ends.
        fx.duration = 2.3f;
        fx.startDelay = left ? 0f : 0.12f;
        fx.burstCount = 90;
        fx.startLifetime = 2.2f;
        fx.variation = 0.45f;
        fx.startSpeed = 14f;
        fx.startSize = 0.32f;
        fx.endSizeFactor = 0.8f;
        fx.damping = 1.4f;
        fx.gravityModifier = 0.55f;
        fx.spreadAngle = 20f;
        fx.startColor = left ? Color.FromBytes(255, 70, 120) : Color.FromBytes(60, 200, 255);
        fx.startColor2 = left ? Color.FromBytes(255, 214, 60) : Color.FromBytes(120, 240, 110);
        fx.additive = false;
        fx.maxParticles = 200;
        return fx;
    }

    /// <summary>A burst of gold light over the wallet as coins land in it.</summary>
    static ParticleEffect WalletShine(Transform parent, Camera cam)
    {
        var go = new GameObject("WalletShine", parent) { layer = Layers.EffectUI };
        var anchor = go.AddComponent<ViewportAnchor>();
        anchor.camera = cam;
        anchor.viewport = new Vector3(0.5f, 0.91f, 10f);
        var fx = go.AddComponent<ParticleEffect>();
        fx.playOnAwake = false;
        fx.duration = 0.65f;
        fx.burstCount = 26;
        fx.startLifetime = 0.6f;
        fx.startSpeed = 2.4f;
        fx.startSize = 0.28f;
        fx.endSizeFactor = 0.1f;
        fx.damping = 2f;
        fx.shapeRadius = 0.6f;
        fx.startColor = new Color(1f, 0.9f, 0.45f);
        fx.startColor2 = Color.white;
        fx.maxParticles = 64;
        return fx;
    }
}
