using System.Globalization;
using System.Text;
using Marbleflume.Level;
using Marbleflume.Platform;

using Marbleflume.Scenes;

namespace Marbleflume.Editor;

/// <summary>The level's data fields, saving, loading, moving between levels, clearing and the test play.</summary>
public sealed partial class EditorManager
{
    /// <summary>The table column each data field writes, in field order.</summary>
    public static readonly string[] FieldColumns =
        { "LEVEL", "BUBBLE_COUNT", "STAR_SCORE_0", "STAR_SCORE_1", "STAR_SCORE_2", "STAR_MAX", "REWARD_COIN", "GROUP_COLOR", "MATCH_RATE" };

    public static readonly string[] Header =
    {
        "LEVEL", "CELL", "BUBBLE_COUNT", "BUBBLE_COLOR", "LEVEL_DIFFICULTY", "STAR_SCORE_0", "STAR_SCORE_1", "STAR_SCORE_2",
        "STAR_MAX", "REWARD_COIN", "REWARD_ITEM", "ITEM", "GROUP_COLOR", "MATCH_RATE",
    };

    public List<Dictionary<string, object>> levelData = new();
    public string[] cellData = Array.Empty<string>();
    public string splitChar = ";";
    public bool next;
    public SceneObject askSaveWindow = null!;
    public SceneObject testAskWindow = null!;
    public InputField targetLevelInput = null!;

    /// <summary>The data folder the editor was opened on: level files are saved to it and loaded from it.</summary>
    public string levelsFolder = ".";

    /// <summary>Puts a stream between the writer and its file (tests make the disk fail with it).</summary>
    public Func<Stream, Stream>? saveStreamWrapper;

    /// <summary>Texts of the editor's own rows of the text table, by row number (the warning of a loose bubble).</summary>
    public Func<int, string> text = _ => "";

    public const int LooseBubbleWarningRow = 790;
    public const int WholeNumberRow = 791, ShotCountRow = 789;
    // Why a save or a load failed, shown after the fixed failure message.
    public const int FolderMissingRow = 792, NoPermissionRow = 793, DiskFullRow = 794, NotWrittenRow = 795;
    public const int ColumnMissingRow = 796, BadValueRow = 797, NotATableRow = 798, NotReadRow = 799;

    public string LevelFilePath(int n) => Path.Combine(levelsFolder, "LevelData_" + n.ToString(CultureInfo.InvariantCulture) + ".csv");

    private static bool TryInt(string s, out int v) => int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
    private static bool TryDecimal(string s, out double v) =>
        double.TryParse(s.Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out v);

    /// <summary>Takes the level number from field 0.</summary>
    public void LevelSet()
    {
        var t = dataInputField[0].text;
        if (t.Length == 0 || !TryInt(t, out int n)) return;
        level = n;
        levelLabel.text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        testLevel = level;
    }

    // ---- save ---------------------------------------------------------------------------------------------

    /// <summary>Checks the data fields in order; the first fault is shown and nothing is written.</summary>
    private string? Validate()
    {
        for (int i = 0; i < dataInputField.Length; i++)
            if (dataInputField[i].text.Length == 0) return text(EditorTexts.FillAllFields);
        if (level <= 0 || !TryInt(dataInputField[0].text, out int fieldLevel) || fieldLevel <= 0) return text(EditorTexts.LevelAboveZero);
        var stars = new int[4];
        for (int i = 0; i < 4; i++)
            if (!TryInt(dataInputField[2 + i].text, out stars[i])) return text(EditorTexts.StarScoresWrong);
        // The game takes star scores from 0 up only.
        if (!(0 <= stars[0] && stars[0] < stars[1] && stars[1] < stars[2] && stars[2] < stars[3])) return text(EditorTexts.StarScoresWrong);
        if (!TryInt(dataInputField[7].text, out int group) || group > 999 || group < 0) return text(EditorTexts.StageRange);
        if (!TryDecimal(dataInputField[8].text, out double rate) || rate > 1 || rate < 0) return text(EditorTexts.MissionRateRange);
        // The game cannot read a table whose shot count or coins are not whole numbers, nor play one without a shot.
        if (!TryInt(dataInputField[1].text, out int shots) || shots < 1) return FieldColumns[1] + " " + text(ShotCountRow);
        if (!TryInt(dataInputField[6].text, out int coins) || coins < 0) return FieldColumns[6] + " " + text(WholeNumberRow);
        return null;
    }

