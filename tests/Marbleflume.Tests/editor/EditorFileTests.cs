/*
 * Checks how the editor saves, loads and leaves levels: the limits on typed values, the CSV it
 * writes, the tables it refuses, and the question asked before unsaved painting is lost. Tests
 * that load write small tables into a folder of their own and point an EditorRig at it; the others
 * save into the rig's own folder. ValidFields fills the input fields so that a save can pass, and
 * a test then spoils or changes just what it is about. Outcomes are read from the editor's
 * message, its label colour and the files on disk.
 */
using Marbleflume.Editor;
using Marbleflume.Level;
using Marbleflume.Scenes;

namespace Marbleflume.Tests.Editor;

public class EditorFileTests
{
    /// <summary>
    /// The scores and the maximum must each be greater than the one before, starting from 0 or
    /// more. A maximum of 300 after a third score of 300 is refused while 301 passes, and text that
    /// is no number is refused with the same message.
    /// </summary>
    [Theory]
    [InlineData("100", "200", "200", "300", false)]
    [InlineData("100", "200", "300", "301", true)]
    [InlineData("300", "200", "400", "500", false)]
    [InlineData("100", "abc", "300", "400", false)]
    [InlineData("-5", "200", "300", "400", false)] // the game takes star scores from 0 up
    [InlineData("0", "200", "300", "400", true)]
    public void StarScoresMustRiseStrictly(string s0, string s1, string s2, string max, bool saved)
    {
        var rig = new EditorRig();
        rig.ValidFields();
        rig.Do("field STAR_SCORE_0 " + s0, "field STAR_SCORE_1 " + s1, "field STAR_SCORE_2 " + s2, "field STAR_MAX " + max, "save");
        Assert.Equal(saved, File.Exists(rig.FilePath(1)));
        if (!saved) Assert.Equal("별점 점수를 정확히 입력해주세요.", rig.Message);
    }

    /// <summary>
    /// Both ranges include their ends: 0 and 999 for the stage number, which is stored in
    /// GROUP_COLOR, and 0 and 1.00 for the rate. A null refusal means the save must succeed.
    /// </summary>
    [Theory]
    [InlineData("999", "1.00", null)]
    [InlineData("0", "0", null)]
    [InlineData("1000", "1", "'STAGE No. 는' 0 이상 999 이하여야 합니다.")]
    [InlineData("-1", "1", "'STAGE No. 는' 0 이상 999 이하여야 합니다.")]
    [InlineData("5", "1.01", "'Mission Rate 는' 0 이상 1.00 이하여야 합니다.")]
    [InlineData("5", "-0.1", "'Mission Rate 는' 0 이상 1.00 이하여야 합니다.")]
    public void StageNumberAndMissionRateHaveTheirRanges(string group, string rate, string? refusal)
    {
        var rig = new EditorRig();
        rig.ValidFields();
        rig.Do("field GROUP_COLOR " + group, "field MATCH_RATE " + rate, "save");
        Assert.Equal(refusal == null, File.Exists(rig.FilePath(1)));
        if (refusal != null) Assert.Equal(refusal, rig.Message);
        else
        {
            // The parsed column may hold a number, so it is compared as text with what was typed.
            Assert.Equal(group, rig.SavedRow(1)["GROUP_COLOR"].ToString());
            Assert.Equal("레벨1 저장 완료!", rig.Message);
        }
    }

    [Fact]
    public void EmptyFieldsAndLevelZeroAreRefusedBeforeAnythingIsWritten()
    {
        var rig = new EditorRig();
        // Only the level is filled in here, so the star fields are still empty and the save stops
        // at the check for missing data.
        rig.Do("field LEVEL 1", "save");
        Assert.Equal("데이터를 모두 입력해주세요.", rig.Message);
        rig.ValidFields(level: 0);
        rig.Do("save");
        Assert.Equal("Level 은 0 보다 커야합니다.", rig.Message);
        rig.ValidFields();
        rig.Do("field BUBBLE_COUNT many", "save");
        Assert.StartsWith("BUBBLE_COUNT", rig.Message);
        // One look at the end covers all three refused saves.
        Assert.Empty(Directory.GetFiles(rig.Levels));
    }

