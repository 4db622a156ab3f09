using System.Collections;
using System.Globalization;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using Kiv.Ads;
using Kiv.Analytics;
using Kiv.Common;

namespace Kiv.Notifications;

/// <summary>What the host says of the user's wish for reminders.</summary>
public class KivNotificationSetting
{
    public bool on = true;
    /// <summary>A text to use instead of a random one; empty uses the list.</summary>
    public string nofictionText = "";
}

public delegate KivNotificationSetting NotificationSettingCallback();

/// <summary>
/// The reminders that bring the player back, scheduled from the configuration's "notification"
/// option string: exe 1 one-time reminders after the "timespan" hours, exe 2 daily ones at the
/// "timespan" hours of the day, 9001 and 9002 the quick test schedules, 0 none.
/// </summary>
public class NotificationManager : Singleton<NotificationManager>
{
    public const string TAG = "[Kiv.Notification]";
    public const int TEST_REPEAT_SECONDS = 300;

    /// <summary>
    /// The furthest a one-time reminder goes: a year. Hours are turned into seconds as whole numbers
    /// of 32 bits, which a few hundred thousand hours already overflow (into the past: every such
    /// reminder then fired at once), and a reminder a year away brings nobody back.
    /// </summary>
    public const int MAX_ONE_TIME_HOURS = 24 * 365;
    public static readonly int[] TestOneTimeMinutes = { 5, 10, 20, 30 };

    public List<string> nofictionText = new()
    {
        "There is new game mode unlocked, come to play!",
        "I miss you so much. Please come back.",
        "Time to restart your daily challenge, good luck!",
        "Daily spin is ready! Good luck!",
        "Got tired? Now is the time to relax!",
    };
    public string notificationStr = "24,72,120,360,480,600";
    public bool ready;
    public NotificationSettingCallback? ntfSetting;
    public bool alarmState = true;

    /// <summary>The notification service; the host (or a test) may set its own before <see cref="Init"/>.</summary>
    public ILocalNotificationService? service;

    /// <summary>Shows reminders in the game at start: the controller installs it.</summary>
    public Action<IReadOnlyList<string>>? toastCallback;

    // Texts are drawn from a source of their own: a draw from the game's would move every board
    // and every aim of a seeded run (the level tool's trials, the fingerprint bench).
    private readonly Random textRandom = new();

    private bool inited;
    private bool toastsTaken;
    private static readonly WaitForSeconds ConfigPoll = new(0.1f);

    public void Init(NotificationSettingCallback? checkNtfSetting)
    {
        if (inited) return;
        inited = true;
        ntfSetting = checkNtfSetting;
        var ctx = EngineContext.Current;
        service ??= new DesktopNotificationService(ctx.Files, ctx.Clock, new DBusNotifier());
        service.NotificationClicked += n =>
        {
            AnalyticsManager.Instance.OnEvent("Notification:OnNotificationClicked");
            KivLog.Debug(TAG, "NotificationManager " + n.text + " clicked");
        };
        service.NotificationsReceived += list =>
        {
            KivLog.Debug(TAG, "NotificationManager OnNotificationsReceived");
            AnalyticsManager.Instance.OnEvent("Notification:OnNotificationsReceived");
            foreach (var n in list) KivLog.Debug(TAG, n.text + " received/triggered");
        };
        service.StateChanged += () => KivLog.Debug(TAG, "OnNotificationsStateChanged");
        ready = service.Initialize();
        LogNtfState();
        if (ready)
        {
            service.SetBadgeNumber(0);
            if (IsNtfOn()) StartRoutine(SetNotification());
        }
        else
        {
            AnalyticsManager.Instance.OnEvent("Notification:InitFailed");
            KivLog.IntegrationLog("Init...NotificationManager Failed!");
        }
    }

    /// <summary>Seconds of play between two looks at the reminders: they are due at minutes, not frames.</summary>
    public const float PollSeconds = 0.5f;

    private double nextPoll;

    protected override void Update()
    {
        if (!ready || service is not DesktopNotificationService desktop) return;
        double now = EngineContext.Current.Time.Time;
        if (now >= nextPoll)
        {
            nextPoll = now + PollSeconds;
            desktop.Tick();
        }
        // What waited for this start is shown once, as soon as someone can show it.
        if (!toastsTaken && toastCallback != null)
        {
            toastsTaken = true;
            var toasts = desktop.TakeToasts();
            if (toasts.Count > 0) toastCallback(toasts);
        }
    }

    public bool IsNtfOn() => ntfSetting == null || ntfSetting().on;

    public void LogNtfState()
    {
        bool on = IsNtfOn();
        KivLog.Debug(TAG, "NotificationManager init IsNtfOn : " + on);
        AnalyticsManager.Instance.OnEvent(string.Format("Notification:{0}", on ? "NtfOn" : "NtfOff"));
    }

    public void SetNotificationsEnabled(bool enabled)
    {
        KivLog.Debug(TAG, "NotificationManager SetNotificationsEnabled : " + enabled);
        LogNtfState();
        if (!ready) return;
        service!.SetEnabled(enabled);
        service.CancelAll();
        if (enabled) StartRoutine(SetNotification());
    }