    /// <summary>Validates and writes the level file; true when the file was written.</summary>
    public bool DataSave()
    {
        var fault = Validate();
        if (fault != null)
        {
            DebugLog(fault, Red);
            return false;
        }
        string failed = text(EditorTexts.SaveFailed);
        DebugLog(failed, Red);
        LevelSet();
        level = int.Parse(dataInputField[0].text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        try
        {
            using var writer = new CsvFileWriter(LevelFilePath(level), saveStreamWrapper);
            writer.WriteRow(Header);
            writer.WriteRow(DataRow());
            writer.Commit();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The old file is still there: the new one only replaces it once it is complete.
            DebugLog(failed + ": " + text(SaveFaultRow(e)), Red);
            Log.Warning("editor: saving level " + level + " failed: " + e.Message);
            return false;
        }
        levelLabel.color = Green;
        levelEdit = false;
        int loose = LooseGoalBubbles(out int firstRow);
        string done = text(EditorTexts.Saved).Replace("{0}", dataInputField[0].text);
        if (loose > 0)
            DebugLog(done + " " + text(LooseBubbleWarningRow).Replace("{0}", loose.ToString(CultureInfo.InvariantCulture))
                .Replace("{1}", (firstRow + 1).ToString(CultureInfo.InvariantCulture)), Yellow);
        else DebugLog(done, Green);
        return true;
    }

    /// <summary>The row that says why a write failed; the system's own wording goes to the log.</summary>
    public static int SaveFaultRow(Exception e) => e switch
    {
        DirectoryNotFoundException => FolderMissingRow,
        UnauthorizedAccessException => NoPermissionRow,
        IOException io when IsDiskFull(io) => DiskFullRow,
        _ => NotWrittenRow,
    };

    // ENOSPC on Unix; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static bool IsDiskFull(IOException e) => e.HResult is 28 or unchecked((int)0x80070027) or unchecked((int)0x80070070);

    /// <summary>Why a level file could not be loaded, in the editor's language.</summary>
    private string LoadFaultText(Exception e) => e switch
    {
        LevelFileException { Column: not null } f when f.Missing => text(ColumnMissingRow).Replace("{0}", f.Column),
        LevelFileException { Column: not null } f => text(BadValueRow).Replace("{0}", f.Column).Replace("{1}", f.Value ?? ""),
        FormatException => text(NotATableRow),
        _ => text(NotReadRow),
    };

    /// <summary>The data row in column order.</summary>
    public string[] DataRow()
    {
        var seq = new StringBuilder("x");
        for (int i = 0; i < sequenceBubbleNumber.Count; i++) seq.Append((char)('0' + Math.Clamp(sequenceBubbleNumber[i], 0, 9)));
        return new[]
        {
            level.ToString(CultureInfo.InvariantCulture),
            CellText(),
            Typed(1),
            seq.ToString(),
            levelDifficultty.ToString(CultureInfo.InvariantCulture),
            Typed(2), Typed(3), Typed(4), Typed(5),
            Typed(6),
            rewardItemData,
            itemData,
            Typed(7),
            Typed(8),
        };
    }

    // A stray space around a checked number would make the game read the column as text.
    private string Typed(int field) => dataInputField[field].text.Trim();

    /// <summary>
    /// The cells' codes in pool order, joined by the split character, up to the last row that holds anything:
    /// the game starts every later cell empty, and a shipped table saved unchanged keeps its very bytes.
    /// </summary>
    public string CellText()
    {
        int width = cellControlPool.Count == CellMaker_Editor.WideRows * CellMaker_Editor.WideColumns ? CellMaker_Editor.WideColumns : CellMaker_Editor.StandardColumns;
        int end = cellControlPool.Count;
        while (end > width && RowIsBlank(end - width, end)) end -= width;
        var sb = new StringBuilder(end * 8);
        for (int i = 0; i < end; i++)
        {
            if (i > 0) sb.Append(splitChar);
            sb.Append(cellControlPool[i].Code());
        }
        return sb.ToString();
    }

    private bool RowIsBlank(int from, int to)
    {
        for (int i = from; i < to; i++)
            if (cellControlPool[i].Code() != BlankCode) return false;
        return true;
    }

    private const string BlankCode = "X-1-10x";

    /// <summary>Goal bubbles that neither the top row nor a cloud holds up; the game would drop them at once.</summary>
    public int LooseGoalBubbles(out int firstRow)
    {
        firstRow = -1;
        int n = cellControlPool.Count;
        int cols = Columns;
        if (n == 0 || cols == 0) return 0;
        var held = new bool[n];
        var queue = new Queue<int>();
        for (int i = 0; i < n; i++)
        {
            var c = cellControlPool[i];
            if (c.cellOn && (i < cols || c.specialBubbleNumber_0 == 4)) { held[i] = true; queue.Enqueue(i); }
        }
        Span<int> around = stackalloc int[6];
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            int count = Neighbours(i, cols, n, around);
            for (int k = 0; k < count; k++)
            {
                int j = around[k];
                if (held[j] || !cellControlPool[j].cellOn) continue;
                held[j] = true;
                queue.Enqueue(j);
            }
        }
        int loose = 0;
        for (int i = 0; i < n; i++)
        {
            var c = cellControlPool[i];
            if (!c.cellOn || held[i] || c.specialBubbleNumber_0 is 0 or 1 or 3 or 4) continue;
            if (loose == 0) firstRow = i / cols;
            loose++;
        }
        return loose;
    }

