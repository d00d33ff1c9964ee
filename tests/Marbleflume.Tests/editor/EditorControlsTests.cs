/*
 * Covers the editor's controls around the board: wheel and scrollbar, the reward, difficulty and
 * item settings, clearing the fields, and the Tab and arrow keys. Each test drives a new EditorRig
 * and reads the editor's state, sometimes setting a control directly to reach a starting point.
 */
using Marbleflume.Editor;

namespace Marbleflume.Tests.Editor;

public class EditorControlsTests
{
    /// <summary>
    /// A notch of -1 adds 0.1 and one of 1 takes 0.1 away, held within 0 to 1: twelve notches down
    /// stop at 1, not 1.2.
    /// </summary>
    [Theory]
    // Wheel notches in turn, then the scrollbar value after them.
    [InlineData(false, new[] { -1, -1, -1 }, 0.3f)]
    [InlineData(false, new[] { -1, -1, 1 }, 0.1f)]
    [InlineData(false, new[] { 1, 1 }, 0f)]
    [InlineData(false, new[] { -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1 }, 1f)]
    // The wide board's camera is too big to scroll down by wheel; up still works.
    [InlineData(true, new[] { -1, -1 }, 0f)]
    public void TheWheelMovesTheScrollbarByATenthAndTheCameraFollows(bool wide, int[] notches, float value)
    {
        var rig = new EditorRig(wide: wide);
        foreach (int n in notches) rig.Do("wheel " + n);
        Assert.Equal(value, rig.Editor.scrollBar.Value, 3);
        // The camera runs from height 2 at the top to -60 at the bottom; a value of 0.3 puts it at
        // -16.6.
        Assert.Equal(value * -62f + 2f, rig.Editor.cameraPos.Position.Y, 3);
        Assert.Equal(wide ? 28f : 10f, rig.Editor.camera.orthographicSize);
    }

    [Fact]
    public void TheWideBoardScrollsUpByWheelFromWhereTheScrollbarPutIt()
    {
        var rig = new EditorRig(wide: true);
        rig.Editor.scrollBar.Value = 0.5f;
        rig.Do("wheel 1");
        Assert.Equal(0.4f, rig.Editor.scrollBar.Value, 3);
        Assert.Equal(1830, rig.Editor.cellControlPool.Count);
    }

    /// <summary>
    /// The last choice wins. Picking item 1 sets its digit in "x0100" and zeroes the coins; typing
    /// coins then clears the digit and switches the toggle off.
    /// </summary>
    [Fact]
    public void ALevelRewardsCoinsOrItemsNeverBoth()
    {
        var rig = new EditorRig();
        rig.ValidFields();
        Assert.Equal("3", rig.Editor.dataInputField[6].text);

        rig.Do("toggle rewardItemToggle 1");
        Assert.Equal("0", rig.Editor.dataInputField[6].text);
        Assert.Equal("x0100", rig.Editor.rewardItemData);
        Assert.Equal("리워드재화는 코인과 아이템 둘중 하나만 설정 가능합니다.", rig.Message);

        rig.Do("field REWARD_COIN 5");
        Assert.Equal("x0000", rig.Editor.rewardItemData);
        Assert.False(rig.Editor.rewardItemToggle[1].isOn);
        Assert.Equal("5", rig.Editor.dataInputField[6].text);
        rig.Do("save");
        Assert.Equal("x0000", rig.SavedRow(1)["REWARD_ITEM"]);
        Assert.Equal(5, rig.SavedRow(1)["REWARD_COIN"]);
    }

    [Fact]
    public void ClearingTheFieldsLeavesTheBoardAndSequence()
    {
        var rig = new EditorRig();
        rig.ValidFields();
        rig.Do("paint 3", "click SequenceBubbleAddButton2", "toggle difficultyToggle 2", "toggle itemToggle 0", "click DataClearButton");
        // In field order, these are the starting values: 50 shots, 0 coins, stage 0 and a mission
        // rate of 1, with the level and star fields empty.
        Assert.Equal(new[] { "", "50", "", "", "", "", "0", "0", "1" }, rig.Editor.dataInputField.Select(f => f.text).ToArray());
        Assert.Equal((0, "OOOOO"), (rig.Editor.levelDifficultty, rig.Editor.itemData));
        Assert.Equal("O-1-10x", rig.Cell(3));
        Assert.Equal(new List<int> { 2 }, rig.Editor.sequenceBubbleNumber);
    }

    [Fact]
    public void TabMovesToTheNextFieldAndFromTheLastToTheFirst()
    {
        var rig = new EditorRig();
        var f = rig.Editor.dataInputField;
        f[3].isFocused = true;
        rig.Do("key Tab");
        Assert.Equal((false, true), (f[3].isFocused, f[4].isFocused));
        // Focus is moved by hand to the last field, so field 4 has to be released first.
        f[4].isFocused = false;
        f[8].isFocused = true;
        rig.Do("key Tab");
        Assert.Equal((false, true), (f[8].isFocused, f[0].isFocused));
    }

    /// <summary>
    /// Tab consumes the frame even with no field to move from, so W picks the block only when
    /// pressed alone.
    /// </summary>
    [Fact]
    public void TabWithNoFieldEditedStillEndsTheKeyRowsThatFrame()
    {
        var rig = new EditorRig();
        rig.Do("key Tab+W");
        Assert.Equal(-1, rig.Editor.specialNumber_0);
        Assert.All(rig.Editor.dataInputField, f => Assert.False(f.isFocused));
        rig.Do("key W");
        Assert.Equal(0, rig.Editor.specialNumber_0);
    }

    /// <summary>
    /// The refused step must leave the level at 1.
    /// </summary>
    [Fact]
    public void TheLeftArrowFromLevelOneSaysThereIsNoLevelBefore()
    {
        var rig = new EditorRig();
        rig.Do("level 1", "key Left");
        Assert.Equal("레벨은 1 이상이여야 합니다.", rig.Message);
        Assert.Equal(1, rig.Editor.level);
    }
}
