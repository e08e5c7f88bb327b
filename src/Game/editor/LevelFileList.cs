namespace Shadowstrike.Game.Editor;

/// <summary>
/// The open list's state: the level files it offers, the one picked, and the first of the rows that show.
/// However the list is moved (keys, wheel, a click), the picked row stays among the rows shown.
/// </summary>
public sealed class LevelFileList
{
    /// <summary>Rows shown at once.</summary>
    public readonly int rows;

    public IReadOnlyList<string> files { get; private set; } = Array.Empty<string>();
    /// <summary>The picked file's place in <see cref="files"/> (0 when there are none).</summary>
    public int selected { get; private set; }
    /// <summary>The place of the file on the first row shown.</summary>
    public int top { get; private set; }

    public LevelFileList(int rows)
    {
        if (rows < 1) throw new ArgumentOutOfRangeException(nameof(rows), rows, "a list shows at least one row");
        this.rows = rows;
    }

    public int count => files.Count;
    public string? selectedFile => files.Count == 0 ? null : files[selected];
    int lastTop => Math.Max(0, files.Count - rows);

    /// <summary>Shows these files with <paramref name="current"/> picked (the level being edited), else the first.</summary>
    public void Show(IReadOnlyList<string> list, string? current)
    {
        files = list;
        int at = -1;
        if (current != null)
        {
            string full = Path.GetFullPath(current);
            for (int i = 0; i < list.Count && at < 0; i++)
                if (Path.GetFullPath(list[i]) == full) at = i;
        }
        selected = Math.Max(0, at);
        top = 0;
        KeepInView();
    }

    /// <summary>Moves the pick by <paramref name="by"/> rows (the arrows by one, the page keys by a page); the rows follow it.</summary>
    public void Move(int by)
    {
        if (files.Count == 0) return;
        selected = (int)Math.Clamp((long)selected + by, 0, files.Count - 1);
        KeepInView();
    }

    /// <summary>Scrolls the rows by <paramref name="by"/> (the wheel); a pick that would leave the view is carried along at its edge.</summary>
    public void Scroll(int by)
    {
        if (files.Count == 0) return;
        top = (int)Math.Clamp((long)top + by, 0, lastTop);
        selected = Math.Clamp(selected, top, Math.Min(files.Count, top + rows) - 1);
    }

    /// <summary>Picks the file on a row shown (0 the first shown); false for a row with no file.</summary>
    public bool PickRow(int row)
    {
        if (row < 0 || row >= rows || top + row >= files.Count) return false;
        selected = top + row;
        return true;
    }

    void KeepInView()
    {
        if (selected < top) top = selected;
        if (selected >= top + rows) top = selected - rows + 1;
        top = Math.Clamp(top, 0, lastTop);
    }
}
