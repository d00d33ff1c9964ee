/*
 * Exercises the level editor's brush: colour, base, overlay and cursor choices, and what they
 * write into cells. Each test builds its own EditorRig, sends it text commands such as "paint 14"
 * through Do, and then reads the editor's public state or a cell's code. Commands act on the same
 * editor in order, so later steps rely on the brush left by earlier ones. A cell code is O or X,
 * then base, overlay, colour 0 and colour 1: "O021440" is base 02, overlay 14, colours 4 and 0,
 * while -1 and x mean none.
 */
using Marbleflume.Platform;

namespace Marbleflume.Tests.Editor;

public class EditorBrushTests
{
    /// <summary>
    /// A new cell has to change the code, the unsaved mark and the tallies together, and erasing
    /// has to take the tally back. In displayCount, entry 0 counts filled cells, and colour c is
    /// counted at entry 3 + c, so one bubble of colour 3 shows at entry 6.
    /// </summary>
    [Fact]
    public void PaintingWithTheCursorSetsTheCellAndMarksTheLevelUnsaved()
    {
        var rig = new EditorRig();
        rig.Do("toggle colorCellToggle_0 3", "paint 14");
        Assert.Equal("O-1-13x", rig.Cell(14));
        Assert.True(rig.Editor.levelEdit);
        Assert.Equal(Marbleflume.Editor.EditorManager.Yellow, rig.Editor.levelLabel.color);
        Assert.Equal(new[] { 1, 1, 0, 0, 0, 0, 1, 0, 0 }, rig.Editor.displayCount);

        rig.Do("erase 14");
        Assert.Equal("X-1-10x", rig.Cell(14));
        Assert.Equal(0, rig.Editor.displayCount[0]);
    }

    /// <summary>
    /// With 11 cells to a row, cell 16 (row 1, column 5) lies straight above 27. It stays empty
    /// because only the two side points were added to the cursor.
    /// </summary>
    [Fact]
    public void EveryActiveCursorPointPaintsTheCellUnderIt()
    {
        var rig = new EditorRig();
        rig.Do("toggle cursorToggle 1", "toggle cursorToggle 2", "paint 27");
        // Cell 27 is row 2, column 5: its left and right neighbours are 26 and 28.
        Assert.Equal(new[] { "O-1-10x", "O-1-10x", "O-1-10x" }, new[] { rig.Cell(26), rig.Cell(27), rig.Cell(28) });
        Assert.Equal("X-1-10x", rig.Cell(16));
    }

    /// <summary>
    /// The pointer is pressed directly here because the paint command needs a cell number. Two
    /// frames are run so that the press has been handled before the state is read.
    /// </summary>
    [Fact]
    public void PaintingWhereNoCellLiesChangesNothing()
    {
        var rig = new EditorRig();
        var em = rig.Editor;
        // Far left of the board, where only the tool panel's empty world lies.
        rig.App.Current.Input.PointerDown(em.camera.WorldToScreenPoint(new System.Numerics.Vector3(-9.5f, 6f, 0)));
        rig.Runner.Step(2);
        Assert.False(em.levelEdit);
        Assert.NotEqual(Marbleflume.Editor.EditorManager.Yellow, em.levelLabel.color);
    }

    /// <summary>
    /// Picking the duet base fills in colour 1 as the colour after colour 0, so 5 gives (5 + 1) % 6
    /// = 0. Each colour row then locks the toggle that the other row holds, which stops a clash by
    /// mouse; the keys have to be covered separately.
    /// </summary>
    [Fact]
    public void ADuetNeverCarriesTheSameColourTwice()
    {
        var rig = new EditorRig();
        var em = rig.Editor;
        // Colour 0 = 5 with no earlier colour 1: the next colour wraps round to 0.
        rig.Do("toggle colorCellToggle_0 5", "toggle specialCellToggle_0 3");
        Assert.Equal((5, 0, 2), (em.colorNumber_0, em.colorNumber_1, em.specialNumber_0));
        Assert.True(em.colorCellToggleBox_1.ActiveSelf);
        Assert.False(em.colorCellToggle_0[0].interactable);
        Assert.False(em.colorCellToggle_1[5].interactable);

        // Keys can still pick colour 0 equal to colour 1: another colour is drawn for colour 1.
        for (int i = 0; i < 6; i++)
        {
            // Key i of this row picks colour i. The first pass meets colour 1 at 0 and forces a
            // new draw; what comes after depends on that draw, so only the rule and the range 0 to
            // 5 are checked, not a fixed colour.
            rig.Do("key " + "zxcvbn"[i]);
            Assert.Equal(i, em.colorNumber_0);
            Assert.NotEqual(em.colorNumber_0, em.colorNumber_1);
            Assert.InRange(em.colorNumber_1, 0, 5);
        }

        // Base toggle 0 is the plain bubble, which has no second colour: colour 1 returns to -1
        // and its row is hidden.
        rig.Do("toggle specialCellToggle_0 0");
        Assert.Equal(-1, em.colorNumber_1);
        Assert.False(em.colorCellToggleBox_1.ActiveSelf);
    }

