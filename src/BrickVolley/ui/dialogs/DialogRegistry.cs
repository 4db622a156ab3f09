using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Game.Input;
using BrickVolley.UI.Audio;
using BrickVolley.UI.Framework;
using Kiv.Ads;
using Kiv.Analytics;
using Kiv.Common;
using Kiv.Notifications;

namespace BrickVolley.UI.Dialogs;

/// <summary>
/// The floating dialogs of the game: one slot and one show operation per kind, so that no screen
/// creates a dialog itself. A dialog is made from its template under the controller's canvas when
/// shown, and its slot is empty again once it has closed; a show while the slot holds a live dialog
/// does nothing (a caller's callback is dropped then). What the rewarded videos pay reaches play
/// through the player's boundary (game/input), with the registry as its target, so that a replay
/// pays at the same frame as the game it shows.
/// </summary>
public sealed class DialogRegistry : IPlayActionTarget
{
    private readonly UIControl owner;

    public DialogRegistry(UIControl owner) => this.owner = owner;

    public int PlayTargetId { get; } = PlayInput.IdOf("VideoRewards");

    // What the video shown last pays when it has been watched to its end (the ad layer also keeps
    // only the last one's callback).
    private Callback? videoFinished;

    public bool TakeAction(in PlayAction action)
    {
        switch (action.Kind)
        {
            case PlayActionKind.VideoResult:
                var finished = videoFinished;
                videoFinished = null;
                if (uiVideoOpen != null) uiVideoOpen.Close(false);
                if (action.Value == 1) finished?.Invoke();
                return true;
            case PlayActionKind.VideoGift:
                PayVideoGift();
                return true;
            default:
                return false;
        }
    }

    public UIOption? uiOption;
    public UIPause? uiPause;
    public UIOneMoreChance? uiOneMoreChance;
    public UIContinue? uiContinue;
    public UIDailyChallengeWin? uiDailyChallengeWin;
    public UIDailyChallengeLose? uiDailyChalengeLose;
    public UILevelWin? uiLevelWin;
    public UILevelLose? uILevelLose;
    public UIOneShotWin? uiOneShotWin;
    public UICustomWin? uiCustomWin;
    public UICustomLose? uiCustomLose;
    public UITipShareCode? uiShareCode;
    public UIVerifyLevel? uiVerify;
    public UITipOneShot? uiTipOneShot;
    public UITipGetGift? uiGetGiftAds;
    public UITipGetGift? uiGetGiftDownloads;
    public UITipGuide? uiGuide;
    public UITipPropsGuide? uiPropsGuide;
    public UITipNoStars? uiNoStars;
    public UITipSkinPayConfirm? uiSkinPayConfirm;
    public UITipPayConfirm? uiPayConfirm;
    public UIFloatDialog? uiRate;
    public UITipVideoAddHints? uiVideoAddHints;
    public UITipVideoOpen? uiVideoOpen;
    public UITipVideoUnavailable? uiVideoUnavailable;
    public KivView? uiGdprDialog;
    public UI.Replays.UIReplays? uiReplays;
    public UI.Replays.UIReplayExport? uiReplayExport;

    /// <summary>Reminders the desktop did not show, told in the game (built on first use).</summary>
    public ReminderToast? uiReminderToast;

    /// <summary>
    /// Shows the dialog of a slot unless the slot holds a live one: made from its template, set up by
    /// <paramref name="before"/>, shown with its animation, then <paramref name="after"/>.
    /// </summary>
    private void Show<T>(ref T? slot, string name, Action<T>? before = null, Action<T>? after = null) where T : UIFloatDialog
    {
        if (slot != null) return;
        slot = UIDialog.Create<T>(owner.canvas, name);
        if (slot == null) return;
        before?.Invoke(slot);
        slot.Show(true);
        after?.Invoke(slot);
    }

    public void ShowOption() => Show(ref uiOption, "UIOption");

    /// <summary>The kept replays.</summary>
    public void ShowReplays() => Show(ref uiReplays, "UIReplays");

    /// <summary>The export of one kept replay to a file the player names.</summary>
    public void ShowReplayExport(Game.Replays.ReplayEntry entry) => Show(ref uiReplayExport, "UIReplayExport", d => d.SetData(entry));

    public void ShowPause(int type) => Show(ref uiPause, "UIPause", d => d.SetType(type));

    public void ShowOneMoreChance() => Show(ref uiOneMoreChance, "UIOneMoreChance");

    public void ShowContinue() => Show(ref uiContinue, "UIContinue");

    public void ShowLevelWin() => Show(ref uiLevelWin, "UILevelWin");

    public void ShowChallengeWin(int score) => Show(ref uiDailyChallengeWin, "UIDailyChallengeWin", d => d.SetData(score));

    public void ShowChallengeLose() => Show(ref uiDailyChalengeLose, "UIDailyChallengeLose");

    public void ShowLevelLose() => Show(ref uILevelLose, "UILevelLose");

