using System.Globalization;
using Marbleflume.Platform;

namespace Marbleflume.Meta;

/// <summary>The daily missions window and the mission form of the pre-level window.</summary>
public sealed partial class UIManager
{
    public SceneObject? easyMissionNormalUI, easyMissionClearUI, easyMissionLockUI;
    public SceneObject? normalMissionNormalUI, normalMissionClearUI, normalMissionLockUI;
    public SceneObject? hardMissionNormalUI, hardMissionClearUI, hardMissionLockUI;
    public SceneObject? superHardMissionNormalUI, superHardMissionClearUI, superHardMissionLockUI;
    public SceneObject? dailyMissionWindow, dailyMissionWindowPanel;

    /// <summary>The cleared key of each mission class 1..4 (index 0 unused).</summary>
    public static readonly string[] MissionClearKeys =
        { "", "IS_CLEAR_NORMAL_MISSION", "IS_CLEAR_HARD_MISSION", "IS_CLEAR_VERY_HARD_MISSION", "IS_CLEAR_SUPER_HARD_MISSION" };

    /// <summary>The map's buttons refreshed with the progress: here, the four looks of the missions window.</summary>
    public void UpdatePackItemBtnState()
    {
        var store = gameManager.store;
        bool previousCleared = true;
        for (int k = 1; k <= 4; k++)
        {
            bool cleared = store.GetBool(MissionClearKeys[k], false);
            var (plain, clear, locked) = MissionLooks(k);
            plain?.SetActive(!cleared);
            clear?.SetActive(cleared);
            locked?.SetActive(k > 1 && !previousCleared);
            previousCleared = cleared;
        }
    }

    /// <summary>The plain, cleared and locked looks of mission class k.</summary>
    public (SceneObject? plain, SceneObject? clear, SceneObject? locked) MissionLooks(int k) => k switch
    {
        1 => (easyMissionNormalUI, easyMissionClearUI, easyMissionLockUI),
        2 => (normalMissionNormalUI, normalMissionClearUI, normalMissionLockUI),
        3 => (hardMissionNormalUI, hardMissionClearUI, hardMissionLockUI),
        _ => (superHardMissionNormalUI, superHardMissionClearUI, superHardMissionLockUI),
    };

    /// <summary>True when class k shows its plain look with no lock over it: only then does its button start it.</summary>
    public bool MissionPlayable(int k)
    {
        var (plain, clear, locked) = MissionLooks(k);
        return plain != null && plain.ActiveSelf && !(clear?.ActiveSelf ?? false) && !(locked?.ActiveSelf ?? false);
    }

    /// <summary>The map's missions button: the window shows the state after today's day change.</summary>
    public void DailyMissionWindowOpen()
    {
        UpdatePackItemBtnState();
        dailyMissionWindow?.SetActive(true);
        SlideIn(dailyMissionWindowPanel);
        gameManager.audioManager.ScrollSoundPlay();
        OpenWindow("daily_puzzle");
    }

    public void DailyMissionWindowClose()
    {
        dailyMissionWindow?.SetActive(false);
        OpenWindow("main");
    }

    /// <summary>
    /// The pre-level window set up for mission class k, today's mission number and that class's table;
    /// the window itself stays hidden and no window name is opened.
    /// </summary>
    private void MissionFormOpen(int k)
    {
        dailyMissionType = k;
        var store = gameManager.store;
        int n = store.GetInt("MISSION_LEVEL", 1);
        gameManager.level = n;
        string num = n.ToString(CultureInfo.InvariantCulture);
        // A mission is named by its class, not by the number of its table, which is no level of the map.
        if (missionTitle != null) missionTitle.text = TextFormat(TextRows.MissionTitle, Text(TextRows.MissionClassName1 + k - 1));
        for (int i = 0; i < 3; i++) missionStar[i]?.SetActive(false);
        int stars = store.GetInt("CLEAR_STAR_COUNT_" + num, 0);
        for (int i = 0; i < stars && i < 3; i++) missionStar[i]?.SetActive(true);
        var rows = gameManager.csvReader.ReadDailyMission("LevelData_" + num);
        int d = rows.Count > 0 && rows[0].TryGetValue("LEVEL_DIFFICULTY", out var v) && v is int di ? di : 0;
        var r = gameManager.resourceManager;
        if (missionPicture != null && d >= 0 && d < r.rebornSprite.Length) missionPicture.sprite = r.rebornSprite[d];
        for (int i = 0; i < missionDifficultyIcon.Length; i++) missionDifficultyIcon[i]?.SetActive(d > 0 && i == d - 1);
    }
}
