using System.Collections;
using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Editor;

/// <summary>
/// The level editor: the board of editor cells, the brush from its toggles, the cursor that paints and erases,
/// bookmarks, the bubble sequence, counters and the message line. Its files are in EditorManager.Files.cs.
/// </summary>
public sealed partial class EditorManager : Behaviour
{
    public static readonly Color Yellow = new(1f, 0.84f, 0.25f);
    public static readonly Color Green = new(0.42f, 0.92f, 0.42f);
    public static readonly Color Red = new(1f, 0.36f, 0.34f);

    public List<CellControl_Editor> cellControlPool = new();
    public ResourceManager_Editor resourceManager = null!;
    public SceneObject mousePointer = null!;
    public bool[] cursorOn = Array.Empty<bool>();
    public SceneObject[] cousorTransform = Array.Empty<SceneObject>();
    public Camera camera = null!;
    public SceneObject cameraPos = null!;
    public bool levelEdit;
    public Scrollbar scrollBar = null!;
    public float cameraPosx, cameraSize;
    public List<CellControl_Editor> targetCellControlPool = new();
    public CellControl_Editor? targetCenterCellControl;
    public SceneObject targetCenterPos = null!;
    public TextLabel?[] displayText = new TextLabel?[9];
    public int[] displayCount = new int[9];
    public TextLabel levelLabel = null!;
    public TextLabel countBubbleLabel = null!;
    public Toggle[] cursorToggle = Array.Empty<Toggle>();
    public Toggle[] specialCellToggle_0 = Array.Empty<Toggle>();
    public Toggle[] specialCellToggle_1 = Array.Empty<Toggle>();
    public Toggle[] colorCellToggle_0 = Array.Empty<Toggle>();
    public Toggle[] colorCellToggle_1 = Array.Empty<Toggle>();
    public SceneObject colorCellToggleBox_1 = null!;
    public SceneObject specialCellToggleBox_1 = null!;
    public FillImage[] doubleColorBubbleImage = Array.Empty<FillImage>();
    public int specialNumber_0 = -1, specialNumber_1 = -1, colorNumber_0, colorNumber_1;
    public int countBubbleCount = 1;
    public FillImage[] cusorImage = Array.Empty<FillImage>();
    public TextLabel cusorText = null!;
    public FillImage[] bookMarkImage = Array.Empty<FillImage>();
    public TextLabel[] bookMarkText = Array.Empty<TextLabel>();
    public Toggle[] bookMarkToggle = Array.Empty<Toggle>();
    public FillImage[] sequenceBubbleImage = Array.Empty<FillImage>();
    public List<int> sequenceBubbleNumber = new();
    public Toggle[] difficultyToggle = Array.Empty<Toggle>();
    public Toggle[] itemToggle = Array.Empty<Toggle>();
    public string itemData = "";
    public Toggle[] rewardItemToggle = Array.Empty<Toggle>();
    public string rewardItemData = "";
    public InputField[] dataInputField = Array.Empty<InputField>();
    public int level;
    public int levelDifficultty;
    public TextLabel logText = null!;
    /// <summary>The plate under the message line, so every colour of it reads on the dark panel; it fades with the text.</summary>
    public FillImage? logBack;
    public static readonly Color LogBackColour = new(0.02f, 0.01f, 0.06f, 0.82f);
    public WaitForSeconds logDelay = new(2f);

    /// <summary>What the editor stores and reads outside its scene: bookmarks, level files, the random source.</summary>
    public IPrefsStore prefs = new MemoryPrefsStore();
    public GameRandom random = new(1);
    public EditorSession session = new();

    /// <summary>The canvas, to tell a pointer over the tool panel from one over the board.</summary>
    public Canvas? canvas;

    private readonly List<CellControl_Editor> lastHighlighted = new();
    private bool brushUpdating;
    private bool wasLeftHeld, wasRightHeld;

    public const int CounterCount = 9;

    protected override void Start()
    {
        // Every cell starts empty; the level, brush and bookmarks come one frame later.
        StartCoroutine(DelayStart());
    }