    /// <summary>
    /// Base toggle t stands for base number t - 1, so toggles 4 and 5 give 3 and 4, and toggle 0
    /// gives -1.
    /// </summary>
    [Theory]
    [InlineData(4, 3)] // black hole
    [InlineData(5, 4)] // cloud
    public void BlackHolesAndCloudsTakeNoOverlay(int toggle, int special)
    {
        var rig = new EditorRig();
        var em = rig.Editor;
        // The overlay is chosen first, so that the -1 below shows the base choice removing it
        // rather than an overlay that was never set.
        rig.Do("toggle specialCellToggle_1 2", "toggle specialCellToggle_0 " + toggle);
        Assert.Equal((special, -1), (em.specialNumber_0, em.specialNumber_1));
        Assert.False(em.specialCellToggleBox_1.ActiveSelf);
        Assert.True(em.specialCellToggle_1[0].isOn);
        // The overlay keys act only while the overlay group shows.
        rig.Do("key S");
        Assert.Equal(-1, em.specialNumber_1);
    }

    /// <summary>
    /// Overlay numbers follow the toggles with a shift. Toggles up to 6 give t - 1, but the counter
    /// at toggle 6 covers nine numbers, 4 + count, or 5 to 13. Toggle 7 therefore starts at 14 and
    /// later ones give t + 7, as 15 gives 22.
    /// </summary>
    [Fact]
    public void TheCounterToggleCarriesTheCountAndTheTogglesAfterItStartAtFourteen()
    {
        var rig = new EditorRig();
        var em = rig.Editor;
        rig.Do("toggle specialCellToggle_1 6");
        Assert.Equal(5, em.specialNumber_1);
        // The count starts at 1, so eight presses reach 9 and the last two are refused with the
        // message. The nine Down presses below likewise reach 1 after eight.
        for (int i = 0; i < 10; i++) rig.Do("key Up");
        Assert.Equal(9, em.countBubbleCount);
        Assert.Equal(13, em.specialNumber_1);
        Assert.Equal("카운트 버블은 9 이하 이어야 합니다", rig.Message);
        Assert.Equal("9", em.cusorText.text);
        for (int i = 0; i < 9; i++) rig.Do("key Down");
        Assert.Equal(1, em.countBubbleCount);
        Assert.Equal("카운트 버블은 1 이상 이어야 합니다", rig.Message);

        rig.Do("toggle specialCellToggle_1 7");
        Assert.Equal(14, em.specialNumber_1);
        rig.Do("toggle specialCellToggle_1 15");
        Assert.Equal(22, em.specialNumber_1);
    }

    /// <summary>
    /// A colour1 of -1 marks a cell without a second colour. The overlay toggle undoes the
    /// counter's shift: number 7 is toggle 6 with a count of 7 - 4 = 3.
    /// </summary>
    [Theory]
    [InlineData("O021440", 4, 3, 0, 7)]   // duet with lightning: overlay 14 is toggle 7
    [InlineData("O-1071x", 1, 0, -1, 6)]  // counter showing 3
    [InlineData("O00-10x", 0, 1, -1, 0)]  // block
    public void ShiftAndTheLeftButtonCopyACellIntoTheBrush(string code, int colour0, int baseToggle, int colour1, int overlayToggle)
    {
        var folder = TestData.Folder(("lv/LevelData_1.csv", TestData.Level(code)));
        var rig = new EditorRig(Path.Combine(folder, "lv"));
        var em = rig.Editor;
        rig.Do("load 1", "hold LeftShift", "paint 0", "release LeftShift");
        Assert.True(em.colorCellToggle_0[colour0].isOn);
        Assert.True(em.specialCellToggle_0[baseToggle].isOn);
        Assert.True(em.specialCellToggle_1[overlayToggle].isOn);
        if (colour1 >= 0) Assert.Equal(colour1, em.colorNumber_1);
        // Picking only reads the cell, so it must not count as an edit.
        Assert.False(em.levelEdit);
        // Painting with the copied brush gives the same cell back.
        rig.Do("paint 5");
        // For the counter this also proves that the count was copied: the toggle alone would paint
        // 05 instead of 07.
        Assert.Equal(code, rig.Cell(5));
    }

