/*
 * Runs the bot over the level being edited and draws the editor's canvas round the map. Build
 * makes the widgets once and hands the panel to the view; Refresh then brings them up to date, so
 * it needs a built panel. Refresh also drives the background work: a changed edit or version
 * cancels the bot's runs and the solver's search, and both start again once the level is quiet and
 * sound. The bot's worker adds up its results under a lock, and Read copies them out for the side
 * panel. Markers come from pools that grow as needed, with the spare ones hidden.
 */
using System.Numerics;
using System.Text;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;
using Color = Shadowstrike.Platform.Color;

namespace Shadowstrike.Game.Editor;

/// <summary>
/// The bot's runs of the level being edited: started once the level has stayed unchanged for a second, on
/// a few seeds one after the other, away from the frame. A change cancels the runs of the old level.
/// </summary>
public sealed class DifficultyRuns : LevelRun
{
    /// <summary>
    /// The runs use the seeds 1 to 4. The panel also divides by this number for its progress bar,
    /// so changing it changes both the work and the scale.
    /// </summary>
    public const int Seeds = 4;
    public const float QuietSeconds = 1f;

    /// <summary>
    /// Running totals, written by the worker and read by the panel under gate. A run that ends in a
    /// problem counts in neither, so done is the number of games really played out.
    /// </summary>
    int done, won;
    /// <summary>
    /// Sum over the won runs only; Read divides it by won.
    /// </summary>
    float seconds;
    string? problem;

    /// <summary>For the panel: runs done, won, the mean seconds of the won ones, and whether they are for the level as it stands.</summary>
    public (int done, int won, float meanWonSeconds, string? problem, bool current) Read(LevelEdit edit)
    {
        // One lock covers all the values, so the counts and the mean belong to the same moment.
        // Three wins lasting 60 seconds together give a mean of 20; with no win the mean is 0,
        // which avoids a division by zero.
        lock (gate) return (done, won, won > 0 ? seconds / won : 0, problem, IsForLocked(edit));
    }

    protected override void Clear()
    {
        // won and seconds must go back to zero together, because the mean is one divided by the
        // other.
        done = won = 0;
        seconds = 0;
        problem = null;
    }

    /// <summary>Starts the runs for the level as it stands (a copy: the edit goes on changing its own).</summary>
    public void Start(LevelEdit edit, Func<MapData, int, CancellationToken, Task<TrialResult>> trial)
    {
        // A null from Begin means there is nothing to start. Otherwise the worker uses only the
        // level and token returned here and does not touch the edit, which the user may change
        // meanwhile.
        if (Begin(edit) is not { } begun) return;
        var (level, token) = begun;
        // The task is not awaited, so a failure has no caller to reach: results and problems come
        // out only through the fields that Read copies.
        _ = Task.Run(async () =>
        {
            for (int seed = 1; seed <= Seeds && !token.IsCancellationRequested; seed++)
            {
                TrialResult r;
                // Cancelling ends the worker silently, as nobody wants the old level's result. Any
                // other exception is turned into a result with a problem, so a trial that throws
                // and one that reports a problem take the same path below.
                try { r = await trial(level, seed, token); }
                catch (OperationCanceledException) { return; }
                catch (Exception e) { r = new TrialResult(false, 0, e.Message); }
                lock (gate)
                {
                    // Checked again inside the lock because a trial can still return normally
                    // after the cancel; without this, a late result of the old level could be
                    // added to the totals of the new one.
                    if (token.IsCancellationRequested) return;
                    // The first problem stops the remaining seeds and leaves done as it was. The
                    // panel then shows the problem in place of a win rate.
                    if (r.problem != null) { problem = r.problem; Log.Warning($"Editor: a bot run failed: {r.problem}"); return; }
                    done++;
                    if (r.won) { won++; seconds += r.seconds; }
                }
            }
        }, token);
    }
}