    /// <summary>Cells per row of the board that was built.</summary>
    public int Columns => cellControlPool.Count == CellMaker_Editor.WideRows * CellMaker_Editor.WideColumns ? CellMaker_Editor.WideColumns : CellMaker_Editor.StandardColumns;

    /// <summary>Neighbours in the packing where odd rows sit half a cell to the right.</summary>
    private static int Neighbours(int i, int cols, int n, Span<int> into)
    {
        int r = i / cols, c = i % cols, k = 0;
        void Add(int rr, int cc, Span<int> into)
        {
            if (rr < 0 || cc < 0 || cc >= cols) return;
            int j = rr * cols + cc;
            if (j < n) into[k++] = j;
        }
        Add(r, c - 1, into);
        Add(r, c + 1, into);
        int lo = r % 2 == 0 ? c - 1 : c;
        Add(r - 1, lo, into); Add(r - 1, lo + 1, into);
        Add(r + 1, lo, into); Add(r + 1, lo + 1, into);
        return k;
    }

    // ---- load ---------------------------------------------------------------------------------------------

    /// <summary>Loads the current level's file into the editor. A table that cannot be read changes nothing.</summary>
    public bool LoadData()
    {
        var path = LevelFilePath(level);
        if (!File.Exists(path))
        {
            DebugLog(text(EditorTexts.NoLevelFile), Red);
            levelLabel.color = Yellow;
            return false;
        }
        string failed = text(EditorTexts.LoadFailed);
        DebugLog(failed, Red);
        levelLabel.color = Red;
        var t = dataInputField[0].text;
        if (t.Length == 0) { DebugLog(text(EditorTexts.EnterLevel), Red); return false; }
        if (!TryInt(t, out int n) || n <= 0) { DebugLog(text(EditorTexts.LevelAtLeastOne), Red); return false; }
        level = n;

        List<Dictionary<string, object>> rows;
        LoadedLevel loaded;
        try
        {
            var file = new FileInfo(LevelFilePath(level));
            // No level table comes near this size; a bigger file is not read into memory.
            if (file.Length > TextResources.MaxBytes) throw new LevelFileException("the file is too big for a level table");
            rows = CSVReader.Parse(File.ReadAllText(file.FullName, Encoding.UTF8));
            loaded = LoadedLevel.From(rows);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            DebugLog(failed + ": " + LoadFaultText(e), Red);
            Log.Warning("editor: level " + level + " could not be loaded: " + e.Message);
            return false;
        }
        // Loading only a part would make the next save write that part over the whole: refused, with what is too much.
        string? refused = rows.Count > 1
            ? text(Meta.TextRows.TableHasMoreRows).Replace("{0}", rows.Count.ToString(CultureInfo.InvariantCulture))
            : loaded.Cells.Length > cellControlPool.Count
                ? text(Meta.TextRows.TableHasMoreCells).Replace("{0}", loaded.Cells.Length.ToString(CultureInfo.InvariantCulture)).Replace("{1}", cellControlPool.Count.ToString(CultureInfo.InvariantCulture))
                : null;
        if (refused != null)
        {
            DebugLog(failed + ": " + refused, Red);
            Log.Warning("editor: level " + level + " not loaded: " + refused);
            return false;
        }
        levelData = rows;
        Apply(loaded);
        DisplaySet();
        levelEdit = false;
        ClearHistory();
        DebugLog(text(EditorTexts.Loaded).Replace("{0}", loaded.LevelText), Green);
        levelLabel.color = Color.white;
        return true;
    }