    /// <summary>
    /// A tap is down and up before the editor runs a frame, so polling only the held state would
    /// miss it. Both uses of the button are covered: picking with Shift held, then painting without
    /// it.
    /// </summary>
    [Fact]
    public void APressAndReleaseWithinOneFramePaintsAndPicksAsAHeldClickDoes()
    {
        var folder = TestData.Folder(("lv/LevelData_1.csv", TestData.Level("O02-114")));
        var rig = new EditorRig(Path.Combine(folder, "lv"));
        rig.Do("load 1", "hold LeftShift", "tap 0", "release LeftShift");
        Assert.Equal(2, rig.Editor.specialNumber_0);
        rig.Do("tap 20");
        Assert.Equal("O02-114", rig.Cell(20));
        Assert.True(rig.Editor.levelEdit);
        // The click is one stroke of its own: undo takes it back.
        rig.Do("undo");
        Assert.Equal("X-1-10x", rig.Cell(20));
    }

    /// <summary>
    /// Capital letters Z and X belong to the colour 1 row. That row uses up the frame even with no
    /// duet to act on, so an Up arrow arriving with it leaves the counter at 1.
    /// </summary>
    [Fact]
    public void CapitalZWithoutADuetBrushDoesNothingThatFrame()
    {
        var rig = new EditorRig();
        var em = rig.Editor;
        // Typed "Z" and the Up arrow in one frame: the colour-1 row takes the frame, so the count stays.
        rig.Do("key Up+Z");
        Assert.Equal((0, -1, 1), (em.colorNumber_0, em.colorNumber_1, em.countBubbleCount));
        Assert.True(em.colorCellToggle_0[0].isOn);

        rig.Do("toggle specialCellToggle_0 3", "key Up+X");
        Assert.Equal((1, 1), (em.colorNumber_1, em.countBubbleCount));
    }

    /// <summary>
    /// One key from each row: v is the fourth colour (3), W the block (0) and D the second overlay
    /// (1). Choosing the block keeps overlays available, unlike a black hole or cloud.
    /// </summary>
    [Fact]
    public void KeyRowsPickColourBaseAndOverlay()
    {
        var rig = new EditorRig();
        var em = rig.Editor;
        rig.Do("key v", "key W", "key D");
        Assert.Equal((3, 0, 1), (em.colorNumber_0, em.specialNumber_0, em.specialNumber_1));
    }

    [Fact]
    public void BookmarksAreStoredOnlyWithAltAndChosenWithControlAndADigit()
    {
        var prefs = new MemoryPrefsStore();
        var rig = new EditorRig(prefs: prefs);
        var em = rig.Editor;
        // Never stored: colour 0 and nothing else.
        Assert.Equal(em.resourceManager.ballSprite[0], em.bookMarkImage[8].sprite);
        Assert.Null(em.bookMarkImage[9].sprite);
        Assert.Null(em.bookMarkImage[10].sprite);
        Assert.Null(em.bookMarkImage[11].sprite);

        // Overlay toggle 3 is number 2, the value expected in the store below. Without Alt the
        // button must write nothing.
        rig.Do("toggle colorCellToggle_0 4", "toggle specialCellToggle_1 3", "click BookMarkAddButton2");
        Assert.False(prefs.HasKey("BOOKMARK_2_COLOR_0"));
        rig.Do("hold LeftAlt", "click BookMarkAddButton2", "release LeftAlt");
        Assert.Equal(4, prefs.GetInt("BOOKMARK_2_COLOR_0", 0));
        Assert.Equal(2, prefs.GetInt("BOOKMARK_2_SPECIAL_1", 0));

        // The brush is reset first so that the values read afterwards can only come from the
        // bookmark. Digits count from 1 and bookmarks from 0, so Ctrl+3 picks index 2.
        rig.Do("toggle colorCellToggle_0 0", "toggle specialCellToggle_1 0", "key Ctrl+3");
        Assert.True(em.bookMarkToggle[2].isOn);
        Assert.Equal((4, 2), (em.colorNumber_0, em.specialNumber_1));
        rig.Do("paint 3");
        Assert.Equal("O-1024x", rig.Cell(3));
        // Touching the brush toggles again drops the bookmark.
        rig.Do("toggle colorCellToggle_0 1");
        Assert.False(em.bookMarkToggle[2].isOn);
    }

