// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Globalization;
using BrickVolley.Engine;
using BrickVolley.Engine.Services;
using BrickVolley.Tests.Ads;
using Kiv.Notifications;
using Kiv.RemoteConfig;

namespace BrickVolley.Tests.Services;

/// <summary>A notification service that only writes down what it is asked to schedule.</summary>
public sealed class ScheduleRecorder : ILocalNotificationService
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// The answer of Initialize; a test sets it to false to play a service that cannot start.
    /// </summary>
    public bool Starts = true;
    /// <summary>
    /// The interface asks for these events, but nothing here raises them, so the accessors drop
    /// their handlers.
    /// </summary>
    public event Action<LocalNotification> NotificationClicked { add { } remove { } }
    public event Action<IReadOnlyList<LocalNotification>> NotificationsReceived { add { } remove { } }
    public event Action StateChanged { add { } remove { } }
    public bool Initialize() => Starts;
    public void SetBadgeNumber(int badge) { }
    public bool CanScheduleExactAlarms => true;
    /// <summary>
    /// Title and text are left out of the line, so a test compares only the times, ids and data.
    /// </summary>
    public void ScheduleOneTime(int delaySeconds, string title, string text, int id, Dictionary<string, string> userData, int badge) =>
        Calls.Add($"once in {delaySeconds} id {id}" + Data(userData));
    /// <summary>
    /// The invariant culture keeps the line the same on machines with other date settings.
    /// </summary>
    public void ScheduleRepeating(DateTime firstLocal, int intervalSeconds, string title, string text, int id, Dictionary<string, string> userData, int badge) =>
        Calls.Add($"every {intervalSeconds} from {firstLocal.ToString("MM-dd HH:mm", CultureInfo.InvariantCulture)} id {id}" + Data(userData));
    public void CancelAll() => Calls.Add("cancel all");
    public void SetEnabled(bool enabled) { }
    public bool IsEnabled() => true;
    private static string Data(Dictionary<string, string> d) => d == null ? "" : " " + string.Join(",", d.Select(kv => kv.Key + "=" + kv.Value));
}

