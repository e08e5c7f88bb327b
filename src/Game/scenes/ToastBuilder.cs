using System.Numerics;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Tweens;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Scenes;

/// <summary>The toast: one short message at a time, over everything else.</summary>
public static class ToastBuilder
{
    /// <summary>
    /// The toast on a canvas of its own above every screen and fade, at the root so it can survive scene
    /// loads. It never takes touches: a message must not block the button under it.
    /// </summary>
    public static ToastUIScript Build()
    {
        var canvas = UiFactory.CreateCanvas("ToastCanvas", sortingOrder: 100);
        var toast = canvas.gameObject.AddComponent<ToastUIScript>();
        var holder = UiFactory.CreatePanel("Holder", canvas.transform, new Vector2(940, 150), new Color(0.06f, 0.07f, 0.12f, 0.88f), -1);
        holder.sprite = Sprites.pill;
        holder.raycastTarget = false;
        holder.rectTransform.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(0.5f, 0.5f));
        var text = UiFactory.CreateText("TxtContent", holder.transform, Vector2.Zero, "", 58, TextAnchor.MiddleCenter, Color.white, 5);
        text.raycastTarget = false;
        text.rectTransform.Stretch(40, 10, 40, 10);
        var anim = holder.gameObject.AddComponent<PopupAnimation>();
        anim.group = holder.gameObject.AddComponent<CanvasGroup>();
        holder.gameObject.SetActive(false);
        toast.goHolder = holder.gameObject;
        toast.txtContent = text;
        return toast;
    }
}
