using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using BrickVolley.Engine;
using BrickVolley.Engine.Services;
using Kiv.Common;

namespace Kiv.Notifications;

/// <summary>One reminder as the notification service holds it.</summary>
public sealed class LocalNotification
{
    public int id;
    public string title = "";
    public string text = "";
    /// <summary>When it is next due (UTC).</summary>
    public DateTime dueUtc;
    /// <summary>Seconds between two showings; 0 for a one-time notification.</summary>
    public int intervalSeconds;
    public int badge;
    public Dictionary<string, string>? userData;
}

/// <summary>The local-notification service, as far as the game uses it.</summary>
public interface ILocalNotificationService
{
    /// <summary>Starts the service (it hands received notifications to the app, ids are the caller's); true when it runs.</summary>
    bool Initialize();
    event Action<LocalNotification>? NotificationClicked;
    event Action<IReadOnlyList<LocalNotification>>? NotificationsReceived;
    event Action? StateChanged;
    void SetBadgeNumber(int badge);
    bool CanScheduleExactAlarms { get; }
    void ScheduleOneTime(int delaySeconds, string title, string text, int id, Dictionary<string, string>? userData, int badge);
    void ScheduleRepeating(DateTime firstLocal, int intervalSeconds, string title, string text, int id, Dictionary<string, string>? userData, int badge);
    void CancelAll();
    void SetEnabled(bool enabled);
    bool IsEnabled();
}

/// <summary>Shows a notification on the desktop; false when no desktop service took it.</summary>
public interface IDesktopNotifier
{
    /// <summary>Sends one notification; <paramref name="done"/> hears on the main thread whether it was shown.</summary>
    void Notify(string appName, string title, string text, Action<bool> done);
}

/// <summary>
/// The desktop's notification service over the session bus (org.freedesktop.Notifications), reached
/// through the gdbus program with a fixed argument list: the texts travel as quoted values, never
/// through a shell. Without a session bus, without gdbus, or when nobody owns the service, the
/// answer is false.
/// </summary>
public sealed class DBusNotifier : IDesktopNotifier
{
    public const string TAG = "[Kiv.Notification]";
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    public void Notify(string appName, string title, string text, Action<bool> done)
    {
        var ctx = EngineContext.Current;
        if (!SessionBusLikely())
        {
            KivLog.Info(TAG, "No session bus: the reminder waits for the next start");
            done(false);
            return;
        }
        var args = Arguments(appName, title, text);
        _ = Task.Run(() =>
        {
            bool ok;
            string why;
            // The worker's boundary: whatever it meets is logged, and the reminder waits for the next start.
            try { ok = Run(args, out why); }
            catch (Exception e) { ok = false; why = e.GetType().Name + ": " + e.Message; }
            if (!ok) KivLog.Info(TAG, "The desktop's notification service did not take the reminder (" + why + ")");
            ctx.Post(() => done(ok));
        });
    }

    /// <summary>A session bus is named in the environment, or sits where systemd puts the user's bus.</summary>
    private static bool SessionBusLikely()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus"));
    }

    /// <summary>The gdbus arguments of one Notify call.</summary>
    public static List<string> Arguments(string appName, string title, string text) => new()
    {
        "call", "--session", "--dest", "org.freedesktop.Notifications", "--object-path", "/org/freedesktop/Notifications",
        "--method", "org.freedesktop.Notifications.Notify", "--timeout", "5",
        GVariantString(appName), "uint32 0", GVariantString(""), GVariantString(title), GVariantString(text),
        "@as []", "@a{sv} {}", "int32 -1",
    };

    /// <summary>A text as a GVariant string literal: single quotes, with backslashes and quotes escaped.</summary>
    public static string GVariantString(string s)
    {
        var sb = new StringBuilder("'");
        foreach (char c in s)
        {
            if (c is '\\' or '\'') sb.Append('\\');
            if (c == '\n') { sb.Append("\\n"); continue; }
            if (char.IsControl(c)) continue;
            sb.Append(c);
        }
        return sb.Append('\'').ToString();
    }

    private static bool Run(List<string> args, out string why)
    {
        var info = new ProcessStartInfo("gdbus") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            if (p == null) { why = "gdbus did not start"; return false; }
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(Timeout))
            {
                try { p.Kill(true); } catch (InvalidOperationException) { }
                why = "gdbus did not answer within " + Timeout.TotalSeconds + " s";
                return false;
            }
            why = p.ExitCode == 0 ? "" : err.Result.Trim();
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            why = "gdbus cannot be run: " + e.Message;
            return false;
        }
    }
}

/// <summary>
/// The local-notification service of this build. The schedule is kept in <see cref="FileName"/> in
/// the data folder; while the game runs, a reminder that comes due goes to the desktop's
/// notification service, and one the desktop did not take (or that came due while the game was
/// closed and finds no desktop service) waits in the same file and is shown in the game at the
/// next start.
/// </summary>
public sealed class DesktopNotificationService : ILocalNotificationService
{
    public const string TAG = "[Kiv.Notification]";
    public const string FileName = "notifications.json";

    /// <summary>The schedule holds a handful of reminders and the texts waiting for the next start.</summary>
    public const long MaxFileBytes = 256 * 1024;
    public const string AppName = "Brick Volley";

    internal sealed class Stored
    {
        public bool enabled = true;
        public List<LocalNotification> scheduled = new();
        public List<string> toasts = new();
    }


    private readonly IFileStore? files;
    private readonly IClock clock;
    private readonly IDesktopNotifier notifier;
    private Stored state = new();
    private DateTime nextDueUtc = DateTime.MaxValue;

    public event Action<LocalNotification>? NotificationClicked;
    public event Action<IReadOnlyList<LocalNotification>>? NotificationsReceived;
    public event Action? StateChanged;

