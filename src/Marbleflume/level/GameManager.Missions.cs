using System.Collections;

namespace Marbleflume.Level;

/// <summary>Starting a daily mission, and playing it again.</summary>
public sealed partial class GameManager
{
    /// <summary>Starts today's mission of class a_nMissionType (1..4) the way a level starts, without its analytics report.</summary>
    public void DailyMissionStart(int a_nMissionType)
    {
        var ui = uiManager;
        ui.isDailyMission = true;
        ui.MissionWindowOpen(a_nMissionType);
        ui.isDailyMission = false;
        ui.isPlayingDailyMission = true;
        LevelStartSteps();
    }

    /// <summary>
    /// Retry inside a mission: the same mission again. The map's regular retry would start the regular
    /// level of the same number instead, so the mission goes home and starts afresh once the fade is over.
    /// </summary>
    public void MissionRetry()
    {
        int k = uiManager.dailyMissionType;
        uiManager.isPlayingDailyMission = false;
        outcome.failWindow?.SetActive(false);
        goToNextLevel = false;
        GoHome();
        StartCoroutine("MissionRetry", MissionRetryCoroutine(k));
    }

    private IEnumerator MissionRetryCoroutine(int k)
    {
        // The cover shows through the whole fade back to the map.
        yield return null;
        while (uiManager.blackImage[0].GameObject.ActiveSelf) yield return null;
        DailyMissionStart(k);
    }
}
