using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Autoplay;
using BrickVolley.Game.Modes.Custom;
using BrickVolley.UI.Framework;
using Kiv.Analytics;
using Kiv.Common;

namespace BrickVolley.UI.Dialogs;

/// <summary>
/// The built-in player verifies one of the player's levels while the window goes on: a bar fills
/// as its games are played on the worker threads, Cancel stops it, and the end shows how many of
/// the 20 games were won and the fewest balls that won. The result is kept with the level when the
/// level still has the cells that were verified; a single win makes it shareable.
/// </summary>
public class UIVerifyLevel : UIFloatDialog
{
    public Text? mTitle;
    public Text? mStatus;
    public Text? mResult;
    public Text? mDetail;
    public Text? mHint;
    public Image? mBar;
    public GameObject? mCancelButton;
    public GameObject? mDoneButton;
    public GameObject? mProgress;

    /// <summary>Runs once the result is kept (the list shows it).</summary>
    public Action? Finished;

    private LevelVerification? verification;
    private int levelId;
    private string code = "";
    private bool reported;

    public LevelVerification? Verification => verification;

    /// <summary>Starts verifying the level as it is stored now.</summary>
    public void SetData(PlayerLevelSave level)
    {
        levelId = level.id;
        code = level.code;
        var grid = DataPlayerLevels.GridOf(level);
        if (mTitle != null) mTitle.Value = "Verify " + UIGameCustom.NameOf(level.id);
        verification = new LevelVerification(grid.LayoutLine(), grid.ValueLine(), grid.Balls);
        verification.StartInOwnProcess(level.code);
        KivLog.Debug($"Verify: level {level.id} on {LevelVerification.SeedCount} seeds with {grid.Balls} balls");
        ShowRunning();
    }

    protected override void Update()
    {
        base.Update();
        if (verification == null || reported) return;
        if (!verification.IsDone)
        {
            ShowRunning();
            return;
        }
        reported = true;
        if (!verification.IsCancelled) ShowResult(verification);
    }

    private void ShowRunning()
    {
        var v = verification;
        if (v == null) return;
        if (mBar != null) mBar.FillAmount = v.Progress;
        int games = v.FirstGamesDone;
        if (mStatus != null)
            mStatus.Value = games < LevelVerification.SeedCount
                ? $"Playing game {Math.Min(games + 1, LevelVerification.SeedCount)} of {LevelVerification.SeedCount}…"
                : "Finding the fewest balls that win…";
    }

    private void ShowResult(LevelVerification v)
    {
        mProgress?.SetActive(false);
        mCancelButton?.SetActive(false);
        mDoneButton?.SetActive(true);
        foreach (var t in new[] { mResult, mDetail, mHint }) t?.GameObject.SetActive(true);
        var level = DataPlayerLevels.Instance.Get(levelId);
        int balls = level != null ? DataPlayerLevels.GridOf(level).Balls : 0;
        if (v.Failure is { } failure)
        {
            KivLog.Warning($"Verify: level {levelId} could not be verified: {failure}");
            if (mResult != null) mResult.Value = "Not verified";
            if (mDetail != null) mDetail.Value = "It could not be played.";
            if (mHint != null) mHint.Value = failure;
            return;
        }
        DataPlayerLevels.Instance.RecordVerification(levelId, code, LevelVerification.SeedCount, v.Wins, v.FewestBalls);
        AnalyticsManager.Instance.OnEvent("CustomLevelVerified", v.Wins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (mResult != null) mResult.Value = $"Won {v.Wins} of {LevelVerification.SeedCount} games";
        if (mDetail != null) mDetail.Value = v.Wins > 0 ? $"Fewest balls that win: {v.FewestBalls} of {balls}" : $"Not won with its {balls} balls";
        if (mHint != null) mHint.Value = v.Wins > 0 ? "It can be shared now." : "Give it more balls, or softer bricks.";
        Finished?.Invoke();
    }

    /// <summary>Cancel: no further game starts, and the dialog goes.</summary>
    public void Cancel()
    {
        verification?.Cancel();
        Close(true);
    }

    /// <summary>
    /// The back key (B on a controller) while the games play is Cancel: left to the end of the close,
    /// the games went on and a result could still be kept by the dialog on its way out.
    /// </summary>
    public override void BackKey()
    {
        if (!reported && floatSonDialog.Count == 0) Cancel();
        else base.BackKey();
    }

    public override void AfterClose()
    {
        // Closed before the end (the back key too): the games still running end on their own.
        verification?.Cancel();
        base.AfterClose();
    }
}