    /// <summary>
    /// The lower limits differ: a level with no shots is refused, but zero coins is a valid reward.
    /// </summary>
    [Theory]
    [InlineData("0", "3", "BUBBLE_COUNT must be a whole number of 1 or more.")]
    [InlineData("1", "0", null)]
    [InlineData("5", "-1", "REWARD_COIN must be a whole number of 0 or more.")]
    public void ALevelNeedsAShotAndCoinsFromZero(string shots, string coins, string? refusal)
    {
        var rig = new EditorRig(language: "en");
        rig.ValidFields();
        rig.Do("field BUBBLE_COUNT " + shots, "field REWARD_COIN " + coins, "save");
        Assert.Equal(refusal ?? "Level 1 saved!", rig.Message);
        Assert.Equal(refusal == null, File.Exists(rig.FilePath(1)));
    }

    [Fact]
    public void SavingLevelTwelveWritesItsFileInTheTableFormat()
    {
        var rig = new EditorRig();
        rig.ValidFields(level: 12);
        // An on duet of colours 4 and 0 with a lightning overlay, and a plain bubble of colour 3.
        rig.Do("toggle specialCellToggle_0 3", "toggle colorCellToggle_0 4", "toggle colorCellToggle_1 0", "toggle specialCellToggle_1 7", "paint 0",
            "toggle specialCellToggle_0 0", "toggle specialCellToggle_1 0", "toggle colorCellToggle_0 3", "paint 1", "save");
        Assert.Equal("레벨12 저장 완료!", rig.Message);
        Assert.Equal(EditorManager.Green, rig.Editor.levelLabel.color);
        Assert.False(rig.Editor.levelEdit);

        var text = File.ReadAllText(rig.FilePath(12));
        var lines = text.Split(Environment.NewLine);
        Assert.Equal(string.Join(",", EditorManager.Header), lines[0]);
        Assert.Equal(3, lines.Length); // header, data row, nothing after the last line break
        var row = rig.SavedRow(12);
        var codes = row["CELL"].ToString()!.Split(';');
        // Up to the last row that holds anything: the first row of 11.
        Assert.Equal(11, codes.Length);
        // Base 02 is the duet, overlay 14 comes from toggle 7, and colours 4 and 0 follow.
        Assert.Equal("O021440", codes[0]);
        Assert.Equal("O-1-13x", codes[1]);
        Assert.Equal("X-1-10x", codes[2]);
        Assert.Equal("x", row["BUBBLE_COLOR"]);
        // Untouched item and reward toggles still give whole texts.
        Assert.Equal("OOOOO", row["ITEM"]);
        Assert.Equal("x0000", row["REWARD_ITEM"]);
        // A null result means the game's own table check found nothing to object to.
        Assert.Null(LevelTable.Check(CSVReader.Parse(text)));
        // No file with a name starting with a dot may be left beside the level once the save is
        // done.
        Assert.Empty(Directory.GetFiles(rig.Levels, ".*"));
    }