    /// <summary>
    /// Stored values are not taken as they are. Colour 9 falls back to 0, the duet's second colour
    /// becomes 1 and overlay 40 becomes none, giving "O02-101". Bookmark 1 is a black hole, so its
    /// overlay 1 is dropped.
    /// </summary>
    [Fact]
    public void ABookmarkEditedOutOfRangePaintsOnlyWhatTheGameHas()
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt("BOOKMARK_0_COLOR_0", 9);
        prefs.SetInt("BOOKMARK_0_COLOR_1", 9);
        prefs.SetInt("BOOKMARK_0_SPECIAL_0", 2);
        prefs.SetInt("BOOKMARK_0_SPECIAL_1", 40);
        prefs.SetInt("BOOKMARK_1_SPECIAL_0", 3);
        prefs.SetInt("BOOKMARK_1_SPECIAL_1", 1);
        var rig = new EditorRig(prefs: prefs);
        rig.Do("key Ctrl+1", "paint 0", "key Ctrl+2", "paint 1");
        Assert.Equal(("O02-101", "O03-10x"), (rig.Cell(0), rig.Cell(1)));
        Assert.Null(Marbleflume.Level.LevelTable.CheckCode(rig.Cell(0)));
    }

    /// <summary>
    /// The limit is tested from both ends: deleting from an empty sequence and adding a 41st bubble
    /// each give a message and leave the count alone.
    /// </summary>
    [Fact]
    public void TheSequenceHoldsFortyBubbles()
    {
        var rig = new EditorRig();
        var em = rig.Editor;
        rig.Do("click SequenceBubbleDeleteButton");
        Assert.Equal("제거할 버블이 없습니다.", rig.Message);
        for (int i = 0; i < 41; i++) rig.Do("click SequenceBubbleAddButton" + (i % 6));
        Assert.Equal(40, em.sequenceBubbleNumber.Count);
        Assert.Equal("버블이 가득찼습니다.", rig.Message);
        rig.Do("click SequenceBubbleDeleteButton");
        Assert.Equal(39, em.sequenceBubbleNumber.Count);
        rig.Do("click SequenceBubbleClearButton");
        Assert.Empty(em.sequenceBubbleNumber);
        Assert.Equal(em.resourceManager.emptyBubbleSprite, em.sequenceBubbleImage[0].sprite);
    }

    [Fact]
    public void AStrokeIsOneStepOfUndo()
    {
        var rig = new EditorRig();
        var em = rig.Editor;
        var input = rig.App.Current.Input;
        var cam = em.camera;
        input.PointerDown(cam.WorldToScreenPoint(em.cellControlPool[12].GameObject.Position));
        rig.Runner.Step();
        foreach (int c in new[] { 13, 14 })
        {
            // A frame runs after each move, since the editor has to see the pointer over every
            // cell for the drag to paint it.
            input.PointerPosition = cam.WorldToScreenPoint(em.cellControlPool[c].GameObject.Position);
            rig.Runner.Step();
        }
        input.PointerUp(input.PointerPosition);
        rig.Runner.Step();
        rig.Do("toggle colorCellToggle_0 2", "paint 40");
        // Four cells were painted in two strokes, so the history holds two steps.
        Assert.Equal(2, em.UndoCount);

        rig.Do("undo");
        Assert.Equal("X-1-10x", rig.Cell(40));
        Assert.Equal("O-1-10x", rig.Cell(13));
        rig.Do("key Ctrl+Z");
        Assert.All(new[] { 12, 13, 14 }, c => Assert.Equal("X-1-10x", rig.Cell(c)));
        rig.Do("key Ctrl+Y", "redo");
        Assert.All(new[] { 12, 13, 14 }, c => Assert.Equal("O-1-10x", rig.Cell(c)));
        Assert.Equal("O-1-12x", rig.Cell(40));
        Assert.Equal(0, em.RedoCount);
        // Control + Y redid: it did not also pick the cloud of the Y key row.
        Assert.Equal(-1, em.specialNumber_0);
    }
}
