using System.Numerics;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.UI;

/// <summary>What a recycling list asks of the screen that owns it.</summary>
public interface IListDataSource
{
    int GetNumberOfCells(RecyclingListView listView);
    /// <summary>Size of the row along the scroll direction, in canvas units.</summary>
    float GetCellViewSize(RecyclingListView listView, int dataIndex);
    /// <summary>The cell that shows a row: take one with <see cref="RecyclingListView.GetCellView"/>, fill it,
    /// return it. <paramref name="cellIndex"/> equals <paramref name="dataIndex"/>: the list does not loop.</summary>
    ListCellView GetCellView(RecyclingListView listView, int dataIndex, int cellIndex);
}

public enum ScrollDirection { Vertical, Horizontal }

/// <summary>
/// A scrolling list that keeps only the cells in view. Rows are laid out from their sizes; as the list
/// scrolls, cells that leave the view are parked and handed out again for rows that come in, so a list
/// of a hundred rows lives on a handful of cells. A finger drags it and a flick coasts to a stop; past
/// either end it stretches and springs back.
/// </summary>
public sealed class RecyclingListView : Component, IScrollHandler
{
    readonly List<float> offsets = new();   // start of each row along the scroll axis
    readonly List<float> sizes = new();
    readonly List<ListCellView> active = new();
    readonly List<ListCellView> parked = new();
    RectTransform? content;
    float position;          // scroll offset from the start, canvas units
    float velocity;          // canvas units per second
    bool dragging;
    int firstVisible = -1, lastVisible = -2;
    Vector2 lastViewport;

    public IListDataSource? dataSource;
    public ScrollDirection scrollDirection = ScrollDirection.Vertical;
    /// <summary>Space before the first row and after the last, canvas units.</summary>
    public float padding;
    public float spacing;
    /// <summary>Fraction of the speed a flick keeps after one second.</summary>
    public float decelerationRate = 0.135f;
    public bool elastic = true;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The parent of the cells; made on first use.</summary>
    public RectTransform Content
    {
        get
        {
            if (content != null && !content.IsDestroyed) return content;
            var go = new GameObject("Content", transform);
            content = go.AddComponent<RectTransform>();
            LayoutContent();
            return content;
        }
    }

    public int numberOfCells => sizes.Count;
    public float scrollPosition => position;
    public float scrollSize => MathF.Max(0, contentSize - viewportSize);
    public float contentSize => offsets.Count == 0 ? 0 : offsets[^1] + sizes[^1] + padding;
    public float viewportSize { get { var s = rectTransform.size; return scrollDirection == ScrollDirection.Vertical ? s.Y : s.X; } }
    public IReadOnlyList<ListCellView> ActiveCells => active;
    /// <summary>Every cell this list has made (in view or parked).</summary>
    public int createdCells { get; private set; }

    protected internal override void Awake()
    {
        if (GetComponent<ClipRect>() == null) gameObject.AddComponent<ClipRect>();
        // The list takes touches on its empty parts too, to be draggable anywhere.
        if (GetComponent<Graphic>() == null) gameObject.AddComponent<InputBlocker>();
        _ = Content;
    }

    /// <summary>A cell made from <paramref name="template"/>: a parked one if there is one, otherwise a new clone.</summary>
    public ListCellView GetCellView(Template template)
    {
        for (int i = parked.Count - 1; i >= 0; i--)
        {
            var cell = parked[i];
            if (!Component.IsAlive(cell)) { parked.RemoveAt(i); continue; }
            if (cell.template != template) continue;
            parked.RemoveAt(i);
            cell.gameObject.SetActive(true);
            return cell;
        }
        var root = template.Instantiate(Content.transform);
        var made = root.GetComponent<ListCellView>();
        if (made == null)
        {
            Log.Error($"List cell template '{template.name}' has no ListCellView on its root; a bare cell stands in.");
            made = root.AddComponent<ListCellView>();
        }
        made.template = template;
        createdCells++;
        return made;
    }

