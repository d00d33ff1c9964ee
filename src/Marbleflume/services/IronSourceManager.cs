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

    public const int MoveMoreReward = 1;
    public const int FreeCoinReward = 4;

    private IAdNetwork ads = null!;

    /// <summary>Registers the network's events; the key comes from the build's settings.</summary>
    public void Create(IAdNetwork network, string key)
    {
        ads = network;
        appKey_android = key;
        appKey = appKey_android;
        ads.Rewarded += Reward;
        ads.Closed += () => Log.Debug("rewarded video closed");
    }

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
        Log.Debug("rewarded video paid: " + placement + " reward " + rewardNum);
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
        if (!running) return;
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
