using System.Collections;
using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes.Content;
using BrickVolley.Game.Modes.Progress;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Visuals;
using Kiv.Common;

namespace BrickVolley.UI.Screens;

/// <summary>
/// The stage list: the 1000 stages in a recycling grid of five columns, the number finished, the
/// coins. Stage i shows progress slot i and stage row i + 10, labelled i + 1; a click on a playable
/// stage chooses it and opens the level game.
/// </summary>
public class UIStage : UIMenuScreen
{
    /// <summary>Set by the template: "finished/all".</summary>
    public Text? mAchievement;
    public Text? mCoin;
    public CoinCounter? mCoinCounter;
    public RecyclingGrid? mScrollController;

    /// <summary>Set by the template: the short message of a stage that cannot be opened.</summary>
    public StageTip? mTip;

    public List<DataLevel> mAllLevels = new();
    public List<DataGameLevel> mAllLevelsAchievement = new();
    public int mCurrentLevelIndex;

    /// <summary>Items the grid holds.</summary>
    public const int ItemCount = UIControl.StageCount;

    /// <summary>The grid's item template.</summary>
    public const string ItemTemplate = "UIStageItem";

    /// <summary>The list opens with the stage this many before the first one not finished at the top (a row of five above it).</summary>
    public const int ItemsAbove = 5;

    private static UIControl? Ctl => UIControl.gUIControl;

    /// <summary>The keys start on the next stage to play and move through the grid by cell.</summary>
    protected override void ConfigureFocus(FocusScope scope) =>
        scope.FirstChoice = () => mScrollController?.Reveal(Math.Min(mCurrentLevelIndex, ItemCount - 1));

    public override void InitWidgets()
    {
        GameObject.SetActive(true);
        StartRoutine(BuildWidgets());
    }

    private IEnumerator BuildWidgets()
    {
        CopyProgress();
        yield return null;
        var rows = Ctl?.StageRows() ?? new List<DataNewLevel>();
        mAllLevels = rows.Count > UIControl.FirstStageRow
            ? rows.Skip(UIControl.FirstStageRow).Take(ItemCount).Cast<DataLevel>().ToList()
            : new List<DataLevel>();
        yield return null;
        if (mScrollController != null)
        {
            mScrollController.RegisterTemplate(ItemTemplate, () => UIStageItem.Create(null)!.GameObject);
            // An index the provider has no item for stays empty in the grid.
            mScrollController.Initialize(ItemCount, i => OnGetItemByIndex(i)!);
        }
        if (Ctl != null) Ctl.CoinDisplaysChanged += UpdateCoinsNum;
        yield return null;
        ScrollToCurrent();
        GameObject.SetActive(false);
        KivLog.Debug("mAllLevels.Count = " + mAllLevels.Count);
        KivLog.Debug("mAllLevelsAchievement.Count = " + mAllLevelsAchievement.Count);
    }

    private void CopyProgress() => mAllLevelsAchievement = DataProgress.Instance.GetDataGameLevels().Take(ItemCount).ToList();

    private void ScrollToCurrent()
    {
        if (mScrollController == null) return;
        mScrollController.ScrollToTop(mCurrentLevelIndex - ItemsAbove);
        mScrollController.RefreshShown();
    }

    public override void BeforeShow()
    {
        TakePresses();
        UpdateCoinsNum();
        CopyProgress();
        mCurrentLevelIndex = DataProgress.Instance.GetGameModeLevelCompleteProgress(0);
        if (mAchievement != null) mAchievement.Value = mCurrentLevelIndex + "/" + mAllLevelsAchievement.Count;
        ScrollToCurrent();
    }

    public override void AfterShow()
    {
        mScrollController?.RefreshShown();
        KivLog.Debug("mAllLevelsAchievement.count = " + mAllLevelsAchievement.Count);
        KivLog.Debug("mAllLevels.count = " + mAllLevels.Count);
    }