    public bool IsNotificationsEnabled() => ready && service!.IsEnabled();

    public void CancelAllNotifications()
    {
        if (ready) service!.CancelAll();
    }

    public string GetNofictionText()
    {
        string? own = ntfSetting?.Invoke().nofictionText;
        string text = !string.IsNullOrEmpty(own) ? own : nofictionText[textRandom.Next(nofictionText.Count)];
        KivLog.Debug(TAG, "GetNofictionText:" + text);
        return text;
    }

    private IEnumerator SetNotification()
    {
        if (Utils.IsAndroid)
        {
            alarmState = service!.CanScheduleExactAlarms;
            KivLog.Debug(TAG, "NotificationManager alarmState:" + alarmState);
            if (!alarmState) yield break;
        }
        while (!AdConfig.Instance.ready) yield return ConfigPoll;
        var opts = AdConfig.Instance.GetOpts("notification");
        int exe = AdConfig.GetOptAsInt(opts, "exe", 1);
        if (exe == 0) yield break;
        Dictionary<string, string>? userData = null;
        string img = AdConfig.GetOptAsString(opts, "img", "");
        if (img.Length > 0)
        {
            (userData ??= new())["image_url"] = img;
            KivLog.Debug(TAG, "SetLocalNotification image url: " + img);
        }
        string open = AdConfig.GetOptAsString(opts, "open", "");
        if (open.Length > 0)
        {
            (userData ??= new())["open_url"] = open;
            KivLog.Debug(TAG, "SetLocalNotification open url: " + open);
        }
        string timespan = AdConfig.GetOptAsString(opts, "timespan", "");
        switch (exe)
        {
            case 1: SetOneTimeNotification(timespan, userData); break;
            case 2: SetRepeatNotification(timespan, userData); break;
            case 9001: TestSetOneTimeNotification(timespan, userData); break;
            case 9002: TestSetRepeatNotification(timespan, userData); break;
        }
        InitFirebaseMessage(AdConfig.GetOptAsString(opts, "push_topic", ""));
        KivLog.IntegrationLog("Init...NotificationManager Ready");
    }

    private static string Title => DesktopNotificationService.AppName;

    private void OneTime(int seconds, Dictionary<string, string>? userData)
    {
        KivLog.Debug(TAG, "SetOneTimeNotification : " + seconds);
        service!.ScheduleOneTime(seconds, Title, GetNofictionText(), seconds, userData, 1);
    }

    private void Repeating(DateTime firstLocal, int interval, Dictionary<string, string>? userData) =>
        service!.ScheduleRepeating(firstLocal, interval, Title, GetNofictionText(), 1, userData, 1);

    public void SetOneTimeNotification(string timeSpan, Dictionary<string, string>? userData)
    {
        KivLog.Debug(TAG, "NotificationManager SetOneTimeNotification");
        if (string.IsNullOrEmpty(timeSpan)) timeSpan = notificationStr;
        foreach (var part in timeSpan.Split(','))
        {
            if (!long.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out long hours)) continue;
            if (hours < 1 || hours > MAX_ONE_TIME_HOURS)
            {
                KivLog.Warning(TAG, "SetOneTimeNotification: " + hours + " hours is not 1 to " + MAX_ONE_TIME_HOURS + "; that reminder is left out");
                continue;
            }
            OneTime((int)hours * 3600, userData);
        }
    }

    public void SetRepeatNotification(string timeSpan, Dictionary<string, string>? userData)
    {
        KivLog.Debug(TAG, "NotificationManager SetRepeatNotification");
        var now = EngineContext.Current.Clock.Now;
        if (string.IsNullOrEmpty(timeSpan))
        {
            Repeating(now.AddDays(1), 86400, userData);
            return;
        }
        KivLog.Debug(TAG, "SetRepeatNotification every day at the hours " + timeSpan);
        int previous = 0;
        foreach (var part in timeSpan.Split(','))
        {
            int hour = int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) ? h : 18;
            if (hour < 0)
            {
                // No hour of the day: it would not even make a date.
                KivLog.Warning(TAG, "SetRepeatNotification: hour " + hour + " is not an hour of the day; that reminder is left out");
                continue;
            }
            if (hour >= 24) hour = 0;
            if (hour == previous) continue;
            var today = new DateTime(now.Year, now.Month, now.Day, hour, 0, 0, DateTimeKind.Local);
            KivLog.Debug(TAG, "SetRepeatNotification:" + today.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            Repeating(today.AddDays(1), 86400, userData);
            previous = hour;
        }
    }

    public void TestSetOneTimeNotification(string timeSpan, Dictionary<string, string>? userData)
    {
        KivLog.Debug(TAG, "NotificationManager TestSetOneTimeNotification");
        foreach (int minutes in TestOneTimeMinutes) OneTime(minutes * 60, userData);
    }

    public void TestSetRepeatNotification(string timeSpan, Dictionary<string, string>? userData)
    {
        KivLog.Debug(TAG, "NotificationManager TestSetRepeatNotification");
        Repeating(EngineContext.Current.Clock.Now.AddMinutes(5), TEST_REPEAT_SECONDS, userData);
    }

    public void InitFirebaseMessage(string pushTopic) { }
}
