/*
 * Assembles the level editor's scene and supplies the texts its panels show. Build works from top
 * to bottom: camera, managers, pointer, cell grid with its backing, then the canvas. EditorManager
 * is the hub: most stages store their objects in its fields, and later stages read them from
 * there. Cells and row labels are made by factory callbacks, which CellMaker_Editor must hold
 * before its own Build is called. EditorTexts settles on one language column when constructed and
 * then answers row numbers from it.
 */
using System.Numerics;
using Marbleflume.Editor;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

/// <summary>What the editor scene is built with.</summary>
public sealed class EditorContext
{
    /// <summary>The game's data folder (text table, and the rest of the game for the test play).</summary>
    public required TextResources Resources { get; init; }
    /// <summary>The folder level files are saved to and loaded from.</summary>
    public required string LevelsFolder { get; init; }
    /// <summary>
    /// Each context that is given no store gets a new one, so two contexts share preferences only
    /// if the same instance is passed to both.
    /// </summary>
    public IPrefsStore Prefs { get; init; } = new MemoryPrefsStore();
    /// <summary>
    /// The default source starts from the same constant in every context; pass another one where
    /// runs must differ.
    /// </summary>
    public GameRandom Random { get; init; } = new(1);
    public ServiceSet Services { get; init; } = new();
    public EditorSession Session { get; init; } = new();
    /// <summary>Build the wide board (30 rows of 61) instead of the standard one.</summary>
    public bool Wide { get; init; }
    public int ScreenWidth { get; init; } = 1600;
    public int ScreenHeight { get; init; } = 900;
}

/// <summary>Builds the editor scene: camera, board, cursor, managers and the tool panels.</summary>
public static partial class EditorSceneBuilder
{
    public const string SceneName = "Editor";

    /// <summary>Cursor points around the pointer: the centre first, then its six neighbours.</summary>
    public static readonly Vector2[] CursorOffsets =
    {
        new(0, 0), new(1, 0), new(-1, 0), new(0.5f, 0.866f), new(-0.5f, 0.866f), new(0.5f, -0.866f), new(-0.5f, -0.866f),
    };