    private IEnumerator DelayStart()
    {
        yield return null;
        if (testLevel > 0)
        {
            dataInputField[0].text = testLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
            LevelSet();
            LoadData();
        }
        // The item and reward texts start from their toggles, so a first save never writes them empty.
        ItemSet();
        RewardItemTextFromToggles();
        CellValueSet();
        BookMarkSet();
        Started = true;
    }

    /// <summary>The delayed start has run.</summary>
    public bool Started { get; private set; }

    /// <summary>The level the test play opens; it outlives the editor scene.</summary>
    public int testLevel
    {
        get => session.testLevel;
        set => session.testLevel = value;
    }

    protected internal override void Update()
    {
        var input = Scene.Input;
        var world = camera.ScreenToWorldPoint(new Vector3(input.PointerPosition, 0f));
        mousePointer.Position = new Vector3(world.X, world.Y, 0f);

        // A press anywhere but on a field ends the field's edit, as a click away from it would.
        if (input.PointerPressedThisFrame && HandlerUnderPointer() is not InputField) EndFieldEdits();
        bool windowShown = askSaveWindow.ActiveSelf || testAskWindow.ActiveSelf;
        if (!windowShown && !PointerOverPanel()) TargetCellCheck();
        else HideHighlights();
        StrokeEndCheck(input);

        Scroll(input.Wheel);

        if (input.GetKey(Key.LeftControl) && input.GetKeyDown(Key.Z)) Undo();
        else if (input.GetKey(Key.LeftControl) && input.GetKeyDown(Key.Y)) Redo();
        else KeyChain(input);

        if (specialCellToggleBox_1.ActiveSelf)
        {
            for (int i = 0; i < OverlayKeys.Length; i++)
                if (input.GetKeyDown(OverlayKeys[i])) { SwitchOn(specialCellToggle_1, i); break; }
        }
        FieldFocusCheck();
        CalibrationCheck();
    }

    private static readonly Key[] OverlayKeys = { Key.A, Key.S, Key.D, Key.F, Key.G, Key.H, Key.J };
    private static readonly Key[] BaseKeys = { Key.Q, Key.W, Key.E, Key.R, Key.T, Key.Y };
    private static readonly Key[] BookmarkKeys = { Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9, Key.D0 };
    private const string Colour0Keys = "zxcvbn";
    private const string Colour1Keys = "ZXCVBN";

    /// <summary>The key rows: the first whose input is there acts, even when its condition then does nothing.</summary>
    private void KeyChain(InputState input)
    {
        if (input.GetKeyDown(Key.Tab))
        {
            TabToNextField();
            return;
        }
        if (input.GetKey(Key.LeftControl))
        {
            for (int i = 0; i < BookmarkKeys.Length; i++)
                if (input.GetKey(BookmarkKeys[i])) { SwitchOn(bookMarkToggle, i); return; }
        }
        char typed = input.Typed.Count == 1 ? input.Typed[0] : '\0';
        int k = typed == '\0' ? -1 : Colour1Keys.IndexOf(typed);
        if (k >= 0)
        {
            if (colorCellToggleBox_1.ActiveSelf) SwitchOn(colorCellToggle_1, k);
            return;
        }
        k = typed == '\0' ? -1 : Colour0Keys.IndexOf(typed);
        if (k >= 0)
        {
            SwitchOn(colorCellToggle_0, k);
            return;
        }
        for (int i = 0; i < BaseKeys.Length; i++)
            if (input.GetKeyDown(BaseKeys[i])) { SwitchOn(specialCellToggle_0, i); return; }
        if (input.GetKeyDown(Key.Left)) { AskSave(false); return; }
        if (input.GetKeyDown(Key.Right)) { AskSave(true); return; }
        if (input.GetKeyDown(Key.Up)) { CountBubbleCountControl(1); return; }
        if (input.GetKeyDown(Key.Down)) CountBubbleCountControl(-1);
    }

    private static void SwitchOn(Toggle[] toggles, int index)
    {
        if (index >= 0 && index < toggles.Length) toggles[index].isOn = true;
    }

    private bool PointerOverPanel() => HandlerUnderPointer() != null;

