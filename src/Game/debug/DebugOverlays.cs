using System.Numerics;
using System.Runtime.CompilerServices;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Debug;

/// <summary>
/// The developer aids' switches for one game run: the on-screen log and the level field, both off in
/// normal play. The switches outlive scene loads; the level field is rebuilt with every game scene and
/// takes the switch's state when it is built.
/// </summary>
public sealed class DebugOverlays
{
    static readonly ConditionalWeakTable<Engine, DebugOverlays> perEngine = new();

    public static DebugOverlays For(Engine engine) => perEngine.GetValue(engine, _ => new DebugOverlays());

    public bool showLog { get; private set; }
    public bool showLevelField { get; private set; }

    GUILog? log;
    GameObject? levelField;

    public void SetLog(Engine engine, bool show)
    {
        showLog = show;
        if (show && (log == null || log.IsDestroyed))
        {
            engine.MakeCurrent();
            var go = new GameObject(engine, "GUILog");
            go.DontDestroyOnLoad();
            log = go.AddComponent<GUILog>();
        }
        log?.gameObject.SetActive(show);
    }

    public void SetLevelField(bool show)
    {
        showLevelField = show;
        if (levelField != null && !levelField.IsDestroyed) levelField.SetActive(show);
    }

    public void ToggleLog(Engine engine) => SetLog(engine, !showLog);
    public void ToggleLevelField() => SetLevelField(!showLevelField);

    /// <summary>The game scene's level field: a box at the foot of the screen over every other screen.</summary>
    public static DevTool BuildDevTool(GameManager gameManager)
    {
        var canvas = UiFactory.CreateCanvas("DevToolCanvas", sortingOrder: 150);
        // The field's area ends above the banner, so the field is never typed into under the advert.
        var area = UiFactory.CreateRect("Area", canvas.transform, Vector2.Zero);
        area.Stretch();
        area.gameObject.AddComponent<Services.BannerSpace>();
        var panel = UiFactory.CreatePanel("DevTool", area.transform, new Vector2(760, 250), UiFactory.PanelDark, 32);
        // At the foot of the screen, clear of the counters at the top and of the log at the top right.
        panel.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(760, 250), new Vector2(0, 16), new Vector2(0.5f, 0));
        var title = UiFactory.CreateText("TxtTitle", panel.transform, Vector2.Zero, "JUMP TO LEVEL (F4)", 40, TextAnchor.MiddleLeft, Color.FromBytes(200, 204, 220));
        title.raycastTarget = false;
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(700, 60), new Vector2(30, -10), new Vector2(0, 1));
        var field = UiFactory.CreateInputField("InputLevel", panel.transform, new Vector2(700, 100), "Level number, then Enter", 50);
        field.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(700, 100), new Vector2(0, -72), new Vector2(0.5f, 1));
        field.characterLimit = 9;
        var message = UiFactory.CreateText("TxtMessage", panel.transform, Vector2.Zero, "", 36, TextAnchor.MiddleLeft, Color.FromBytes(255, 200, 90));
        message.fontStyle = FontStyle.Regular;
        message.raycastTarget = false;
        message.rectTransform.Place(new Vector2(0, 0), new Vector2(700, 60), new Vector2(30, 12), Vector2.Zero);
        var tool = panel.gameObject.AddComponent<DevTool>();
        tool.gameManager = gameManager;
        tool.progress = gameManager.progress;
        tool.inputField = field;
        tool.txtMessage = message;
        var overlays = For(gameManager.engine);
        overlays.levelField = canvas.gameObject;
        canvas.gameObject.SetActive(overlays.showLevelField);
        return tool;
    }
}
