using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Progression;
using System.Globalization;
using System.Numerics;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.Tweens;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The in-level screen: health, enemies killed of the level's total, the stage banner at the start and a
/// picture for every kill streak of two or more. It keeps no game state: it listens to the level's events
/// (health, enemies, streaks), subscribed where the scene is built.
/// </summary>
public sealed class UIGamePlay : Component
{
    public UIManager uiManager = null!;
    /// <summary>The level's enemies: their count, once they stand on the level.</summary>
    public EnemyController enemyController = null!;
    /// <summary>The level builder: the level's data, for the count before the enemies stand and for the stage banner.</summary>
    public MapManager mapManager = null!;
    /// <summary>The level played, for the stage banner.</summary>
    public Progress progress = null!;
    public Text txtHealth = null!;
    public Text txtAlive = null!;
    /// <summary>The streak picture; its object pops in each time it is switched on.</summary>
    public Image imgFXPerfectKill = null!;
    public Sprite spDoubleKill = null!;
    public Sprite spTripleKill = null!;
    public Sprite spQuadraKill = null!;
    public Sprite spPentaKill = null!;
    public Sprite spLegendary = null!;
    /// <summary>The pending hide of the streak picture, while one shows.</summary>
    public Coroutine? coShowFXPerfect;
    public GameObject goFxStartStage = null!;
    public Text txtStage = null!;
    public GameObject goImgBossFighter = null!;
    /// <summary>Opens the pause dialog, as Esc does: a player on a touch screen has no key for it.</summary>
    public Button btnPause = null!;

    public const float timeDelayShowStage = 0.2f;
    public const float timeShowStage = 1.5f;
    public const float timeShowFXPerfect = 2.4f;
    /// <summary>Health at or below this shows in red.</summary>
    public const int lowHealth = 30;

    static readonly Color HealthColor = Color.white;
    static readonly Color LowHealthColor = Color.FromBytes(255, 86, 86);

    // The counts are rebuilt only when they change: the registry pushes them on every kill, not per frame.
    int shownHealth = -1, shownKilled = -1, shownTotal = -1;
    Action? hideFXPerfect, showStageBanner, hideStageBanner;

    protected override void OnEnable()
    {
        // The enemies stand on the level a moment after it is built; until then the count comes from the
        // level's data, so the counter never reads "0/0" on a level that has enemies.
        if (txtAlive != null && enemyController.totalEnemyInMap == 0 && mapManager.currentMapData is { } map)
        {
            int total = map.listEnemyData.Count;
            shownKilled = 0;
            shownTotal = total;
            txtAlive.text = "0/" + total.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Awake() => btnPause.onClick.AddListener(() => uiManager.PauseFromHud());

    protected override void Start()
    {
        // Full health before the first hit pushes a number.
        shownHealth = -1;
        UpdatePlayerHealth(PlayerHealth.maxHealth);
        showStageBanner ??= ShowStageBanner;
        ToolUtils.DelayFunction(this, showStageBanner, timeDelayShowStage);
    }

    /// <summary>"STAGE 12!", "STAGE BONUS!" on every tenth, or the boss picture on every ninth of ten.</summary>
    public void ShowStageBanner()
    {
        goFxStartStage.SetActive(true);
        int level = progress.levelInPlay;
        int levelId = mapManager.currentMapData?.id ?? level;
        int r = levelId % 10;
        if (r == 9)
        {
            goImgBossFighter.SetActive(true);
            txtStage.gameObject.SetActive(false);
        }
        else
        {
            goImgBossFighter.SetActive(false);
            txtStage.gameObject.SetActive(true);
            txtStage.text = r != 0
                ? "STAGE " + level.ToString(CultureInfo.InvariantCulture) + "!"
                : "STAGE BONUS!";
        }
        hideStageBanner ??= () => goFxStartStage.SetActive(false);
        ToolUtils.DelayFunction(this, hideStageBanner, timeShowStage);
    }

    public void UpdatePlayerHealth(int health)
    {
        if (health == shownHealth) return;
        bool changed = shownHealth >= 0;
        shownHealth = health;
        txtHealth.text = health.ToString(CultureInfo.InvariantCulture);
        txtHealth.color = health <= lowHealth ? LowHealthColor : HealthColor;
        if (changed) Pulse(txtHealth, 1.3f);
    }

    /// <summary>Killed of total: with seven enemies it reads 0/7 at the start and 7/7 at the last kill.</summary>
    public void UpdateTotalAliveEnemy(int alive, int total)
    {
        int killed = total - alive;
        if (killed == shownKilled && total == shownTotal) return;
        bool raised = shownKilled >= 0 && killed > shownKilled;
        shownKilled = killed;
        shownTotal = total;
        txtAlive.text = killed.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
        if (raised) Pulse(txtAlive, 1.4f);
    }

    /// <summary>The streak picture for 2.4 s; a new streak replaces the one showing and restarts its time.</summary>
    public void PlayFXPerfectKill(int totalKill)
    {
        (Sprite picture, int sound) = totalKill switch
        {
            2 => (spDoubleKill, GameSounds.Streak2),
            3 => (spTripleKill, GameSounds.Streak3),
            4 => (spQuadraKill, GameSounds.Streak4),
            5 => (spPentaKill, GameSounds.Streak5),
            _ => (spLegendary, GameSounds.Streak6),
        };
        imgFXPerfectKill.sprite = picture;
        lastFXSound = sound;
        SoundManager.Instance?.PlaySingleSfx(sound);

        // Off and on again: its pop-in starts over even while an earlier picture is still up.
        var go = imgFXPerfectKill.gameObject;
        go.SetActive(false);
        go.SetActive(true);

        if (coShowFXPerfect != null) StopCoroutine(coShowFXPerfect);
        hideFXPerfect ??= HideFXPerfect;
        coShowFXPerfect = ToolUtils.DelayFunction(this, hideFXPerfect, timeShowFXPerfect);
    }

    /// <summary>The sound effect id of the last streak picture shown (0 before any).</summary>
    public int lastFXSound { get; private set; }

    void HideFXPerfect()
    {
        coShowFXPerfect = null;
        imgFXPerfectKill.gameObject.SetActive(false);
    }

    /// <summary>
    /// Hidden with the screen: its pending hides stop with it, so the pictures they would have hidden go now,
    /// rather than stay up if the screen is shown again.
    /// </summary>
    protected override void OnDisable()
    {
        coShowFXPerfect = null;
        imgFXPerfectKill.gameObject.SetActive(false);
        goFxStartStage.SetActive(false);
    }

    /// <summary>A number that changes jumps up and settles, so a glance catches it.</summary>
    static void Pulse(Text label, float scale)
    {
        var t = label.transform;
        Tween.KillAll(t);
        t.localScale = new Vector3(scale);
        Tween.Scale(t, 1f, 0.3f).WithEase(Easing.BackOut);
    }
}
