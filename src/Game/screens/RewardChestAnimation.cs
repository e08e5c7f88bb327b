using System.Numerics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Tweens;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// A chest's opening: the closed box shakes, its lid springs up and tips back, a burst flashes behind it
/// and the content rises out of the box and settles above it. Closed again, everything is back in place.
/// </summary>
public sealed class RewardChestAnimation : Component
{
    public const string OpenTrigger = "open";
    /// <summary>The end page's big chest is started by this name; it plays the same opening.</summary>
    public const string BigChestTrigger = "Open";

    /// <summary>The whole chest, shaken before it opens.</summary>
    public Transform trfBox = null!;
    public Transform trfLid = null!;
    /// <summary>What rises out (the coin pile or the skin).</summary>
    public Transform trfContent = null!;
    public Transform trfBurst = null!;

    public const float timeShake = 0.35f, timeLid = 0.3f, timeRise = 0.45f;
    /// <summary>How far the content rises out of the box, in canvas units.</summary>
    public float riseHeight = 120f;
    /// <summary>How far the lid moves as it tips back, in canvas units.</summary>
    public Vector2 lidThrow = new(0, 60);

    Vector3 lidRest, contentRest, boxRest;
    bool captured;

    /// <summary>True from the trigger until the content has settled.</summary>
    public bool isPlaying { get; private set; }
    public bool isOpen { get; private set; }

    void Capture()
    {
        if (captured) return;
        captured = true;
        lidRest = trfLid.localPosition;
        contentRest = trfContent.localPosition;
        boxRest = trfBox.localPosition;
    }

    /// <summary>Shows the chest closed: lid on, content inside and hidden.</summary>
    public void ResetClosed()
    {
        Capture();
        Tween.KillAll(this);
        isOpen = isPlaying = false;
        trfBox.localPosition = boxRest;
        trfLid.localPosition = lidRest;
        trfLid.localScale = Vector3.One;
        trfLid.gameObject.SetActive(true);
        trfContent.localPosition = contentRest;
        trfContent.localScale = new Vector3(0.2f);
        trfContent.gameObject.SetActive(false);
        trfBurst.gameObject.SetActive(false);
    }

    public void SetTrigger(string trigger)
    {
        if (trigger is not (OpenTrigger or BigChestTrigger) || isOpen) return;
        Capture();
        isOpen = isPlaying = true;
        Tween.ShakePosition(trfBox, timeShake, new Vector3(14, 6, 0), vibrato: 24, fadeOut: true).WithTarget(this)
            .OnFinish(() =>
            {
                trfBox.localPosition = boxRest;
                // The lid tips back: up behind the box, its inside seen edge-on.
                Tween.MoveLocal(trfLid, lidRest + new Vector3(lidThrow.X, lidThrow.Y, 0), timeLid).WithEase(Easing.BackOut).WithTarget(this);
                Tween.Scale(trfLid, new Vector3(1f, 0.55f, 1f), timeLid).WithTarget(this);
                trfBurst.gameObject.SetActive(true);
                trfBurst.localScale = new Vector3(0.3f);
                Tween.Scale(trfBurst, 1.25f, 0.5f).WithEase(Easing.CubicOut).WithTarget(this);
                trfContent.gameObject.SetActive(true);
                trfContent.localScale = new Vector3(0.2f);
                Tween.Scale(trfContent, 1f, timeRise).WithEase(Easing.BackOut).WithTarget(this);
                Tween.MoveLocal(trfContent, contentRest + new Vector3(0, riseHeight, 0), timeRise).WithEase(Easing.BackOut).WithTarget(this)
                    .OnFinish(() => isPlaying = false);
            });
    }
}