    /// <summary>
    /// Returns the finished scene with its main camera set. The order matters: the manager must
    /// exist before the maker and the canvas, and the cell box before the board backing.
    /// </summary>
    public static Scene Build(EditorContext ctx)
    {
        var scene = new Scene(SceneName);
        scene.Screen.Width = ctx.ScreenWidth;
        scene.Screen.Height = ctx.ScreenHeight;

        var camObj = scene.CreateObject("CameraPos");
        camObj.Position = new Vector3(-4.5f, 2f, -10f);
        var camera = camObj.AddComponent<Camera>();
        camera.orthographicSize = 10f;
        scene.MainCamera = camera;
        // A child of the camera, so it follows every camera move. The local z of 10 cancels the
        // camera's z of -10 and puts the plane at world z 0; order -100 keeps it beneath the board
        // backing at -10.
        var bg = scene.CreateObject("Background", camObj);
        bg.LocalPosition = new Vector3(0, 0, 10);
        var bgr = bg.AddComponent<SpriteRenderer>();
        bgr.sprite = new Sprite(SpriteIds.White);
        bgr.color = Color.FromHex(0x141230);
        bgr.size = new Vector2(400, 400);
        bgr.sortingOrder = -100;

        var resObj = scene.CreateObject("ResourceManager");
        var res = resObj.AddComponent<ResourceManager_Editor>();
        // Filled before the manager and the canvas are handed this object, so neither of them sees
        // it without its defaults.
        res.FillDefaults();

        var emObj = scene.CreateObject("EditorManager");
        var em = emObj.AddComponent<EditorManager>();
        em.resourceManager = res;
        em.camera = camera;
        em.cameraPos = camObj;
        em.prefs = ctx.Prefs;
        em.random = ctx.Random;
        em.session = ctx.Session;
        em.levelsFolder = ctx.LevelsFolder;

        var pointer = scene.CreateObject("MousePointer");
        em.mousePointer = pointer;
        // The two arrays run parallel to CursorOffsets: index i means the same cursor point in
        // each, and index 0 is the centre. Changing the offsets resizes both.
        em.cousorTransform = new SceneObject[CursorOffsets.Length];
        em.cursorOn = new bool[CursorOffsets.Length];
        for (int i = 0; i < CursorOffsets.Length; i++)
        {
            var p = scene.CreateObject("CursorPoint" + i, pointer);
            // The offset is local to the pointer, so moving the pointer carries the points along.
            // The diagonal ones are also one unit away: 0.5² + 0.866² is about 0.25 + 0.75 = 1.
            p.LocalPosition = new Vector3(CursorOffsets[i], 0);
            em.cousorTransform[i] = p;
        }
        // New bool arrays are all false, so the brush starts with the centre point alone switched
        // on.
        em.cursorOn[0] = true;
        em.targetCenterPos = em.cousorTransform[0];

        var cellBox = scene.CreateObject("CellBox");
        var makerObj = scene.CreateObject("CellMaker");
        var maker = makerObj.AddComponent<CellMaker_Editor>();
        // Everything the maker needs is assigned before maker.Build; the two callbacks capture
        // this scene, so what they create lands in it.
        maker.cellBox = cellBox;
        maker.editorManager = em;
        // The same flag goes to BuildBoardBacking below. The two must agree, or the backing would
        // not match the grid's size.
        maker.vedioEdit = ctx.Wide;
        maker.cellPrefab = parent => BuildCell(scene, parent);
        maker.rowLabelPrefab = parent => BuildRowLabel(scene, parent);
        maker.Build();
        BuildBoardBacking(scene, cellBox, ctx.Wide);

        var language = new EditorTexts(ctx.Resources, ctx.Services.Device);
        // Set after maker.Build but before BuildCanvas: the panels can look up texts while being
        // built, whereas nothing run by the maker can count on this delegate.
        em.text = language.Get;
        BuildCanvas(scene, em, res, language, ctx);
        return scene;
    }

    /// <summary>
    /// Makes a square renderer on its own child object. No sprite is set here; BuildCell gives one
    /// to the slot only, and the ball layers begin without.
    /// </summary>
    private static SpriteRenderer Layer(Scene scene, string name, SceneObject parent, int order, float size = 1f)
    {
        var o = scene.CreateObject(name, parent);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sortingOrder = order;
        sr.size = new Vector2(size, size);
        return sr;
    }

    /// <summary>
    /// Stacks the cell by sorting order: slot 1, ball layers 10 to 13, count 14, cursor ring 15.
    /// Order 5 is taken by the row labels, so a new layer has to fit around these numbers.
    /// </summary>
    private static CellControl_Editor BuildCell(Scene scene, SceneObject parent)
    {
        var o = scene.CreateObject("EditorCell", parent);
        var col = o.AddComponent<CircleCollider2D>();
        // The hexagon's corner radius, so every point of the board lies in some cell.
        col.Radius = 0.58f;
        // With centres one unit apart, two radii of 0.58 add up to 1.16, so neighbouring triggers
        // overlap and a point near a shared edge can lie in more than one cell.
        col.IsTrigger = true;
        var slot = Layer(scene, "Slot", o, 1, 0.96f);
        slot.sprite = new Sprite(SpriteIds.CellOutline);
        slot.color = new Color(0.55f, 0.6f, 0.9f, 0.22f);
        var c = new CellControl_Editor
        {
            bubbleSpriteRenderer_0 = Layer(scene, "Ball", o, 10),
            bubbleSpriteRenderer_1 = Layer(scene, "Duet", o, 11),
            specialBubbleSpriteRenderer_0 = Layer(scene, "Base", o, 12),
            specialBubbleSpriteRenderer_1 = Layer(scene, "Overlay", o, 13),
        };
        var count = scene.CreateObject("Count", o);
        c.countBubbleLabel = count.AddComponent<TextLabel>();
        c.countBubbleLabel.fontSize = 0.6f;
        c.countBubbleLabel.bold = true;
        c.countBubbleLabel.outlineColor = Color.black;
        c.countBubbleLabel.sortingOrder = 14;
        c.cursorLine = scene.CreateObject("CursorLine", o);
        var ring = c.cursorLine.AddComponent<SpriteRenderer>();
        ring.sprite = new Sprite(SpriteIds.CellOutline);
        ring.size = new Vector2(1.12f, 1.12f);
        ring.color = new Color(1f, 0.85f, 0.3f);
        ring.sortingOrder = 15;
        // The ring is hidden until the cell is marked, so a fresh board shows no cursor.
        c.cursorLine.SetActive(false);
        // Attached last, when the renderers, label and ring are already in its fields, so nothing
        // triggered by attaching finds them null.
        o.AddComponent(c);
        return c;
    }

