using Marbleflume.Platform;
using Marbleflume.Services;

namespace Marbleflume.Meta;

/// <summary>How the reward windows open and close, and which videos stand in front of which offers.</summary>
public sealed partial class UIManager
{
    public SceneObject? dailyBonusWindow, dailyBonusWindowPanel, dailyBonusRewardWindow, dailyBonusRewardWindowPanel;
    public SceneObject? fortuneWheelWindow, fortuneWheelWindowPanel, spinnerRewardWindowPanel, freeCoinRewardWindowPanel;
    public SceneObject? spinnerDoubleButton, spinnerDoubledMark;
    /// <summary>Writes the reward window's amounts for day d and multiplier m.</summary>
    public Action<int, int>? dailyRewardAmountsSet;
    /// <summary>Writes the wheel reward window's amount; true once the reward was doubled.</summary>
    public Action<int, bool>? spinnerRewardAmountSet;
    public bool spinnerRewardDoubled;

    /// <summary>The map's calendar button.</summary>
    public void DailyBonusWindowOpen()
    {
        DailyBonusCheck();
        CountLabelSet();
        dailyBonusWindow?.SetActive(true);
        SlideIn(dailyBonusWindowPanel);
        gameManager.audioManager.ScrollSoundPlay();
        OpenWindow("daily_bonus");
    }

    public void DailyBonusWindowClose()
    {
        dailyBonusWindow?.SetActive(false);
        OpenWindow("main");
    }

    /// <summary>The calendar is collectable only while its cover is off the collect buttons.</summary>
    public bool DailyBonusCollectable => dailyBonusCollectButtonMask == null || !dailyBonusCollectButtonMask.ActiveSelf;

    /// <summary>The collect flow: today's picture, the reward times m, and the window that shows what was granted.</summary>
    public void DailyBonusCollect(int m)
    {
        if (!DailyBonusCollectable) return;
        int d = gameManager.store.GetInt("DAILY_COUNT", 0);
        OpenDailyRewardWindow();
        DailyBonusGet(m);
        dailyRewardAmountsSet?.Invoke(d, m);
        gameManager.audioManager.GetSoundPlay();
        dailyBonusRewardWindow?.SetActive(true);
        SlideIn(dailyBonusRewardWindowPanel);
        OpenWindow("daily_bonus_reward");
    }

    /// <summary>The doubled collect: a video first, the payout collects with 2.</summary>
    public void DailyBonusDoubleGet()
    {
        if (!DailyBonusCollectable) return;
        VideoOffer(IronSourceManager.DailyBonusDoubleReward);
    }

    public void DailyBonusRewardWindowClose()
    {
        dailyBonusRewardWindow?.SetActive(false);
        OpenWindow("daily_bonus");
    }

    /// <summary>The map's wheel button: the sector is drawn and the disc starts its spin.</summary>
    public void FortuneWheelWindowOpen()
    {
        OpenStopSpinnerWindow();
        CountLabelSet();
        spinnerStop = false;
        fortuneWheelWindow?.SetActive(true);
        SlideIn(fortuneWheelWindowPanel);
        spinnerControl?.Play();
        gameManager.audioManager.ScrollSoundPlay();
        OpenWindow("spinner");
    }

    public void FortuneWheelWindowClose()
    {
        // A stop under way ends in its reward; the player waits for it.
        if (spinnerControl != null && spinnerControl.IsStopping) return;
        fortuneWheelWindow?.SetActive(false);
        OpenWindow("main");
    }

    /// <summary>The spin button works only while the wait cover is off the wheel.</summary>
    public void StopSpinnerPressed()
    {
        if (fortuneWheelWaitWindow != null && fortuneWheelWaitWindow.ActiveSelf) return;
        if (spinnerControl != null && !spinnerControl.IsSpinning) return;
        StopSpinner();
    }

    /// <summary>The reward window's picture and amount for this spin, before it is shown.</summary>
    public void SpinnerRewardShow()
    {
        spinnerRewardDoubled = false;
        for (int i = 0; i < spinnerRewardObject.Length; i++) spinnerRewardObject[i]?.SetActive(i == spinnerRewardNum);
        spinnerDoubleButton?.SetActive(true);
        spinnerDoubledMark?.SetActive(false);
        spinnerRewardAmountSet?.Invoke(spinnerRewardNum, false);
        SlideIn(spinnerRewardWindowPanel);
    }

    /// <summary>The wheel reward's doubling: a video first.</summary>
    public void SpinnerDoubleOffer()
    {
        if (spinnerRewardDoubled) return;
        VideoOffer(IronSourceManager.SpinnerDoubleReward);
    }

    /// <summary>Paid by the doubling video: once per spin, and only while its window is open.</summary>
    public void SpinnerDoubleReward()
    {
        if (spinnerRewardDoubled || spinnerRewardWindow == null || !spinnerRewardWindow.ActiveSelf) return;
        spinnerRewardDoubled = true;
        SpinnerDoubleRewardGet();
        gameManager.audioManager.GetSoundPlay();
        spinnerDoubleButton?.SetActive(false);
        spinnerDoubledMark?.SetActive(true);
        spinnerRewardAmountSet?.Invoke(spinnerRewardNum, true);
    }

    public void SpinnerRewardWindowClose()
    {
        spinnerRewardWindow?.SetActive(false);
        // The wheel spins on behind its cover until the next spin is due.
        spinnerControl?.Play();
        OpenWindow("spinner");
    }

    /// <summary>The wait cover's skip: a video takes six hours off.</summary>
    public void FortuneWheelTimeSkipOffer() => VideoOffer(IronSourceManager.FortuneWheelSkipReward);

    /// <summary>Paid by the skip video.</summary>
    public void FortuneWheelTimeSkipReward()
    {
        FortuneWheelTimeSkip();
        gameManager.audioManager.GetSoundPlay();
        // Show the shorter wait at once rather than at the next tick.
        CountLabelSet();
    }

    public void FreeCoinRewardWindowClose()
    {
        freeCoinRewardWindow?.SetActive(false);
        OpenWindow("main");
    }

    /// <summary>The reward table of the rewarded videos: what each reward number pays.</summary>
    public void WireRewardVideos(IronSourceManager iron)
    {
        iron.rewardButton[IronSourceManager.DailyBonusDoubleReward] = () => DailyBonusCollect(2);
        iron.rewardButton[IronSourceManager.SpinnerDoubleReward] = SpinnerDoubleReward;
        iron.rewardButton[IronSourceManager.FreeCoinReward] = FreeCoinPaid;
        iron.rewardButton[IronSourceManager.FortuneWheelSkipReward] = FortuneWheelTimeSkipReward;
    }

    private void FreeCoinPaid()
    {
        FreeCoin();
        SlideIn(freeCoinRewardWindowPanel);
    }
}