/// <summary>The editor's canvas: the tool bar, the side panel (level, problems, difficulty), the status line, the markers over the map and the open list.</summary>
public sealed class EditorPanels : Component
{
    public Canvas canvas = null!;
    public GameObject openList = null!;
    /// <summary>
    /// Each tool with its button's background, so that Refresh can light the tool in use.
    /// </summary>
    readonly List<(EditorTool tool, Image back)> toolButtons = new();
    Text toolHint = null!, info = null!, problemsText = null!, difficultyText = null!, status = null!;
    Image progressFill = null!, searchFill = null!;
    Button watchButton = null!;
    RectTransform markers = null!;
    /// <summary>
    /// Pools of markers: PlaceMarkers adds to them when a level needs more and hides the surplus,
    /// so widgets are not made and destroyed as pieces come and go.
    /// </summary>
    readonly List<(Image dot, Image nose, Text label)> pieceMarks = new();
    readonly List<(Image ring, Text text)> problemMarks = new();
    Image selectionRing = null!;
    readonly List<Image> handleMarks = new();
    /// <summary>
    /// Made when an outline is first needed, so entries can be null. 0 and 1 lie along the lower
    /// and upper y, 2 and 3 along the lower and upper x.
    /// </summary>
    readonly Image?[] outlineEdges = new Image?[4];
    static readonly Sprite handleSquare = Sprites.panel with { cornerRadius = 3 };
    static readonly Color handleTurn = Color.FromBytes(0x55, 0xC8, 0xFF);
    static readonly Color handleLit = Color.FromBytes(0xFF, 0xE0, 0x40);
    /// <summary>
    /// With lastEdit null at the start, the first pass through Difficulty counts as a change and
    /// starts the quiet time.
    /// </summary>
    int lastVersion = -1;
    LevelEdit? lastEdit;
    /// <summary>
    /// The unscaled time at which Difficulty last saw a different edit or version; the quiet time
    /// is measured from here.
    /// </summary>
    float changedAt;

    static readonly Color barColor = Color.FromBytes(0x16, 0x18, 0x22, 235);
    static readonly Color toolColor = Color.FromBytes(0x3A, 0x40, 0x55);
    static readonly Color toolOn = Color.FromBytes(0x3A, 0x96, 0xFF);
    static readonly Color problemRed = Color.FromBytes(0xFF, 0x4D, 0x4D);
    /// <summary>
    /// Indexed by enemy id. PlaceMarkers clamps the id to the table, so an id of 7 gets the last
    /// colour and a negative one the first.
    /// </summary>
    static readonly Color[] enemyColors =
    {
        Color.FromBytes(0xE8, 0x4A, 0x3D), Color.FromBytes(0xF2, 0xC1, 0x2E), Color.FromBytes(0x9B, 0x59, 0xD6), Color.FromBytes(0xE6, 0x7E, 0x22),
    };

    /// <summary>
    /// The order here is the order of the buttons from left to right. The digit is only part of the
    /// label; this table binds no key.
    /// </summary>
    static readonly (EditorTool tool, string label)[] tools =
    {
        (EditorTool.Select, "1 Select"), (EditorTool.Ground, "2 Ground"), (EditorTool.Wall, "3 Wall"), (EditorTool.Obstacle, "4 Obstacle"),
        (EditorTool.Enemy, "5 Enemy"), (EditorTool.Helicopter, "6 Helicopter"), (EditorTool.LaserDoor, "7 Laser door"), (EditorTool.Spawn, "8 Spawn"),
    };