    private void Apply(LoadedLevel l)
    {
        for (int i = 0; i < 8; i++) dataInputField[i + 1].text = l.Fields[i];
        for (int i = 0; i < rewardItemToggle.Length; i++)
            rewardItemToggle[i].SetIsOnWithoutNotify(i + 1 < l.RewardItem.Length && l.RewardItem[i + 1] == '1');
        for (int i = 0; i < difficultyToggle.Length; i++) difficultyToggle[i].SetIsOnWithoutNotify(false);
        levelDifficultty = l.Difficulty;
        if (levelDifficultty >= 0 && levelDifficultty < difficultyToggle.Length) difficultyToggle[levelDifficultty].SetIsOnWithoutNotify(true);
        // A short item text leaves the missing items off; the texts are rebuilt so a save writes them whole.
        for (int i = 0; i < itemToggle.Length; i++) itemToggle[i].SetIsOnWithoutNotify(i < l.Item.Length && l.Item[i] == 'O');
        ItemSet();
        RewardItemTextFromToggles();
        sequenceBubbleNumber.Clear();
        sequenceBubbleNumber.AddRange(l.Sequence);
        SequenceBubbleSet();
        cellData = l.Cells;
        for (int i = 0; i < cellControlPool.Count; i++)
        {
            var cell = cellControlPool[i];
            cell.CellReset();
            if (i < l.Cells.Length) cell.Apply(LoadedLevel.ParseCode(l.Cells[i]));
        }
    }

    // ---- changing level -----------------------------------------------------------------------------------

    public void PreviousLevelLoad()
    {
        if (level > 1)
        {
            dataInputField[0].text = (level - 1).ToString(CultureInfo.InvariantCulture);
            LevelSet();
            LoadData();
        }
        else DebugLog(text(EditorTexts.LevelAtLeastOne), Red);
    }

    public void NextLevelLoad()
    {
        dataInputField[0].text = (level + 1).ToString(CultureInfo.InvariantCulture);
        LevelSet();
        LoadData();
    }

    /// <summary>
    /// Goes to the level typed in the target field. A level that is not a number leaves the level field as it
    /// was, and unsaved painting is asked about first, as the arrow keys do.
    /// </summary>
    public void TargetLevelLoad()
    {
        var t = targetLevelInput.text.Trim();
        if (t.Length == 0) { DebugLog(text(EditorTexts.EnterLevel), Red); return; }
        if (!TryInt(t, out int n) || n <= 0) { DebugLog(text(EditorTexts.LevelAtLeastOne), Red); return; }
        if (levelEdit)
        {
            askTarget = n;
            ShowAskSave(quitting: false);
            return;
        }
        GoToLevel(n);
    }

    /// <summary>
    /// The load button: loads the level of field 0, asking first about unsaved painting, which a load would
    /// replace and which undo cannot bring back.
    /// </summary>
    public void LoadButton()
    {
        if (levelEdit && TryInt(dataInputField[0].text, out int n) && n > 0)
        {
            askTarget = n;
            ShowAskSave(quitting: false);
            return;
        }
        LevelSet();
        LoadData();
    }

    /// <summary>The level the ask-save window goes to when it came from the target field or the load button.</summary>
    private int? askTarget;

    /// <summary>The ask-save window came from closing the editor.</summary>
    private bool askQuit;

    /// <summary>The ask-save window's question, and its texts for leaving a level and for closing the editor.</summary>
    public TextLabel? askSaveQuestion;
    public string askLeaveText = "", askQuitText = "";

