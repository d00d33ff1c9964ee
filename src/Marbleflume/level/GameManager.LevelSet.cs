/*
 * Turns one level's data row into the state a play starts from. LevelSet reads the table, has
 * LevelTable.Check vet it, then fills the cells, the shooter, the star thresholds and the rewards
 * in one pass. The clear sequence later reads those thresholds and rewards. The special-number
 * lists and the counter and cloud pools are only added to here, so they must be empty before the
 * call.
 */
using System.Globalization;
using Marbleflume.Platform;

namespace Marbleflume.Level;

public sealed partial class GameManager
{
    /// <summary>Reads level num's table and applies it to the board, shooter, stars and rewards. False when the table is broken.</summary>
    public bool LevelSet(int num)
    {
        bool mission = uiManager.isDailyMission || uiManager.isPlayingDailyMission;
        levelData = ReadLevel(num);
        // Must come before the parsing below, which indexes rows and characters without checks of
        // its own. A broken table leaves the board untouched.
        var problem = LevelTable.Check(levelData);
        if (problem != null)
        {
            LevelBroken(num, problem);
            return false;
        }
        // A second data row is no part of the level; said, so a table merged by mistake is seen.
        if (levelData.Count > 1) Log.Warning($"LevelData_{num}: {levelData.Count} data rows; the first is played and the rest left out");
        var row = levelData[0];
        cellData = row["CELL"].ToString()!.Split(splitChar[0]);
        var cells = cellManager.cellControlPool;
        int n = Math.Min(cellData.Length, cells.Count);
        for (int i = 0; i < n; i++)
        {
            // Fixed positions: "O-1053x" switches the bubble on, gives b = -1 and o = 5, colour 3
            // and no second colour (-1).
            var code = cellData[i];
            var cell = cells[i];
            cell.BubbleOn = code[0] == 'O';
            int b = int.Parse(code.AsSpan(1, 2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            int o = int.Parse(code.AsSpan(3, 2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            cell.specialBubbleNumber[0] = b;
            cell.specialBubbleNumber[1] = o;
            if (b != -1 && !usedSpecialNum_0.Contains(b)) usedSpecialNum_0.Add(b);
            if (o != -1 && !usedSpecialNum_1.Contains(o)) usedSpecialNum_1.Add(o);
            // CounterStepImpl walks this pool. A cell that matches both tests joins only the
            // counters.
            if (o >= 5 && o <= 13) counterCellControlPool.Add(cell);
            else if (b == 4) cloudCellControlPool.Add(cell);
            cell.colorNumber[0] = code[5] - '0';
            cell.colorNumber[1] = code[6] == 'x' ? -1 : code[6] - '0';
            cell.CellSet();
        }
        // Cells past the end of the table are switched off, or they would keep the previous
        // level's bubbles.
        for (int i = n; i < cells.Count; i++)
        {
            cells[i].BubbleOn = false;
            cells[i].CellSet();
        }
        var shooter = bubbleShooter;
        shooter.leftBubbleCount = (int)row["BUBBLE_COUNT"];
        shooter.maxBubbleCount = shooter.leftBubbleCount;
        shooter.LeftBubbleLabelSet();
        shooter.levelBubbleColorNum.Clear();
        var colours = row["BUBBLE_COLOR"].ToString()!;
        // Starts at 1 because the first character is not a colour: "x130" yields 1, 3, 0.
        for (int i = 1; i < colours.Length; i++) shooter.levelBubbleColorNum.Add(colours[i] - '0');
        if (shooter.levelBubbleColorNum.Count > 0) shooter.bubbleColorNum[0] = shooter.levelBubbleColorNum[0];
        if (shooter.levelBubbleColorNum.Count > 1) shooter.bubbleColorNum[1] = shooter.levelBubbleColorNum[1];
        starScore[0] = (int)row["STAR_SCORE_0"];
        starScore[1] = (int)row["STAR_SCORE_1"];
        starScore[2] = (int)row["STAR_SCORE_2"];
        maxScore = (int)row["STAR_MAX"];
        var item = row["ITEM"].ToString()!;
        for (int k = 0; k < 5; k++) itemUseAble[k] = uiManager.isPlayingDailyMission || item[k] == 'O';
        // Mission types 1 to 4 become difficulties 0 to 3.
        levelDifficulty = uiManager.isPlayingDailyMission ? uiManager.dailyMissionType - 1 : (int)row["LEVEL_DIFFICULTY"];
        levelGroupColorNumber = (int)row["GROUP_COLOR"];
        matchRate = Convert.ToSingle(row["MATCH_RATE"], CultureInfo.InvariantCulture);
        if (uiManager.isPlayingDailyMission)
        {
            // Cleared first, since each case sets only one reward and the previous level's values
            // would otherwise be paid too.
            rewardCoin = 0;
            for (int k = 0; k < 4; k++) rewardItem[k] = 0;
            switch (uiManager.dailyMissionType)
            {
                case 1: rewardItem[0] = 1; break;
                case 2: rewardItem[3] = 1; break;
                case 3: rewardCoin = 5; break;
                case 4: rewardCoin = 7; break;
            }
        }
        else
        {
            rewardCoin = (int)row["REWARD_COIN"];
            var reward = row["REWARD_ITEM"].ToString()!;
            // Skips the leading character; one digit per booster, so 9 at most.
            for (int k = 0; k < 4; k++) rewardItem[k] = reward[k + 1] - '0';
        }
        return true;
    }
}
