using System.Numerics;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Screens;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Tweens;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Session;

/// <summary>
/// Level 1 as a lesson. The player's own taps do nothing there; a pointing hand floats over the spot the
/// lesson wants and tapping it walks the character: kill the first guard, watch the second walk to its
/// post and turn its back, walk round behind it, then strike. The registry reports every death here; a
/// step ignores any call that is not its own, so deaths in other levels change nothing.
/// </summary>
public sealed class GuideManager : Component
{
    /// <summary>The screen manager, which answers Esc while its canvas is hidden by the lesson.</summary>
    public UIManager uiManager = null!;
    /// <summary>The in-level screen, which never shows in the lesson.</summary>
    public UIGamePlay uiGamePlay = null!;
    /// <summary>The screens' canvas: hidden while the lesson shows, back for a dialog or the end.</summary>
    public GameObject goMainCanvas = null!;
    public CameraManager cameraManager = null!;
    public Player player = null!;
    /// <summary>The level's enemies, the lesson's targets.</summary>
    public EnemyController enemyController = null!;
    /// <summary>The lesson's overlay: the hand and the hint line, on a canvas of their own.</summary>
    public GameObject goGuideCanvas = null!;
    /// <summary>The pointing hand; it follows a point in the world (see <see cref="handWorldPosition"/>).</summary>
    public Button btnGuideHand = null!;
    /// <summary>The hint line at the top of the screen, one per step.</summary>
    public Text txtGuideHint = null!;
    /// <summary>What the camera looks at while the walk round is offered (its point is beyond the top of the usual view).</summary>
    public Transform trfCamFocus = null!;
    public float timeDelayStartGuide = 1.75f;
    public int currentStepGuide;
    /// <summary>The step's target, picked as the step starts; none between steps or on a level with no enemy.</summary>
    public Enemy? currentEnemy;
    /// <summary>The second guard's post, right of the doorway; it turns to face away from it (+x).</summary>
    public Vector3 secondEnemyMovePointStep2 = new(5.5f, -0.5f, 10.5f);
    /// <summary>
    /// The point behind the guard the walk round goes to: through the doorway and up its far side, never
    /// within an arm's length of the guard, so the walk does not brush it and strike too early.
    /// </summary>
    public Vector3 middleMovePointStep4 = new(2.5f, -0.5f, 12f);

    /// <summary>Where the hand points, in the world; its screen place is worked out every frame as the camera moves.</summary>
    public Vector3 handWorldPosition;
    /// <summary>
    /// The enemy the hand stays over while it walks its beat (steps 1 and 5); null for a fixed point. A hand
    /// left where the enemy stood a moment ago would point at empty floor.
    /// </summary>
    public Transform? handFollow;

    /// <summary>Height of the hand above the ground, so it floats over an enemy's head rather than in its body.</summary>
    public const float handHeight = 1.6f;
    /// <summary>The time a dropped diamond takes to appear: the lesson waits for it before going on.</summary>
    public const float timeDelayStep2 = 0.75f;
    public const float timeDelayStep3 = 0.05f, timeDelayStep4 = 0.05f;
    /// <summary>Time for the character to get well into its walk round before the last strike is offered.</summary>
    public const float timeDelayStep5 = 2.5f;
    public const float timeTurnStep3 = 1.2f;
    public static readonly Vector3 headingStep3 = new(0, 90, 0);
    /// <summary>The hand leans over the enemy's back in the last step.</summary>
    public static readonly Vector3 handAnglesStep5 = new(0, 0, 50);

    public const string HintStep1 = "Tap the hand to take out the guard";
    public const string HintStep2 = "Wait... another guard is coming";
    public const string HintStep4 = "Sneak round behind it";
    public const string HintStep5 = "Strike from behind!";

    bool isHoldingEnemies;
    Canvas? guideCanvas;

    /// <summary>The lesson is on screen (between its start and its last step).</summary>
    public bool isRunning => currentStepGuide is >= 1 and <= 5;

    protected override void Awake()
    {
        btnGuideHand.onClick.AddListener(OnClickGuideHand);
        btnGuideHand.gameObject.SetActive(false);
    }