    private void ShowAskSave(bool quitting)
    {
        askQuit = quitting;
        if (askSaveQuestion != null) askSaveQuestion.text = quitting ? askQuitText : askLeaveText;
        askSaveWindow.SetActive(true);
    }

    /// <summary>Closing the editor: unsaved painting is asked about first, as leaving a level is.</summary>
    public void AskQuit()
    {
        if (!levelEdit)
        {
            session.quit?.Invoke();
            return;
        }
        askTarget = null;
        testAskWindow.SetActive(false);
        ShowAskSave(quitting: true);
    }

    private void GoToLevel(int n)
    {
        dataInputField[0].text = n.ToString(CultureInfo.InvariantCulture);
        LevelSet();
        LoadData();
    }

    /// <summary>Changes level at once, or first asks whether the painting is to be saved.</summary>
    public void AskSave(bool nextLoad)
    {
        if (levelEdit)
        {
            next = nextLoad;
            askTarget = null;
            ShowAskSave(quitting: false);
            return;
        }
        if (nextLoad) NextLevelLoad(); else PreviousLevelLoad();
    }

    /// <summary>
    /// The ask-save window's buttons. A save that is refused keeps the editor on its level, so the painting
    /// is not thrown away by the level change.
    /// </summary>
    public void Ask(bool YN)
    {
        askSaveWindow.SetActive(false);
        var target = askTarget;
        bool quitting = askQuit;
        askTarget = null;
        askQuit = false;
        if (YN && !DataSave()) return;
        if (quitting) session.quit?.Invoke();
        else if (target is int n) GoToLevel(n);
        else if (next) NextLevelLoad();
        else PreviousLevelLoad();
    }

    /// <summary>Closes the ask windows and stays on the level.</summary>
    public void AskCancel()
    {
        askTarget = null;
        askQuit = false;
        askSaveWindow.SetActive(false);
        testAskWindow.SetActive(false);
    }

    // ---- clearing -----------------------------------------------------------------------------------------

    public void DataClear()
    {
        for (int i = 0; i < dataInputField.Length; i++) dataInputField[i].text = "";
        dataInputField[1].text = "50";
        dataInputField[6].text = "0";
        dataInputField[7].text = "0";
        dataInputField[8].text = "1";
        SwitchOn(difficultyToggle, 0);
        for (int i = 0; i < itemToggle.Length; i++) itemToggle[i].isOn = true;
    }

    /// <summary>Empties the board (one step of undo).</summary>
    public void LevelClear()
    {
        for (int i = 0; i < cellControlPool.Count; i++)
        {
            RecordStroke(cellControlPool[i], EmptyCell);
            cellControlPool[i].CellReset();
        }
        EndStroke();
        DisplaySet();
    }

    // ---- test play ----------------------------------------------------------------------------------------

    public void GoToTest()
    {
        if (levelEdit) testAskWindow.SetActive(true);
        else TestMode();
    }

    /// <summary>The test-ask window's save button: the test starts only once the level is saved.</summary>
    public void SaveAndTest()
    {
        testAskWindow.SetActive(false);
        if (DataSave()) TestMode();
    }

    /// <summary>Hands level `testLevel` to the game scene.</summary>
    public void TestMode()
    {
        EndFieldEdits();
        session.startTest?.Invoke(testLevel);
    }

    // ---- data fields --------------------------------------------------------------------------------------

    private int focusedField = -1;

    /// <summary>Only one field is edited at a time; leaving one ends its edit.</summary>
    private void FieldFocusCheck()
    {
        int now = -1;
        for (int i = 0; i < AllFields.Length; i++)
            if (AllFields[i].isFocused && i != focusedField) now = i;
        if (now < 0)
        {
            if (focusedField >= 0 && !AllFields[focusedField].isFocused) focusedField = -1;
            return;
        }
        if (focusedField >= 0) EndEdit(AllFields[focusedField]);
        focusedField = now;
    }

    private InputField[]? allFields;
    private InputField[] AllFields => allFields ??= dataInputField.Append(targetLevelInput).ToArray();

    private static void EndEdit(InputField f)
    {
        if (!f.isFocused) return;
        f.isFocused = false;
        f.onEndEdit?.Invoke(f.text);
    }

    private void EndFieldEdits()
    {
        for (int i = 0; i < AllFields.Length; i++) EndEdit(AllFields[i]);
        focusedField = -1;
    }