    [Fact]
    public void SpacesAroundATypedNumberAreNotWritten()
    {
        var rig = new EditorRig();
        rig.ValidFields();
        // The texts are set on the fields themselves so that the spaces are sure to be there when
        // the save reads them.
        rig.Editor.dataInputField[1].text = " 30";
        rig.Editor.dataInputField[8].text = "0.5 ";
        rig.Do("save");
        var row = rig.SavedRow(1);
        // The parser gives an int for a whole number, so a match with 30 also shows that the
        // column holds nothing else.
        Assert.Equal(30, row["BUBBLE_COUNT"]);
        Assert.Equal("0.5", Convert.ToString(row["MATCH_RATE"], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The x stays even for an empty sequence, so the column is never blank. It also keeps the
    /// value text, where bare digits such as 30 are read back as a number.
    /// </summary>
    [Fact]
    public void TheSequenceIsWrittenAfterAnX()
    {
        var rig = new EditorRig();
        rig.ValidFields();
        foreach (int c in new[] { 1, 2, 3, 4, 1 }) rig.Do("click SequenceBubbleAddButton" + c);
        rig.Do("save");
        Assert.Equal("x12341", rig.SavedRow(1)["BUBBLE_COLOR"]);
        rig.Do("click TEsetButton", "click SequenceBubbleClearButton", "save");
        Assert.Equal("x", rig.SavedRow(1)["BUBBLE_COLOR"]);
    }

    /// <summary>
    /// A full round trip: each kind of cell and setting is painted and saved, everything is
    /// cleared, and the load has to bring it all back. The colour stays 2 throughout, which makes
    /// the tallies at the end easy to follow.
    /// </summary>
    [Fact]
    public void ABoardWithThreeSpecialsLoadsBackUnchanged()
    {
        var rig = new EditorRig();
        rig.ValidFields(level: 4);
        rig.Do("toggle colorCellToggle_0 2", "paint 0", "paint 1", "paint 2",
            "toggle specialCellToggle_0 1", "paint 3",                                  // block
            "toggle specialCellToggle_0 4", "paint 4",                                  // black hole
            "toggle specialCellToggle_0 5", "paint 5",                                  // cloud
            "toggle specialCellToggle_0 0", "toggle specialCellToggle_1 6", "key Up", "paint 11", // counter of 2
            "toggle specialCellToggle_1 3", "paint 12",                                 // glue
            "toggle rewardItemToggle 2", "toggle difficultyToggle 3", "toggle itemToggle 1",
            "click SequenceBubbleAddButton5", "save");
        // The board and fields are noted after the save and before the clearing, as the state the
        // load must restore.
        var painted = rig.Editor.CellText();
        var fields = rig.Editor.dataInputField.Select(f => f.text).ToArray();
        Assert.Equal("0", fields[6]); // a reward item zeroes the coins

        // Board, fields and sequence are emptied first, so nothing compared below can be left over
        // from the painting.
        rig.Do("click LevelClearButton", "click DataClearButton", "click SequenceBubbleClearButton", "load 4");
        Assert.Equal(painted, rig.Editor.CellText());
        Assert.Equal(fields, rig.Editor.dataInputField.Select(f => f.text).ToArray());
        Assert.Equal("레벨4 로드성공!", rig.Message);
        // Item toggle 1 was on at the start, so toggling it gives an X in second place; reward
        // item 2 sets the third digit after the x.
        Assert.Equal((3, "OXOOO", "x0010"), (rig.Editor.levelDifficultty, rig.Editor.itemData, rig.Editor.rewardItemData));
        Assert.Equal(new List<int> { 5 }, rig.Editor.sequenceBubbleNumber);
        // Eight cells are filled: five coloured bubbles (three plain, a counter and a glue) and
        // three specials (block, black hole, cloud). The five bubbles are all of colour 2, counted
        // at entry 3 + 2 = 5; the specials add to no colour.
        Assert.Equal(new[] { 8, 5, 3, 0, 0, 5, 0, 0, 0 }, rig.Editor.displayCount);
    }

    /// <summary>
    /// The table names two cells and two items only. Cell 500 lies far beyond it and was painted
    /// beforehand, so it shows that a load also empties what the table does not mention.
    /// </summary>
    [Fact]
    public void LoadingResetsEveryPaintedCellAndShortTablesLeaveTheRestEmpty()
    {
        var folder = TestData.Folder(("lv/LevelData_2.csv", TestData.Level("O-1-11x;O04-10x", item: "OO")));
        var rig = new EditorRig(Path.Combine(folder, "lv"));
        rig.Do("toggle colorCellToggle_0 5", "toggle specialCellToggle_1 1", "paint 0", "paint 1", "paint 500", "load 2");
        Assert.Equal("O-1-11x", rig.Cell(0));
        Assert.Equal("O04-10x", rig.Cell(1));
        Assert.Equal("X-1-10x", rig.Cell(500));
        Assert.False(rig.Editor.levelEdit);
        // The old strokes belong to the board that was replaced, so the undo history is emptied
        // with it.
        Assert.Equal(0, rig.Editor.UndoCount);
        // A short item text: the items it does not name are off, and a save writes all five.
        Assert.Equal("OOXXX", rig.Editor.itemData);
        Assert.False(rig.Editor.itemToggle[4].isOn);
    }

    /// <summary>
    /// The whole table is checked before any of it is applied: the first code is good, yet cell 7
    /// keeps its paint and the star field stays empty. The message counts codes from 1, so "#2" is
    /// the second one.
    /// </summary>
    [Fact]
    public void ABrokenTableChangesNothingAndSaysWhy()
    {
        var folder = TestData.Folder(("lv/LevelData_2.csv", TestData.Level("O-1-11x;O04")));
        var rig = new EditorRig(Path.Combine(folder, "lv"), language: "en");
        rig.Do("paint 7", "load 2");
        Assert.Equal("Loading failed for an unknown reason: column CELL holds a value that cannot be read: #2 \"O04\"", rig.Message);
        Assert.Equal(EditorManager.Red, rig.Editor.levelLabel.color);
        Assert.Equal("O-1-10x", rig.Cell(7));
        Assert.Equal("", rig.Editor.dataInputField[2].text);

        // A level without a file is no error but a level not yet made, so the label turns yellow
        // instead of red.
        rig.Do("load 9");
        Assert.Equal("No saved data for this level", rig.Message);
        Assert.Equal(EditorManager.Yellow, rig.Editor.levelLabel.color);
    }

    /// <summary>
    /// Each row pairs a table with the reason the editor must give. The first holds its table as
    /// written; the others hold a name that the switch below turns into one.
    /// </summary>
    [Theory]
    [InlineData("LEVEL,CELL\n1,O-1-11x\n", "column BUBBLE_COUNT is missing")]
    [InlineData("LEVEL_DIFFICULTY", "column LEVEL_DIFFICULTY holds a value that cannot be read: hard")]
    [InlineData("BUBBLE_COLOR", "column BUBBLE_COLOR holds a value that cannot be read: x12a")]
    [InlineData("HEADER_ONLY", "the file is not a level table")]
    [InlineData("COLOUR_9", "column CELL holds a value that cannot be read: #2 \"O-1-19x\"")]
    [InlineData("ONE_COLOUR_DUET", "column CELL holds a value that cannot be read: #1 \"O02-13x\"")]
    [InlineData("TWO_ROWS", "the table holds 2 data rows, but a file is one level: not loaded, so none is lost")]
    [InlineData("TOO_MANY_CELLS", "the table holds 10000 cells, more than the 990 of this board: not loaded, so none is cut")]
    public void ALoadThatFailsSaysWhyInTheEditorsLanguage(string table, string reason)
    {
        // The named tables start from the helper's valid level and spoil one thing, so the reason
        // can only come from that. For the difficulty, the text ",1,100," finds the 1 just before
        // the first star score. A duet with x for its second colour is likewise refused. Anything
        // without a name passes through unchanged.
        table = table switch
        {
            "TWO_ROWS" => TestData.Level("O-1-11x") + "2,O-1-12x,20,x,1,100,200,300,400,3,x0000,OOOOO,0,0.5\n",
            "TOO_MANY_CELLS" => TestData.Level(string.Join(";", Enumerable.Repeat("O-1-11x", 10000))),
            "LEVEL_DIFFICULTY" => TestData.Level("O-1-11x").Replace(",1,100,", ",hard,100,"),
            "BUBBLE_COLOR" => TestData.Level("O-1-11x", colours: "x12a"),
            "HEADER_ONLY" => TestData.Header + "\n",
            "COLOUR_9" => TestData.Level("O-1-11x;O-1-19x"),
            "ONE_COLOUR_DUET" => TestData.Level("O02-13x"),
            _ => table,
        };
        var folder = TestData.Folder(("lv/LevelData_2.csv", table));
        var rig = new EditorRig(Path.Combine(folder, "lv"), language: "en");
        rig.Do("load 2");
        Assert.Equal("Loading failed for an unknown reason: " + reason, rig.Message);
        Assert.Equal(EditorManager.Red, rig.Editor.levelLabel.color);
    }

    /// <summary>
    /// Typed fields do not count as unsaved work: after changing a star score the arrow leaves at
    /// once. After painting, the level stays put until the window is answered, and No drops the
    /// paint and carries out the move.
    /// </summary>
    [Fact]
    public void OnlyPaintingAsksBeforeLeavingALevel()
    {
        var folder = TestData.Folder(("lv/LevelData_1.csv", TestData.Level("O-1-11x")), ("lv/LevelData_2.csv", TestData.Level("O-1-12x")));
        var rig = new EditorRig(Path.Combine(folder, "lv"), startLevel: 1);
        var em = rig.Editor;
        Assert.Equal("O-1-11x", rig.Cell(0));
        rig.Do("field STAR_SCORE_0 5", "key Right");
        Assert.False(em.askSaveWindow.ActiveSelf);
        Assert.Equal(2, em.level);

        rig.Do("paint 3", "key Left");
        Assert.True(em.askSaveWindow.ActiveSelf);
        Assert.Equal(2, em.level);
        // While the window shows, the board takes no paint.
        rig.Do("paint 4");
        Assert.Equal("X-1-10x", rig.Cell(4));
        rig.Do("click AskNoButton");
        Assert.Equal(1, em.level);
        Assert.Equal("X-1-10x", rig.Cell(3));
        // The editor is on level 1 by now and the painting is gone, so the arrow is refused by the
        // level limit and not by the window.
        rig.Do("key Left");
        Assert.Equal("레벨은 1 이상이여야 합니다.", rig.Message);
    }

    [Fact]
    public void GoingToATypedLevelAsksFirstWhenPaintingIsUnsaved()
    {
        var folder = TestData.Folder(("lv/LevelData_1.csv", TestData.Level("O-1-11x")), ("lv/LevelData_5.csv", TestData.Level("O-1-15x")));
        var rig = new EditorRig(Path.Combine(folder, "lv"), startLevel: 1);
        var em = rig.Editor;
        rig.Do("paint 3");
        // The number goes into the separate target field, not the LEVEL field, which still belongs
        // to the level on the board.
        em.targetLevelInput.text = "5";
        rig.Do("click TargetLevelLoadButton");
        Assert.True(em.askSaveWindow.ActiveSelf);
        Assert.Equal("O-1-10x", rig.Cell(3));
        rig.Do("click AskNoButton");
        // No drops the paint and goes on to the level that was asked for, 5, and not merely to the
        // next one.
        Assert.Equal((5, "O-1-15x", "X-1-10x"), (em.level, rig.Cell(0), rig.Cell(3)));

        // Without painting it goes at once; the arrows after it still go by one level.
        em.targetLevelInput.text = "1";
        rig.Do("click TargetLevelLoadButton");
        Assert.Equal((1, "O-1-11x"), (em.level, rig.Cell(0)));
        // There is a pending move again, this time from an arrow; answering No must lead to level
        // 2 and not back to the earlier typed target.
        rig.Do("paint 3", "key Right");
        rig.Do("click AskNoButton");
        Assert.Equal(2, em.level);
    }

    /// <summary>
    /// Reloading the same level would also wipe the paint, so it asks as well. Cell 0 tells the
    /// outcomes apart: colour 0 is the paint that Cancel keeps, colour 1 the file's value that No
    /// brings back.
    /// </summary>
    [Fact]
    public void TheLoadButtonAsksBeforeReplacingUnsavedPainting()
    {
        var folder = TestData.Folder(("lv/LevelData_1.csv", TestData.Level("O-1-11x")));
        var rig = new EditorRig(Path.Combine(folder, "lv"), startLevel: 1);
        rig.Do("paint 0", "click LoadDataButton");
        Assert.True(rig.Editor.askSaveWindow.ActiveSelf);
        rig.Do("click AskCancelButton");
        Assert.Equal("O-1-10x", rig.Cell(0));
        rig.Do("click LoadDataButton", "click AskNoButton");
        Assert.Equal(("O-1-11x", false), (rig.Cell(0), rig.Editor.levelEdit));
        // Nothing unsaved: it loads at once.
        rig.Do("click LoadDataButton");
        Assert.False(rig.Editor.askSaveWindow.ActiveSelf);
        Assert.Equal("레벨1 로드성공!", rig.Message);
    }

    /// <summary>
    /// An empty text has its own message, while a text that is no number is treated like a level
    /// below 1. In each case the level and its field must remain at 1, or a later save could go to
    /// the wrong file.
    /// </summary>
    [Theory]
    [InlineData("", "레벨을 입력해주세요.")]
    [InlineData("abc", "레벨은 1 이상이여야 합니다.")]
    [InlineData("0", "레벨은 1 이상이여야 합니다.")]
    public void ATypedLevelThatIsNoLevelLeavesTheLevelFieldAlone(string typed, string message)
    {
        var folder = TestData.Folder(("lv/LevelData_1.csv", TestData.Level("O-1-11x")));
        var rig = new EditorRig(Path.Combine(folder, "lv"), startLevel: 1);
        rig.Editor.targetLevelInput.text = typed;
        rig.Do("click TargetLevelLoadButton");
        Assert.Equal(message, rig.Message);
        Assert.Equal(("1", 1), (rig.Editor.dataInputField[0].text, rig.Editor.level));
    }

    /// <summary>
    /// The columns give the answer, whether the editor closes, and whether the level's file exists
    /// afterwards. Only Yes writes the file, and only Cancel keeps the editor open.
    /// </summary>
    [Theory]
    [InlineData("AskNoButton", true, false)]
    [InlineData("AskYesButton", true, true)]
    [InlineData("AskCancelButton", false, false)]
    public void ClosingWithUnsavedPaintingAsksFirst(string answer, bool closed, bool saved)
    {
        var rig = new EditorRig(language: "en");
        rig.ValidFields(level: 6);
        rig.Do("close");
        Assert.True(rig.App.QuitRequested, "nothing painted: the editor closes at once");

        // A new rig is needed because the first has already asked to quit.
        rig = new EditorRig(language: "en");
        rig.ValidFields(level: 6);
        rig.Do("paint 2", "close");
        Assert.False(rig.App.QuitRequested);
        Assert.True(rig.Editor.askSaveWindow.ActiveSelf);
        Assert.Equal("Save the painting before closing the editor?", rig.Editor.askSaveQuestion!.text);
        rig.Do("click " + answer);
        Assert.Equal(closed, rig.App.QuitRequested);
        Assert.Equal(saved, File.Exists(rig.FilePath(6)));
        // The steps below need an editor that is still open, which leaves only the Cancel case.
        if (closed) return;
        // After a cancel the window asks about the level again, not about closing.
        rig.Do("key Right");
        Assert.Equal("Save the painting before leaving this level?", rig.Editor.askSaveQuestion.text);
        rig.Do("click AskNoButton");
        // The cancelled close must not linger: No now means leaving level 6 for 7, not quitting.
        Assert.False(rig.App.QuitRequested);
        Assert.Equal(7, rig.Editor.level);
    }

    /// <summary>
    /// The fields were never filled in, so Yes leads to a refused save. Closing anyway would lose
    /// the painting, so the quit depends on the save having worked.
    /// </summary>
    [Fact]
    public void ClosingWithARefusedSaveStaysOpen()
    {
        var rig = new EditorRig();
        rig.Do("paint 2", "close", "click AskYesButton");
        Assert.Equal("데이터를 모두 입력해주세요.", rig.Message);
        Assert.False(rig.App.QuitRequested);
        Assert.True(rig.Editor.levelEdit);
    }

    [Fact]
    public void ARefusedSaveInTheAskWindowKeepsThePaintingOnItsLevel()
    {
        var folder = TestData.Folder(("lv/LevelData_1.csv", TestData.Level("O-1-11x")));
        var rig = new EditorRig(Path.Combine(folder, "lv"), startLevel: 1);
        // The loaded level has star scores of 100, 200 and 300, so a maximum of 50 breaks the
        // rising order and the save is refused.
        rig.Do("field STAR_MAX 50", "paint 20", "key Right", "click AskYesButton");
        Assert.Equal("별점 점수를 정확히 입력해주세요.", rig.Message);
        Assert.Equal(1, rig.Editor.level);
        Assert.Equal("O-1-10x", rig.Cell(20));

        // 500 is above the third score, so the same answer now saves level 1 and then moves on.
        // Code 20 of the saved table is the painted cell.
        rig.Do("field STAR_MAX 500", "key Right", "click AskYesButton");
        Assert.Equal(2, rig.Editor.level);
        Assert.Equal("O-1-10x", rig.SavedRow(1)["CELL"].ToString()!.Split(';')[20]);
    }

    /// <summary>A disk that fails part-way through a write.</summary>
    private sealed class FailingStream : Stream
    {
        private readonly Stream inner;
        /// <summary>
        /// Bytes that may still be written before the disk counts as full.
        /// </summary>
        private long left;
        public FailingStream(Stream inner, long bytes) { this.inner = inner; left = bytes; }
        /// <summary>
        /// Stream's other write methods reach this one by default, so the limit holds for them too.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            // The part that still fits is written before the exception, so a truncated file really
            // exists at that moment, as on a full disk. With 500 left, a write of 600 stores 500
            // and then throws.
            if (count > left) { inner.Write(buffer, offset, (int)left); left = 0; throw new IOException("No space left on device", 28); }
            inner.Write(buffer, offset, count);
            left -= count;
        }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// The inner stream is closed along with the wrapper; an open handle could keep the
        /// half-written file from being removed.
        /// </summary>
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }

    /// <summary>
    /// A save that breaks off must leave the earlier file untouched, the painting marked unsaved
    /// and no partial file behind, and it must be possible to save again afterwards.
    /// </summary>
    [Fact]
    public void AFailedSaveKeepsTheOldFileWhole()
    {
        var rig = new EditorRig(language: "en");
        rig.ValidFields(level: 3);
        rig.Do("paint 0", "save");
        var before = File.ReadAllText(rig.FilePath(3));

        // Painting cell 300 makes the table reach row 28, or 308 codes of seven characters, well
        // over 500 bytes. The write is therefore sure to fail part-way.
        rig.Editor.saveStreamWrapper = s => new FailingStream(s, 500);
        rig.Do("paint 300", "save");
        Assert.Equal("Saving failed for an unknown reason: disk full", rig.Message);
        Assert.True(rig.Editor.levelEdit);
        Assert.Equal(EditorManager.Yellow, rig.Editor.levelLabel.color);
        Assert.Equal(before, File.ReadAllText(rig.FilePath(3)));
        // One file in the folder means that the broken attempt left nothing beside the old level.
        Assert.Single(Directory.GetFiles(rig.Levels));

        // With the wrapper removed the same painting saves normally, which shows that the failure
        // did not spoil the editor's state.
        rig.Editor.saveStreamWrapper = null;
        rig.Do("save");
        Assert.NotEqual(before, File.ReadAllText(rig.FilePath(3)));
    }

    [Fact]
    public void AMissingFolderIsNamedInTheMessage()
    {
        // The random name makes sure that the folder does not exist. The save reports this and
        // does not create it.
        var rig = new EditorRig(Path.Combine(Path.GetTempPath(), "mf-no-such-" + Guid.NewGuid().ToString("N")), language: "en");
        rig.ValidFields();
        rig.Do("save");
        Assert.Equal("Saving failed for an unknown reason: folder not found", rig.Message);
    }

    [Fact]
    public void AGoalBubbleThatHangsFromNothingIsWarnedAboutButSaved()
    {
        var rig = new EditorRig();
        rig.ValidFields();
        // Cell 11 begins the second row and hangs from cell 0 in the top row, so nothing is loose
        // and the message has no addition.
        rig.Do("paint 0", "paint 11", "save");
        Assert.Equal("레벨1 저장 완료!", rig.Message);
        // Row 6 alone, and a block that holds nothing up does not count.
        rig.Do("paint 60", "toggle specialCellToggle_0 1", "paint 80", "save");
        Assert.StartsWith("레벨1 저장 완료! ", rig.Message);
        // The prefix is cut off first because it holds a 1 of its own, the level number; the 1
        // looked for is the count of loose bubbles.
        Assert.Contains("1", rig.Message[("레벨1 저장 완료! ".Length)..]);
        Assert.Equal(EditorManager.Yellow, rig.Editor.logText.color);
        Assert.True(File.Exists(rig.FilePath(1)));
        // Cell 60 is the only loose goal bubble. Its row is 60 / 11 = 5, counted from 0.
        Assert.Equal(1, rig.Editor.LooseGoalBubbles(out int row));
        Assert.Equal(5, row);
    }

    /// <summary>
    /// A text missing from either data set would show only in that language, so every row the
    /// editor uses is looked up in each language column. The value must also be a non-empty string:
    /// one that the parser turned into a number fails.
    /// </summary>
    [Fact]
    public void EveryEditorTextIsTranslatedInBothTables()
    {
        foreach (var group in new[] { "A", "B" })
        {
            var rows = CSVReader.Parse(File.ReadAllText(Path.Combine(TestData.DataDir, group, "StringData.csv")));
            foreach (int r in EditorTexts.Rows)
                foreach (var column in Marbleflume.Meta.LanguageManager.Columns)
                    Assert.True(rows[r].TryGetValue(column, out var v) && v is string s && s.Length > 0, $"row {r} has no {column} text in {group}");
        }
    }

    /// <summary>
    /// A spread of levels from both main sets and the difficulty folders, rather than all of them,
    /// gives the round trip below varied tables to work on.
    /// </summary>
    public static TheoryData<string> ShippedSample()
    {
        var d = new TheoryData<string>();
        foreach (var n in new[] { 1, 2, 6, 10, 15, 45, 100, 333, 640, 777, 1000 }) d.Add("A/LevelData_" + n + ".csv");
        foreach (var n in new[] { 3, 25, 250, 999 }) d.Add("B/LevelData_" + n + ".csv");
        foreach (var m in new[] { "Normal/LevelData_1.csv", "Hard/LevelData_5.csv", "VeryHard/LevelData_7.csv", "SuperHard/LevelData_9.csv", "SuperHard/LevelData_10.csv" }) d.Add(m);
        return d;
    }

    /// <summary>
    /// Loading and saving without an edit must change nothing, so column order, number formats and
    /// the length of the cell list all have to survive the trip through the editor.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedSample))]
    public void LoadingAndSavingAShippedLevelWritesTheSameBytes(string rel)
    {
        var shipped = File.ReadAllBytes(Path.Combine(TestData.DataDir, rel));
        // The level number is taken from the file name, since the editor finds and names its files
        // by that number.
        int n = int.Parse(Path.GetFileNameWithoutExtension(rel)["LevelData_".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The editor works on a copy in a folder of its own, so the save cannot overwrite the
        // shipped level.
        var folder = TestData.Folder(("lv/LevelData_" + n + ".csv", System.Text.Encoding.UTF8.GetString(shipped)));
        var rig = new EditorRig(Path.Combine(folder, "lv"));
        rig.Do("load " + n, "save");
        Assert.Equal(System.Text.Encoding.UTF8.GetString(shipped), File.ReadAllText(Path.Combine(folder, "lv", "LevelData_" + n + ".csv")));
    }
}
