/*
 * Checks when the evening and the daily bonus reminders fall due, what they say and that each
 * shows only once. Started builds a rig at a chosen time; the tests then jump with the clock's
 * Advance and step frames so that the game notices what has come due. A restart is a new rig over
 * the same store, which carries pending reminders from one run to the next. What was shown is read
 * from the rig's LogNotificationDisplay.
 */
using Marbleflume.Hosting;
using Marbleflume.Platform;
using Marbleflume.Services;

namespace Marbleflume.Tests.Services;

public class ReminderTests
{
    private static readonly DateTime Day = new(2026, 7, 14, 0, 0, 0);

    /// <summary>
    /// Marks the store as past its first start and returns only when the services are up. Passing a
    /// store from an earlier rig continues that player's game.
    /// </summary>
    private static ServiceRig Started(DateTime now, ISavedStore? store = null, ServiceSet? services = null)
    {
        store ??= new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var rig = new ServiceRig(store, now, services: services);
        rig.Started();
        return rig;
    }

    private static LogNotificationDisplay Display(ServiceRig rig) => (LogNotificationDisplay)rig.Services.NotificationDisplay;

    /// <summary>
    /// The delay runs to the next 19:30: from 18:00 it is 5400 seconds, and from 19:31 a day less a
    /// minute, 86340. At 19:30:40 it is 0 and not nearly a day, so the whole minute still counts as
    /// on time.
    /// </summary>
    [Theory]
    [InlineData(18, 0, 0, 5400)]
    [InlineData(19, 29, 0, 60)]
    [InlineData(19, 30, 40, 0)]
    [InlineData(19, 31, 0, 86340)]
    [InlineData(23, 0, 0, 73800)]
    public void TheEveningReminderGoesToTheNext1930(int hour, int minute, int second, int delay)
    {
        var rig = Started(Day.AddHours(hour).AddMinutes(minute).AddSeconds(second));
        var push = rig.Game.pushManager;
        push.DailyPushSet();
        Assert.Equal(delay, push.pushDelay);
        Assert.Equal(19, push.pushDate.Hour);
        Assert.Equal(30, push.pushDate.Minute);
        // Counted from the manager's own reading of the time, because the rig's clock may have
        // moved on since.
        Assert.Equal(push.nowDate.AddSeconds(delay), push.notifications.When(PushManager.DinnerId));
        Assert.Contains(push.notifications.Text(PushManager.DinnerId), push.dinnerPushString);
    }

    [Fact]
    public void ScheduledAt1929TheReminderShowsTodayAndAt1931Tomorrow()
    {
        var rig = Started(Day.AddHours(19).AddMinutes(29));
        // 61 seconds of frames at 60 a second, which carries the clock past 19:30.
        rig.Host.Step(61 * 60);
        var shown = Display(rig).Shown;
        Assert.Single(shown);
        Assert.Equal("Marbleflume", shown[0].title);
        Assert.Contains(shown[0].body, rig.Game.pushManager.dinnerPushString);

        // At 19:31 a refresh of the settings moves it to 19:30 of the next day; nothing more tonight.
        rig.Clock.Advance(60);
        // The first call turns notifications off and the second on again, which schedules the
        // reminder anew.
        rig.Game.uiManager.NotificationOnOff();
        rig.Game.uiManager.NotificationOnOff();
        Assert.Equal(Day.AddDays(1).AddHours(19).AddMinutes(30).Date, rig.Game.pushManager.notifications.When(PushManager.DinnerId)!.Value.Date);
        rig.Host.Step(120);
        Assert.Single(shown);
    }

    [Fact]
    public void TurningNotificationsOffMovesBothRemindersOutOfReach()
    {
        var rig = Started(Day.AddHours(12));
        var push = rig.Game.pushManager;
        // Schedules the daily reminder, so that there are two to move.
        push.DaiyRewardPush();
        rig.Game.uiManager.NotificationOnOff();
        Assert.False(rig.Game.uiManager.notificationOn);
        // Turning off keeps both entries but puts their time more than thirty years ahead, so When
        // still returns a value.
        var farAway = rig.Clock.Now.AddYears(30);
        Assert.True(push.notifications.When(PushManager.DinnerId) > farAway);
        Assert.True(push.notifications.When(PushManager.DailyRewardId) > farAway);
        rig.Clock.Advance(3 * 86400);
        rig.Host.Step(61);
        Assert.Empty(Display(rig).Shown);

        rig.Game.uiManager.NotificationOnOff();
        // Three days have passed since noon of the first day, so the next 19:30 is on the third
        // day after it.
        Assert.Equal(Day.AddHours(19).AddMinutes(30).AddDays(3).Date, push.notifications.When(PushManager.DinnerId)!.Value.Date);
    }

    [Fact]
    public void ASecondDailyBonusWithinADayReplacesTheFirstReminder()
    {
        var rig = Started(Day.AddHours(8));
        var push = rig.Game.pushManager;
        push.DaiyRewardPush();
        rig.Clock.Advance(5 * 3600);
        push.DaiyRewardPush();
        // The bonus is collected at 8:00 and again at 13:00, so the reminder must be due at 13:00
        // the next day.
        var second = rig.Clock.Now.AddSeconds(86400);
        Assert.Equal(second, push.notifications.When(PushManager.DailyRewardId));

        // A day after the first collection the replaced reminder does not come.
        rig.Clock.Advance(86400 - 5 * 3600 + 60);
        rig.Host.Step(61);
        Assert.DoesNotContain(Display(rig).Shown, s => push.dailyRewardPushString.Contains(s.body));
        rig.Clock.Advance(5 * 3600);
        rig.Host.Step(61);
        Assert.Single(Display(rig).Shown, s => push.dailyRewardPushString.Contains(s.body));
    }

    [Fact]
    public void AReminderThatFellDueWhileTheGameWasClosedShowsAtTheNextStart()
    {
        var store = new MemorySavedStore();
        var first = Started(Day.AddHours(10), store);
        first.Game.pushManager.DaiyRewardPush();
        // Kept for comparison, because the next run has to show the very text that this run
        // stored.
        string text = first.Game.pushManager.notifications.Text(PushManager.DailyRewardId);
        Assert.Empty(Display(first).Shown);

        var next = Started(Day.AddDays(2), store);
        Assert.Contains(("Marbleflume", text), Display(next).Shown);
        // Once shown, the reminder is gone from the schedule, so the third start does not repeat
        // it.
        Assert.Null(next.Game.pushManager.notifications.When(PushManager.DailyRewardId));

        var third = Started(Day.AddDays(2).AddHours(1), store);
        Assert.DoesNotContain(Display(third).Shown, s => s.body == text);
    }

    [Fact]
    public void TheRemindersAreInThePlayersLanguage()
    {
        var store = new MemorySavedStore();
        store.SetBool("IS_SET_LANGUAGE", true);
        store.SetInt("LANGUAGE", 0); // Korean, the table's first column
        var rig = Started(Day.AddHours(9), store);
        var push = rig.Game.pushManager;
        push.DaiyRewardPush();
        // Each text must hold at least one Hangul syllable, which a text left in English would
        // not.
        Assert.All(push.dinnerPushString.Concat(push.dailyRewardPushString), t => Assert.Matches("[가-힣]", t));
        Assert.Contains(push.notifications.Text(PushManager.DailyRewardId), push.dailyRewardPushString);
    }
}