    /// <summary>Asks the data source again for everything and puts the scroll at
    /// <paramref name="scrollPositionFactor"/> (0 the start, 1 the end).</summary>
    public void ReloadData(float scrollPositionFactor = 0f)
    {
        for (int i = active.Count - 1; i >= 0; i--) Park(active[i]);
        active.Clear();
        offsets.Clear();
        sizes.Clear();
        firstVisible = -1; lastVisible = -2;
        int count = 0;
        if (dataSource != null)
        {
            try { count = Math.Max(0, dataSource.GetNumberOfCells(this)); }
            catch (Exception e) { Log.Error($"List data source: {e}"); }
        }
        float at = padding;
        for (int i = 0; i < count; i++)
        {
            float s = 0;
            try { s = dataSource!.GetCellViewSize(this, i); }
            catch (Exception e) { Log.Error($"List data source: {e}"); }
            if (float.IsNaN(s) || s < 0) s = 0;
            offsets.Add(at);
            sizes.Add(s);
            at += s + spacing;
        }
        velocity = 0;
        dragging = false;
        position = Mathf.Clamp01(scrollPositionFactor) * scrollSize;
        LayoutContent();
        UpdateVisible();
    }

    /// <summary>Lets every cell in view redraw itself from its row.</summary>
    public void RefreshVisibleCells()
    {
        for (int i = 0; i < active.Count; i++)
        {
            try { active[i].RefreshCellView(); }
            catch (Exception e) { Log.Error($"List cell refresh: {e}"); }
        }
    }

    /// <summary>Scrolls so that the row starts at the top (or left) of the view, as far as the ends allow.</summary>
    public void JumpToDataIndex(int dataIndex)
    {
        if (offsets.Count == 0) return;
        dataIndex = Math.Clamp(dataIndex, 0, offsets.Count - 1);
        SetScrollPosition(offsets[dataIndex] - padding);
    }

    public void SetScrollPosition(float value)
    {
        velocity = 0;
        position = Mathf.Clamp(value, 0, scrollSize);
        LayoutContent();
        UpdateVisible();
    }

