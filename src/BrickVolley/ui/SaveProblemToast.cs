using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.UI;
using static BrickVolley.UiKit;

namespace BrickVolley;

/// <summary>
/// Tells the player once that progress is not reaching the disk: a small banner over whatever is on
/// screen, "Progress cannot be saved: …". The store goes on trying at every save; once a save gets
/// through, a later failure is told again.
/// </summary>
public class SaveProblemToast : Component
{
    public const string Prefix = "Progress cannot be saved: ";

    /// <summary>How long the banner stays before it slides away.</summary>
    public const float HoldSeconds = 6f;

    public Text? mText;
    public TweenAnimation? mAnim;

    private bool told;
    private double hideAt = -1;
    private double goneAt = -1;

    /// <summary>Times the banner was shown in this run.</summary>
    public int TimesShown { get; private set; }

    /// <summary>True from the moment the banner is asked for until it has started to slide away.</summary>
    public bool IsUp => hideAt >= 0;

    /// <summary>Builds the banner, hidden, at the top of the canvas.</summary>
    public static SaveProblemToast Build(Transform canvas)
    {
        var root = Rect(canvas, "SaveProblemToast", new Vector2(0, 800), new Vector2(1000, 170));
        var panel = Panel(root.Transform, "Panel", Vector2.Zero, new Vector2(1000, 170), Theme.Panel);
        var bg = panel.Transform.Find("Bg")?.GameObject.GetComponent<Image>();
        if (bg != null)
        {
            bg.OutlineColor = Theme.Danger;
            // A message, not a dialog: presses go through to the screen below.
            bg.RaycastTarget = false;
        }
        Icon(panel.Transform, "Icon", Art.IconClose, new Vector2(-420, 0), 76, Theme.Danger);
        var toast = root.AddComponent<SaveProblemToast>();
        toast.mText = Label(panel.Transform, "Text", "", 38, new Vector2(50, 0), new Vector2(840, 150), Theme.Text, TextAlign.MiddleLeft);
        toast.mText.Wrap = true;
        toast.mAnim = Anim(panel, TweenAnimationKind.LocalMove, new Vector2(0, 260), Vector2.Zero, 0.35f, Ease.OutBack);
        // Nothing of it is drawn until it is needed: even off the canvas, a drawn panel would cost
        // the first frame its shaders.
        panel.SetActive(false);
        return toast;
    }

    protected override void Update()
    {
        string? problem = EngineContext.Current.Settings.WriteError;
        if (problem == null) told = false;
        else if (!told) Tell(problem);
        if (goneAt >= 0 && EngineContext.Current.Time.Time >= goneAt)
        {
            goneAt = -1;
            mAnim?.GameObject.SetActive(false);
        }
        if (hideAt < 0) return;
        if (EngineContext.Current.Time.Time >= hideAt)
        {
            hideAt = -1;
            mAnim?.PlayBackwards();
            goneAt = EngineContext.Current.Time.Time + (mAnim?.DurationWithLoops ?? 0);
            return;
        }
        // A dialog that opens while the banner is up is added after it: stay on top of it.
        var parent = Transform.Parent;
        if (parent != null && parent.GetChild(parent.ChildCount - 1) != Transform) Transform.SetAsLastSibling();
    }

    private void Tell(string problem)
    {
        told = true;
        TimesShown++;
        Log.Warning(Prefix + problem);
        if (mText != null) mText.Value = Prefix + problem;
        Transform.SetAsLastSibling();
        goneAt = -1;
        mAnim?.GameObject.SetActive(true);
        mAnim?.Restart();
        hideAt = EngineContext.Current.Time.Time + HoldSeconds;
    }
}