    /// <summary>
    /// Returns a label without text. Order 5 draws it over the slots at 1 but under the balls at
    /// 10.
    /// </summary>
    private static TextLabel BuildRowLabel(Scene scene, SceneObject parent)
    {
        var o = scene.CreateObject("RowLabel", parent);
        var t = o.AddComponent<TextLabel>();
        t.fontSize = 0.42f;
        t.color = new Color(0.75f, 0.78f, 0.95f, 0.85f);
        t.sortingOrder = 5;
        return t;
    }

    /// <summary>A panel behind the cells, so the board reads as one area.</summary>
    private static void BuildBoardBacking(Scene scene, SceneObject cellBox, bool wide)
    {
        // Row 0 lies at y 0 and each further row 0.866 lower. For 30 rows the height is 29 × 0.866
        // + 1.4 = 26.51 and the centre is y -12.56, which leaves a margin of 0.7 above the first
        // row and below the last.
        int rows = wide ? CellMaker_Editor.WideRows : CellMaker_Editor.StandardRows;
        float halfW = wide ? 31f : 5.75f;
        float height = (rows - 1) * 0.866f + 1.4f;
        var o = scene.CreateObject("BoardBacking", cellBox);
        o.LocalPosition = new Vector3(0.25f, -(rows - 1) * 0.866f / 2f, 0);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(SpriteIds.White);
        sr.color = Color.FromHex(0x23204E);
        sr.size = new Vector2(halfW * 2f + 0.4f, height);
        sr.sortingOrder = -10;
        var top = scene.CreateObject("TopRowLine", cellBox);
        // The line is 0.08 thick and so covers y 0.58 to 0.66: it starts where the first row's
        // cells end and stays inside the backing, whose top is at 0.7.
        top.LocalPosition = new Vector3(0.25f, 0.62f, 0);
        var line = top.AddComponent<SpriteRenderer>();
        line.sprite = new Sprite(SpriteIds.White);
        line.color = new Color(1f, 0.83f, 0.3f, 0.8f);
        line.size = new Vector2(halfW * 2f + 0.4f, 0.08f);
        line.sortingOrder = -9;
    }
}

/// <summary>The editor's own rows of the text table, in the system's language.</summary>
public sealed class EditorTexts
{
    // Rows of the text table the editor's panels read (750-799 belong to the editor).
    public const int Save = 750, Load = 751, TestPlay = 752, ClearFields = 753, ClearBoard = 754, Redraw = 755, Go = 756,
        Undo = 757, Redo = 758, Brush = 759, Colour = 760, SecondColour = 761, Special = 762, Overlay = 763, Counter = 764,
        Cursor = 765, Bookmarks = 766, Sequence = 767, Difficulty = 768, Items = 769, RewardItems = 770, AllBubbles = 771,
        Plain = 772, Specials = 773, AskSave = 774, AskTest = 775, Yes = 776, No = 777, Cancel = 778, BackToEditor = 779,
        StoreHint = 780, DeleteLast = 781, ClearSequence = 782, LevelData = 783, SaveAndTest = 784, Bubbles = 785,
        MouseHint = 786, PanelsHint = 787, AskQuit = 788;

