using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;
using Color = Shadowstrike.Platform.Color;

namespace Shadowstrike.Game.Editor;

/// <summary>The editor's tools, in tool-bar order; the number key before each name picks it.</summary>
public enum EditorTool { Select, Ground, Wall, Obstacle, Enemy, Helicopter, LaserDoor, Spawn }

/// <summary>The editor's scene: the map from above with the game's look, the tool bar, the problems and the difficulty panel.</summary>
public static class EditorScene
{
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(EditorSession.SceneIndex, "Editor", scene =>
        {
            var session = EditorSession.For(engine);
            if (session == null) return;
            Build(session);
        });
    }

    static void Build(EditorSession session)
    {
        GameScenes.BuildLight();

        var root = new GameObject("Editor");
        var view = root.AddComponent<EditorView>();
        view.session = session;
        var camGo = new GameObject("Editor Camera", root.transform);
        camGo.transform.eulerAngles = new Vector3(90, 0, 0);
        var camera = camGo.AddComponent<Camera>();
        camera.fieldOfView = EditorView.Fov;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 500f;
        camera.backgroundColor = Color.FromBytes(0x22, 0x25, 0x2E);
        view.mapCamera = camera;
        view.pieces = new GameObject("Pieces", root.transform);
        view.grid = new GameObject("Grid", root.transform);
        view.templates = LevelTemplates.Build();
        EditorPanels.Build(view);
    }
}

/// <summary>
/// The editor at work: turns the mouse and the keys into edits, keeps the map's pieces in step with the
/// level, and places the markers (enemies, spawn, hazards, problems) over the map each frame.
/// </summary>
public sealed class EditorView : Component
{
    public const float Fov = 40f;
    /// <summary>The right-hand panel's width in canvas units; the map is framed in the rest of the window.</summary>
    public const float PanelWidth = 360f;
    public const float BarHeight = 126f;

    public EditorSession session = null!;
    public Camera mapCamera = null!;
    public GameObject pieces = null!, grid = null!;
    public List<Template> templates = null!;
    public EditorPanels panels = null!;

    int builtVersion = -1;
    LevelEdit? builtEdit;
    Vector2 builtSize;
    Vector2? dragFrom;
    Vector2 lastMouse;
    bool panning;

    static readonly int[] obstacleKinds = { EntityTemplates.Crate, EntityTemplates.CrateLarge, EntityTemplates.Barrel, EntityTemplates.Pillar, EntityTemplates.LowCover };
    static readonly int[] groundKinds = { EntityTemplates.GroundAsphalt, EntityTemplates.GroundGrass, EntityTemplates.GroundSand, EntityTemplates.GroundTiles };

    /// <summary>Heading given to the next piece placed; R turns it (and the selection).</summary>
    public float heading;

    LevelEdit edit => session.edit;

    /// <summary>The name of what the current tool places (the variant Tab picks).</summary>
    public string ToolDetail() => session.tool switch
    {
        EditorTool.Ground => EntityTemplates.Get(groundKinds[Mod(session.variant, groundKinds.Length)]).name,
        EditorTool.Wall => EntityTemplates.Get(WallTemplate()).name,
        EditorTool.Obstacle => EntityTemplates.Get(obstacleKinds[Mod(session.variant, obstacleKinds.Length)]).name,
        EditorTool.Enemy => $"{EnemyTemplates.TypeOf(EnemyTemplate())} ({LevelEdit.PatrolOf(EnemyTemplate())})",
        EditorTool.Select => "drag moves, the blue knob turns, the squares resize",
        _ => "",
    };

    int WallTemplate() => EntityTemplates.WallOfLength(EntityTemplates.WallLengths[Mod(session.variant, EntityTemplates.WallLengths.Length)]);
    int EnemyTemplate() => Mod(session.variant, EnemyTemplates.Count);
    static int Mod(int a, int n) => ((a % n) + n) % n;