    protected internal override void Update()
    {
        float dt = engine.Time.unscaledDeltaTime;
        var viewport = rectTransform.size;
        bool moved = false;
        if (viewport != lastViewport) { lastViewport = viewport; moved = true; }

        if (!dragging && dt > 0)
        {
            float max = scrollSize;
            if (position < 0 || position > max)
            {
                // Spring back from beyond an end.
                float target = position < 0 ? 0 : max;
                position = target + (position - target) * MathF.Exp(-dt * 12f);
                if (MathF.Abs(position - target) < 0.5f) position = target;
                velocity = 0;
                moved = true;
            }
            else if (velocity != 0)
            {
                position += velocity * dt;
                velocity *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(velocity) < 5f) velocity = 0;
                if (!elastic || position < 0 || position > max)
                {
                    if (!elastic) position = Mathf.Clamp(position, 0, max);
                    velocity = elastic ? velocity * 0.5f : 0;
                }
                moved = true;
            }
        }
        if (moved)
        {
            LayoutContent();
            UpdateVisible();
        }
    }

    // ---- touches ----

    float AxisDelta(in PointerEvent e)
    {
        var scale = rectTransform.screenScale;
        // Dragging up moves a vertical list toward its end; dragging left moves a horizontal one.
        return scrollDirection == ScrollDirection.Vertical
            ? (scale.Y > 0 ? e.delta.Y / scale.Y : 0)
            : (scale.X > 0 ? -e.delta.X / scale.X : 0);
    }

    public void OnScrollPointerDown(in PointerEvent e) => velocity = 0;

    public void OnBeginScroll(in PointerEvent e)
    {
        dragging = true;
        velocity = 0;
    }

    public void OnScroll(in PointerEvent e)
    {
        float d = AxisDelta(e);
        float max = scrollSize;
        if (elastic && (position < 0 || position > max)) d *= 0.5f; // resistance past an end
        position += d;
        if (!elastic) position = Mathf.Clamp(position, 0, max);
        float dt = engine.Time.unscaledDeltaTime;
        if (dt > 0)
        {
            float v = d / dt;
            velocity = velocity == 0 ? v : Mathf.LerpUnclamped(velocity, v, 0.5f);
        }
        LayoutContent();
        UpdateVisible();
    }

    public void OnEndScroll(in PointerEvent e) => dragging = false;

    public void OnWheel(float notches)
    {
        velocity = 0;
        SetScrollPosition(position - notches * 120f);
    }

    // ---- layout ----

    void LayoutContent()
    {
        var c = content;
        if (c == null) return;
        float total = contentSize;
        if (scrollDirection == ScrollDirection.Vertical)
        {
            c.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
            c.sizeDelta = new Vector2(0, total);
            c.anchoredPosition = new Vector2(0, position);
        }
        else
        {
            c.SetAnchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
            c.sizeDelta = new Vector2(total, 0);
            c.anchoredPosition = new Vector2(-position, 0);
        }
    }

    void UpdateVisible()
    {
        int first = -1, last = -2;
        if (offsets.Count > 0)
        {
            float from = position, to = position + viewportSize;
            first = FirstEndingAfter(from);
            last = first;
            while (last + 1 < offsets.Count && offsets[last + 1] < to) last++;
            if (first >= offsets.Count || offsets[first] >= to) { first = -1; last = -2; }
        }
        if (first == firstVisible && last == lastVisible) return;

        // Park the cells whose rows left the view.
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var cell = active[i];
            if (cell.dataIndex < first || cell.dataIndex > last) { Park(cell); active.RemoveAt(i); }
        }
        for (int row = first; row <= last && row >= 0; row++)
        {
            if (HasActive(row)) continue;
            ListCellView? cell = null;
            try { cell = dataSource?.GetCellView(this, row, row); }
            catch (Exception e) { Log.Error($"List data source: {e}"); }
            if (cell == null) continue;
            if (cell.transform.parent != Content.transform) cell.transform.SetParent(Content.transform, false);
            if (!cell.gameObject.activeSelf) cell.gameObject.SetActive(true);
            cell.dataIndex = row;
            PlaceCell(cell, row);
            InsertActive(cell);
        }
        firstVisible = first;
        lastVisible = last;
    }

    int FirstEndingAfter(float from)
    {
        // Binary search on the row ends: the first row that ends after the top of the view.
        int lo = 0, hi = offsets.Count - 1, found = offsets.Count;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (offsets[mid] + sizes[mid] > from) { found = mid; hi = mid - 1; }
            else lo = mid + 1;
        }
        return found;
    }

    bool HasActive(int row)
    {
        for (int i = 0; i < active.Count; i++) if (active[i].dataIndex == row) return true;
        return false;
    }

    void InsertActive(ListCellView cell)
    {
        int i = active.Count;
        while (i > 0 && active[i - 1].dataIndex > cell.dataIndex) i--;
        active.Insert(i, cell);
    }

    void PlaceCell(ListCellView cell, int row)
    {
        var rt = cell.rectTransform;
        if (scrollDirection == ScrollDirection.Vertical)
        {
            rt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
            rt.sizeDelta = new Vector2(0, sizes[row]);
            rt.anchoredPosition = new Vector2(0, -offsets[row]);
        }
        else
        {
            rt.SetAnchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
            rt.sizeDelta = new Vector2(sizes[row], 0);
            rt.anchoredPosition = new Vector2(offsets[row], 0);
        }
    }

    void Park(ListCellView cell)
    {
        if (!Component.IsAlive(cell)) return;
        cell.dataIndex = -1;
        if (cell.gameObject.activeSelf) cell.gameObject.SetActive(false);
        parked.Add(cell);
    }
}