    /// <summary>Texts of reminders that are to be shown in the game; the game takes them with <see cref="TakeToasts"/>.</summary>
    public IReadOnlyList<string> PendingToasts => state.toasts;

    /// <summary>Reminders sent to the desktop's service in this run.</summary>
    public int SentToDesktop { get; private set; }

    public DesktopNotificationService(IFileStore? files, IClock clock, IDesktopNotifier notifier)
    {
        this.files = files;
        this.clock = clock;
        this.notifier = notifier;
    }

    public IReadOnlyList<LocalNotification> Scheduled => state.scheduled;

    public bool Initialize()
    {
        state = Load();
        Recompute();
        return true;
    }

    public bool CanScheduleExactAlarms => true;

    public void SetBadgeNumber(int badge) { }

    public void ScheduleOneTime(int delaySeconds, string title, string text, int id, Dictionary<string, string>? userData, int badge)
    {
        // A one-time reminder is one per id: scheduling it again moves it.
        state.scheduled.RemoveAll(n => n.intervalSeconds == 0 && n.id == id);
        state.scheduled.Add(new LocalNotification { id = id, title = title, text = text, dueUtc = clock.UtcNow.AddSeconds(delaySeconds), badge = badge, userData = userData });
        Changed();
    }

    public void ScheduleRepeating(DateTime firstLocal, int intervalSeconds, string title, string text, int id, Dictionary<string, string>? userData, int badge)
    {
        var first = DateTime.SpecifyKind(firstLocal, DateTimeKind.Local).ToUniversalTime();
        // Daily reminders at two hours share their id: one is told from the other by its time of
        // day, and a new start replaces each rather than adding a second.
        state.scheduled.RemoveAll(n => n.intervalSeconds == intervalSeconds && n.id == id && SameSlot(n.dueUtc, first, intervalSeconds));
        state.scheduled.Add(new LocalNotification { id = id, title = title, text = text, dueUtc = first, intervalSeconds = intervalSeconds, badge = badge, userData = userData });
        Changed();
    }

    private static bool SameSlot(DateTime a, DateTime b, int interval) =>
        Math.Abs(((a - b).TotalSeconds % interval + interval) % interval) < 1;

    public void CancelAll()
    {
        state.scheduled.Clear();
        Changed();
    }

    public void SetEnabled(bool enabled)
    {
        state.enabled = enabled;
        Changed();
        StateChanged?.Invoke();
    }

    public bool IsEnabled() => state.enabled;

    /// <summary>Sends what has come due; cheap when nothing has (one comparison), so it can run every frame.</summary>
    public void Tick()
    {
        var now = clock.UtcNow;
        if (now < nextDueUtc) return;
        var due = new List<LocalNotification>();
        foreach (var n in state.scheduled.ToList())
        {
            if (n.dueUtc > now) continue;
            due.Add(n);
            if (n.intervalSeconds > 0)
            {
                // A reminder missed several times is shown once, and next at its coming slot.
                long behind = (long)((now - n.dueUtc).TotalSeconds / n.intervalSeconds) + 1;
                n.dueUtc = n.dueUtc.AddSeconds(behind * n.intervalSeconds);
            }
            else state.scheduled.Remove(n);
        }
        Changed();
        if (due.Count == 0 || !state.enabled) return;
        foreach (var n in due)
        {
            KivLog.Info(TAG, "Reminder due: " + n.text);
            string text = n.text;
            notifier.Notify(AppName, n.title, text, shown =>
            {
                if (shown) { SentToDesktop++; return; }
                state.toasts.Add(text);
                Save();
            });
        }
        NotificationsReceived?.Invoke(due);
    }

    /// <summary>The reminders waiting to be shown in the game, which are then gone from the file.</summary>
    public List<string> TakeToasts()
    {
        var t = state.toasts.ToList();
        if (t.Count == 0) return t;
        state.toasts.Clear();
        Save();
        return t;
    }

    /// <summary>The player opened a reminder (the in-game toast is one).</summary>
    public void Click(LocalNotification n) => NotificationClicked?.Invoke(n);

    private void Changed()
    {
        Recompute();
        Save();
    }

    private void Recompute() => nextDueUtc = state.scheduled.Count == 0 ? DateTime.MaxValue : state.scheduled.Min(n => n.dueUtc);

    private Stored Load()
    {
        var bytes = files?.ReadAllBytes(FileName, MaxFileBytes);
        if (bytes == null) return new Stored();
        try
        {
            var s = JsonSerializer.Deserialize(bytes, NotificationsJson.Default.Stored) ?? new Stored();
            s.scheduled ??= new();
            s.toasts ??= new();
            s.scheduled.RemoveAll(n => n == null || n.intervalSeconds < 0);
            foreach (var n in s.scheduled) n.dueUtc = DateTime.SpecifyKind(n.dueUtc, DateTimeKind.Utc);
            return s;
        }
        catch (JsonException e)
        {
            KivLog.Warning(TAG, FileName + " does not read (" + e.Message + "); the reminders start afresh");
            return new Stored();
        }
    }

    private void Save()
    {
        if (files == null) return;
        files.WriteAllBytes(FileName, JsonSerializer.SerializeToUtf8Bytes(state, NotificationsJson.Default.Stored));
    }

    public override string ToString() => "DesktopNotificationService(" + state.scheduled.Count.ToString(CultureInfo.InvariantCulture) + " scheduled)";
}

/// <summary>The reminders file's shape, compiled in (a program compiled ahead of time cannot work it out as it runs).</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true)]
[JsonSerializable(typeof(DesktopNotificationService.Stored))]
internal sealed partial class NotificationsJson : JsonSerializerContext
{
}
