namespace Shadowstrike.Platform.Diagnostics;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One immediate-mode label: a rectangle in screen pixels (top-left origin), its text and style.</summary>
public struct OverlayLabel
{
    public Rect rect;
    public string text;
    public int fontSize;
    public TextAnchor alignment;
    public Color color;
}

/// <summary>
/// Immediate-mode overlay. Components draw from their <c>OnGUI</c> hook; the engine collects the labels of
/// a frame after the frame and the desktop draws them on top of everything.
/// </summary>
public sealed class Overlay
{
    readonly List<OverlayLabel> labels = new();

    public IReadOnlyList<OverlayLabel> Labels => labels;

    internal void Clear() => labels.Clear();

    public void Add(in OverlayLabel label) => labels.Add(label);

    /// <summary>Draws a label this frame (call from <c>OnGUI</c>).</summary>
    public static void Label(Rect rect, string text, int fontSize, TextAnchor alignment, Color color)
        => Engine.Current.Overlay.Add(new OverlayLabel { rect = rect, text = text, fontSize = fontSize, alignment = alignment, color = color });

    /// <summary>Screen size the overlay draws on, in pixels.</summary>
    public static int screenWidth => Engine.Current.Touches.screenWidth;
    public static int screenHeight => Engine.Current.Touches.screenHeight;
}
