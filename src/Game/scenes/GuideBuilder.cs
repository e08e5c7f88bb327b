using System.Numerics;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Tweens;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Scenes;

/// <summary>
/// The first level's lesson: its overlay canvas (a hint ribbon and the pointing hand that floats over the
/// world) and the guide that drives it, fed by the registry's kills.
/// </summary>
public static class GuideBuilder
{
    static readonly Color Gold = Color.FromBytes(255, 206, 64);
    static readonly Color Skin = Color.FromBytes(255, 250, 242);
    static readonly Color Outline = Color.FromBytes(40, 34, 52);

    public static GuideManager Build(GameManager gameManager, GameEvents events)
    {
        // Under the main canvas's order: the screens (pause, fade) stay on top of the lesson.
        var canvas = UiFactory.CreateCanvas("GuideCanvas", sortingOrder: 8);
        // The guide itself stays awake while its overlay is hidden, so its delays run.
        var guide = new GameObject("GuideManager", gameManager.transform).AddComponent<GuideManager>();
        guide.cameraManager = gameManager.cameraManager;
        guide.player = gameManager.player;
        guide.enemyController = gameManager.enemyController;
        guide.goGuideCanvas = canvas.gameObject;
        guide.trfCamFocus = new GameObject("GuideCamFocus", gameManager.transform).transform;

        var ribbon = UiFactory.CreatePanel("Hint", canvas.transform, new Vector2(980, 150), new Color(0, 0, 0, 0.55f), -1);
        ribbon.sprite = Sprites.pill;
        ribbon.raycastTarget = false;
        ribbon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(980, 150), new Vector2(0, -190), new Vector2(0.5f, 0.5f));
        guide.txtGuideHint = UiFactory.CreateText("TxtHint", ribbon.transform, Vector2.Zero, "", 60, TextAnchor.MiddleCenter, Gold, 5);
        guide.txtGuideHint.raycastTarget = false;
        guide.txtGuideHint.rectTransform.Stretch(40, 10, 40, 10);

        guide.btnGuideHand = BuildHand(canvas.transform);
        canvas.gameObject.SetActive(false);

        // The registry's deaths end the first step (the target fell) and the last (the strike landed).
        events.enemyKilled += (_, _) =>
        {
            guide.CompleteStep1();
            guide.CompleteStep5();
        };
        // A death during the lesson brings the screens back for the revive dialog and the lose page.
        events.reviveOffered += guide.StopGuide;
        events.levelLost += (_, _) => guide.StopGuide();
        gameManager.guideManager = guide;
        return guide;
    }

    /// <summary>
    /// A white pointing hand with a dark outline, its fingertip on the spot it points at (the button's pivot),
    /// bobbing toward it over a pulsing ring. The touch area is the whole hand and the ring, and then some, for a thumb.
    /// </summary>
    static Button BuildHand(Transform parent)
    {
        var size = new Vector2(260, 360);
        var area = UiFactory.CreateImage("BtnGuideHand", parent, size, null, Color.clear);
        area.rectTransform.Place(Vector2.Zero, size, Vector2.Zero, new Vector2(0.5f, 0f));
        var button = area.gameObject.AddComponent<Button>();
        button.targetGraphic = area;

        // The ring is where a player taps, and half of it lies below the fingertip, outside the hand: a clear
        // disc's worth of touch area covers all of it (the ring itself pulses, so it takes no touches).
        var ringArea = UiFactory.CreateImage("RingArea", area.transform, new Vector2(170, 170), null, Color.clear);
        ringArea.rectTransform.PlaceAt(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0.5f, 0.5f));

        var ring = UiFactory.CreateImage("Ring", area.transform, new Vector2(150, 150), Sprites.ring with { thickness = 0.18f }, new Color(1, 1, 1, 0.8f));
        ring.raycastTarget = false;
        ring.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(150, 150), Vector2.Zero, new Vector2(0.5f, 0.5f));
        Tween.Scale(ring.transform, 1.5f, 0.8f).WithEase(Easing.QuadOut).Looping(Tween.Forever).WithTarget(ring.transform);

        var hand = UiFactory.CreateRect("Hand", area.transform, size);
        hand.Place(new Vector2(0.5f, 0), size, Vector2.Zero, new Vector2(0.5f, 0f));
        var outline = Sprites.pill with { outlineColor = Outline, outlineWidth = 10 };
        var palmSprite = Sprites.panel with { cornerRadius = 60, outlineColor = Outline, outlineWidth = 10, shadowOffset = 10 };
        // Drawn back to front: thumb and curled fingers behind the palm, the pointing finger in front.
        Part(hand, "Thumb", outline, new Vector2(70, 150), new Vector2(-92, 190), -35);
        Part(hand, "Palm", palmSprite, new Vector2(190, 190), new Vector2(0, 250), 0);
        for (int i = 0; i < 3; i++)
            Part(hand, "Knuckle" + i, outline, new Vector2(66, 110), new Vector2(-10 + i * 56, 168), 0);
        Part(hand, "Finger", outline, new Vector2(74, 230), new Vector2(-56, 120), 0);
        Tween.MoveLocal(hand.transform, hand.transform.localPosition + new Vector3(0, 36, 0), 0.45f)
            .WithEase(Easing.QuadInOut).Looping(Tween.Forever, LoopStyle.BackAndForth).WithTarget(hand.transform);
        area.gameObject.SetActive(false);
        return button;
    }

    static void Part(RectTransform hand, string name, Sprite sprite, Vector2 size, Vector2 center, float angle)
    {
        var img = UiFactory.CreateImage(name, hand.transform, size, sprite, Skin);
        img.raycastTarget = false;
        img.rectTransform.Place(new Vector2(0.5f, 0), size, center, new Vector2(0.5f, 0.5f));
        img.transform.localEulerAngles = new Vector3(0, 0, angle);
    }
}