    /// <summary>The grid's provider: the item of stage <paramref name="index"/>, or none past either list.</summary>
    public GameObject? OnGetItemByIndex(int index)
    {
        KivLog.Debug("index = " + index);
        if (index < 0 || index >= mAllLevelsAchievement.Count || index >= mAllLevels.Count) return null;
        var go = mScrollController?.NewItem(ItemTemplate);
        var item = go?.GetComponent<UIStageItem>();
        if (item == null) return go;
        item.UpdateData(mAllLevelsAchievement[index], mAllLevels[index], index);
        item.SetClickCallBack(LevelItemClickCallback);
        item.mStage = this;
        return go;
    }

    /// <summary>A stage was chosen (the item has stored it in the controller): the level game opens.</summary>
    public void LevelItemClickCallback()
    {
        var ctl = Ctl;
        if (ctl?.uiGameLevel == null || !Leave()) return;
        DialogActions.Interstitial();
        ctl.EnterMode(ctl.uiGameLevel, this);
    }

    /// <summary>The header's My levels button: the player's own levels.</summary>
    public void ShowMyLevels() => JumpOnce(Ctl?.uiMyLevels);

    /// <summary>The back button and the back key: home, unless a dialog floats over the screen.</summary>
    public override void DoClose() => JumpOnce(Ctl?.uiHome);

    public override void BackKey() => DoClose();

    public void UpdateCoinsNum()
    {
        int coins = DataUser.Instance.GetDataUser().coins;
        if (mCoinCounter != null) mCoinCounter.Show(coins);
        else if (mCoin != null) mCoin.Value = coins.ToString();
    }

    /// <summary>A stage that cannot be opened was pressed: say why, briefly.</summary>
    public void ShowTip(string text) => mTip?.Tell(text);
}

/// <summary>One stage of the grid: locked, open, finished (three stars), or unavailable (damaged content).</summary>
public class UIStageItem : Component
{
    public Text? mIdText;
    public GameObject? mOpen;
    public GameObject? mComplete;
    public GameObject? mLock;

    /// <summary>Set by the template: the look of a stage whose content cannot be played.</summary>
    public GameObject? mUnavailable;

    /// <summary>Set by the template: the nudge of a press that does nothing.</summary>
    public Punch? mPunch;

    public int mId;
    public DataLevel? mDataLevel;
    public DataGameLevel? mDataLevelAchievement;
    public Callback? mOnClickCallback;

    /// <summary>The stage screen the item is shown on (for its tips).</summary>
    public UIStage? mStage;

    /// <summary>The template's resource path.</summary>
    public const string Resource = "Prefabs/UIStageItem";

    public static UIStageItem? Create(Transform? parent)
    {
        var go = EngineContext.Current.Resources.Instantiate(Resource);
        if (go == null) return null;
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = Vector2.Zero;
        go.Transform.LocalScale = Vector2.One;
        return go.GetComponent<UIStageItem>();
    }

    public void SetClickCallBack(Callback callback) => mOnClickCallback = callback;

    /// <summary>True when the stage's lines decode and fit the board.</summary>
    public bool IsPlayable => mDataLevel != null && mDataLevel.Problem == null;

    public bool IsLocked => mDataLevelAchievement == null || mDataLevelAchievement.level_state == (int)Define.LevelState.isLock;

    public void UpdateData(DataGameLevel achievement, DataLevel level, int id)
    {
        mDataLevelAchievement = achievement;
        mDataLevel = level;
        mId = id;
        if (mIdText != null) mIdText.Value = NumberText.Of(id + 1);
        int state = achievement?.level_state ?? -1;
        if (!IsPlayable)
        {
            mOpen?.SetActive(false);
            mComplete?.SetActive(false);
            mLock?.SetActive(false);
            mUnavailable?.SetActive(true);
            PlaceLabel(StageItemLook.Unavailable);
            return;
        }
        mUnavailable?.SetActive(false);
        switch (state)
        {
            case (int)Define.LevelState.isLock:
                Only(mLock);
                PlaceLabel(StageItemLook.Locked);
                break;
            case (int)Define.LevelState.unLock:
                Only(mOpen);
                PlaceLabel(StageItemLook.Open);
                break;
            case (int)Define.LevelState.isFinish:
                Only(mComplete);
                PlaceLabel(StageItemLook.Complete);
                break;
        }
    }

