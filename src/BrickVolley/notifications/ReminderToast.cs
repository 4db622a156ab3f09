using BrickVolley.Engine;
using BrickVolley.UI;
using BrickVolley.UI.Visuals;
using Kiv.Common;

namespace Kiv.Notifications;

/// <summary>
/// The reminders that the desktop did not show, told in the game at the next start: a small
/// banner over whatever is on screen, one reminder after the other.
/// </summary>
public class ReminderToast : Toast
{
    public const float HoldSeconds = 5f;

    protected override float Hold => HoldSeconds;

    private readonly Queue<string> waiting = new();

    /// <summary>Every text shown so far in this run, in order.</summary>
    public List<string> Shown { get; } = new();

    public static ReminderToast Build(Transform canvas) =>
        Build<ReminderToast>(canvas, "ReminderToast", 600, 460, Theme.Primary, Art.IconCalendar, Theme.Text);

    public void Tell(IEnumerable<string> texts)
    {
        foreach (var t in texts) waiting.Enqueue(t);
    }

    protected override void Update()
    {
        Advance();
        if (IsBusy || waiting.Count == 0) return;
        string text = waiting.Dequeue();
        Shown.Add(text);
        KivLog.Info(NotificationManager.TAG, "Reminder shown in the game: " + text);
        Show(text);
    }
}