    /// <summary>Tab moves the edit to the next data field, from the last to the first.</summary>
    private void TabToNextField()
    {
        for (int i = 0; i < dataInputField.Length; i++)
        {
            if (!dataInputField[i].isFocused) continue;
            EndEdit(dataInputField[i]);
            int j = (i + 1) % dataInputField.Length;
            dataInputField[j].isFocused = true;
            focusedField = j;
            return;
        }
    }

    /// <summary>The field of a table column, for scripts.</summary>
    public InputField? Field(string column)
    {
        int i = Array.IndexOf(FieldColumns, column);
        return i >= 0 && i < dataInputField.Length ? dataInputField[i] : null;
    }
}

/// <summary>A level table read and checked before anything in the editor changes.</summary>
public sealed class LoadedLevel
{
    public string LevelText = "";
    public string[] Fields = new string[8];
    public string RewardItem = "x0000";
    public int Difficulty;
    public string Item = "";
    public List<int> Sequence = new();
    public string[] Cells = Array.Empty<string>();

    private static readonly string[] FieldSources =
        { "BUBBLE_COUNT", "STAR_SCORE_0", "STAR_SCORE_1", "STAR_SCORE_2", "STAR_MAX", "REWARD_COIN", "GROUP_COLOR", "MATCH_RATE" };

    /// <summary>Reads the first row; a missing column, a bad number or a bad cell code is a LevelFileException.</summary>
    public static LoadedLevel From(List<Dictionary<string, object>> rows)
    {
        if (rows.Count == 0) throw new LevelFileException("the table has no data row");
        var row = rows[0];
        string Text(string column) => row.TryGetValue(column, out var v)
            ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? ""
            : throw new LevelFileException(column, null, missing: true);
        var l = new LoadedLevel();
        for (int i = 0; i < FieldSources.Length; i++) l.Fields[i] = Text(FieldSources[i]);
        l.LevelText = row.ContainsKey("LEVEL") ? Text("LEVEL") : "";
        l.RewardItem = Text("REWARD_ITEM");
        if (row.TryGetValue("LEVEL_DIFFICULTY", out var d) && d is int di) l.Difficulty = di;
        else throw new LevelFileException("LEVEL_DIFFICULTY", Convert.ToString(d, CultureInfo.InvariantCulture));
        l.Item = Text("ITEM");
        var seq = Text("BUBBLE_COLOR");
        for (int i = 1; i < seq.Length; i++)
        {
            if (!char.IsAsciiDigit(seq[i])) throw new LevelFileException("BUBBLE_COLOR", seq);
            l.Sequence.Add(seq[i] - '0');
        }
        var cell = Text("CELL");
        l.Cells = cell.Length == 0 ? Array.Empty<string>() : cell.Split(';');
        for (int i = 0; i < l.Cells.Length; i++) ParseCode(l.Cells[i], i);
        return l;
    }

    /// <summary>A 7-character cell code as the values of an editor cell.</summary>
    public static CellValues ParseCode(string code, int index = 0)
    {
        // Numbers the game has no bubble for would be drawn as nothing and written back as they are.
        if (LevelTable.CheckCode(code) != null
            || code.Length < 7
            || !int.TryParse(code.AsSpan(1, 2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s0)
            || !int.TryParse(code.AsSpan(3, 2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s1)
            || !char.IsAsciiDigit(code[5]) || (code[6] != 'x' && !char.IsAsciiDigit(code[6])))
            throw new LevelFileException("CELL", "#" + (index + 1).ToString(CultureInfo.InvariantCulture) + " \"" + code + "\"");
        return new CellValues(code[0] == 'O', s0, s1, code[5] - '0', code[6] == 'x' ? -1 : code[6] - '0');
    }
}

/// <summary>A level file the editor cannot take: the column at fault (if any) and the value found there.</summary>
public sealed class LevelFileException : FormatException
{
    public LevelFileException(string message) : base(message) { }

    public LevelFileException(string column, string? value, bool missing = false)
        : base(missing ? "column " + column + " is missing" : "column " + column + " holds \"" + value + "\"")
    {
        Column = column;
        Value = value;
        Missing = missing;
    }

    public string? Column { get; }
    public string? Value { get; }
    public bool Missing { get; }
}
