/*
 * Covers what happens around a level: first and later starts, consent by region, test group
 * choice, daily reset, level set-up and play time. Each test fills a MemorySavedStore with what an
 * earlier run would have left, creates a host on it, steps frames and then reads the store and the
 * GameManager. FIRST_START decides the path: when it is absent or true the start goes straight
 * into level 1, and when it is false the start stops at the map. Values must therefore be put in
 * the store before the host is created.
 */
using Marbleflume.Hosting;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Level;

public class LifecycleTests
{
    /// <summary>
    /// Level 2 is there for tests that start a level other than the first.
    /// </summary>
    private static string Data() => TestData.FolderWithLevels((1, TestData.Level("O-1-10x;O-1-10x;O-1-11x")), (2, TestData.Level("O-1-12x")));

    [Fact]
    public void AFreshInstallReadsTheDefaultsAndPlaysLevelOneAtOnce()
    {
        var store = new MemorySavedStore();
        var host = HeadlessHost.Create(Data(), store);
        var gm = host.App.Game!;
        // Being in the game is not enough: the shots must be loaded, no turn may be under way and
        // the goals must be counted before the values below are settled.
        Assert.True(host.RunUntil(() => gm.inGame && gm.bubbleShooter.leftBubbleCount > 0 && !gm.nextTurning && gm.cellManager.goalCount > 0, 600));
        Assert.Equal(1, gm.level);
        Assert.Equal(3, gm.coin);
        Assert.Null(store.Peek("COIN"));              // not written until it changes
        Assert.Equal(new[] { 1, 1, 1, 1 }, gm.bubbleShooter.specialBubbleCount);
        Assert.False(store.GetBool("FIRST_START", true));
        Assert.False(gm.uiManager.mainCanvas.ActiveSelf); // the map was never shown
        Assert.Equal(1, store.GetInt("SESSION_TIME", 0));
    }

    [Fact]
    public void EveryStartSetsTheRetiredTutorialKeysAndCountsTheSession()
    {
        var store = new MemorySavedStore();
        // An explicit false shows that a start overwrites the key and does not merely fill in a
        // missing one.
        store.SetBool("TUTORIAL_1_20", false);
        store.SetInt("SESSION_TIME", 41);
        store.SetBool("FIRST_START", false);
        HeadlessHost.Create(Data(), store).Step(1);
        for (int n = 15; n <= 27; n++) Assert.True(store.GetBool("TUTORIAL_1_" + n, false), "TUTORIAL_1_" + n);
        // The range is 15 to 27 inclusive, and 14 lies just below it, so it must stay unset.
        Assert.False(store.GetBool("TUTORIAL_1_14", false));
        Assert.Equal(42, store.GetInt("SESSION_TIME", 0));
    }

    [Theory]
    [InlineData(198, true)]   // this set-up is the 199th: untouched
    [InlineData(199, false)]  // the 200th clears it
    [InlineData(200, true)]   // the 201st leaves it
    public void TheTwoHundredthSetUpClearsRateUs(int before, bool rateAfter)
    {
        var store = new MemorySavedStore();
        // With FIRST_START false the host stays on the map and plays nothing by itself, so the
        // single GameStart below raises PLAY_COUNT by exactly one.
        store.SetBool("FIRST_START", false);
        // Holds the count before the set-up under test: with 199 stored, this set-up is number 200
        // and RATE_US goes from true to false.
        store.SetInt("PLAY_COUNT", before);
        store.SetBool("RATE_US", true);
        var host = TestData.StartedHost(Data(), store);
        var gm = host.App.Game!;
        gm.level = 2;
        gm.GameStart();
        Assert.True(host.RunUntil(() => store.GetInt("PLAY_COUNT", 0) == before + 1, 120));
        Assert.Equal(rateAfter, store.GetBool("RATE_US", false));
    }

