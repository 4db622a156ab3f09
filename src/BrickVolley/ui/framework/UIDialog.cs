/*
 * Creates views from templates and runs their show and close animations as a chain of routines.
 * Show walks anims upwards from index 0 and ends in StartAfterShow; Close and CloseToJump walk it
 * downwards from the last index and end in DoAfterClose or DoCloseToJump. A routine plays one
 * animation, waits out its duration and calls the walker again with the next index. Subclasses
 * leave animations out through SkipsOnShow and SkipsOnClose, and the walkers still reach the final
 * step.
 */
using System.Collections;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.Tweens;

namespace BrickVolley.UI.Framework;

/// <summary>
/// A view with show/hide animations that play strictly one after another: forwards to show,
/// backwards (last to first) to close.
/// </summary>
public class UIDialog : KivView
{
    public TweenAnimation[] anims = Array.Empty<TweenAnimation>();

    /// <summary>A view from its template "Prefabs/" + <paramref name="name"/>, under <paramref name="parent"/> (at the root without one).</summary>
    public static T? Create<T>(Transform? parent, string name) where T : Component
    {
        // Without a name the type's own name picks the template, so Create<UIDialog> would load
        // "Prefabs/UIDialog".
        if (string.IsNullOrEmpty(name)) name = typeof(T).Name;
        var go = EngineContext.Current.Resources.Instantiate("Prefabs/" + name);
        if (go == null) return null;
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = Vector2.Zero;
        go.Transform.LocalScale = Vector2.One;
        if (go.Transform is RectTransform rt) rt.SizeDelta = Vector2.Zero;
        // Null when the template lacks the component, although its object has been instantiated by
        // then.
        return go.GetComponent<T>();
    }

    public override void Show(bool playAnim)
    {
        // The prologue comes first whether or not animations play: it activates the object, makes
        // the view the top one and schedules BeforeShow, which therefore does not wait for the
        // animations.
        ShowPrologue(ShowsToFront);
        if (playAnim && anims != null && anims.Length >= 1) OneByOneShowAnim(0);
        else StartAfterShow();
    }

    /// <summary>Floating dialogs move to the front of their siblings when shown.</summary>
    protected virtual bool ShowsToFront => false;

    /// <summary>An animation that this show leaves out (it is already in its shown state).</summary>
    protected virtual bool SkipsOnShow(TweenAnimation anim) => false;

    /// <summary>An animation that this close leaves out.</summary>
    protected virtual bool SkipsOnClose(TweenAnimation anim) => false;

    private static float DurationOf(TweenAnimation a) => a.DurationWithLoops;

    public void OneByOneShowAnim(int currentIndex)
    {
        // Starts the first animation from currentIndex on that is neither null nor skipped, then
        // returns. With three animations and index 1 skipped, the routine of 0 calls back with 1
        // and this starts 2. If the last one is skipped, the show ends here.
        for (int i = currentIndex; i < anims.Length; i++)
        {
            var a = anims[i];
            if (a == null || SkipsOnShow(a))
            {
                if (i == anims.Length - 1) StartAfterShow();
                continue;
            }
            StartRoutine(DoOneByOneShowAnim(a, DurationOf(a), i + 1));
            return;
        }
        // Covers a start index past the end, such as 0 with an empty array, where the loop never
        // runs; a skipped last animation has already ended the show above.
        if (currentIndex >= anims.Length) StartAfterShow();
    }

    public IEnumerator DoOneByOneShowAnim(TweenAnimation anim, float duration, int nextIndex)
    {
        var t = anim.Tween;
        // A tween resting at its forward end has nothing left to play, so it restarts; otherwise
        // it plays forwards.
        if (!t.IsBackwards && t.Elapsed >= t.FullDuration && !t.IsPlaying) anim.Restart();
        else anim.PlayForward();
        yield return new WaitForSeconds(duration);
        if (nextIndex < anims.Length) OneByOneShowAnim(nextIndex);
        else StartAfterShow();
    }

    public override void Close(bool playAnim)
    {
        // Without animations, or on an inactive object, the close finishes at once instead of
        // starting a routine.
        if (playAnim && anims != null && anims.Length > 0 && GameObject.ActiveInHierarchy) OneByOneCloseAnim(anims.Length - 1);
        else DoAfterClose();
    }

    public void OneByOneCloseAnim(int currentIndex) => WalkClose(currentIndex, false);

    public void OneByOneCloseToJumpAnim(int currentIndex) => WalkClose(currentIndex, true);

    private void WalkClose(int currentIndex, bool toJump)
    {
        // Mirrors the show walk downwards: three animations run as 2, 1, 0, and a skipped index 0
        // still finishes the close.
        for (int i = currentIndex; i >= 0; i--)
        {
            var a = anims[i];
            if (a == null || SkipsOnClose(a))
            {
                if (i == 0) FinishClose(toJump);
                continue;
            }
            StartRoutine(toJump ? DoOneByOneCloseToJumpAnim(a, DurationOf(a), i - 1) : DoOneByOneCloseAnim(a, DurationOf(a), i - 1));
            return;
        }
        if (currentIndex < 0) FinishClose(toJump);
    }

    private void FinishClose(bool toJump)
    {
        if (toJump) DoCloseToJump();
        else DoAfterClose();
    }

    public IEnumerator DoOneByOneCloseAnim(TweenAnimation anim, float duration, int nextIndex)
    {
        anim.PlayBackwards();
        yield return new WaitForSeconds(duration);
        if (nextIndex >= 0) OneByOneCloseAnim(nextIndex);
        else DoAfterClose();
    }

    public IEnumerator DoOneByOneCloseToJumpAnim(TweenAnimation anim, float duration, int nextIndex)
    {
        anim.PlayBackwards();
        yield return new WaitForSeconds(duration);
        if (nextIndex >= 0) OneByOneCloseToJumpAnim(nextIndex);
        else DoCloseToJump();
    }

    public override void CloseToJump(bool playAnim)
    {
        if (playAnim && anims != null && anims.Length > 0 && GameObject.ActiveInHierarchy) OneByOneCloseToJumpAnim(anims.Length - 1);
        else DoCloseToJump();
    }
}
