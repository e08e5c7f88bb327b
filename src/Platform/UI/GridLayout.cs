using System.Numerics;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.UI;

/// <summary>
/// Places the active children of its element in a grid of equal cells, row by row from the top left
/// (one column makes a vertical stack, one row a horizontal one). The grid as a whole sits in the box by
/// <see cref="alignment"/>. It lays out again whenever the set of active children changes, so a screen
/// can clone its cells under it and leave the placing to it.
/// </summary>
public sealed class GridLayout : Component
{
    int laidOutSignature = int.MinValue;

    public Vector2 cellSize = new(200, 200);
    public Vector2 spacing = new(20, 20);
    /// <summary>Cells per row; 0 fits as many as the box's width allows.</summary>
    public int columns;
    /// <summary>Space kept free inside the box: left, bottom, right, top (canvas units).</summary>
    public Vector4 padding;
    public TextAnchor alignment = TextAnchor.UpperCenter;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected internal override void Start() => LayOut();

    protected internal override void LateUpdate()
    {
        if (Signature() != laidOutSignature) LayOut();
    }

    /// <summary>Places the children now (the grid also does it by itself when they change).</summary>
    public void LayOut()
    {
        laidOutSignature = Signature();
        var box = rectTransform.size;
        int count = 0;
        for (int i = 0; i < transform.childCount; i++) if (transform.GetChild(i).gameObject.activeSelf) count++;
        if (count == 0) return;

        float innerW = box.X - padding.X - padding.Z, innerH = box.Y - padding.Y - padding.W;
        int cols = columns > 0 ? columns : Math.Max(1, (int)MathF.Floor((innerW + spacing.X) / MathF.Max(1f, cellSize.X + spacing.X)));
        cols = Math.Min(cols, count);
        int rows = (count + cols - 1) / cols;
        float gridW = cols * cellSize.X + (cols - 1) * spacing.X;
        float gridH = rows * cellSize.Y + (rows - 1) * spacing.Y;

        int h = (int)alignment % 3, v = (int)alignment / 3;
        float left = padding.X + (h == 0 ? 0 : h == 1 ? (innerW - gridW) / 2 : innerW - gridW);
        float top = padding.W + (v == 0 ? 0 : v == 1 ? (innerH - gridH) / 2 : innerH - gridH);

        int n = 0;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (!child.gameObject.activeSelf) continue;
            var rt = child.gameObject.GetComponent<RectTransform>() ?? child.gameObject.AddComponent<RectTransform>();
            int col = n % cols, row = n / cols;
            var centre = new Vector2(left + col * (cellSize.X + spacing.X) + cellSize.X / 2,
                -(top + row * (cellSize.Y + spacing.Y) + cellSize.Y / 2));
            rt.Place(new Vector2(0, 1), cellSize, centre, new Vector2(0.5f, 0.5f));
            n++;
        }
    }

    int Signature()
    {
        // Which children are active, and how big the box is: a change in either means a new layout.
        int sig = transform.childCount * 7919;
        for (int i = 0; i < transform.childCount; i++)
        {
            var go = transform.GetChild(i).gameObject;
            sig = sig * 31 + (go.activeSelf ? 1 : 2) + go.GetHashCode();
        }
        var size = rectTransform.size;
        return sig * 31 + (int)(size.X * 4) * 17 + (int)(size.Y * 4);
    }
}