    private void Only(GameObject? shown)
    {
        mOpen?.SetActive(mOpen == shown);
        mComplete?.SetActive(mComplete == shown);
        mLock?.SetActive(mLock == shown);
    }

    private void PlaceLabel(StageItemLook.Label look)
    {
        if (mIdText == null) return;
        mIdText.RectTransform!.AnchoredPosition = look.Position;
        mIdText.FontSize = look.Size;
        mIdText.MinFontSize = MathF.Max(UiKit.MinLabelSize, look.Size * UiKit.ShrinkBeforeWrap);
        mIdText.Color = look.Color;
    }

    /// <summary>
    /// A press on the stage: a playable stage that has been reached is stored in the controller and
    /// the callback runs; a locked or damaged one only says why it does not open.
    /// </summary>
    public void OnClick()
    {
        if (!IsPlayable)
        {
            KivLog.Warning($"Stage {mId + 1} cannot be played: {mDataLevel?.Problem ?? "it has no level row"}");
            Refuse($"Stage {mId + 1} is unavailable");
            return;
        }
        if (IsLocked)
        {
            Refuse($"Finish stage {mId} to open it");
            return;
        }
        if (mOnClickCallback == null) return;
        var ctl = UIControl.gUIControl;
        if (ctl != null)
        {
            ctl.mStageLevel = mDataLevel;
            ctl.mGameLevelId = mId;
        }
        mOnClickCallback();
    }

    private void Refuse(string tip)
    {
        mPunch?.Play();
        mStage?.ShowTip(tip);
    }
}

/// <summary>Where and how large the stage number sits in each look of a stage item.</summary>
public static class StageItemLook
{
    public readonly record struct Label(Vector2 Position, float Size, Color Color);

    public static readonly Label Open = new(new Vector2(0, 16), 66, Color.White);
    public static readonly Label Complete = new(new Vector2(0, 24), 58, Color.White);
    public static readonly Label Locked = new(new Vector2(0, -46), 34, Theme.TextDim);
    public static readonly Label Unavailable = new(new Vector2(0, 4), 50, Theme.TextDim);
}

/// <summary>A short message over the bottom of a screen that fades in, stays a moment and fades out.</summary>
public class StageTip : Component
{
    public Text? mText;
    /// <summary>Set by the template: the message itself, off screen while no message is up.</summary>
    public GameObject? mPill;
    public TweenAnimation? mFade;

    /// <summary>How long the message stays before it fades.</summary>
    public const float HoldSeconds = 1.6f;

    private double hideAt = -1, offAt = -1;

    /// <summary>The message shown last (also after it has faded).</summary>
    public string LastText => mText?.Value ?? "";

    public bool IsUp => hideAt >= 0;

    public void Tell(string text)
    {
        if (mText != null) mText.Value = text;
        offAt = -1;
        if (mPill != null && !mPill.ActiveSelf) mPill.SetActive(true);
        if (!IsUp) mFade?.Restart();
        hideAt = EngineContext.Current.Time.Time + HoldSeconds;
    }

    protected override void Update()
    {
        double now = EngineContext.Current.Time.Time;
        if (hideAt >= 0 && now >= hideAt)
        {
            hideAt = -1;
            mFade?.PlayBackwards();
            offAt = now + (mFade?.DurationWithLoops ?? 0);
        }
        else if (offAt >= 0 && now >= offAt)
        {
            offAt = -1;
            mPill?.SetActive(false);
        }
    }

    protected override void OnDisable()
    {
        // Leaving the screen takes the message with it.
        hideAt = offAt = -1;
        mFade?.Rewind();
        mPill?.SetActive(false);
    }
}

/// <summary>The level screen's dialog family: a screen without behaviour of its own.</summary>
public class UILevel : UIDialog
{
}