    public void ShowOneShotWin() => Show(ref uiOneShotWin, "UIOneShotWin");

    public void ShowCustomWin() => Show(ref uiCustomWin, "UICustomWin");

    public void ShowCustomLose() => Show(ref uiCustomLose, "UICustomLose");

    public void ShowShareCode(int id, string code) => Show(ref uiShareCode, "UITipShareCode", d => d.SetData(id, code));

    /// <summary>The built-in player verifies one of the player's levels; <paramref name="finished"/> runs once its result is kept.</summary>
    public void ShowVerify(Game.Modes.Custom.PlayerLevelSave level, Action finished) =>
        Show(ref uiVerify, "UIVerifyLevel", d => { d.Finished = finished; d.SetData(level); });

    public void ShowTipOneShot()
    {
        // The suggestion leads to the one-shot screen; without it, or without its levels, there is nothing to suggest.
        if (owner.uiGameOneshot == null || owner.mOneShotLevelTypes.Count == 0) return;
        Show(ref uiTipOneShot, "UITipOneShot");
    }

    public void ShowRate() => Show(ref uiRate, "UITipRate");

    public void ShowVideoAddHints() => Show(ref uiVideoAddHints, "UITipVideoAddHints");

    public void ShowNoStars() => Show(ref uiNoStars, "UITipNoStars");

    public void ShowSkinPayConfirm(int id, KeyValuePair<string, int> nameAndPrice, Callback confirmCallback) =>
        Show(ref uiSkinPayConfirm, "UITipSkinPayConfirm", d => d.SetData(id, nameAndPrice, confirmCallback));

    public void ShowPayConfirm(string desc, int price, Callback confirmCallback) =>
        Show(ref uiPayConfirm, "UITipPayConfirm", d => d.SetData(desc, price, confirmCallback));

    public void ShowGuide() => Show(ref uiGuide, "UITipGuide");

    public void ShowPropsGuide(string type) => Show(ref uiPropsGuide, "UITipPropsGuide", after: d => d.Init(type));

    public void ShowVideoUnavailable() =>
        Show(ref uiVideoUnavailable, "UITipVideoUnavailable", after: _ => AnalyticsManager.Instance.OnEvent("UmengClickToWatchVideo", "False"));

    public void ShowVideoOpen() => Show(ref uiVideoOpen, "UITipVideoOpen", after: _ =>
    {
        AdSdk.Instance.ShowRewardedVideo();
        AnalyticsManager.Instance.OnEvent("UmengClickToWatchVideo", "True");
    });

    /// <summary>A rewarded video with a result: <paramref name="videoFinishedCallback"/> runs only when it was watched to its end.</summary>
    public void ShowVideoToPay(Callback videoFinishedCallback)
    {
        if (uiVideoOpen != null) return;
        uiVideoOpen = UIDialog.Create<UITipVideoOpen>(owner.canvas, "UITipVideoOpen");
        uiVideoOpen?.Show(true);
        videoFinished = videoFinishedCallback;
        AdSdk.Instance.ShowRewardedVideo(result => PlayInput.Instance.Arrive(this, PlayActionKind.VideoResult, 0, result ? 1 : 0));
        AnalyticsManager.Instance.OnEvent("UmengClickToWatchVideo", "True");
    }

    /// <summary>The gift of a rewarded video watched without a result to wait for: 10 coins.</summary>
    public void ShowAdsGetGift() => PlayInput.Instance.Arrive(this, PlayActionKind.VideoGift);

    private void PayVideoGift()
    {
        if (uiVideoOpen != null) uiVideoOpen.Close(false);
        ShowGift(ref uiGetGiftAds);
    }

    /// <summary>The gift of a download reward (no part of the game sends one yet).</summary>
    public void ShowDownloadsGetGift() => ShowGift(ref uiGetGiftDownloads);

    private void ShowGift(ref UITipGetGift? slot)
    {
        if (slot != null) return;
        Speaker.Instance.PlayNewCheckPoint();
        slot = UIDialog.Create<UITipGetGift>(owner.canvas, "UITipGetGift");
        if (slot == null) return;
        slot.SetGiftText(10);
        slot.Show(true);
        DataUser.Instance.AddCoins(10);
        // The gift's coins fly from its number to the counter behind it, which counts each one in.
        owner.FlyCoins(slot.mTipsNum != null ? slot.mTipsNum.Transform.Position : slot.Transform.Position, 10);
        owner.UpdateCionsState();
    }

    /// <summary>Tells in the game the reminders the desktop did not show.</summary>
    public void ShowReminders(IReadOnlyList<string> texts)
    {
        if (owner.canvas == null) return;
        if (uiReminderToast == null)
        {
            var scene = EngineContext.Current.Scene;
            scene.BeginBuild();
            try { uiReminderToast = ReminderToast.Build(owner.canvas); }
            finally { scene.EndBuild(); }
        }
        uiReminderToast.Tell(texts);
    }
}