    // The calibration's button and messages, and the message line's texts (the Korean column is the editor's own wording).
    public const int Calibrate = 100, CalibrateStop = 101, CalibrateProgress = 102, CalibrateDone = 103, CalibrateFailed = 104,
        CalibrateStopped = 105, CalibrateNothing = 106, CountAtLeastOne = 107, CountAtMostNine = 108, SequenceFull = 109,
        SequenceEmpty = 110, Loaded = 111, CoinsOrItems = 112, FillAllFields = 113, LevelAboveZero = 114, StarScoresWrong = 115,
        StageRange = 116, MissionRateRange = 117, SaveFailed = 118, Saved = 119, NoLevelFile = 120, LoadFailed = 121,
        EnterLevel = 122, LevelAtLeastOne = 123;

    /// <summary>Every row the editor shows, for the check that each is translated.</summary>
    public static readonly int[] Rows =
    {
        Save, Load, TestPlay, ClearFields, ClearBoard, Redraw, Go, Undo, Redo, Brush, Colour, SecondColour, Special, Overlay,
        Counter, Cursor, Bookmarks, Sequence, Difficulty, Items, RewardItems, AllBubbles, Plain, Specials, AskSave, AskTest,
        Yes, No, Cancel, BackToEditor, StoreHint, DeleteLast, ClearSequence, LevelData, SaveAndTest, Bubbles, MouseHint, PanelsHint, AskQuit,
        EditorManager.LooseBubbleWarningRow, EditorManager.WholeNumberRow, EditorManager.ShotCountRow,
        EditorManager.FolderMissingRow, EditorManager.NoPermissionRow, EditorManager.DiskFullRow, EditorManager.NotWrittenRow,
        EditorManager.ColumnMissingRow, EditorManager.BadValueRow, EditorManager.NotATableRow, EditorManager.NotReadRow,
        Calibrate, CalibrateStop, CalibrateProgress, CalibrateDone, CalibrateFailed, CalibrateStopped, CalibrateNothing,
        CountAtLeastOne, CountAtMostNine, SequenceFull, SequenceEmpty, Loaded, CoinsOrItems, FillAllFields, LevelAboveZero,
        StarScoresWrong, StageRange, MissionRateRange, SaveFailed, Saved, NoLevelFile, LoadFailed, EnterLevel, LevelAtLeastOne,
    };

    /// <summary>
    /// The position in this list is the row number passed to Get, so inserting or removing a table
    /// line shifts every constant after it.
    /// </summary>
    private readonly List<Dictionary<string, object>> rows;
    private readonly string column;

    /// <summary>
    /// The table is read and the column chosen once. A later change of the system language shows
    /// only in a new instance.
    /// </summary>
    public EditorTexts(TextResources resources, IDeviceInfo device)
    {
        rows = new CSVReader(resources).Read("StringData");
        column = LanguageManager.Columns[LanguageManager.IndexForSystemLanguage(device.SystemLanguage)];
    }

    /// <summary>
    /// Never throws for a bad row number: -1 or a number past the end gives an empty string, as
    /// does a row with no usable text.
    /// </summary>
    public string Get(int row)
    {
        if (row < 0 || row >= rows.Count) return "";
        // An empty cell counts as missing, so an untranslated row falls through to English.
        if (rows[row].TryGetValue(column, out var v) && v is string s && s.Length > 0) return s;
        // The key is the Korean word for "English" and must match the table's column heading
        // exactly.
        return rows[row].TryGetValue("영어", out var e) && e is string en ? en : "";
    }
}
