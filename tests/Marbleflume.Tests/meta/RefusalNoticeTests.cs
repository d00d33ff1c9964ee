/*
 * Drives refused actions through the script runner, the way a player would tap, and checks the
 * error cue, the message wording and that nothing was bought or opened. InLevel and OnMap prepare
 * a host in a level or on the map from an in-memory save, Run feeds it script lines, and Sounds
 * exposes the names of the cues played. Tests clear that sound list just before the tap, so a
 * recorded errorSound belongs to the tap and not to start-up.
 */
using Marbleflume.Hosting;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Meta;

/// <summary>A tap that cannot do what it offers says why, with the error cue, and changes nothing.</summary>
public class RefusalNoticeTests
{
    /// <summary>
    /// Returns what the script printed; the tests compare it with an empty string to show that the
    /// commands ran without a complaint.
    /// </summary>
    private static string Run(HeadlessHost host, string script)
    {
        var sw = new StringWriter();
        new ScriptRunner(host, sw).Run(new StringReader(script));
        return sw.ToString();
    }

    /// <summary>
    /// The cast relies on the test host using the silent sound service, which records cue names
    /// instead of playing them.
    /// </summary>
    private static RecentList<string> Sounds(HeadlessHost host) => ((SilentSound)host.App.Context.Services.Sound).Played;

    private static HeadlessHost InLevel()
    {
        var data = TestData.FolderWithLevels((1, TestData.Level("O-1-10x;O-1-11x;O-1-12x")));
        // The tests compare exact wording, so the string tables of both groups come from the real
        // data and overwrite those in the small level folder.
        foreach (var g in new[] { "A", "B" })
            File.Copy(Path.Combine(TestData.DataDir, g, "StringData.csv"), Path.Combine(data, g, "StringData.csv"), overwrite: true);
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var host = TestData.StartedHost(data, store);
        Assert.Equal("", Run(host, "level 1\nwait-ready\n"));
        return host;
    }

    [Theory]
    [InlineData("more", "MoreBuyButton")]
    [InlineData("booster", "ItemPlusBuyButton2")]
    [InlineData("moveMore", "MoveMoreBuyButton0")]
    public void TooFewCoinsSaySoOnThePriceAndBuyNothing(string offer, string button)
    {
        var host = InLevel();
        var gm = host.App.Game!;
        var ui = host.App.Ui!;
        // Coins and shots are read before the offer opens, so neither opening it nor clicking its
        // price may change them.
        int coins = gm.coin;
        int shots = gm.bubbleShooter.leftBubbleCount;
        switch (offer)
        {
            case "more": ui.OpenMoreBubbleWindow(); break;
            case "booster": ui.ItemPlusWindowOpen(2); break;
            default: gm.PlusBubbleWindowOpen(); break;
        }
        // Half a second lets the window come up before the click; clearing the sounds after it
        // drops the cues of opening.
        host.Step(30);
        Sounds(host).Clear();
        Assert.Equal("", Run(host, "click " + button));

        Assert.Equal(coins, gm.coin);
        Assert.Equal(shots, gm.bubbleShooter.leftBubbleCount);
        Assert.Contains("errorSound", Sounds(host));
        Assert.True(ui.coinNotice!.ActiveInHierarchy);
        Assert.Equal("Not enough coins", ui.coinNoticeLabel!.text);
        // The price button's rectangle is kept as corner and size; min + size / 2 is its centre,
        // which the notice must cover and the message line must not.
        var (min, size) = host.Scene.Find(button)!.GetComponent<RectTransform>()!.CanvasRect;
        Assert.True(ui.coinNotice.GetComponent<RectTransform>()!.Contains(min + size / 2), "the notice sits on the price");
        Assert.True(host.Scene.Find(button)!.ActiveInHierarchy, "the offer stays open");
        // Where coins come from, in the message line and clear of the notice.
        Assert.True(ui.messagePanel!.ActiveInHierarchy);
        Assert.Equal("More coins wait on the map: Free, Bonus and Wheel.", ui.messageLabel!.text);
        Assert.False(ui.messagePanel.GetComponent<RectTransform>()!.Contains(min + size / 2), "the pointer covers the price");
        // 120 steps are two seconds at 60 steps a second, by which time the notice must have
        // hidden itself.
        host.Step(120);
        Assert.False(ui.coinNotice.ActiveSelf, "the notice goes away by itself");
    }

    [Fact]
    public void ThePointerToCoinsNamesTheMapButtonsAsTheyReadInTheLanguageInUse()
    {
        var host = InLevel();
        var ui = host.App.Ui!;
        // Language 6 is expected to give German, and the sentence must name the map buttons in
        // that language too.
        ui.languageManager!.LanguageSet(6);
        Assert.Equal("Mehr Münzen auf der Karte: Gratis, Bonus und Glücksrad.", ui.CoinsOnTheMapText());
    }

    private static HeadlessHost OnMap(int cleared)
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        store.SetInt("CLEAR_LEVEL", cleared);
        var host = TestData.StartedHost(TestData.DataDir, store);
        // The map must be the current window within 300 steps; the 40 further steps let it settle
        // before a test taps on it.
        Assert.True(host.RunUntil(() => host.App.Ui!.currentWindow == "main", 300));
        host.Step(40);
        return host;
    }

    [Fact]
    public void ALockedLevelNamesTheLevelToClearFirst()
    {
        var host = OnMap(cleared: 2);
        Sounds(host).Clear();
        // With two levels cleared, level 3 is the next to play. The message for a tap on level 6
        // must therefore name 3, the first level still open, and not 5, the one just before the
        // tapped level.
        Assert.Equal("", Run(host, "tap-level 6"));
        var ui = host.App.Ui!;
        Assert.Contains("errorSound", Sounds(host));
        Assert.True(ui.messagePanel!.ActiveSelf);
        Assert.Equal("Locked. Clear level 3 first", ui.messageLabel!.text);
        // The mission window is what a playable level would lead to, so staying out of it shows
        // that the tap was refused.
        Assert.NotEqual("mission", ui.currentWindow);
    }

    [Fact]
    public void AfterTheLastLevelTheShortcutSaysMoreAreComing()
    {
        // A first host is started just to read how many levels the data holds, so the test still
        // fits when levels are added. The second host then starts with that many cleared.
        var probe = OnMap(cleared: 0);
        int last = probe.App.Game!.levelCount;
        var host = OnMap(cleared: last);
        Sounds(host).Clear();
        Assert.Equal("", Run(host, "click ShortcutButton"));
        var ui = host.App.Ui!;
        Assert.Contains("errorSound", Sounds(host));
        Assert.Equal("More levels coming soon", ui.messageLabel!.text);
        Assert.True(ui.messagePanel!.ActiveSelf);
    }
}