    protected override void Update()
    {
        HandleKeys();
        HandlePointer();
        if (builtVersion != edit.version || builtEdit != edit) Rebuild();
        PlaceCamera();
        panels.Refresh(this);
    }

    public void PickTool(EditorTool tool)
    {
        if (session.tool != tool) session.variant = 0;
        session.tool = tool;
        if (tool != EditorTool.Select) session.selection = Piece.None;
    }

    void HandleKeys()
    {
        if (panels.openList.activeSelf)
        {
            if (BackKey.wasPressedThisFrame) { BackKey.Use(); panels.ShowOpenList(this, false); return; }
            var files = panels.files;
            if (Keyboard.WasPressed(Key.Down)) files.Move(1);
            if (Keyboard.WasPressed(Key.Up)) files.Move(-1);
            if (Keyboard.WasPressed(Key.PageDown)) files.Move(files.rows);
            if (Keyboard.WasPressed(Key.PageUp)) files.Move(-files.rows);
            if (Keyboard.WasPressed(Key.Home)) files.Move(-files.count);
            if (Keyboard.WasPressed(Key.End)) files.Move(files.count);
            // Three rows a notch of the wheel; a touchpad's fraction of a notch still moves one.
            if (Keyboard.wheel != 0) files.Scroll(-Math.Sign(Keyboard.wheel) * Math.Max(1, (int)MathF.Round(MathF.Abs(Keyboard.wheel) * 3)));
            if (Keyboard.WasPressed(Key.Enter)) panels.OpenPicked(this);
            return;
        }
        if (BackKey.wasPressedThisFrame)
        {
            // Esc drops the selection first; with none it goes on to quit as the back key does.
            if (!session.selection.isNone) { BackKey.Use(); session.selection = Piece.None; }
        }
        if (Keyboard.ctrl)
        {
            if (Keyboard.WasPressed(Key.Z)) { if (Keyboard.shift) Redo(); else Undo(); }
            if (Keyboard.WasPressed(Key.Y)) Redo();
            if (Keyboard.WasPressed(Key.S)) session.Save();
            if (Keyboard.WasPressed(Key.O)) panels.ShowOpenList(this, true);
            return;
        }
        for (int i = 0; i < 8; i++)
            if (Keyboard.WasPressed((Key)((int)Key.Digit1 + i))) PickTool((EditorTool)i);
        if (Keyboard.WasPressed(Key.Tab)) session.variant += Keyboard.shift ? -1 : 1;
        if (Keyboard.WasPressed(Key.R)) Rotate(Keyboard.shift ? -45 : 90);
        if (Keyboard.WasPressed(Key.Delete) || Keyboard.WasPressed(Key.Backspace)) DeleteSelection();
        if (Keyboard.WasPressed(Key.RightBracket)) Grow(1);
        if (Keyboard.WasPressed(Key.LeftBracket)) Grow(-1);
        if (Keyboard.WasPressed(Key.G)) { edit.snap = !edit.snap; session.message = edit.snap ? "Snap to the grid: on" : "Snap to the grid: off"; }
        if (Keyboard.WasPressed(Key.F5)) session.Play();
        if (Keyboard.WasPressed(Key.F6)) session.Watch();
    }

    public void Undo() { if (!edit.Undo()) session.message = "Nothing to undo"; }
    public void Redo() { if (!edit.Redo()) session.message = "Nothing to redo"; }

    public void Rotate(float degrees)
    {
        if (!session.selection.isNone && edit.Exists(session.selection)) edit.Rotate(session.selection, degrees);
        else heading = ((heading + degrees) % 360f + 360f) % 360f;
    }

    public void DeleteSelection()
    {
        if (edit.Delete(session.selection)) session.selection = Piece.None;
    }

