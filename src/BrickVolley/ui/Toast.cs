using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Visuals;
using static BrickVolley.UI.Visuals.UiKit;

namespace BrickVolley.UI;

/// <summary>
/// A small banner over whatever is on screen: it slides in, holds, and slides away, and presses
/// go through it to the screen below. The kinds of banner differ only in what they tell and when.
/// </summary>
public abstract class Toast : Component
{
    public Text? mText;
    public TweenAnimation? mAnim;

    private double hideAt = -1;
    private double goneAt = -1;

    /// <summary>How long a text stays before the banner slides away.</summary>
    protected abstract float Hold { get; }

    /// <summary>True from the moment a text is shown until the banner has started to slide away.</summary>
    public bool IsUp => hideAt >= 0;

    /// <summary>True while a text is shown or the banner is still sliding away.</summary>
    protected bool IsBusy => hideAt >= 0 || goneAt >= 0;

    /// <summary>Builds the banner, hidden, at <paramref name="y"/> on the canvas; it slides in from <paramref name="slideFrom"/> below its place.</summary>
    protected static T Build<T>(Transform canvas, string name, float y, float slideFrom, Color outline, Sprite icon, Color iconTint) where T : Toast, new()
    {
        var root = Rect(canvas, name, new Vector2(0, y), new Vector2(1000, 170));
        var panel = Panel(root.Transform, "Panel", Vector2.Zero, new Vector2(1000, 170), Theme.Panel);
        var bg = panel.Transform.Find("Bg")?.GameObject.GetComponent<Image>();
        if (bg != null)
        {
            bg.OutlineColor = outline;
            // A message, not a dialog: presses go through to the screen below.
            bg.RaycastTarget = false;
        }
        Icon(panel.Transform, "Icon", icon, new Vector2(-420, 0), 76, iconTint);
        var toast = root.AddComponent<T>();
        toast.mText = Label(panel.Transform, "Text", "", 38, new Vector2(50, 0), new Vector2(840, 150), Theme.Text, TextAlign.MiddleLeft);
        toast.mText.Wrap = true;
        toast.mAnim = Anim(panel, TweenAnimationKind.LocalMove, new Vector2(0, slideFrom), Vector2.Zero, 0.35f, Ease.OutBack);
        // Nothing of it is drawn until it is needed: even off the canvas, a drawn panel would cost
        // the first frame its shaders.
        panel.SetActive(false);
        return toast;
    }

    /// <summary>Slides the banner in with <paramref name="text"/>, on top of everything, for its hold time.</summary>
    protected void Show(string text)
    {
        if (mText != null) mText.Value = text;
        Transform.SetAsLastSibling();
        goneAt = -1;
        mAnim?.GameObject.SetActive(true);
        mAnim?.Restart();
        hideAt = EngineContext.Current.Time.Time + Hold;
    }

    /// <summary>Holds the banner on top while its time runs, then slides it away and hides it.</summary>
    protected void Advance()
    {
        double now = EngineContext.Current.Time.Time;
        if (goneAt >= 0 && now >= goneAt)
        {
            goneAt = -1;
            mAnim?.GameObject.SetActive(false);
        }
        if (hideAt < 0) return;
        if (now >= hideAt)
        {
            hideAt = -1;
            mAnim?.PlayBackwards();
            goneAt = now + (mAnim?.DurationWithLoops ?? 0);
            return;
        }
        // A screen or dialog that opens while the banner is up is added after it: stay on top of it.
        var parent = Transform.Parent;
        if (parent != null && parent.GetChild(parent.ChildCount - 1) != Transform) Transform.SetAsLastSibling();
    }
}