    [Fact]
    public void ALaterStartShowsTheMapAndStartsTheServicesInOrder()
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var services = new ServiceSet { Device = new LocalDevice { RegionCode = "US" } };
        var host = HeadlessHost.Create(Data(), store, services: services);
        var gm = host.App.Game!;
        // The checkpoints add up from the start: after 120 steps the map is up and the game
        // services are not active, after 240 they are, and after 482, just past eight seconds, the
        // ad network is initialised.
        host.Step(60 * 2);
        Assert.False(gm.inGame);
        Assert.Equal("main", gm.uiManager.currentWindow);
        Assert.False(((LocalGameServices)services.GameServices).Activated);
        host.Step(60 * 2);
        Assert.True(((LocalGameServices)services.GameServices).Activated);
        host.Step(60 * 4 + 2);
        Assert.True(((LocalAdNetwork)services.Ads).Initialized);
    }

    [Theory]
    [InlineData("KR", "gdpr_ko")]
    [InlineData("DE", "gdpr_eu")]
    [InlineData("GB", "gdpr_eu")]
    public void ARegionThatNeedsConsentWaitsForIt(string region, string window)
    {
        var store = new MemorySavedStore();
        var host = HeadlessHost.Create(Data(), store, region: region);
        var gm = host.App.Game!;
        host.Step(300);
        Assert.False(gm.inGame);
        // Waiting for consent must not use up the first start; level 1 still has to begin by
        // itself once consent is given.
        Assert.True(store.GetBool("FIRST_START", true));
        Assert.Equal(window, gm.uiManager.currentWindow);
        if (region == "KR")
        {
            // The Korean window has two boxes. Checking with one ticked stores no agreement, and
            // the second check, with both ticked, lets the game go on. The EU window needs a
            // single call.
            gm.gdprToggle[0].isOn = true;
            gm.GDPRCheckKO();                      // one box is not enough
            Assert.False(store.GetBool("AGREEMENT_KO", false));
            gm.gdprToggle[1].isOn = true;
            gm.GDPRCheckKO();
        }
        else gm.GDPRCheckEU();
        Assert.True(host.RunUntil(() => gm.inGame, 120));
    }

    [Theory]
    [InlineData("CH")]
    [InlineData("US")]
    [InlineData("")]
    public void ARegionWithoutConsentSettlesAtOnce(string region)
    {
        // An empty region code takes the same path as a region that needs no consent, so an
        // unknown region does not block the start.
        var host = HeadlessHost.Create(Data(), region: region);
        Assert.True(host.RunUntil(() => host.App.Game!.inGame, 120));
    }

    [Theory]
    [InlineData("a", true)]
    [InlineData("b", true)]
    [InlineData("b_02", true)]
    public void StoredGroupNamesOfTheFirstTestKeepThePlayerInA(string stored, bool inA)
    {
        var store = new MemorySavedStore();
        store.SetString("AB_TEST_GROUP", stored);
        // The seed is fixed so that the run is repeatable.
        var host = HeadlessHost.Create(Data(), store, seed: 7);
        host.Step(1);
        var gm = host.App.Game!;
        Assert.Equal(inA ? "A" : "B", gm.csvReader.abTestGroup);
        // The old name is replaced in the store by the scene's own name for group A, the kind of
        // name the next test shows being kept.
        Assert.Equal(gm.aBTestSet.aSetName, store.GetString("AB_TEST_GROUP", ""));
        Assert.Equal(2, gm.levelCount);                  // three resources in the folder, one is the text table
        Assert.Equal(1601200 - 200, gm.scrollLimit);
    }

    [Theory]
    [InlineData("A_2026", "A")]
    [InlineData("B_2026", "B")]
    public void TheScenesOwnGroupNameKeepsItsGroupAtEveryStart(string stored, string folder)
    {
        var store = new MemorySavedStore();
        store.SetString("AB_TEST_GROUP", stored);
        // One store serves eight seeds, so each start reads what the one before it left. A group
        // drawn at random would be very likely to differ for at least one of them.
        for (int seed = 1; seed <= 8; seed++)
        {
            var host = HeadlessHost.Create(Data(), store, seed: seed);
            host.Step(1);
            Assert.Equal(folder, host.App.Game!.csvReader.abTestGroup);
            Assert.Equal(stored, store.GetString("AB_TEST_GROUP", ""));
        }
    }

    [Fact]
    public void OtherGroupNamesAreDrawnAnewAtEveryStart()
    {
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 20; seed++)
        {
            // A new store for each seed keeps a group saved by one start from deciding the next.
            // Over twenty seeds both folders must turn up.
            var store = new MemorySavedStore();
            store.SetString("AB_TEST_GROUP", "C_2025");
            var host = HeadlessHost.Create(Data(), store, seed: seed);
            host.Step(1);
            seen.Add(host.App.Game!.csvReader.abTestGroup);
        }
        Assert.Equal(new HashSet<string> { "A", "B" }, seen);
    }

    [Theory]
    [InlineData(2026, 11, 1, 2026, 12, 1, true)]    // the same day of a later month is a new day
    [InlineData(2026, 12, 22, 2026, 12, 23, true)]
    [InlineData(2026, 12, 22, 2026, 12, 22, false)]
    [InlineData(2026, 12, 23, 2026, 12, 22, false)]  // the clock put back a day gives nothing
    [InlineData(2027, 1, 5, 2026, 12, 5, false)]
    public void DailyMissionsResetOnALaterCalendarDateOnly(int y0, int m0, int d0, int y1, int m1, int d1, bool reset)
    {
        var store = new MemorySavedStore();
        // The saved time is 10:00 and the clock below starts at 09:00. From 22 to 23 December only
        // 23 hours pass and the missions still reset, so calendar dates are compared, not elapsed
        // days.
        store.SetLong("DAILY_MISSION_TICKS", new DateTime(y0, m0, d0, 10, 0, 0).Ticks);
        store.SetBool("IS_CLEAR_HARD_MISSION", true);
        var ctx = new Marbleflume.Scenes.GameContext
        {
            Store = store,
            Resources = new TextResources(Data()),
            Services = new ServiceSet { Device = new LocalDevice { RegionCode = "US" } },
            Clock = WallClock.StartingAt(new DateTime(y1, m1, d1, 9, 0, 0)),
        };
        var host = new HeadlessHost(ctx);
        host.Step(3);
        // The flag was stored as true, so it reads false only if the reset ran. MISSION_LEVEL is
        // checked only then, with both 1 and 10 allowed.
        Assert.Equal(!reset, store.GetBool("IS_CLEAR_HARD_MISSION", false));
        if (reset) Assert.InRange(store.GetInt("MISSION_LEVEL", 0), 1, 10);
    }

    [Fact]
    public void ALevelStartClearsWhatTheLastLevelLeftOnTheBoosterBar()
    {
        var store = new MemorySavedStore();
        var host = TestData.StartedHost(Data(), store);
        var gm = host.App.Game!;
        Assert.True(host.RunUntil(() => gm.inGame && gm.bubbleShooter.shootAble, 600));
        var marker = host.Scene.CreateObject("Marker");
        // A plain active object stands in the tutorial counter's slot, so that the level start has
        // something to hide.
        gm.hud.itemTutorialCounter[2] = marker;
        gm.itemGaugeValue[0] = 1f;
        gm.ItemGaugeUp(0, 0.1f);                       // already full: shows the ready mask
        Assert.True(gm.hud.itemButtonMask[0]!.ActiveSelf);
        gm.GameStart();                                // the same level again
        // The first level start made the count 1; reaching 2 proves the second set-up has run, and
        // only then is the bar worth checking.
        Assert.True(host.RunUntil(() => store.GetInt("PLAY_COUNT", 0) == 2, 120));
        Assert.Equal(new[] { 0f, 0f }, gm.itemGaugeValue);
        Assert.False(gm.hud.itemButtonMask[0]!.ActiveSelf, "an empty gauge shows no ready mask");
        Assert.True(gm.hud.itemCounterObject[0]!.ActiveSelf);
        Assert.False(marker.ActiveSelf);
    }

    [Theory]
    [InlineData("OSXPlayer", true)]
    [InlineData("LinuxPlayer", false)]
    public void OnlyTheMacPlayerPaintsTheBackgroundBlack(string platform, bool black)
    {
        var services = new ServiceSet { Device = new LocalDevice { RegionCode = "US", Platform = platform } };
        var host = HeadlessHost.Create(Data(), services: services);
        host.Step(1);
        var bg = host.App.Game!.gameBackground!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(black, bg.color == Color.black);
    }

    [Fact]
    public void PlayTimeCountsRealSecondsEvenWhilePaused()
    {
        var store = new MemorySavedStore();
        var host = HeadlessHost.Create(Data(), store);
        // A time scale of zero stops scaled time, so the seconds counted below can come only from
        // unscaled time.
        host.Scene.Time.timeScale = 0;
        host.Step(190);
        // 190 steps at 60 a second are about 3.17 seconds, and whole seconds are stored. The key
        // must match the stored one letter for letter, or GetInt returns its default 0.
        Assert.Equal(3, store.GetInt("PALY_TIME", 0));
    }
}