    public void StartGuide()
    {
        currentStepGuide = 0;
        // Until the first strike the guards stand at their posts facing away: a lesson that waits for the
        // player's tap must not let a wandering guard walk round and shoot the player meanwhile.
        isHoldingEnemies = true;
        // The in-level screen never shows in the lesson. The rest of the screens' canvas goes when the
        // lesson comes up: the scene's fade from black is still playing on it now, and hiding it would
        // cut the fade short and leave its cover (which takes the touches) up for good.
        uiGamePlay.gameObject.SetActive(false);
        ToolUtils.DelayFunction(this, () =>
        {
            // Ended early (the character died before the lesson came up): nothing to show.
            if (currentStepGuide != 0) return;
            goMainCanvas.SetActive(false);
            uiGamePlay.gameObject.SetActive(false);
            goGuideCanvas.SetActive(true);
            StartStep1();
        }, timeDelayStartGuide);
    }

    /// <summary>
    /// The level ended in a death while the lesson ran: the screens come back so the revive dialog and the
    /// lose page can be seen; the lesson does not resume (the next attempt starts it over).
    /// </summary>
    public void StopGuide()
    {
        if (currentStepGuide > 5) return;
        bool wasStarted = currentStepGuide != 0;
        currentStepGuide = 6;
        isHoldingEnemies = false;
        if (!wasStarted) return;
        HideHand();
        FollowPlayer();
        goGuideCanvas.SetActive(false);
        goMainCanvas.SetActive(true);
    }

    public void StartStep1()
    {
        currentStepGuide = 1;
        currentEnemy = FirstActiveEnemy();
        if (currentEnemy == null) { Log.Warning("GuideManager: level 1 has no enemy for the first step"); return; }
        var p = currentEnemy.transform.position;
        ShowHand(new Vector3(p.X, handHeight, p.Z), Vector3.Zero, HintStep1, currentEnemy.transform);
    }

    public void CompleteStep1()
    {
        if (currentStepGuide != 1) return;
        currentStepGuide = 2;
        isHoldingEnemies = false;
        ToolUtils.DelayFunction(this, StartStep2, timeDelayStep2);
    }

    public void StartStep2()
    {
        currentEnemy = FirstActiveEnemy();
        SetHint(HintStep2);
        if (currentEnemy == null) { Log.Warning("GuideManager: level 1 has no second enemy for the lesson"); return; }
        currentEnemy.MoveToPositionGuide(secondEnemyMovePointStep2, CompleteStep2);
    }

    public void CompleteStep2()
    {
        if (currentStepGuide != 2) return;
        currentStepGuide = 3;
        ToolUtils.DelayFunction(this, StartStep3, timeDelayStep3);
    }

    public void StartStep3()
    {
        if (currentEnemy == null || !IsAlive(currentEnemy)) { CompleteStep3(); return; }
        Tween.Rotate(currentEnemy.transform, headingStep3, timeTurnStep3).WithTarget(this).OnFinish(CompleteStep3);
    }

    public void CompleteStep3()
    {
        if (currentStepGuide != 3) return;
        currentStepGuide = 4;
        ToolUtils.DelayFunction(this, StartStep4, timeDelayStep4);
    }

    /// <summary>
    /// How far ahead of the middle of what it frames the camera's target is put: the view that follows a
    /// target shows more ground ahead of it than behind.
    /// </summary>
    public const float camFocusBackStep4 = 2.0f;

    public void StartStep4()
    {
        // The point lies past the top of the view that follows the character: until the hand is tapped the
        // camera frames the character, the guard and the point together, so the player sees whom to sneak
        // round and from where.
        var me = player.transform.position;
        var guard = currentEnemy != null && IsAlive(currentEnemy) ? currentEnemy.transform.position : middleMovePointStep4;
        float near = MathF.Min(me.Z, MathF.Min(guard.Z, middleMovePointStep4.Z));
        float far = MathF.Max(me.Z, MathF.Max(guard.Z, middleMovePointStep4.Z));
        trfCamFocus.position = new Vector3((me.X + guard.X + middleMovePointStep4.X) / 3f, 0, (near + far) / 2f - camFocusBackStep4);
        cameraManager.ChangeCamView(new CamView(trfCamFocus, isDynamicTarget: true) { name = "lesson" }, 0f, 0f, cameraManager.offsetCamWithTarget);
        ShowHand(middleMovePointStep4 + new Vector3(0, handHeight, 0), Vector3.Zero, HintStep4);
    }