    public static void Build(EditorView view)
    {
        var canvas = UiFactory.CreateCanvas("EditorCanvas", sortingOrder: 20);
        canvas.referenceResolution = new Vector2(1280, 800);
        // Matching on height alone keeps the canvas 800 units high whatever the window's shape.
        // The fixed offsets down the side panel rely on that height.
        canvas.matchWidthOrHeight = 1f;
        var p = canvas.gameObject.AddComponent<EditorPanels>();
        p.canvas = canvas;
        view.panels = p;
        var t = canvas.transform;

        p.markers = UiFactory.CreateRect("Markers", t, Vector2.Zero);
        p.markers.Stretch();
        p.selectionRing = Mark(p.markers.transform, Sprites.ring, Color.FromBytes(0xFF, 0xE0, 0x40), 34);
        p.selectionRing.gameObject.SetActive(false);

        // The tool bar along the top: the tools, then the edits, each with its key.
        var bar = UiFactory.CreatePanel("ToolBar", t, Vector2.Zero, barColor, 0);
        bar.rectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        bar.rectTransform.sizeDelta = new Vector2(0, EditorView.BarHeight);
        bar.rectTransform.anchoredPosition = Vector2.Zero;
        float x = 8;
        foreach (var (tool, label) in tools)
        {
            var b = UiFactory.CreateButton("Tool " + tool, bar.transform, new Vector2(112, 40), label, toolColor, 17);
            b.rectTransform.Place(new Vector2(0, 1), new Vector2(112, 40), new Vector2(x, -8), new Vector2(0, 1));
            var picked = tool;
            b.onClick.AddListener(() => view.PickTool(picked));
            p.toolButtons.Add((tool, b.GetComponent<Image>()!));
            x += 116;
        }
        x = 8;
        // A second row under the tools: buttons 128 wide at steps of 132, so the seventh starts at
        // 800. The lambdas that go through view.session look it up at the click, so they act on
        // the session the view has then.
        foreach (var (label, action, color) in new (string, Action, Color)[]
        {
            ("Ctrl+Z Undo", view.Undo, toolColor), ("Ctrl+Y Redo", view.Redo, toolColor), ("R Rotate", () => view.Rotate(90), toolColor),
            ("Del Delete", view.DeleteSelection, toolColor), ("Ctrl+S Save", () => view.session.Save(), toolColor),
            ("Ctrl+O Open", () => p.ShowOpenList(view, true), toolColor), ("F5 PLAY", () => view.session.Play(), UiFactory.ButtonGreen),
        })
        {
            var b = UiFactory.CreateButton(label, bar.transform, new Vector2(128, 36), label, color, 17);
            b.rectTransform.Place(new Vector2(0, 1), new Vector2(128, 36), new Vector2(x, -52), new Vector2(0, 1));
            b.onClick.AddListener(action);
            x += 132;
        }
        p.toolHint = UiFactory.CreateText("Hint", bar.transform, Vector2.Zero, "", 16, TextAnchor.MiddleLeft, Color.FromBytes(0xC8, 0xCE, 0xDC));
        p.toolHint.shrinkToFit = false;
        p.toolHint.rectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0));
        p.toolHint.rectTransform.sizeDelta = new Vector2(-16, 30);
        p.toolHint.rectTransform.anchoredPosition = new Vector2(12, 2);

        // The side panel: the level, its problems, how hard it is.
        var side = UiFactory.CreatePanel("Side", t, Vector2.Zero, barColor, 0);
        side.rectTransform.SetAnchors(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f));
        // With the anchors stretched from bottom to top, a negative height means that much less
        // than the canvas. The pivot is at mid-height, so moving down by half the bar's height
        // puts the panel's top edge just under the tool bar.
        side.rectTransform.sizeDelta = new Vector2(EditorView.PanelWidth, -EditorView.BarHeight);
        side.rectTransform.anchoredPosition = new Vector2(0, -EditorView.BarHeight / 2);
        // Makes one text block of the side panel, with top measured down from the panel's upper
        // edge. The parts are stacked by hand: Info 12 to 122, Problems 128 to 428, progress bar
        // 428 to 440, Difficulty 446 to 616, search bar 616 to 628, button 632 to 668. Making one
        // taller means moving those below it.
        Text Block(string name, float top, float height, float size)
        {
            var text = UiFactory.CreateText(name, side.transform, Vector2.Zero, "", size, TextAnchor.UpperLeft, Color.white);
            text.shrinkToFit = false;
            text.wordWrap = true;
            text.fontStyle = FontStyle.Regular;
            text.rectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
            text.rectTransform.sizeDelta = new Vector2(-28, height);
            text.rectTransform.anchoredPosition = new Vector2(0, -top);
            return text;
        }
        p.info = Block("Info", 12, 110, 17);
        p.problemsText = Block("Problems", 128, 300, 16);
        p.difficultyText = Block("Difficulty", 446, 170, 16);
        // Returns the fill, not the track. The fill is held at its left edge and starts with no
        // width, so Difficulty only has to set its width to make it grow to the right.
        Image Bar(string name, float top, Color color)
        {
            var track = UiFactory.CreatePanel(name, side.transform, new Vector2(EditorView.PanelWidth - 28, 12), UiFactory.TrackDark, 6);
            track.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(EditorView.PanelWidth - 28, 12), new Vector2(0, -top), new Vector2(0.5f, 1));
            var fill = UiFactory.CreatePanel("Fill", track.transform, new Vector2(0, 12), color, 6);
            fill.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 12), Vector2.Zero, new Vector2(0, 0.5f));
            return fill;
        }
        // The bot's runs and the solver's search, each with its bar of progress.
        p.progressFill = Bar("Progress", 428, UiFactory.ButtonGreen);
        p.searchFill = Bar("Search", 616, UiFactory.ButtonBlue);
        p.watchButton = UiFactory.CreateButton("Watch plan", side.transform, new Vector2(220, 36), "F6 WATCH PLAN", UiFactory.ButtonOrange, 17);
        p.watchButton.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(220, 36), new Vector2(0, -632), new Vector2(0.5f, 1));
        p.watchButton.onClick.AddListener(() => view.session.Watch());
        // Hidden until Difficulty has a plan for the level as it stands.
        p.watchButton.gameObject.SetActive(false);

        p.status = UiFactory.CreateText("Status", t, Vector2.Zero, "", 17, TextAnchor.MiddleLeft, Color.white, 2);
        p.status.shrinkToFit = false;
        p.status.rectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0));
        // Starts 12 from the left and is narrower than the canvas by the panel's width plus 24, so
        // it ends 12 short of the side panel.
        p.status.rectTransform.sizeDelta = new Vector2(-EditorView.PanelWidth - 24, 34);
        p.status.rectTransform.anchoredPosition = new Vector2(12, 6);

        // The open list, over everything while it shows: one row a file, scrolled by the wheel and the keys.
        var list = UiFactory.CreatePanel("OpenList", t, new Vector2(860, 620), Color.FromBytes(0x10, 0x12, 0x1A, 245), 16);
        list.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 620), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var title = UiFactory.CreateText("Title", list.transform, new Vector2(820, 40),
            "Open a level: click, or Up / Down, Page Up / Page Down, Home / End and Enter (Esc closes)", 18, TextAnchor.MiddleLeft, Color.white);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(820, 40), new Vector2(0, -8), new Vector2(0.5f, 1));
        // Only the rows in view have buttons; scrolling gives the same 16 buttons other files to
        // show.
        for (int i = 0; i < OpenRows; i++)
        {
            var b = UiFactory.CreateButton("File", list.transform, new Vector2(800, 30), "", UiFactory.ButtonBlue, 15);
            b.rectTransform.Place(new Vector2(0, 1), new Vector2(800, 30), new Vector2(16, -56 - i * 34), new Vector2(0, 1));
            // A for loop has a single i that its lambdas would share. Without this copy a click on
            // any row would pick row 16, the value left after the loop.
            int row = i;
            b.onClick.AddListener(() => { if (p.files.PickRow(row)) p.OpenPicked(view); });
            // Takes the button's first child to be its label, so this depends on how UiFactory
            // builds a button.
            p.rowButtons.Add((b.GetComponent<Image>()!, b.transform.GetChild(0).gameObject.GetComponent<Text>()!));
        }
        // 16 rows at steps of 34, less the gap of 4 after the last, make 540. RefreshOpenList
        // works out the same height for the thumb, so the two must change together.
        var scrollTrack = UiFactory.CreatePanel("Scroll", list.transform, new Vector2(10, OpenRows * 34 - 4), UiFactory.TrackDark, 5);
        scrollTrack.rectTransform.Place(new Vector2(1, 1), new Vector2(10, OpenRows * 34 - 4), new Vector2(-18, -56), new Vector2(0, 1));
        p.scrollThumb = UiFactory.CreatePanel("Thumb", scrollTrack.transform, new Vector2(10, 10), Color.FromBytes(0x8A, 0x92, 0xA8), 5);
        p.scrollThumb.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(10, 10), Vector2.Zero, new Vector2(0.5f, 1));
        p.openCount = UiFactory.CreateText("Count", list.transform, new Vector2(820, 24), "", 15, TextAnchor.MiddleLeft, Color.FromBytes(0xC8, 0xCE, 0xDC));
        p.openCount.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(820, 24), new Vector2(0, 8), new Vector2(0.5f, 0));
        p.openList = list.gameObject;
        list.gameObject.SetActive(false);
    }

    /// <summary>A marker placed by its centre: from the parent's bottom-left corner (over the map) or from its centre (on another marker).</summary>
    static Image Mark(Transform parent, Sprite? sprite, Color color, float size, bool fromCentre = false)
    {
        var img = UiFactory.CreateImage("Mark", parent, new Vector2(size, size), sprite, color);
        // Markers lie over the map, so they must not catch the pointer: clicks and drags are meant
        // for what is beneath them.
        img.raycastTarget = false;
        img.rectTransform.Place(fromCentre ? new Vector2(0.5f, 0.5f) : Vector2.Zero, new Vector2(size, size), Vector2.Zero, new Vector2(0.5f, 0.5f));
        return img;
    }

    /// <summary>Rows the open list shows at once.</summary>
    public const int OpenRows = 16;

    /// <summary>The open list's files, the picked one and the rows in view.</summary>
    public readonly LevelFileList files = new(OpenRows);
    readonly List<(Image back, Text label)> rowButtons = new();
    Image scrollThumb = null!;
    Text openCount = null!;
    /// <summary>
    /// One text for each file, in the order of the list and indexed by file rather than by visible
    /// row. It is filled when the list opens, so scrolling builds no paths.
    /// </summary>
    string[] rowTexts = Array.Empty<string>();
    (int top, int selected, int count) shownRows = (-1, -1, -1);

    static readonly Color rowPicked = Color.FromBytes(0x3A, 0x96, 0xFF);
    static readonly Color rowColor = Color.FromBytes(0x2C, 0x33, 0x48);

    /// <summary>Lists the level files of the data folder's levels/ and the content's, the one being edited picked; a click or Enter opens one.</summary>
    public void ShowOpenList(EditorView view, bool show)
    {
        openList.SetActive(show);
        if (!show) return;
        var list = view.session.LevelFiles();
        files.Show(list, view.session.file);
        rowTexts = new string[list.Count];
        for (int i = 0; i < list.Count; i++)
            rowTexts[i] = $"{Path.GetFileName(list[i])}    {Path.GetDirectoryName(list[i])}";
        // A state that cannot occur, so the rows are drawn afresh. Otherwise a list with the same
        // top, selection and count as last time but other names would keep its old texts.
        shownRows = (-1, -1, -1);
        RefreshOpenList();
    }

    /// <summary>Opens the file picked in the list, and closes the list.</summary>
    public void OpenPicked(EditorView view)
    {
        // With nothing picked, as in an empty list, this only closes the list.
        if (files.selectedFile is { } path) view.session.OpenFile(path);
        ShowOpenList(view, false);
    }

    void RefreshOpenList()
    {
        var state = (files.top, files.selected, files.count);
        // Refresh calls this for as long as the list is open; nothing is redrawn until the scroll
        // position, the pick or the count differs.
        if (state == shownRows) return;
        shownRows = state;
        for (int i = 0; i < rowButtons.Count; i++)
        {
            int at = files.top + i;
            var (back, label) = rowButtons[i];
            back.gameObject.SetActive(at < files.count);
            // Rows past the last file are hidden and skipped, since rowTexts has no entry for
            // them.
            if (at >= files.count) continue;
            label.text = rowTexts[at];
            back.color = at == files.selected ? rowPicked : rowColor;
        }
        float track = OpenRows * 34 - 4;
        float share = files.count <= OpenRows ? 1 : OpenRows / (float)files.count;
        // The thumb takes the share of the track that the visible rows take of the files, but at
        // least 16 so that it stays visible. With 40 files the share is 0.4 and the thumb 216
        // high.
        scrollThumb.rectTransform.sizeDelta = new Vector2(10, MathF.Max(16, track * share));
        float room = track - scrollThumb.rectTransform.sizeDelta.Y;
        // The highest top row, kept at 1 or more so that a list which fits does not divide by
        // zero. With 40 files it is 24; the thumb has 324 of room, so top 12 puts it 162 down,
        // halfway.
        int lastTop = Math.Max(1, files.count - OpenRows);
        scrollThumb.rectTransform.anchoredPosition = new Vector2(0, -room * files.top / lastTop);
        openCount.text = files.count == 0 ? "No level files." : $"{files.selected + 1} of {files.count}: rows {files.top + 1} to {Math.Min(files.count, files.top + OpenRows)}";
    }

    /// <summary>What the difficulty part of the side panel says now.</summary>
    public string difficultyShown => difficultyText.text;
    public bool watchOffered => watchButton.gameObject.activeSelf;

    public void Refresh(EditorView view)
    {
        var session = view.session;
        var edit = session.edit;
        var m = edit.level;
        foreach (var (tool, back) in toolButtons) back.color = tool == session.tool ? toolOn : toolColor;
        // The texts are made again only when something they show has changed, not every frame.
        var shown = (edit, edit.version, session.tool, session.variant, view.heading, edit.snap, session.file);
        // The edit itself is part of the comparison, so switching to another level redraws the
        // texts even when both have the same version number. Anything new that Texts shows must be
        // added to this tuple, or it will go stale.
        if (shown != lastShown)
        {
            lastShown = shown;
            Texts(view);
        }
        // Set outside the check above, because the session's message is not part of the compared
        // state.
        status.text = session.message;

        Difficulty(session);
        PlaceMarkers(view);
        if (openList.activeSelf) RefreshOpenList();
    }

    (LevelEdit, int, EditorTool, int, float, bool, string?) lastShown;

    void Texts(EditorView view)
    {
        var session = view.session;
        var edit = session.edit;
        var m = edit.level;
        string detail = view.ToolDetail();
        string next = session.tool == EditorTool.Select ? "" : " (Tab: next)";
        toolHint.text = $"{session.tool}{(detail.Length > 0 ? ": " + detail + next : "")}   heading {view.heading:0}°   " +
            $"R turn  [ ] size  G snap {(edit.snap ? "on" : "off")}   wheel zoom, middle button pan";

        info.text = $"Level {m.id}   {m.width:0.#} x {m.height:0.#}\n{m.listGroundData.Count} ground, {m.listObstacleData.Count} obstacles, {m.listEnemyData.Count} enemies\n" +
            $"{(session.file != null ? Path.GetFileName(session.file) : "new level")}   undo {(edit.canUndo ? edit.undoLabel : "-")}";

        var problems = edit.Problems;
        var sb = new StringBuilder();
        sb.Append(problems.Count == 0 ? "No problems: the level can be saved and played." : $"{problems.Count} problem(s): not saved or played until mended.\n");
        // Only the first eight sentences are listed, while the heading gives the full count: with
        // 11 problems it says 11 and eight lines follow.
        for (int i = 0; i < problems.Count && i < 8; i++) sb.Append("• ").Append(problems[i].sentence).Append('\n');
        problemsText.text = sb.ToString();
        problemsText.color = problems.Count == 0 ? Color.FromBytes(0x8F, 0xE3, 0x88) : Color.FromBytes(0xFF, 0xB0, 0xB0);
    }

    (int, int, string?, bool, bool, bool, int, PlanAnswer?, string?, bool, bool) lastDifficulty = (-1, -1, null, false, false, false, -1, null, null, false, false);

    void Difficulty(EditorSession session)
    {
        var edit = session.edit;
        // Both are compared because two edits can have the same version number. A change restarts
        // the quiet time and stops the work on the old level at once, without waiting for the new
        // runs to start.
        if (edit != lastEdit || edit.version != lastVersion)
        {
            lastEdit = edit;
            lastVersion = edit.version;
            changedAt = Platform.Timing.Time.unscaledTime;
            session.difficulty.Cancel();
            session.search.Cancel();
        }
        // Not while a piece is dragged: the level is still changing under the pointer.
        bool quiet = Platform.Timing.Time.unscaledTime - changedAt >= DifficultyRuns.QuietSeconds && !edit.inGesture;
        // The IsFor test keeps the runs from being started again on each refresh. After a change
        // at 10.0 s they start on the first refresh from 11.0 s on, if no piece is being dragged
        // and the level is sound.
        if (quiet && edit.isSound && session.trial != null && !session.difficulty.IsFor(edit)) session.difficulty.Start(edit, session.trial);
        if (quiet && edit.isSound && session.solver != null && !session.search.IsFor(edit)) session.search.Start(edit, session.solver);

        var (done, won, seconds, problem, current) = session.difficulty.Read(edit);
        var (searched, answer, searchProblem, searchCurrent) = session.search.Read(edit);
        // Cut to whole percent, so 0.437 becomes 43. This limits how often the search's progress
        // makes the text be rebuilt.
        int percent = (int)(searched * 100);
        // What the text and the bars depend on. The mean seconds are left out, since their sum
        // grows only when won does.
        var state = (done, won, problem, current, edit.isSound, session.trial != null, percent, answer, searchProblem, searchCurrent, session.solver != null);
        if (state == lastDifficulty) return;
        lastDifficulty = state;
        var sb = new StringBuilder("Difficulty\n");
        // The order matters: the reasons for having no result come first, so counts appear only
        // when they belong to the level as it stands.
        if (session.trial == null) sb.Append("The bot cannot run here.\n");
        else if (!edit.isSound) sb.Append("Bot: waits until the level has no problem.\n");
        else if (!current) sb.Append("Bot: starts when the level has stayed unchanged for a second.\n");
        else if (problem != null) sb.Append($"Bot: could not run ({problem}).\n");
        else
        {
            sb.Append($"Bot on {DifficultyRuns.Seeds} seeds: {done}/{DifficultyRuns.Seeds} played");
            // Whole-number division rounds down: 2 wins in 3 runs show as 66%. The test on done
            // avoids dividing by zero before the first run ends.
            if (done > 0) sb.Append($", won {won} ({100 * won / done}%)");
            if (won > 0) sb.Append($", a win takes {seconds:0.0} s");
            sb.Append(done < DifficultyRuns.Seeds ? " ...\n" : "\n");
        }
        sb.Append(SearchText(session, edit.isSound, percent, answer, searchProblem, searchCurrent));
        difficultyText.text = sb.ToString();
        // The bar is empty while the runs belong to an older level or have failed; two of four
        // runs fill half of it.
        float share = current && problem == null ? done / (float)DifficultyRuns.Seeds : 0;
        progressFill.rectTransform.sizeDelta = new Vector2((EditorView.PanelWidth - 28) * share, 12);
        float searchShare = searchCurrent && searchProblem == null ? (float)searched : 0;
        searchFill.rectTransform.sizeDelta = new Vector2((EditorView.PanelWidth - 28) * searchShare, 12);
        // Offered only for a plan found for the current level, so the button goes away as soon as
        // the level changes.
        watchButton.gameObject.SetActive(searchCurrent && answer?.plan != null);
    }

    /// <summary>The solver's line of the panel: searching, its answer for the level as it stands, or why there is none.</summary>
    public static string SearchText(EditorSession session, bool sound, int percent, PlanAnswer? answer, string? problem, bool current)
    {
        if (session.solver == null) return "Solver: cannot run here.";
        if (!sound) return "Solver: waits until the level has no problem.";
        // Tested before the problem and the answer, so neither is shown once it belongs to an
        // older state of the level.
        if (!current) return "Solver: starts when the level has stayed unchanged for a second.";
        if (problem != null) return $"Solver: could not run ({problem}).";
        if (answer == null) return $"Solver: searching for a win without a revive ... {percent}%";
        if (answer.winnable)
            return $"Solver: winnable without a revive. Shortest plan: {answer.taps} taps, {answer.seconds:0.0} s (seed {answer.seed}); {answer.plays} games over {answer.seeds} seeds.";
        return $"Solver: no win without a revive found in {answer.plays} games over {answer.seeds} seeds ({answer.why ?? "no plan"}).";
    }

    /// <summary>The selection's handles: white squares on a ground block's corners and sides and a wall's ends, a blue knob to turn by; the one dragged in yellow.</summary>
    void PlaceHandles(EditorView view)
    {
        while (handleMarks.Count < view.handles.Length) handleMarks.Add(Mark(markers.transform, handleSquare, Color.white, 12));
        for (int i = 0; i < handleMarks.Count; i++)
        {
            var mark = handleMarks[i];
            // Marks past handleCount are hidden, as are handles for which ToCanvas finds no place.
            // The count is tested first because the handles array can be longer than the part in
            // use.
            if (i >= view.handleCount || !view.ToCanvas(view.handles[i].at, 0.8f, out var c)) { mark.gameObject.SetActive(false); continue; }
            var h = view.handles[i];
            mark.gameObject.SetActive(true);
            mark.rectTransform.anchoredPosition = c;
            bool turn = h.grip == EditorView.Grip.Turn;
            mark.sprite = turn ? Sprites.circle : handleSquare;
            float px = turn ? 18 : 14;
            mark.rectTransform.sizeDelta = new Vector2(px, px);
            // The dragged colour wins over the turning knob's blue, so a knob being dragged is
            // yellow too.
            mark.color = view.draggedHandle == i ? handleLit : turn ? handleTurn : Color.white;
        }
        // A ground block's outline, so the extent its handles pull is seen over the other blocks.
        var sel = view.session.selection;
        bool outline = view.session.tool == EditorTool.Select && sel.kind == PieceKind.Ground && view.session.edit.Exists(sel);
        if (outline)
        {
            var g = view.session.edit.level.listGroundData[sel.index];
            // A single & makes both calls run, so a and b are both assigned when they are read
            // below; && could skip the second. For a block at (10, 6) sized 4 by 2, the corners
            // are (8, 5) and (12, 7).
            outline = view.ToCanvas(new Vector2(g.position.X - g.size.X / 2, g.position.Z - g.size.Z / 2), 0.8f, out var a)
                & view.ToCanvas(new Vector2(g.position.X + g.size.X / 2, g.position.Z + g.size.Z / 2), 0.8f, out var b);
            if (outline)
            {
                // Puts the two points in order for each axis, so the widths and heights below
                // cannot be negative whichever way the map lies on the canvas.
                var lo = Vector2.Min(a, b); var hi = Vector2.Max(a, b);
                Edge(0, new Vector2((lo.X + hi.X) / 2, lo.Y), new Vector2(hi.X - lo.X, 2));
                Edge(1, new Vector2((lo.X + hi.X) / 2, hi.Y), new Vector2(hi.X - lo.X, 2));
                Edge(2, new Vector2(lo.X, (lo.Y + hi.Y) / 2), new Vector2(2, hi.Y - lo.Y));
                Edge(3, new Vector2(hi.X, (lo.Y + hi.Y) / 2), new Vector2(2, hi.Y - lo.Y));
            }
        }
        for (int i = 0; i < outlineEdges.Length; i++) outlineEdges[i]?.gameObject.SetActive(outline);
    }

    void Edge(int i, Vector2 center, Vector2 size)
    {
        outlineEdges[i] ??= Mark(markers.transform, null, handleLit, 2);
        outlineEdges[i]!.rectTransform.anchoredPosition = center;
        outlineEdges[i]!.rectTransform.sizeDelta = size;
    }

    void PlaceMarkers(EditorView view)
    {
        var edit = view.session.edit;
        var m = edit.level;
        float unit = view.UnitInCanvas();
        int used = 0;
        // Takes the next marker from the pool, making one if there is none left. The nose and the
        // label are children of the dot, so they move and hide with it.
        void PieceMark(Vector2 at, float headingDegrees, Color color, string label, float size, bool ring = false)
        {
            while (pieceMarks.Count <= used)
            {
                var dot = Mark(markers.transform, Sprites.circle, Color.white, 10);
                var nose = Mark(dot.transform, Sprites.circle, Color.white, 6, fromCentre: true);
                var text = UiFactory.CreateText("Label", dot.transform, new Vector2(40, 20), "", 14, TextAnchor.MiddleCenter, Color.white, 2);
                text.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 20), Vector2.Zero, new Vector2(0.5f, 0.5f));
                pieceMarks.Add((dot, nose, text));
            }
            var (d, n, l) = pieceMarks[used++];
            // This marker is already counted in used, so the loop that hides the spare ones will
            // pass it by; it has to be hidden here.
            if (!view.ToCanvas(at, 0.8f, out var c)) { d.gameObject.SetActive(false); return; }
            d.gameObject.SetActive(true);
            d.sprite = ring ? Sprites.ring : Sprites.circle;
            d.color = color;
            // Grows with the zoom but stays at least 14: a size of 0.9 gives 27 at 30 units, and
            // 14 instead of 9 at 10 units.
            float px = MathF.Max(14, size * unit);
            d.rectTransform.sizeDelta = new Vector2(px, px);
            d.rectTransform.anchoredPosition = c;
            // The nose shows which way it faces (heading 0 looks along +z, up the map).
            var f = Content.Footprint.Forward(headingDegrees);
            n.rectTransform.sizeDelta = new Vector2(px * 0.4f, px * 0.4f);
            // The offset is a little over the dot's radius, so the nose sits on the rim: a dot 27
            // wide has its nose 14.85 from the centre, against a radius of 13.5.
            n.rectTransform.anchoredPosition = new Vector2(f.X, f.Y) * px * 0.55f;
            n.color = Color.white;
            l.text = label;
        }
        foreach (var e in m.listEnemyData)
            PieceMark(new Vector2(e.position.X, e.position.Z), e.rotation, enemyColors[Math.Clamp(e.id, 0, enemyColors.Length - 1)], e.id switch { 1 => "$", 2 => "G", 3 => "B", _ => "" }, 0.9f);
        foreach (var o in m.listObstacleData)
        {
            // Only helicopters and laser doors get a marker among the obstacles, drawn as rings;
            // the others are passed over.
            if (o.index == EntityTemplates.Helicopter) PieceMark(new Vector2(o.position.X, o.position.Z), o.rotation, Color.FromBytes(0x55, 0xC8, 0xFF), "H", 1.4f, ring: true);
            else if (o.index == EntityTemplates.LaserDoor) PieceMark(new Vector2(o.position.X, o.position.Z), o.rotation, Color.FromBytes(0xFF, 0x30, 0x60), "L", 1.2f, ring: true);
        }
        PieceMark(new Vector2(m.playerSpawnPosition.X, m.playerSpawnPosition.Z), 0, Color.FromBytes(0x4C, 0xCD, 0x60), "P", 0.9f);
        for (int i = used; i < pieceMarks.Count; i++) pieceMarks[i].dot.gameObject.SetActive(false);

        var sel = view.session.selection;
        // Exists comes before PositionOf, because the selection can outlive its piece. The && may
        // skip ToCanvas, so the compiler does not take sc as assigned here; the next test asks
        // again to get the point.
        bool showSel = edit.Exists(sel) && view.ToCanvas(edit.PositionOf(sel), 0.8f, out var sc);
        selectionRing.gameObject.SetActive(showSel);
        if (showSel && view.ToCanvas(edit.PositionOf(sel), 0.8f, out sc))
        {
            selectionRing.rectTransform.anchoredPosition = sc;
            selectionRing.rectTransform.sizeDelta = new Vector2(MathF.Max(30, 1.6f * unit), MathF.Max(30, 1.6f * unit));
        }

        PlaceHandles(view);

        // Each problem where it is, with its sentence beside it.
        int shown = 0;
        foreach (var p in edit.Problems)
        {
            // A problem with no place, or one that cannot be shown on the canvas, is skipped
            // without using up a marker.
            if (p.at is not { } at || !view.ToCanvas(at, 0.8f, out var c)) continue;
            // One new marker is enough here, since shown rises by one at a time and the pool does
            // not shrink.
            if (problemMarks.Count <= shown)
            {
                var ring = Mark(markers.transform, Sprites.ring, problemRed, 40);
                var text = UiFactory.CreateText("Problem", ring.transform, new Vector2(300, 44), "", 14, TextAnchor.MiddleLeft, problemRed, 3);
                text.shrinkToFit = false;
                text.wordWrap = true;
                text.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(300, 44), new Vector2(6, 0), new Vector2(0, 0.5f));
                problemMarks.Add((ring, text));
            }
            var (r, t) = problemMarks[shown++];
            r.gameObject.SetActive(true);
            r.rectTransform.anchoredPosition = c;
            r.rectTransform.sizeDelta = new Vector2(MathF.Max(36, 1.8f * unit), MathF.Max(36, 1.8f * unit));
            t.text = p.sentence;
            // At most 12 problems are marked on the map, which keeps their sentences from covering
            // it.
            if (shown >= 12) break;
        }
        for (int i = shown; i < problemMarks.Count; i++) problemMarks[i].ring.gameObject.SetActive(false);
    }

}
