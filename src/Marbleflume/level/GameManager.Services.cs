using Marbleflume.Services;

namespace Marbleflume.Level;

/// <summary>The game controller's links to the outside services: reporters, achievements, reminders and mail.</summary>
public sealed partial class GameManager
{
    public CAppsFlyerManager appsFlyerManager = null!;
    public FlurryManager flurryManager = null!;
    public FaceBookManager faceBookManager = null!;
    public GooglePlayManager googlePlayManager = null!;
    public GameCenterControl gameCenterControl = null!;
    public PushManager pushManager = null!;
    public MailManager mailManager = null!;

    private bool levelPlayPending;

    /// <summary>Reports an achievement number to both achievement components.</summary>
    public void AchievementCheck(int num)
    {
        googlePlayManager.AchievementCheck(num);
        gameCenterControl.Achievement(num);
    }

    /// <summary>The achievements button: the achievement screen, or a sign-in first.</summary>
    public void AchievementOpen() => googlePlayManager.OnGooglePlayGamesAchievementUI();

    // The level's shot count and difficulty are known only once its table is applied, so the play
    // impression waits for the set-up instead of reporting the previous level's values.
    private void ReportLevelPlay() => levelPlayPending = true;

    private void SendPendingLevelPlay()
    {
        if (!levelPlayPending) return;
        levelPlayPending = false;
        if (!inGame) return;
        appsFlyerManager.ImpressionPlay();
        flurryManager.ImpressionPlay();
    }

    internal void ReportLevelClear()
    {
        appsFlyerManager.ImpressionClear();
        flurryManager.ImpressionClear();
        if (!uiManager.isPlayingDailyMission) googlePlayManager.ReportLevelScore(level, score);
    }

    internal void ReportLevelFail()
    {
        appsFlyerManager.ImpressionFail();
        flurryManager.ImpressionFail();
    }

    internal void ReportItemGain(int num, int value) => appsFlyerManager.ClickItemGet(num);
}
