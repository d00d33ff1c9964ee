/*
 * Opens windows on a headless host and checks where they lead and what they say, from the rating
 * question to the clear window and the countdown. OnMap starts the app, waits for the map and
 * returns the UI with a script runner; tests then call the UI directly, click buttons by name or
 * send keys. A null result from the runner is taken to mean that the command worked. The web link
 * test needs no host and drives SystemBrowser alone.
 */
using System.Diagnostics;
using Marbleflume.Hosting;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Services;

namespace Marbleflume.Tests.Meta;

/// <summary>Where the windows lead: the rating, messages, the clear window's focus, titles and web links.</summary>
public class WindowFlowTests
{
    /// <summary>
    /// Returns once the map's window is the current one. An empty storeUrl means that no store page
    /// is set, which the rating and review tests rely on to get the message instead.
    /// </summary>
    private static (HeadlessHost host, UIManager ui, ScriptRunner run) OnMap(string storeUrl = "")
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x;O-1-10x;O-1-11x"))), store);
        var ui = host.App.Ui!;
        ui.settings = new GameSettings { StoreUrl = storeUrl };
        Assert.True(host.RunUntil(() => ui.currentWindow == "main", 120));
        return (host, ui, new ScriptRunner(host, TextWriter.Null));
    }

    /// <summary>
    /// Without a store page the click must show a message and leave RATE_US unset, so the player
    /// has not used up the rating. With one, the flag, the thanks and one opened page come
    /// together.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("https://example.org/marbleflume", true)]
    public void RatingCountsOnlyWhenTheStorePageOpens(string storeUrl, bool opens)
    {
        var (host, ui, run) = OnMap(storeUrl);
        var browser = (LoggingBrowser)host.App.Game!.services.Browser;
        ui.RateWindowOpen();
        host.Step(40);
        Assert.Null(run.Execute(new[] { "click", "RatedButton" }));
        Assert.Equal(opens, host.App.Game.store.GetBool("RATE_US", false));
        Assert.Equal(opens, ui.rateThanksPanel!.ActiveSelf);
        Assert.Equal(!opens, ui.messagePanel!.ActiveSelf);
        Assert.Equal(opens ? 1 : 0, browser.Opened.Count);
        // The thanks stand alone: the question's ribbon and ✕ go while they show.
        Assert.All(ui.rateQuestionParts, p => Assert.Equal(!opens, p.ActiveSelf));
    }

    [Fact]
    public void AMessageClosesWithTheWindowItWasShownOver()
    {
        var (host, ui, run) = OnMap();
        ui.SettingWindowOpen();
        host.Step(40);
        ui.ReviewURLOpen();                                  // no store page: "not available"
        Assert.True(ui.messagePanel!.ActiveSelf);
        Assert.Null(run.Execute(new[] { "click", "settingWindowBackButton" }));
        Assert.False(ui.messagePanel.ActiveSelf);
        ui.ShowMessage("one");
        ui.ShowMessage("two");                               // one at a time: the later replaces the earlier
        Assert.Equal("two", ui.messageLabel!.text);
    }

    /// <summary>
    /// The window is switched on directly instead of by winning. The first press of Down must then
    /// land on the Next button.
    /// </summary>
    [Fact]
    public void TheClearWindowStartsOnNext()
    {
        var (host, ui, _) = OnMap();
        var gm = TestData.PlayLevelOne(host);
        gm.outcome.clearWindow!.SetActive(true);
        host.Step(40);
        var keys = host.Scene.FindComponent<KeyboardControl>("KeyboardControl")!;
        host.Scene.Input.KeyDown(Key.Down);
        host.Step(1);
        host.Scene.Input.KeyUp(Key.Down);
        Assert.Equal("ClearNextButton", keys.focus.Focused?.Name);
    }

    [Fact]
    public void TheClearBannerTakesTheComboTextsPlace()
    {
        var (host, ui, _) = OnMap();
        var gm = TestData.PlayLevelOne(host);
        // The combo text is put up before LevelClear so that there is something for the banner to
        // remove.
        gm.hud.ComboShow("3COMBO!", true);
        gm.LevelClear();
        host.Step(1);
        Assert.True(gm.outcome.clearPopUp!.ActiveSelf);
        Assert.False(gm.hud.comboCountObject.ActiveSelf);
        Assert.DoesNotContain(gm.plusScorePool, p => p.ActiveSelf);
    }

    [Fact]
    public void TheBackKeyClosesAPlayingVideoWithoutPayingAndLeavesTheOfferBehindIt()
    {
        var (host, ui, run) = OnMap();
        Assert.True(host.RunUntil(() => host.App.Game!.services.Ads.IsRewardedVideoAvailable, 1200), "the ad network started");
        var gm = TestData.PlayLevelOne(host);
        gm.PlusBubbleWindowOpen();
        Assert.True(host.RunUntil(() => ui.currentWindow == "out_of_shot", 60));
        // The count is read before the video starts, so that an unearned reward would show as a
        // difference once Back has closed it.
        int shots = gm.bubbleShooter.leftBubbleCount;
        Assert.Null(run.Execute(new[] { "click", "RewardPlusBubbleButton" }));
        Assert.True(host.RunUntil(() => ui.currentWindow == "video", 60));
        Assert.Null(run.Execute(new[] { "back" }));
        Assert.True(host.RunUntil(() => ui.currentWindow == "out_of_shot", 60));
        Assert.Equal(shots, gm.bubbleShooter.leftBubbleCount);
        Assert.True(gm.outcome.moveMoreWindow!.ActiveSelf);
    }

    /// <summary>
    /// Language 1 is English and 0 is Korean; the kind picks the difficulty word in the title.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Daily Mission: Normal")]
    [InlineData(1, 4, "Daily Mission: Super Hard")]
    [InlineData(0, 2, "일일 미션: 어려움")]
    public void AMissionsPreLevelWindowIsTitledByItsClass(int language, int kind, string title)
    {
        var (_, ui, _) = OnMap();
        ui.languageManager!.LanguageSet(language);
        ui.isDailyMission = true;
        ui.MissionWindowOpen(kind);
        Assert.Equal(title, ui.missionTitle!.text);
        ui.isPlayingDailyMission = true;                   // the play screen's title and start pop-up read the same
        Assert.Equal(title, ui.LevelTitle());
    }

    /// <summary>
    /// The seconds become hours, minutes and seconds with two digits each: 3725 = 1 × 3600 + 2 × 60
    /// + 5 reads 01:02:05. The words around them change with the language, the digits do not.
    /// </summary>
    [Theory]
    [InlineData(1, 3725, "DAILY BONUS IN 01:02:05")]
    [InlineData(6, 59, "TAGESBONUS IN 00:00:59")]
    [InlineData(11, 3600, "المكافأة اليومية بعد 01:00:00")]
    public void TheMapsDailyBonusCountdownReadsInTheLanguageInUse(int language, int seconds, string text)
    {
        var (_, ui, _) = OnMap();
        ui.languageManager!.LanguageSet(language);
        ui.dailyBonusTimeCount = seconds;
        ui.CountLabelSet();
        Assert.Equal(text, ui.dailyBonusTimeCountLabel[1]!.text);
    }

    [Theory]
    [InlineData("https://example.org/terms?a=1&b=2", true)]
    [InlineData("http://example.org/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    public void WebLinksGoToTheSystemOpenerAsOneArgumentAndOnlyForHttp(string url, bool opened)
    {
        var started = new List<ProcessStartInfo>();
        // The start call is replaced by adding to a list, so the test sees what would be launched
        // and no browser opens.
        new SystemBrowser(started.Add).OpenUrl(url);
        Assert.Equal(opened ? 1 : 0, started.Count);
        // The checks below are for systems other than Windows. There the address, & included, must
        // be the single argument of a process started without a shell.
        if (!opened || OperatingSystem.IsWindows()) return;
        Assert.False(started[0].UseShellExecute);
        Assert.Equal(url, Assert.Single(started[0].ArgumentList));
    }
}