    /// <summary>The camera follows the character again.</summary>
    void FollowPlayer()
    {
        if (cameraManager.currentCamView?.target != trfCamFocus || cameraManager.listBuildingCamView.Count == 0) return;
        cameraManager.ChangeCamView(cameraManager.listBuildingCamView[0], 0f, 0f, cameraManager.offsetCamWithTarget);
    }

    public void CompleteStep4()
    {
        if (currentStepGuide != 4) return;
        currentStepGuide = 5;
        ToolUtils.DelayFunction(this, StartStep5, timeDelayStep5);
    }

    public void StartStep5()
    {
        if (currentEnemy == null || !IsAlive(currentEnemy)) return;
        ShowHand(currentEnemy.transform.position + new Vector3(0, handHeight, 0), handAnglesStep5, HintStep5, currentEnemy.transform);
    }

    public void CompleteStep5()
    {
        if (currentStepGuide != 5) return;
        currentStepGuide = 6;
        HideHand();
        goMainCanvas.SetActive(true);
        goGuideCanvas.SetActive(false);
    }

    /// <summary>The hand's tap: steps 1 and 5 go for the enemy, step 4 for the point behind it; other steps ignore it.</summary>
    public void OnClickGuideHand()
    {
        switch (currentStepGuide)
        {
            case 1:
                if (currentEnemy != null) player.MoveToEnemy(currentEnemy);
                HideHand();
                break;
            case 4:
                player.StartMove(middleMovePointStep4);
                HideHand();
                FollowPlayer();
                CompleteStep4();
                break;
            case 5:
                if (currentEnemy != null) player.MoveToEnemy(currentEnemy);
                HideHand();
                CompleteStep5();
                break;
        }
    }

    protected override void Update()
    {
        // The screen manager sleeps with its hidden canvas during the lesson; Esc must still pause.
        if (isRunning && !goMainCanvas.activeSelf && BackKey.wasPressedThisFrame)
        {
            BackKey.Use();
            goMainCanvas.SetActive(true);
            uiManager.OnBackKey();
        }
        if (!isHoldingEnemies) return;
        var list = enemyController.listActiveEnemy;
        for (int i = 0; i < list.Count; i++)
            if (list[i].state == Enemy.State.Patrol) list[i].patrol.StopPatrol();
    }

    protected override void LateUpdate()
    {
        if (!btnGuideHand.gameObject.activeInHierarchy) return;
        var cam = cameraManager.mainCamera;
        var canvas = guideCanvas ??= goGuideCanvas.GetComponent<Canvas>();
        if (cam == null || canvas == null) return;
        if (handFollow != null && !handFollow.gameObject.IsDestroyed)
        {
            var p = handFollow.position;
            handWorldPosition = new Vector3(p.X, p.Y + handHeight, p.Z);
        }
        var screen = cam.WorldToScreenPoint(handWorldPosition);
        var rect = btnGuideHand.rectTransform;
        var at = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        if (rect.anchoredPosition != at) rect.anchoredPosition = at;
    }

    void ShowHand(Vector3 world, Vector3 angles, string hint, Transform? follow = null)
    {
        handWorldPosition = world;
        handFollow = follow;
        btnGuideHand.transform.localEulerAngles = angles;
        btnGuideHand.gameObject.SetActive(true);
        SetHint(hint);
        LateUpdate();
    }

    void HideHand() => btnGuideHand.gameObject.SetActive(false);

    void SetHint(string hint) => txtGuideHint.text = hint;

    Enemy? FirstActiveEnemy()
    {
        var list = enemyController.listActiveEnemy;
        return list.Count > 0 ? list[0] : null;
    }
}
