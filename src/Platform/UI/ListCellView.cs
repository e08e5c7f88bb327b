using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.UI;

/// <summary>Base of a list cell. The list calls <see cref="RefreshCellView"/> when asked to refresh the
/// visible cells, so a cell redraws itself from its row.</summary>
public class ListCellView : Component
{
    /// <summary>The row this cell shows, or -1 while it waits for reuse.</summary>
    public int dataIndex { get; internal set; } = -1;
    /// <summary>The template the cell was made from; cells are only reused for the same template.</summary>
    public Template? template { get; internal set; }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public virtual void RefreshCellView() { }
}
