using System.Collections;
using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Services;

/// <summary>Rewarded videos: starts the ad network, shows a video on request and pays the asked reward when it is watched.</summary>
public sealed class IronSourceManager : Behaviour
{
    public string appKey_android = "", appKey_iOS = "";
    public GameManager _gameManager = null!;
    public string appKey = "";
    public WaitForSeconds secondUpdateDelay = new(4f);
    public int rewardNum;
    /// <summary>The reward table: entry n pays reward number n.</summary>
    public Action?[] rewardButton = new Action?[8];

    // Reward numbers: what each video offer pays when its video is watched to the end.
    public const int MoveMoreReward = 1;
    public const int DailyBonusDoubleReward = 2;
    public const int SpinnerDoubleReward = 3;
    public const int FreeCoinReward = 4;
    public const int FortuneWheelSkipReward = 5;

    private IAdNetwork ads = null!;

    /// <summary>Registers the network's events; the key comes from the build's settings.</summary>
    public void Create(IAdNetwork network, string key)
    {
        ads = network;
        appKey_android = key;
        appKey = appKey_android;
        ads.Rewarded += Reward;
        ads.Closed += () => Log.Debug("rewarded video closed");
        ads.Opened += () => Log.Debug("rewarded video opened");
        ads.Started += () => Log.Debug("rewarded video started");
        ads.Ended += () => Log.Debug("rewarded video ended");
        ads.Clicked += placement => Log.Debug("rewarded video clicked: " + placement);
        ads.AvailabilityChanged += available => Log.Debug("rewarded video available: " + (available ? "true" : "false"));
        ads.ShowFailed += (code, description) => Log.Debug("rewarded video failed to show: " + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + description);
        foreach (var line in ads.ValidateIntegration()) Log.Debug("ad integration: " + line);
        Log.Debug("advertiser id: none on this platform; engine " + typeof(IronSourceManager).Assembly.GetName().Version);
    }

    /// <summary>True when the network has a video ready to show.</summary>
    public bool VideoAvailable => ads.IsRewardedVideoAvailable;

    /// <summary>The app's pause state goes on to the network.</summary>
    public void OnApplicationPause(bool paused) => ads.OnApplicationPause(paused);

    public void StartIronSource() => StartCoroutine(Init());

    private IEnumerator Init()
    {
        yield return secondUpdateDelay;
        ads.Init(appKey);
    }

    /// <summary>Shows a video for reward number num, when one is available.</summary>
    public void RewardVideo(int num)
    {
        if (!ads.IsRewardedVideoAvailable) return;
        rewardNum = num;
        ads.ShowRewardedVideo("rewardedvideo");
        _gameManager.appsFlyerManager.RewardView();
    }

    private void Reward(string placement)
    {
        Log.Info("rewarded video paid: " + placement + " reward " + rewardNum);
        if (rewardNum >= 0 && rewardNum < rewardButton.Length) rewardButton[rewardNum]?.Invoke();
    }
}

/// <summary>
/// The local stand-in for a video advert: a panel that counts down five seconds of real time. Closing it
/// early pays nothing; running to the end reports the video watched.
/// </summary>
public sealed class VideoPanel : Behaviour
{
    public LocalAdNetwork network = null!;
    public TextLabel countdown = null!;
    public float seconds = 5f;
    private float left;
    private bool running;

    protected internal override void Update()
    {
        if (!running && network.Playing != null)
        {
            running = true;
            left = seconds;
            SetChildren(true);
        }
        if (!running || network.Paused) return;
        left -= Time.unscaledDeltaTime;
        countdown.text = Math.Max(0, (int)MathF.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (left <= 0f) End(true);
    }

    /// <summary>The panel's close button.</summary>
    public void CloseEarly() { if (running) End(false); }

    private void End(bool watched)
    {
        running = false;
        SetChildren(false);
        network.Finish(watched);
    }

    private void SetChildren(bool show)
    {
        for (int i = 0; i < GameObject.ChildCount; i++) GameObject.GetChild(i).SetActive(show);
    }
}
