using Marbleflume.Hosting;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Hosting;

/// <summary>A clock at either end of the calendar: the game starts, ticks, schedules its reminders and pays on.</summary>
public class CalendarEndsTests
{
    [Theory]
    [InlineData("9999-12-31T23:59:59", true)]
    [InlineData("0001-01-01T00:00:00", false)]   // long before the last tick: as a clock put back, a whole wait
    public void AClockAtTheEndOfTheCalendarRunsTheGame(string now, bool due)
    {
        Assert.True(WallClock.TryParse(now, out var t));
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var host = HeadlessHost.Create(TestData.DataDir, store, now: t);
        host.Step(200);
        host.App.Context.Clock.Advance(100_000);
        host.Step(70);
        var ui = host.App.Ui!;
        Assert.InRange(ui.dailyBonusTimeCount, 0, UIManager.DailyBonusSeconds);
        Assert.Equal(due, ui.DailyBonusCollectable);
        ui.DailyBonusCollect(1);
        host.Step(70);
        Assert.InRange(ui.dailyBonusTimeCount, 1, UIManager.DailyBonusSeconds);
        Assert.Equal(due ? 1 : 0, store.GetInt("DAILY_COUNT", 0));
    }

    [Theory]
    [InlineData(1e30)]
    [InlineData(-1e30)]
    [InlineData(double.NaN)]
    public void ATimeMovedFarStaysOnTheCalendar(double seconds)
    {
        var t = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);
        var moved = WallClock.Plus(t, seconds);
        Assert.Equal(double.IsNaN(seconds) ? t : seconds > 0 ? DateTime.MaxValue : DateTime.MinValue, moved);
        Assert.Equal(DateTimeKind.Local, moved.Kind);
    }
}