    /// <summary>] and [: a ground block grows or shrinks by a unit each way, a wall to the next length.</summary>
    void Grow(int step)
    {
        var p = session.selection;
        if (!edit.Exists(p)) return;
        if (p.kind == PieceKind.Ground)
        {
            var g = edit.level.listGroundData[p.index];
            edit.Resize(p, new Vector2(g.size.X + step, g.size.Z + step));
        }
        else if (p.kind == PieceKind.Obstacle)
        {
            float length = EntityTemplates.Get(edit.level.listObstacleData[p.index].index).size.X;
            int at = Array.IndexOf(EntityTemplates.WallLengths, (int)length);
            if (at >= 0) edit.Resize(p, new Vector2(EntityTemplates.WallLengths[Math.Clamp(at - step, 0, EntityTemplates.WallLengths.Length - 1)], 0));
        }
    }

    /// <summary>A point of the game view (pixels from the bottom-left) on the map's ground plane.</summary>
    public bool ToMap(Vector2 screen, out Vector2 map)
    {
        var viewport = new Vector2(screen.X / mapCamera.pixelWidth, screen.Y / mapCamera.pixelHeight);
        bool hit = mapCamera.ViewportToPlanePoint(viewport, 0, out var p);
        map = new Vector2(p.X, p.Z);
        return hit;
    }

