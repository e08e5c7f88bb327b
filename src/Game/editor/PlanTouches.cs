using System.Numerics;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Input;

namespace Shadowstrike.Game.Editor;

/// <summary>
/// The touches of a plan watched in place, in the pointer's stead: the lobby's play is pressed as the search
/// pressed it (every 45 frames while the lobby shows it), and as the level starts the random sequence and
/// the clocks are put where the search had them, so the plan's touches, a frame each a sixtieth of a second
/// after that moment, meet the level as they did in the search.
/// </summary>
public sealed class PlanTouches : ITouchSource
{
    readonly Engine engine;
    readonly WatchablePlan plan;
    readonly ScriptedTouchSource finger = new();
    GameManager? game;
    UIManager? ui;
    long samples;
    long startSample = -1;
    long lastPress = -1000;
    int next;

    public PlanTouches(Engine engine, WatchablePlan plan)
    {
        this.engine = engine;
        this.plan = plan;
    }

    public bool started => startSample >= 0;
    public bool won { get; private set; }
    /// <summary>Every touch of the plan has been given.</summary>
    public bool finished => next >= plan.touches.Count;

    /// <summary>Follows the level's controller of the game scene just built.</summary>
    public void Watch(GameManager? gm)
    {
        if (gm == null || gm == game) return;
        game = gm;
        ui = null;
        gm.events.levelStarted += _ => OnStarted();
        gm.events.levelWon += (_, _) => won = true;
    }

    void OnStarted()
    {
        if (started) return;
        Rng.Restore(plan.random);
        engine.Time.Restore(plan.clocks);
        // The start comes in the frame whose touches were just sampled: the plan's frames count from it.
        // A release of the press still to come is the plan's own first touch, at its frame.
        startSample = samples - 1;
    }

    public void Sample(List<Touch> touches)
    {
        long now = samples++;
        // The game scene's objects may come awake after it is built: the controller is looked for until found.
        if (game == null) Watch(engine.Scenes.FindObjectOfType<GameManager>(includeInactive: true));
        if (!started) PressPlay(now);
        else
        {
            int frame = (int)(now - startSample);
            while (next < plan.touches.Count && plan.touches[next].frame <= frame)
            {
                var t = plan.touches[next++];
                // Fractions from the top-left to pixels from the bottom-left, like a phone's touches.
                var p = new Vector2(t.x * engine.Touches.screenWidth, (1f - t.y) * engine.Touches.screenHeight);
                if (t.kind == PlanTouchKind.Down) { finger.Down(p); break; }
                if (t.kind == PlanTouchKind.Up) { finger.Up(p); break; }
                finger.Move(p);
            }
        }
        finger.Sample(touches);
    }

    /// <summary>The lobby's play, pressed and let go two frames later, once its button can take it.</summary>
    void PressPlay(long now)
    {
        if (now == lastPress + 2) finger.Up();
        if (game == null || game.IsDestroyed || game.isLevelStarted || now - lastPress <= 45) return;
        // The screens of the scene being watched (looked for once: the session no longer holds them).
        ui ??= engine.Scenes.FindObjectOfType<UIManager>();
        if (ui == null) return;
        var button = ui.uiLobby.btnStartGame;
        if (ui.goFadeInGame.activeSelf || !ui.uiLobby.gameObject.activeInHierarchy || !button.gameObject.activeInHierarchy || !button.interactable) return;
        finger.Down(button.rectTransform.screenRect.center);
        lastPress = now;
    }
}
