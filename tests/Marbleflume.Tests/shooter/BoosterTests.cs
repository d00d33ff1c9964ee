/*
 * Exercises the booster stock, pack purchases, loading, hints and target rings in a running level.
 * Each test starts its own rig, calls the shooter or the UI manager directly where a button press
 * would lead, and then reads the resulting state. A booster is picked by its index, which is the
 * same in the stock, label, window content and hint arrays, and specialBubbleNumber is -1 while
 * none is loaded. Only the tests that fire or aim need the rig's pointer and stepped frames.
 */
namespace Marbleflume.Tests.Shooter;

public class BoosterTests
{
    private static ShooterRig Rig() => ShooterRig.Start(ShooterRig.Layout((0, ShooterRig.Ball(0)), (1, ShooterRig.Ball(0)), (2, ShooterRig.Ball(1))));

    [Fact]
    public void WithNoStockAndNoFullGaugeTheButtonOffersAPack()
    {
        var rig = Rig();
        // The second argument is a change, not a new total, so passing minus the current stock
        // brings it to exactly zero whatever the level started with.
        rig.shooter.SpecialBubbleCountControl(1, -rig.shooter.specialBubbleCount[1]);
        Assert.Equal("+", rig.shooter.specialBubbleLabel[1]!.text);
        rig.shooter.SpecialBubbleReady(1);
        Assert.Equal(-1, rig.shooter.specialBubbleNumber);
        Assert.True(rig.gm.uiManager.itemPlusWindow!.ActiveSelf);
        Assert.True(rig.gm.uiManager.itemPlusContents[1]!.ActiveSelf);
        Assert.Equal("more_special_bubble", rig.gm.uiManager.currentWindowReport);
    }

    [Theory]
    [InlineData(12, false)]   // the coins must exceed the price
    [InlineData(13, true)]
    public void APackOfThreeCostsItsPrice(int coins, bool bought)
    {
        // With 12 coins the purchase is refused, leaving coins and stock alone and the window
        // open. With 13 it goes through: 1 coin is left, the stock rises by 3 and the window
        // closes.
        var rig = Rig();
        rig.gm.coin = coins;
        int stock = rig.shooter.specialBubbleCount[2];
        rig.gm.uiManager.ItemPlusWindowOpen(2);
        rig.shooter.PlusSpecialBubble(2);
        Assert.Equal(bought ? stock + 3 : stock, rig.shooter.specialBubbleCount[2]);
        Assert.Equal(bought ? coins - 12 : coins, rig.gm.coin);
        Assert.Equal(!bought, rig.gm.uiManager.itemPlusWindow!.ActiveSelf);
    }

    [Fact]
    public void ABoughtPackAndAFiredBoosterAreTheStockTheNextStartReads()
    {
        var store = new Marbleflume.Platform.MemorySavedStore();
        var rig = ShooterRig.Start(ShooterRig.Layout((0, ShooterRig.Ball(0)), (1, ShooterRig.Ball(0)), (2, ShooterRig.Ball(1))), store: store);
        int stock = rig.shooter.specialBubbleCount[1];
        rig.gm.coin = 100;
        rig.gm.uiManager.ItemPlusWindowOpen(1);
        rig.shooter.PlusSpecialBubble(1);
        rig.shooter.SpecialBubbleReady(1);
        rig.Shoot(90);
        rig.FinishTurn();
        // Three bought less one fired gives a net gain of two.
        Assert.Equal(stock + 2, rig.shooter.specialBubbleCount[1]);

        // A second host on the same folder and store has only the saved values in common with the
        // first, so a matching count proves that both changes were stored.
        var again = TestData.StartedHost(rig.dataDir, store);
        Assert.Equal(stock + 2, again.App.Game!.bubbleShooter.specialBubbleCount[1]);
    }

    [Fact]
    public void ABombFromAFullGaugeLoadsWithoutStockAndCannotBeUnloaded()
    {
        var rig = Rig();
        rig.shooter.SpecialBubbleCountControl(0, -rig.shooter.specialBubbleCount[0]);
        rig.gm.itemGaugeValue[0] = 1f;
        var unload = rig.gm.uiManager.inGamePanel[2];
        var before = unload.LocalPosition;
        rig.shooter.SpecialBubbleReady(0);
        // Thirty frames leave time for a panel movement to show before the position is compared.
        rig.host.Step(30);
        Assert.Equal(0, rig.shooter.specialBubbleNumber);
        Assert.Equal(before, unload.LocalPosition);
        Assert.False(rig.shooter.bubbleChangeButton.ActiveSelf);
    }

    [Fact]
    public void EachBoostersHintShowsTheFirstThreeTimesItIsLoaded()
    {
        var rig = Rig();
        var hint = rig.shooter.specialBubbleTutorial[2]!;
        // Rounds 0 to 2 show the hint and round 3 does not, so the stored counter stops at 3.
        // Cancelling each round empties the slot for the next load.
        for (int i = 0; i < 4; i++)
        {
            rig.shooter.SpecialBubbleReady(2);
            Assert.Equal(i < 3, hint.ActiveSelf);
            rig.shooter.SpecialBubbleCancel();
            Assert.False(hint.ActiveSelf);
            Assert.Equal(-1, rig.shooter.specialBubbleNumber);
        }
        Assert.Equal(3, rig.gm.store.GetInt("SPECIAL_BUBBLE_TUTORIAL_2", 0));
    }

    [Fact]
    public void LoadingIsIgnoredWhileASwapRuns()
    {
        var rig = Rig();
        // No frame is stepped between the two calls, so the swap is still running when the load is
        // requested.
        rig.shooter.BubbleChangeStart();
        rig.shooter.SpecialBubbleReady(1);
        Assert.Equal(-1, rig.shooter.specialBubbleNumber);
    }

    [Theory]
    [InlineData(0)] // the bomb rings what it would blast
    [InlineData(1)] // the rainbow what it would pop
    public void ABoostersRingsGoWhenTheAimLeavesAndComeBackWithIt(int booster)
    {
        // These cells hang near the middle of the top row, above the shooter, so an aim of 90
        // degrees meets them; cells 0 to 2 lie far to the left.
        var rig = ShooterRig.Start(ShooterRig.Layout((4, ShooterRig.Ball(0)), (5, ShooterRig.Ball(0)), (6, ShooterRig.Ball(1))));
        rig.shooter.SpecialBubbleCountControl(booster, 1);
        rig.shooter.SpecialBubbleReady(booster);
        rig.host.Step(30);
        rig.Press();
        rig.AimAt(90);
        Assert.Contains(rig.cells, c => c.outLine.ActiveSelf);
        // Below the lowest aim there is no aim: every ring goes, and stays gone.
        rig.AimAt(-30);
        Assert.DoesNotContain(rig.cells, c => c.outLine.ActiveSelf);
        // Further frames would reveal rings being drawn again while the finger stays below the
        // lowest aim.
        rig.host.Step(2);
        Assert.DoesNotContain(rig.cells, c => c.outLine.ActiveSelf);
        rig.AimAt(90);
        Assert.Contains(rig.cells, c => c.outLine.ActiveSelf);
        rig.AimAt(-30);
        Assert.DoesNotContain(rig.cells, c => c.outLine.ActiveSelf);
    }
}