/// <summary>Reminders scheduled from the configuration's option string, through the game's start-up.</summary>
public class NotificationScheduleTests : AdHarness
{
    /// <summary>
    /// Counts from midnight of the test clock's local day: Local(1, 9) is 09:00 tomorrow, whatever
    /// the time is now.
    /// </summary>
    private string Local(int days, int hour, int minute = 0) =>
        Clock.Now.Date.AddDays(days).AddHours(hour).AddMinutes(minute).ToString("MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// The expected lines are functions of the test because they depend on its clock, while this
    /// data is static. With exe=1 the numbers are hours from now: 2 gives 7200 seconds, which is
    /// also the id, and a part that is not a number is dropped. With exe=2 they are hours of the
    /// day, each repeated daily from tomorrow, with duplicates merged. 8760 hours are 31,536,000
    /// seconds and fit an int; 1,000,000 hours would be 3,600,000,000 and do not.
    /// </summary>
    public static TheoryData<string, Func<NotificationScheduleTests, string[]>> Options => new()
    {
        { "exe=1;timespan=2,x,48", _ => new[] { "once in 7200 id 7200", "once in 172800 id 172800" } },
        { "exe=2;timespan=9,21", t => new[] { $"every 86400 from {t.Local(1, 9)} id 1", $"every 86400 from {t.Local(1, 21)} id 1" } },
        { "exe=2;timespan=0,9", t => new[] { $"every 86400 from {t.Local(1, 9)} id 1" } },
        { "exe=2;timespan=9,9", t => new[] { $"every 86400 from {t.Local(1, 9)} id 1" } },
        // 30 counts as 0, the hour before it, and is skipped; a part that is not a number is 18.
        { "exe=2;timespan=30,x", t => new[] { $"every 86400 from {t.Local(1, 18)} id 1" } },
        { "exe=2", t => new[] { $"every 86400 from {t.Clock.Now.AddDays(1).ToString("MM-dd HH:mm", CultureInfo.InvariantCulture)} id 1" } },
        { "exe=0;timespan=2", _ => new string[0] },
        { "exe=7", _ => new string[0] },
        {
            null, _ => new[] { 24, 72, 120, 360, 480, 600 }.Select(h => $"once in {h * 3600} id {h * 3600}").ToArray()
        },
        { "exe=9001;timespan=1", _ => new[] { "once in 300 id 300", "once in 600 id 600", "once in 1200 id 1200", "once in 1800 id 1800" } },
        { "exe=9002", t => new[] { $"every 300 from {t.Clock.Now.AddMinutes(5).ToString("MM-dd HH:mm", CultureInfo.InvariantCulture)} id 1" } },
        { "exe=1;timespan=1;img=http://x/p.png;open=http://x/", _ => new[] { "once in 3600 id 3600 image_url=http://x/p.png,open_url=http://x/" } },
        // Hours that would fire at once or overflow the seconds they are counted in are left out.
        { "exe=1;timespan=-5,2,0", _ => new[] { "once in 7200 id 7200" } },
        { "exe=1;timespan=1000000,8760,1000000000000", _ => new[] { "once in 31536000 id 31536000" } },
        { "exe=2;timespan=-3,9", t => new[] { $"every 86400 from {t.Local(1, 9)} id 1" } },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void TheOptionStringSetsTheSchedule(string option, Func<NotificationScheduleTests, string[]> expected)
    {
        var rec = new ScheduleRecorder();
        // The recorder has to be in place before the game starts, since the reminders are
        // scheduled during start-up.
        NotificationManager.Instance.service = rec;
        StartWithAds(Instant(), new Dictionary<string, string> { ["notification"] = option });
        // With exe=0 the ready flag alone is enough to end the wait; every other option has to
        // reach the log line.
        WaitUntil(() => Logged(LogLevel.Info, "Init...NotificationManager Ready").Count > 0 || option?.StartsWith("exe=0") == true && NotificationManager.Instance.ready, 5, "never scheduled");
        // A little more time, so that a surplus call made after the log line is caught too.
        Host.RunSeconds(0.5f);
        // The whole list is compared, so a "cancel all" during start-up would also fail the test.
        Assert.Equal(expected(this), rec.Calls);
    }

    [Fact]
    public void AServiceThatDoesNotStartSchedulesNothingAndAnswersNo()
    {
        var rec = new ScheduleRecorder { Starts = false };
        NotificationManager.Instance.service = rec;
        StartWithAds(Instant());
        Host.RunSeconds(1);
        var m = NotificationManager.Instance;
        // After a failed start these calls must stop at the manager. The recorder would write down
        // a cancel, and its IsEnabled answers true, so the false and the empty list below can only
        // come from the manager.
        m.SetNotificationsEnabled(true);
        m.CancelAllNotifications();
        Assert.False(m.IsNotificationsEnabled());
        Assert.Empty(rec.Calls);
        Assert.Single(Logged(LogLevel.Info, "Init...NotificationManager Failed!"));
        Assert.Single(Logged(LogLevel.Info, "OnEvent eventName : Notification:InitFailed"));
    }
}

/// <summary>The desktop's reminders: kept in the data folder, sent when due, told in the game at the next start when the desktop did not take them.</summary>
public class DesktopNotificationTests : ServicesHarness
{
    /// <summary>The desktop's notification service: takes a reminder or not, as the test says.</summary>
    private sealed class Desktop : IDesktopNotifier
    {
        /// <summary>
        /// False unless a test sets it, so by default the desktop refuses each reminder. Sent lists
        /// refused ones as well.
        /// </summary>
        public bool Takes;
        public readonly List<string> Sent = new();
        public void Notify(string appName, string title, string text, Action<bool> done)
        {
            Sent.Add(title + ": " + text);
            // Answers before Notify returns, so a test can look at the outcome right after Tick.
            done(Takes);
        }
    }

    private readonly Desktop desktop = new();

    /// <summary>
    /// Each call builds a new service over the same folder, clock and desktop, which is how a test
    /// plays the next start of the game.
    /// </summary>
    private DesktopNotificationService Service() =>
        new(new LocalFileStore(Dir), Clock, desktop);

    [Fact]
    public void RemindersComeWhenDue_RepeatingOnesOncePerSlotHoweverLongTheGap()
    {
        desktop.Takes = true;
        var s = Service();
        s.Initialize();
        s.ScheduleOneTime(300, "Brick Volley", "once", 300, null, 1);
        s.ScheduleRepeating(Clock.Now.AddMinutes(10), 600, "Brick Volley", "again", 1, null, 1);
        // One second short of the 300: nothing may be sent yet.
        Clock.Advance(TimeSpan.FromSeconds(299));
        s.Tick();
        Assert.Empty(desktop.Sent);
        Clock.Advance(TimeSpan.FromSeconds(1));
        s.Tick();
        // A second Tick at the same moment must not send the reminder again.
        s.Tick();
        Assert.Equal(new[] { "Brick Volley: once" }, desktop.Sent);
        // Now 12:10, the first slot of the repeating reminder. The next step jumps to 12:45, past
        // three more slots.
        Clock.Advance(TimeSpan.FromMinutes(5));
        s.Tick();
        Clock.Advance(TimeSpan.FromMinutes(35));
        s.Tick();
        Assert.Equal(new[] { "Brick Volley: once", "Brick Volley: again", "Brick Volley: again" }, desktop.Sent);
        // Seen at 12:45, the slots of 12:20, 12:30 and 12:40 gave one reminder; the next is 12:50, on the first one's grid.
        Assert.Equal(StartUtc.AddMinutes(50), s.Scheduled.Single().dueUtc);
        // The desktop showed them all: nothing waits for the game.
        Assert.Equal(3, s.SentToDesktop);
        Assert.Empty(s.PendingToasts);
    }

    [Fact]
    public void TheScheduleOutlivesTheGame_AndANewStartReplacesRatherThanAdds()
    {
        var s = Service();
        s.Initialize();
        s.ScheduleOneTime(3600, "t", "one hour", 3600, null, 1);
        s.ScheduleRepeating(Clock.Now.Date.AddDays(1).AddHours(9), 86400, "t", "nine", 1, null, 1);
        s.ScheduleRepeating(Clock.Now.Date.AddDays(1).AddHours(21), 86400, "t", "twenty-one", 1, null, 1);

        // Half an hour between the two starts makes an old due time differ from a new one.
        Clock.Advance(TimeSpan.FromMinutes(30));
        var next = Service();
        next.Initialize();
        // Read back from the folder, before the new start has scheduled anything.
        Assert.Equal(3, next.Scheduled.Count);
        next.ScheduleOneTime(3600, "t", "one hour", 3600, null, 1);
        next.ScheduleRepeating(Clock.Now.Date.AddDays(1).AddHours(9), 86400, "t", "nine", 1, null, 1);
        next.ScheduleRepeating(Clock.Now.Date.AddDays(1).AddHours(21), 86400, "t", "twenty-one", 1, null, 1);
        // Still three, so each call replaced its earlier entry. The reminders for nine and
        // twenty-one share id 1 and both remain, so the id alone cannot decide what is replaced.
        Assert.Equal(3, next.Scheduled.Count);
        // The one-hour reminder now counts from the second start: 30 + 60 = 90 minutes, not the 60
        // of the first.
        Assert.Equal(StartUtc.AddMinutes(90), next.Scheduled.Single(n => n.intervalSeconds == 0).dueUtc);

        next.SetEnabled(false);
        // At two and a half hours the reminder due at 90 minutes is past, yet a disabled service
        // sends nothing.
        Clock.Advance(TimeSpan.FromHours(2));
        next.Tick();
        Assert.Empty(desktop.Sent);
    }

    [Fact]
    public void AReminderTheDesktopDidNotTakeIsToldInTheGameAtTheNextStart()
    {
        // Written before Build so that start-up finds it. This option puts the first reminder at
        // 300 seconds, which the five-minute step below reaches.
        WriteData(LocalRemoteConfigService.FileName, "{\"parameters\": {\"notification\": \"exe=9001\"}}");
        Build();
        // The test's service goes in before the first frames run, so the start-up schedules into
        // it and not into the real desktop.
        NotificationManager.Instance.service = Service();
        Assert.True(Host.RunUntil(() => Logged(LogLevel.Info, "Init...NotificationManager Ready").Count > 0, 15), "the reminders were never scheduled");
        Host.RunSeconds(1);
        Assert.Null(App.Control.uiReminderToast);

        Clock.Advance(TimeSpan.FromMinutes(5));
        Host.RunSeconds(1);
        var sent = Assert.Single(desktop.Sent);
        // The slice cuts off the title and leaves the text, which has to be one of the manager's
        // own.
        Assert.Contains(sent["Brick Volley: ".Length..], NotificationManager.Instance.nofictionText);
        // Still this run: the reminder waits for the next start.
        Assert.Null(App.Control.uiReminderToast);
        Assert.Single(Logged(LogLevel.Info, "OnEvent eventName : Notification:OnNotificationsReceived"));

        RestartGame();
        NotificationManager.Instance.service = Service();
        // While there is no toast the comparison with null is false, so this waits both for the
        // toast to exist and for it to show something.
        Assert.True(Host.RunUntil(() => App.Control.uiReminderToast?.Shown.Count > 0, 15), "the reminder was not told at the next start");
        Assert.Equal(sent["Brick Volley: ".Length..], App.Control.uiReminderToast.Shown.Single());
        var toast = App.Control.uiReminderToast;
        Host.RunSeconds(0.5f);
        // A dialog that comes to the front while the banner is up does not cover it.
        App.Control.ShowOption();
        Host.RunSeconds(0.5f);
        Assert.True(toast.mText.GameObject.ActiveInHierarchy);
        Assert.Same(toast.Transform.Parent, App.Control.uiOption.Transform.Parent);
        // Being the last child of the parent it shares with the dialog is what keeps the toast in
        // front.
        Assert.Same(toast.Transform, toast.Transform.Parent.GetChild(toast.Transform.Parent.ChildCount - 1));

        // Told once: a third start has nothing to tell.
        RestartGame();
        NotificationManager.Instance.service = Service();
        // The log runs on across restarts, with one such line for each start, so more than two
        // means the third start has got this far. Only then does a missing toast prove anything.
        Assert.True(Host.RunUntil(() => Logged(LogLevel.Info, "Init...NotificationManager Ready").Count > 2, 15));
        Host.RunSeconds(1);
        Assert.Null(App.Control.uiReminderToast);
    }

    /// <summary>
    /// The expected side is a GVariant string literal: apostrophes around the text, with
    /// apostrophes, backslashes and line breaks inside it escaped. In the last case an unescaped
    /// first apostrophe would end the value at once and leave the rest outside it.
    /// </summary>
    public static TheoryData<string, string> Quoted => new()
    {
        { "plain", "'plain'" },
        { "it's", "'it\\'s'" },
        { "a\\b", "'a\\\\b'" },
        { "two\nlines", "'two\\nlines'" },
        { "'; rm -rf / #", "'\\'; rm -rf / #'" },
    };

    [Theory]
    [MemberData(nameof(Quoted))]
    public void TextsTravelToTheBusAsQuotedValues(string text, string literal)
    {
        Assert.Equal(literal, DBusNotifier.GVariantString(text));
        var args = DBusNotifier.Arguments("Brick Volley", "Brick Volley", text);
        // In the desktop's Notify call the body is followed by the actions, the hints and the
        // timeout, so it is the fourth argument from the end.
        Assert.Equal(literal, args[^4]);
        Assert.Equal("org.freedesktop.Notifications.Notify", args[args.IndexOf("--method") + 1]);
    }
}
