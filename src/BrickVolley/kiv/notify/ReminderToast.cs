using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using Kiv;
using static BrickVolley.UiKit;

namespace BrickVolley;

/// <summary>
/// The reminders that the desktop did not show, told in the game at the next start: a small
/// banner over whatever is on screen, one reminder after the other.
/// </summary>
public class ReminderToast : Component
{
    public const float HoldSeconds = 5f;

    public Text? mText;
    public TweenAnimation? mAnim;

    private readonly Queue<string> waiting = new();
    private double hideAt = -1;
    private double goneAt = -1;

    /// <summary>Every text shown so far in this run, in order.</summary>
    public List<string> Shown { get; } = new();

    public static ReminderToast Build(Transform canvas)
    {
        var root = Rect(canvas, "ReminderToast", new Vector2(0, 600), new Vector2(1000, 170));
        var panel = Panel(root.Transform, "Panel", Vector2.Zero, new Vector2(1000, 170), Theme.Panel);
        var bg = panel.Transform.Find("Bg")?.GameObject.GetComponent<Image>();
        if (bg != null)
        {
            bg.OutlineColor = Theme.Primary;
            // A message, not a dialog: presses go through to the screen below.
            bg.RaycastTarget = false;
        }
        Icon(panel.Transform, "Icon", Art.IconCalendar, new Vector2(-420, 0), 76, Theme.Text);
        var toast = root.AddComponent<ReminderToast>();
        toast.mText = Label(panel.Transform, "Text", "", 38, new Vector2(50, 0), new Vector2(840, 150), Theme.Text, TextAlign.MiddleLeft);
        toast.mText.Wrap = true;
        toast.mAnim = Anim(panel, TweenAnimationKind.LocalMove, new Vector2(0, 460), Vector2.Zero, 0.35f, Ease.OutBack);
        panel.SetActive(false);
        return toast;
    }

    public void Tell(IEnumerable<string> texts)
    {
        foreach (var t in texts) waiting.Enqueue(t);
    }

    protected override void Update()
    {
        double now = EngineContext.Current.Time.Time;
        if (goneAt >= 0 && now >= goneAt)
        {
            goneAt = -1;
            mAnim?.GameObject.SetActive(false);
        }
        if (hideAt >= 0)
        {
            if (now < hideAt)
            {
                // A screen or dialog that opens while the banner is up is added after it: stay on top of it.
                var parent = Transform.Parent;
                if (parent != null && parent.GetChild(parent.ChildCount - 1) != Transform) Transform.SetAsLastSibling();
                return;
            }
            hideAt = -1;
            mAnim?.PlayBackwards();
            goneAt = now + (mAnim?.DurationWithLoops ?? 0);
            return;
        }
        if (goneAt >= 0 || waiting.Count == 0) return;
        string text = waiting.Dequeue();
        Shown.Add(text);
        KivLog.Info(NotificationManager.TAG, "Reminder shown in the game: " + text);
        if (mText != null) mText.Value = text;
        Transform.SetAsLastSibling();
        mAnim?.GameObject.SetActive(true);
        mAnim?.Restart();
        hideAt = now + HoldSeconds;
    }
}