    private IPointerHandler? HandlerUnderPointer()
    {
        if (canvas == null || !canvas.GameObject.ActiveInHierarchy) return null;
        var p = canvas.ScreenToCanvas(Scene.Input.PointerPosition);
        return canvas.HitTest(p, out _);
    }

    /// <summary>Scrolls with the wheel (up moves towards the top row) and places the camera from the scrollbar.</summary>
    private void Scroll(float wheel)
    {
        float v = scrollBar.Value;
        if (wheel > 0f) v -= 0.1f;
        else if (wheel < 0f && camera.orthographicSize < 20f) v += 0.1f;
        if (v <= 0f) v = 0f;
        if (v >= 1f) v = 1f;
        scrollBar.Value = v;
        cameraPos.Position = new Vector3(cameraPosx, v * -62f + 2f, -10f);
        camera.orthographicSize = cameraSize;
    }

    // ---- cursor, paint, erase, copy ------------------------------------------------------------------------

    public void CursorToggleCheck()
    {
        for (int i = 0; i < cursorOn.Length && i < cursorToggle.Length; i++) cursorOn[i] = cursorToggle[i].isOn;
    }

    /// <summary>The cell under a point: the nearest cell whose shape holds it.</summary>
    private CellControl_Editor? CellAt(Vector3 point)
    {
        var p = new Vector2(point.X, point.Y);
        var hits = Scene.Physics.OverlapCircleAll(p, 0.001f, ~0);
        CellControl_Editor? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < hits.Count; i++)
        {
            var cell = hits[i].GameObject.GetComponent<CellControl_Editor>();
            if (cell == null) continue;
            var c = cell.GameObject.Position;
            float d = (c.X - p.X) * (c.X - p.X) + (c.Y - p.Y) * (c.Y - p.Y);
            if (d < bestD) { bestD = d; best = cell; }
        }
        return best;
    }

    public void TargetCellCheck()
    {
        targetCellControlPool.Clear();
        for (int i = 0; i < cursorOn.Length && i < cousorTransform.Length; i++)
        {
            if (!cursorOn[i]) continue;
            var cell = CellAt(cousorTransform[i].Position);
            if (cell != null && !targetCellControlPool.Contains(cell)) targetCellControlPool.Add(cell);
        }
        var centre = CellAt(targetCenterPos.Position);
        if (centre != null) targetCenterCellControl = centre;

        HideHighlights();
        for (int i = 0; i < targetCellControlPool.Count; i++)
        {
            targetCellControlPool[i].cursorLine.SetActive(true);
            lastHighlighted.Add(targetCellControlPool[i]);
        }

        var input = Scene.Input;
        // A press let go within the same frame is a click all the same.
        bool left = LeftDown(input);
        if (left && input.GetKey(Key.LeftShift))
        {
            if (targetCenterCellControl != null) CopyCell(targetCenterCellControl);
        }
        else if (left)
        {
            DrawCell();
            DisplaySet();
        }
        else if (input.SecondaryHeld)
        {
            EraseCell();
            DisplaySet();
        }
    }

    private static bool LeftDown(InputState input) => input.PointerHeld || input.PointerPressedThisFrame;

    private void HideHighlights()
    {
        for (int i = 0; i < lastHighlighted.Count; i++) lastHighlighted[i].cursorLine.SetActive(false);
        lastHighlighted.Clear();
    }

    public void DrawCell()
    {
        for (int i = 0; i < targetCellControlPool.Count; i++)
        {
            var cell = targetCellControlPool[i];
            var after = new CellValues(true, specialNumber_0, specialNumber_1, colorNumber_0, colorNumber_1);
            RecordStroke(cell, after);
            cell.Apply(after);
        }
        if (targetCellControlPool.Count > 0) MarkEdited();
    }

    public void EraseCell()
    {
        for (int i = 0; i < targetCellControlPool.Count; i++)
        {
            var cell = targetCellControlPool[i];
            RecordStroke(cell, EmptyCell);
            cell.CellReset();
        }
        if (targetCellControlPool.Count > 0) MarkEdited();
    }

    public static readonly CellValues EmptyCell = new(false, -1, -1, 0, -1);

    private void MarkEdited()
    {
        levelEdit = true;
        levelLabel.color = Yellow;
    }

    /// <summary>Sets the brush toggles from a cell, then the brush from the toggles.</summary>
    public void CopyCell(CellControl_Editor cell)
    {
        brushUpdating = true;
        try
        {
            SwitchOn(colorCellToggle_0, cell.cellColorNumber_0);
            for (int i = 0; i < colorCellToggle_1.Length; i++) colorCellToggle_1[i].isOn = false;
            if (cell.cellColorNumber_1 >= 0) SwitchOn(colorCellToggle_1, cell.cellColorNumber_1);
            SwitchOn(specialCellToggle_0, cell.specialBubbleNumber_0 + 1);
            int o = cell.specialBubbleNumber_1;
            if (o >= 5 && o <= 13)
            {
                SwitchOn(specialCellToggle_1, 6);
                countBubbleCount = o - 4;
                countBubbleLabel.text = CountText(countBubbleCount);
            }
            else if (o < 14) SwitchOn(specialCellToggle_1, o + 1);
            else SwitchOn(specialCellToggle_1, o - 7);
        }
        finally { brushUpdating = false; }
        CellValueSet();
    }

    /// <summary>Redraws every cell from its values.</summary>
    public void AllCellSet()
    {
        for (int i = 0; i < cellControlPool.Count; i++) cellControlPool[i].CellSet();
    }

    // ---- counters and the message line -------------------------------------------------------------------

    /// <summary>Counts the bubbles on the board: all, plain, special (duets too), then each colour.</summary>
    public void DisplaySet()
    {
        Array.Clear(displayCount);
        for (int i = 0; i < cellControlPool.Count; i++)
        {
            var c = cellControlPool[i];
            if (!c.cellOn) continue;
            if (c.specialBubbleNumber_0 == -1)
            {
                Count(c.cellColorNumber_0 + 3);
                displayCount[1]++;
            }
            else if (c.specialBubbleNumber_0 == 2)
            {
                Count(c.cellColorNumber_0 + 3);
                Count(c.cellColorNumber_1 + 3);
                displayCount[2]++;
            }
            else displayCount[2]++;
        }
        displayCount[0] = displayCount[1] + displayCount[2];
        for (int j = 0; j < displayText.Length && j < CounterCount; j++)
        {
            var label = displayText[j];
            // Painting recounts every frame; a label's text is rebuilt only when its number changed.
            if (label == null || shownCount[j] == displayCount[j]) continue;
            shownCount[j] = displayCount[j];
            label.text = displayCount[j].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private readonly int[] shownCount = { -1, -1, -1, -1, -1, -1, -1, -1, -1 };

    private void Count(int index)
    {
        if (index >= 3 && index < CounterCount) displayCount[index]++;
    }

    /// <summary>Shows a message; it fades after `logDelay`.</summary>
    public void DebugLog(string text, Color color)
    {
        logText.text = text;
        logText.color = color;
        if (logBack != null) logBack.color = LogBackColour;
        StopCoroutine("LogFade");
        StartCoroutine("LogFade", LogFade(color));
    }

    private IEnumerator LogFade(Color color)
    {
        yield return logDelay;
        const int frames = 20;
        for (int i = 1; i <= frames; i++)
        {
            logText.color = color.WithAlpha(1f - i / (float)frames);
            if (logBack != null) logBack.color = LogBackColour.WithAlpha(LogBackColour.a * (1f - i / (float)frames));
            yield return null;
        }
    }

    private static readonly string[] SmallNumbers = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    private static string CountText(int n) => n >= 0 && n <= 9 ? SmallNumbers[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>What outlives one editor scene: the level the test play opens.</summary>
public sealed class EditorSession
{
    public int testLevel;

    /// <summary>Asked for by the editor's test switch; the host swaps the scenes.</summary>
    public Action<int>? startTest;

    /// <summary>Closes the editor once nothing unsaved is left to ask about.</summary>
    public Action? quit;
}