    void HandlePointer()
    {
        var mouse = Keyboard.mousePosition;
        // Middle button pans, the wheel zooms about the point under the mouse.
        if (Keyboard.middleButton)
        {
            if (panning && ToMap(lastMouse, out var a) && ToMap(mouse, out var b)) session.viewCenter += a - b;
            panning = true;
        }
        else panning = false;
        lastMouse = mouse;
        if (Keyboard.wheel != 0 && !panels.openList.activeSelf && !UiInput.IsPointerOverUi(mouse))
        {
            ToMap(mouse, out var before);
            session.viewHeight = Math.Clamp(session.viewHeight * MathF.Pow(0.88f, Keyboard.wheel), 4f, 200f);
            PlaceCamera();
            if (ToMap(mouse, out var after)) session.viewCenter += before - after;
        }

        FindHandles();
        if (panels.openList.activeSelf || Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Began)
        {
            if (UiInput.IsPointerOverUi(touch.fingerId) || !ToMap(touch.position, out var at)) return;
            dragFrom = at;
            if (session.tool == EditorTool.Select) BeginDrag(at);
            else if (session.tool != EditorTool.Ground) { Place(at); dragFrom = null; }
            return;
        }
        if (dragFrom is not { } from) return;
        if (session.tool == EditorTool.Select)
        {
            // The drag shows as it goes; the history takes it as one step at the release.
            if (touch.phase == TouchPhase.Canceled) { edit.CancelGesture(); EndDrag(); return; }
            if (ToMap(touch.position, out var now)) Drag(from, now);
            if (touch.phase == TouchPhase.Ended) { edit.EndGesture(); EndDrag(); }
            return;
        }
        if (touch.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return;
        dragFrom = null;
        if (touch.phase == TouchPhase.Canceled || !ToMap(touch.position, out var to)) return;
        if (session.tool == EditorTool.Ground)
        {
            // A drag spans the block from corner to corner; a click lays a 2 by 2 block.
            var a = edit.Snap(Vector2.Min(from, to)); var b = edit.Snap(Vector2.Max(from, to));
            var size = Vector2.Max(b - a, new Vector2(2, 2));
            if (b.X - a.X < 1 || b.Y - a.Y < 1) a = edit.Snap(from) - Vector2.One;
            session.selection = edit.PlaceGround(groundKinds[Mod(session.variant, groundKinds.Length)], a + size / 2, size);
        }
    }

    // ---- handles: move by the body, turn by the knob ahead, resize by the corners and sides or a wall's ends ----

    /// <summary>What a handle of the selection does when dragged.</summary>
    public enum Grip { None, Body, Turn, Side, WallEnd }

    /// <summary>A handle on the map: what it does, where it is, and for a side which one (x and z: -1, 0 or +1; a wall's end in x).</summary>
    public readonly record struct Handle(Grip grip, Vector2 at, int sx, int sz);

    /// <summary>The selection's handles this frame (at most nine: eight sides and corners and the knob).</summary>
    public readonly Handle[] handles = new Handle[9];
    public int handleCount { get; private set; }

    /// <summary>The grip of the drag under way, for the panels to light it.</summary>
    public Grip dragGrip { get; private set; }
    int dragHandle = -1;
    /// <summary>The handle being dragged (its place in <see cref="handles"/>), or -1.</summary>
    public int draggedHandle => dragHandle;
    bool dragStarted;
    Vector2 dragPieceAt, dragMin, dragMax;

    /// <summary>How near the pointer must come to a handle to take it, in canvas units.</summary>
    public const float HandleReach = 14f;

    /// <summary>Where the selected piece's handles are, in map units.</summary>
    void FindHandles()
    {
        handleCount = 0;
        var p = session.selection;
        if (!edit.Exists(p) || session.tool != EditorTool.Select) return;
        var m = edit.level;
        switch (p.kind)
        {
            case PieceKind.Ground:
            {
                var g = m.listGroundData[p.index];
                var c = new Vector2(g.position.X, g.position.Z);
                var half = new Vector2(g.size.X, g.size.Z) / 2;
                for (int sz = -1; sz <= 1; sz++)
                    for (int sx = -1; sx <= 1; sx++)
                        if (sx != 0 || sz != 0) handles[handleCount++] = new Handle(Grip.Side, c + new Vector2(sx * half.X, sz * half.Y), sx, sz);
                break;
            }
            case PieceKind.Obstacle:
            {
                var o = m.listObstacleData[p.index];
                var c = new Vector2(o.position.X, o.position.Z);
                var size = EntityTemplates.Get(o.index).size;
                if (LevelEdit.IsWall(o.index))
                {
                    var axis = LevelEdit.WallAxis(o.rotation);
                    handles[handleCount++] = new Handle(Grip.WallEnd, c - axis * size.X / 2, -1, 0);
                    handles[handleCount++] = new Handle(Grip.WallEnd, c + axis * size.X / 2, 1, 0);
                }
                float reach = o.index == EntityTemplates.Helicopter ? 1.5f : size.Z / 2 + 0.9f;
                handles[handleCount++] = new Handle(Grip.Turn, c + Content.Footprint.Forward(o.rotation) * reach, 0, 0);
                break;
            }
            case PieceKind.Enemy:
            {
                var e = m.listEnemyData[p.index];
                handles[handleCount++] = new Handle(Grip.Turn, new Vector2(e.position.X, e.position.Z) + Content.Footprint.Forward(e.rotation) * 1.3f, 0, 0);
                break;
            }
        }
    }

    /// <summary>The handle under a point of the map, or -1.</summary>
    int HandleAt(Vector2 at)
    {
        float reach = HandleReach / MathF.Max(1e-3f, UnitInCanvas());
        int best = -1;
        float bestDistance = reach;
        for (int i = 0; i < handleCount; i++)
        {
            float d = Vector2.Distance(handles[i].at, at);
            if (d <= bestDistance) { best = i; bestDistance = d; }
        }
        return best;
    }

    void BeginDrag(Vector2 at)
    {
        dragHandle = HandleAt(at);
        dragStarted = false;
        if (dragHandle < 0)
        {
            session.selection = edit.PieceAt(at);
            if (session.selection.isNone) { dragGrip = Grip.None; return; }
            FindHandles();
            dragGrip = Grip.Body;
        }
        else dragGrip = handles[dragHandle].grip;
        var p = session.selection;
        dragPieceAt = edit.PositionOf(p);
        if (p.kind == PieceKind.Ground)
        {
            var g = edit.level.listGroundData[p.index];
            dragMin = dragPieceAt - new Vector2(g.size.X, g.size.Z) / 2;
            dragMax = dragPieceAt + new Vector2(g.size.X, g.size.Z) / 2;
        }
        edit.BeginGesture(dragGrip switch { Grip.Turn => "rotate", Grip.Side or Grip.WallEnd => "resize", _ => "move" });
    }

    void Drag(Vector2 from, Vector2 now)
    {
        var p = session.selection;
        if (dragGrip == Grip.None || !edit.Exists(p)) return;
        // A click that wanders less than a quarter unit is a click: it selects and moves nothing.
        if (!dragStarted && Vector2.Distance(from, now) < LevelEdit.GridStep / 2) return;
        dragStarted = true;
        switch (dragGrip)
        {
            case Grip.Body:
                var to = dragPieceAt + (now - from);
                if (edit.Snap(to) != edit.PositionOf(p)) edit.Move(p, to);
                break;
            case Grip.Turn:
                var d = now - edit.PositionOf(p);
                if (d.LengthSquared() < 1e-4f) break;
                float degrees = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
                // With the grid on, headings come in steps of 15 degrees.
                if (edit.snap) degrees = MathF.Round(degrees / 15f) * 15f;
                edit.SetHeading(p, degrees);
                break;
            case Grip.Side:
            {
                var h = handles[dragHandle];
                var min = dragMin; var max = dragMax;
                if (h.sx < 0) min.X = MathF.Min(now.X, dragMax.X - LevelEdit.GridStep);
                if (h.sx > 0) max.X = MathF.Max(now.X, dragMin.X + LevelEdit.GridStep);
                if (h.sz < 0) min.Y = MathF.Min(now.Y, dragMax.Y - LevelEdit.GridStep);
                if (h.sz > 0) max.Y = MathF.Max(now.Y, dragMin.Y + LevelEdit.GridStep);
                edit.SetGroundBounds(p, min, max);
                break;
            }
            case Grip.WallEnd:
            {
                var h = handles[dragHandle];
                var o = edit.level.listObstacleData[p.index];
                var axis = LevelEdit.WallAxis(o.rotation) * h.sx;
                var kept = new Vector2(o.position.X, o.position.Z) - axis * (EntityTemplates.Get(o.index).size.X / 2);
                edit.SetWallLength(p, Vector2.Dot(now - kept, axis), h.sx);
                break;
            }
        }
    }

    void EndDrag()
    {
        dragFrom = null;
        dragGrip = Grip.None;
        dragHandle = -1;
    }

    /// <summary>How many canvas units one unit of the map spans at the current zoom.</summary>
    public float UnitInCanvas()
    {
        var c = session.viewCenter;
        ToCanvas(c, 0, out var a);
        ToCanvas(c + Vector2.UnitX, 0, out var b);
        return MathF.Abs(b.X - a.X);
    }

    void Place(Vector2 at)
    {
        session.selection = session.tool switch
        {
            EditorTool.Wall => edit.PlaceObstacle(WallTemplate(), at, heading),
            EditorTool.Obstacle => edit.PlaceObstacle(obstacleKinds[Mod(session.variant, obstacleKinds.Length)], at, heading),
            EditorTool.Enemy => edit.PlaceEnemy(EnemyTemplate(), at, heading),
            EditorTool.Helicopter => edit.PlaceHelicopter(at, heading),
            EditorTool.LaserDoor => edit.PlaceLaserDoor(at, heading),
            EditorTool.Spawn => SetSpawn(at),
            _ => Piece.None,
        };
    }

    Piece SetSpawn(Vector2 at) { edit.SetSpawn(at); return Piece.Spawn; }

    /// <summary>The camera straight above the view's centre; the map is framed left of the panel.</summary>
    void PlaceCamera()
    {
        // Shift the centre so it falls in the middle of the part of the window the panel leaves free.
        float worldPerCanvas = 2f * session.viewHeight * MathF.Tan(Fov * 0.5f * MathF.PI / 180f) / MathF.Max(1f, panels.canvas.size.Y);
        // The panel takes the right side and the bar the top: the map is framed in what they leave.
        float shiftX = PanelWidth / 2 * worldPerCanvas, shiftZ = BarHeight / 2 * worldPerCanvas;
        mapCamera.transform.position = new Vector3(session.viewCenter.X + shiftX, session.viewHeight, session.viewCenter.Y + shiftZ);
    }

    void Rebuild()
    {
        builtVersion = edit.version;
        builtEdit = edit;
        for (int i = pieces.transform.childCount - 1; i >= 0; i--) Destroy(pieces.transform.GetChild(i).gameObject);
        var m = edit.level;
        foreach (var g in m.listGroundData)
        {
            if (!EntityTemplates.IsValid(g.index)) continue;
            var go = templates[g.index].Instantiate(pieces.transform);
            go.transform.position = new Vector3(g.position.X, -0.5f, g.position.Z);
            go.transform.localScale = g.size;
            var r = go.GetComponent<Renderer>();
            if (r?.sharedMaterial != null) r.material.mainTextureScale = new Vector2(g.size.X, g.size.Z);
        }
        foreach (var o in m.listObstacleData)
        {
            // Hazards come with their behaviours, which need a level in play: here they are drawn as markers.
            if (!EntityTemplates.IsValid(o.index) || EntityTemplates.Get(o.index).kind != EntityKind.Obstacle) continue;
            var go = templates[o.index].Instantiate(pieces.transform);
            go.transform.position = o.position;
            var e = go.transform.eulerAngles;
            go.transform.eulerAngles = new Vector3(e.X, e.Y + o.rotation, e.Z);
        }
        if (builtSize != new Vector2(m.width, m.height)) BuildGrid(m);
    }

    static readonly Lazy<Material> gridMat = new(() => new Material(Color.FromBytes(0x30, 0x34, 0x3C), "editor_grid"));
    static readonly Lazy<Material> edgeMat = new(() => new Material(Color.FromBytes(0xFF, 0xD0, 0x40), "editor_edge"));

    /// <summary>Lines a unit apart over the map, and its edge in yellow, just above the ground.</summary>
    void BuildGrid(MapData m)
    {
        builtSize = new Vector2(m.width, m.height);
        for (int i = grid.transform.childCount - 1; i >= 0; i--) Destroy(grid.transform.GetChild(i).gameObject);
        if (!(m.width > 0 && m.height > 0 && m.width <= 200 && m.height <= 200)) return;
        void Line(Vector3 center, Vector3 scale, Material mat)
        {
            var go = Primitives.Create(PrimitiveType.Cube, "line", mat, grid.transform);
            go.transform.position = center;
            go.transform.localScale = scale;
        }
        for (int x = 0; x <= (int)m.width; x++)
            Line(new Vector3(x, 0.005f, m.height / 2), new Vector3(x == 0 || x == (int)m.width ? 0.08f : 0.025f, 0.01f, m.height), x == 0 || x == (int)m.width ? edgeMat.Value : gridMat.Value);
        for (int z = 0; z <= (int)m.height; z++)
            Line(new Vector3(m.width / 2, 0.005f, z), new Vector3(m.width, 0.01f, z == 0 || z == (int)m.height ? 0.08f : 0.025f), z == 0 || z == (int)m.height ? edgeMat.Value : gridMat.Value);
    }

    /// <summary>A map point in the canvas's units from its bottom-left corner; false behind the camera.</summary>
    public bool ToCanvas(Vector2 map, float y, out Vector2 canvasPoint)
    {
        var v = mapCamera.WorldToViewportPoint(new Vector3(map.X, y, map.Y));
        canvasPoint = new Vector2(v.X, v.Y) * panels.canvas.size;
        return v.Z > 0;
    }
}
