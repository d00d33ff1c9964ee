/*
 * Checks the two kinds of wall clock, the command line's time format, and that a hosted game reads
 * the clock its host was given. A clock started at a set time moves by Tick and Advance, while the
 * system clock follows the machine and takes only Advance as a lasting skew.
 */
using Marbleflume.Hosting;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Platform;

public class WallClockTests
{
    [Fact]
    public void ASetClockMovesOnlyWithFramesAndForwardJumps()
    {
        var start = new DateTime(2026, 12, 24, 23, 59, 30);
        var clock = WallClock.StartingAt(start);
        Assert.Equal(start, clock.Now);
        for (int i = 0; i < 60; i++) clock.Tick(HeadlessHost.FrameTime);
        Assert.Equal(start.AddSeconds(1), Round(clock.Now));
        // An hour after 23:59:31 is 00:59:31 on the next day, so the date must roll over as well.
        clock.Advance(3600);
        Assert.Equal(25, clock.Now.Day);
        clock.Advance(-50);                   // time never runs back
        clock.Advance(double.NaN);
        Assert.Equal(25, clock.Now.Day);
        clock.Advance(1e30);                  // far past the calendar's end: clamped, no fault
        Assert.Equal(DateTime.MaxValue.Year, clock.Now.Year);
    }

    [Fact]
    public void TheSystemClockFollowsTheMachineAndKeepsItsSkew()
    {
        var clock = WallClock.System();
        clock.Tick(1000);                     // frames do not move the machine's clock
        Assert.InRange((clock.Now - DateTime.Now).TotalSeconds, -5, 5);
        clock.Advance(7200);
        Assert.InRange((clock.Now - DateTime.Now).TotalHours, 1.99, 2.01);
    }

    [Theory]
    [InlineData("2026-12-24T09:30:00", true)]
    [InlineData("2026-02-30T09:30:00", false)]
    [InlineData("2026-12-24 09:30:00", false)]
    [InlineData("yesterday", false)]
    [InlineData("", false)]
    public void TheCommandLineTimeHasOneForm(string text, bool ok)
    {
        // The date and time must be joined by a T, and the day must exist: 30 February fails
        // despite its correct form.
        Assert.Equal(ok, WallClock.TryParse(text, out var t));
        if (ok) Assert.Equal(new DateTime(2026, 12, 24, 9, 30, 0), t);
    }

    [Fact]
    public void TheGameReadsTheHostsClock()
    {
        var host = HeadlessHost.Create(TestData.DataDir, now: new DateTime(2027, 1, 5, 8, 0, 0));
        // 120 frames of 1/60 s are the two seconds expected below.
        host.Step(120);
        Assert.Equal(new DateTime(2027, 1, 5, 8, 0, 2), Round(host.App.Ui!.Now()));
        Assert.Same(host.App.Context.Clock, host.Scene.WallClock);
    }

    /// <summary>
    /// Rounds to the nearest second, halves upwards, because summed frame times can miss a whole
    /// second by a few ticks: 30.9999999 s becomes 31 s.
    /// </summary>
    private static DateTime Round(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond + (t.Ticks % TimeSpan.TicksPerSecond >= TimeSpan.TicksPerSecond / 2 ? TimeSpan.TicksPerSecond : 0));
}
