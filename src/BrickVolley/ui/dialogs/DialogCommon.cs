using System.Collections;
using BrickVolley.Data;
using BrickVolley.Game.Input;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes;
using BrickVolley.UI.Replays;
using BrickVolley.UI.Framework;
using Kiv.Ads;
using Kiv.Common;

namespace BrickVolley.UI.Dialogs;

/// <summary>The steps the result and tip dialogs share: interstitials, the video check, closing then acting.</summary>
public static class DialogActions
{
    /// <summary>The ad manager's paced interstitial with the play count.</summary>
    public static void Interstitial() => AdSdk.Instance.ShowSmartInterstitial(DataStatistics.Instance.playTimes, null);

    /// <summary>A result's reward was paid: no paced interstitial straight after it.</summary>
    public static void RewardCollected() => AdSdk.Instance.NoteRewardCollected();

    /// <summary>On the phone platform only: the action when a rewarded video is ready, else the "video unavailable" tip.</summary>
    public static void VideoCheck(Action whenReady)
    {
        if (!Utils.IsAndroid) return;
        if (VideoReady()) whenReady();
        else UIControl.gUIControl?.ShowVideoUnavailable();
    }

    /// <summary>
    /// The rating prompt of a result, once its count-up is over (<paramref name="countedUp"/>): over
    /// a reward still counting it would hide what was won. Asked when due, as before, only later.
    /// </summary>
    public static IEnumerator RateWhenCountedUp(Func<bool> countedUp)
    {
        while (!countedUp()) yield return null;
        if (RateController.Instance.IsShowRate()) UIControl.gUIControl?.ShowRate();
    }

    /// <summary>Whether the ad network has a rewarded video to show: an outside answer, recorded with the game.</summary>
    public static bool VideoReady() => PlayInput.Instance.Ask(PlayActionKind.VideoReady, static () => AdSdk.Instance.IsVideoReady());

    /// <summary>
    /// "Watch replay" on a result dialog: the dialog and the screen below give way to the home
    /// screen, the game is left as the dialog's home button leaves it (<paramref name="leave"/>),
    /// and the window hands over to the game's replay. Headless, where nothing can be watched, it is
    /// the way home.
    /// </summary>
    public static void WatchReplay(KivView dialog, Callback leave)
    {
        if (UIControl.gUIControl?.uiHome is not { } home) return;
        JumpThen(dialog, home, () =>
        {
            leave();
            if (GamePlay.Instance.Recorder?.Last is { } replay && ReplayLaunch.CanWatch) ReplayLaunch.Instance.WatchNext(replay, ReplayReturn.Home);
        });
    }

    /// <summary>Appends the action to the dialog's close callback and closes it with its animation.</summary>
    public static void CloseThen(KivView dialog, Callback then)
    {
        var previous = dialog.afterCloseCallback;
        dialog.afterCloseCallback = previous == null ? then : () => { previous(); then(); };
        dialog.Close(true);
    }

    /// <summary>
    /// A result's navigation button, taken once: only once the dialog is ready, and then it no
    /// longer is; the game under it is frozen for the way out (<paramref name="freeze"/>).
    /// </summary>
    public static bool TakeButton(ref bool ready, Action freeze)
    {
        if (!ready) return false;
        freeze();
        ready = false;
        return true;
    }

    /// <summary>A result's score counting up from 0 in at most 50 steps of 0.02 s, its ring (if it has one) filling with it.</summary>
    public static IEnumerator CountUpScore(int toScore, Action<int> show, Image? ring, Action? done = null)
    {
        yield return null;
        int step = Math.Max(1, (int)Math.Ceiling(toScore / 50.0));
        int shown = 0;
        var wait = new WaitForSeconds(0.02f);
        while (true)
        {
            shown = Math.Min(shown + step, toScore);
            show(shown);
            if (ring != null) ring.FillAmount = toScore > 0 ? shown / (float)toScore : 1;
            if (shown >= toScore)
            {
                done?.Invoke();
                yield break;
            }
            yield return wait;
        }
    }

    /// <summary>Closes the dialog, its siblings and the screen below, shows the target, then acts.</summary>
    public static void JumpThen(KivView dialog, KivView target, Callback then)
    {
        dialog.afterJumpToCallback = then;
        dialog.JumpTo(target);
    }
}

/// <summary>
/// A designed level lost, after its one more chance: retry it (after an interstitial), or leave it
/// for its mode's quit destination (the stages, the calendar). Each button acts once; the back key
/// does nothing.
/// </summary>
public abstract class UILoseDialog : UIFloatDialog
{
    private static UIGameBase? Game => UIControl.gUIControl?.GetCurrentGameScreen();
    private bool taken;

    protected override Action? ChoiceFor(PlayActionKind kind) => kind switch
    {
        PlayActionKind.Retry => Retry, PlayActionKind.GiveUp => Quit, PlayActionKind.WatchReplay => WatchReplay,
        _ => null,
    };

    public void WatchReplay()
    {
        if (Routed(this, PlayActionKind.WatchReplay)) return;
        var game = Game;
        if (taken || game == null) return;
        taken = true;
        DialogActions.WatchReplay(this, () => game.GameBackHome(false));
    }

    public void Retry()
    {
        if (Routed(this, PlayActionKind.Retry)) return;
        if (taken) return;
        taken = true;
        DialogActions.CloseThen(this, () =>
        {
            DialogActions.Interstitial();
            Game?.GameRetry();
        });
    }

    public void Quit()
    {
        if (Routed(this, PlayActionKind.GiveUp)) return;
        var game = Game;
        if (taken || game?.QuitDestination is not { } target) return;
        taken = true;
        DialogActions.JumpThen(this, target, () =>
        {
            DialogActions.Interstitial();
            game.GameBackHome(false);
        });
    }

    protected override void BackKeyStep() { }
}
