using System.Numerics;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.UI;

/// <summary>
/// Builders for the stock widgets, so every screen gets the same bold, rounded look with one line each.
/// Every builder returns the main component; its object is placed in the middle of the parent at the
/// given size and can be moved with its <see cref="RectTransform"/>.
/// </summary>
public static class UiFactory
{
    public static readonly Color ButtonGreen = Color.FromBytes(76, 205, 96);
    public static readonly Color ButtonBlue = Color.FromBytes(58, 150, 255);
    public static readonly Color ButtonOrange = Color.FromBytes(255, 160, 40);
    public static readonly Color PanelDark = Color.FromBytes(34, 38, 58, 235);
    public static readonly Color TrackDark = Color.FromBytes(22, 24, 38, 200);

    /// <summary>A screen-covering canvas at the root of the active scene.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty element (a container).</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        return rt;
    }

    public static Image CreateImage(string name, Transform parent, Vector2 size, Sprite? sprite, Color color)
    {
        var rt = CreateRect(name, parent, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }

    /// <summary>An icon that does not take touches.</summary>
    public static Image CreateIcon(string name, Transform parent, float size, Sprite sprite)
    {
        var img = CreateImage(name, parent, new Vector2(size, size), sprite, Color.white);
        img.raycastTarget = false;
        img.preserveAspect = true;
        return img;
    }

    /// <summary>A rounded panel that stops touches from reaching what lies under it.</summary>
    public static Image CreatePanel(string name, Transform parent, Vector2 size, Color color, float cornerRadius = 48f)
        => CreateImage(name, parent, size, cornerRadius == Sprites.panel.cornerRadius ? Sprites.panel : Sprites.panel with { cornerRadius = cornerRadius }, color);

    public static Text CreateText(string name, Transform parent, Vector2 size, string text, float fontSize = 60f,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, float outlineWidth = 0f)
    {
        var rt = CreateRect(name, parent, size);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? Color.white;
        t.outlineWidth = outlineWidth;
        return t;
    }

    /// <summary>A bold rounded button with a label filling it.</summary>
    public static Button CreateButton(string name, Transform parent, Vector2 size, string label, Color color, float fontSize = 64f)
    {
        var img = CreateImage(name, parent, size, Sprites.button, color);
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var text = CreateText("Label", img.transform, Vector2.Zero, label, fontSize, TextAnchor.MiddleCenter, Color.white, outlineWidth: 4f);
        text.outlineColor = new Color(0, 0, 0, 0.35f);
        // Leave room for the button's lip under its face.
        text.rectTransform.Stretch(24, 10, 24, 4);
        return button;
    }

    /// <summary>A round icon button (close, settings, back).</summary>
    public static Button CreateIconButton(string name, Transform parent, float size, Sprite icon, Color color)
    {
        var img = CreateImage(name, parent, new Vector2(size, size), Sprites.circle with { shadowOffset = 8, gloss = true }, color);
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var i = CreateIcon("Icon", img.transform, size * 0.56f, icon);
        i.rectTransform.anchoredPosition = new Vector2(0, 3);
        return button;
    }

    /// <summary>An on/off switch: a pill track and a round knob that slides.</summary>
    public static Toggle CreateToggle(string name, Transform parent, Vector2 size, bool isOn)
    {
        var track = CreateImage(name, parent, size, Sprites.pill, Color.white);
        var toggle = track.gameObject.AddComponent<Toggle>();
        toggle.track = track;
        toggle.targetGraphic = track;
        float d = size.Y - toggle.knobInset * 2;
        var knob = CreateImage("Knob", track.transform, new Vector2(d, d), Sprites.circle with { shadowOffset = 4 }, Color.white);
        knob.raycastTarget = false;
        toggle.knob = knob.rectTransform;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A bar with a fill and a round handle; interactable unless told otherwise (a progress bar).</summary>
    public static Slider CreateSlider(string name, Transform parent, Vector2 size, float value, Color fillColor, bool withHandle = true)
    {
        var back = CreateImage(name, parent, size, Sprites.pill, TrackDark);
        var slider = back.gameObject.AddComponent<Slider>();
        var area = CreateRect("Fill Area", back.transform, Vector2.Zero);
        area.Stretch(8, 8, 8, 8);
        var fill = CreateImage("Fill", area.transform, Vector2.Zero, Sprites.pill with { gloss = true }, fillColor);
        fill.raycastTarget = false;
        fill.rectTransform.Stretch();
        slider.fillRect = fill.rectTransform;
        slider.targetGraphic = fill;
        if (withHandle)
        {
            float d = size.Y * 1.5f;
            var handleArea = CreateRect("Handle Area", back.transform, Vector2.Zero);
            handleArea.Stretch(size.Y * 0.5f, 0, size.Y * 0.5f, 0);
            var handle = CreateImage("Handle", handleArea.transform, new Vector2(d, 0), Sprites.circle with { shadowOffset = 5 }, Color.white);
            handle.raycastTarget = false;
            handle.rectTransform.sizeDelta = new Vector2(d, d - size.Y);
            slider.handleRect = handle.rectTransform;
        }
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A one-line text field on a rounded box.</summary>
    public static InputField CreateInputField(string name, Transform parent, Vector2 size, string placeholderText, float fontSize = 56f)
    {
        var box = CreateImage(name, parent, size, Sprites.panel with { cornerRadius = 28, outlineWidth = 5, outlineColor = Color.FromBytes(90, 96, 130) }, Color.FromBytes(250, 250, 255));
        var field = box.gameObject.AddComponent<InputField>();
        field.targetGraphic = box;
        var text = CreateText("Text", box.transform, Vector2.Zero, "", fontSize, TextAnchor.MiddleLeft, Color.FromBytes(30, 32, 48));
        text.rectTransform.Stretch(32, 0, 32, 0);
        var hint = CreateText("Placeholder", box.transform, Vector2.Zero, placeholderText, fontSize, TextAnchor.MiddleLeft, Color.FromBytes(150, 152, 170));
        hint.fontStyle = FontStyle.Regular;
        hint.rectTransform.Stretch(32, 0, 32, 0);
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    /// <summary>A vertical recycling list filling a box; give it a data source, then <see cref="RecyclingListView.ReloadData"/>.</summary>
    public static RecyclingListView CreateList(string name, Transform parent, Vector2 size, IListDataSource? source = null)
    {
        var rt = CreateRect(name, parent, size);
        rt.gameObject.AddComponent<InputBlocker>();
        var list = rt.gameObject.AddComponent<RecyclingListView>();
        list.dataSource = source;
        return list;
    }
}
