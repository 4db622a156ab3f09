using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Input;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Editor;
using BrickVolley.Game.Modes.Custom;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Visuals;
using Kiv.Common;

namespace BrickVolley.UI.Screens;

/// <summary>
/// My levels, reached from the stage screen: the player's levels, newest first, one of them chosen,
/// and what can be done with it (play, edit, verify, share, delete), beside a new level and an
/// import from the clipboard. A level may be shared once it has been won.
/// </summary>
public class UIMyLevels : UIMenuScreen
{
    public Text? mCount;
    public RecyclingGrid? mScrollController;

    /// <summary>Set by the template: what the screen says while there is no level.</summary>
    public GameObject? mEmpty;

    public EnabledLook? mPlayButton, mEditButton, mVerifyButton, mShareButton, mDeleteButton, mNewButton;

    /// <summary>The level chosen (0: none).</summary>
    public int mSelectedId;

    public const string ItemTemplate = "UIMyLevelItem";

    /// <summary>The levels as listed: newest first.</summary>
    private List<PlayerLevelSave> listed = new();

    private static UIControl? Ctl => UIControl.gUIControl;

    public IReadOnlyList<PlayerLevelSave> Listed => listed;

    public PlayerLevelSave? Selected => DataPlayerLevels.Instance.Get(mSelectedId);

    /// <summary>The keys start on the chosen level's row (on New level while there is none); the row the focus is on is the one chosen.</summary>
    protected override void ConfigureFocus(FocusScope scope) =>
        scope.FirstChoice = () => listed.Count == 0 ? mNewButton?.GameObject : mScrollController?.Reveal(Math.Max(0, listed.FindIndex(l => l.id == mSelectedId)));

    protected override void Update()
    {
        base.Update();
        // The keys and the controller choose a level by moving onto its row.
        if (FocusSystem.Current.Focused is Component focused && focused.GetComponent<UIMyLevelItem>() is { } item && item.mId != mSelectedId) Select(item.mId);
        // A code is imported by pasting it, as the import button does.
        var input = EngineContext.Current.Input;
        if (IsTopmost && (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl)) && input.GetKeyDown(Key.V)) Import();
    }

    public override void InitWidgets()
    {
        if (mScrollController != null)
        {
            mScrollController.RegisterTemplate(ItemTemplate, () => UIMyLevelItem.Create()!.GameObject);
            mScrollController.Initialize(0, i => OnGetItemByIndex(i)!);
        }
        base.InitWidgets();
    }

    public override void BeforeShow()
    {
        TakePresses();
        Refresh();
        mScrollController?.ScrollToTop(Math.Max(0, listed.FindIndex(l => l.id == mSelectedId) - 2));
    }

    /// <summary>The list again from the record: a chosen level that has gone gives way to the newest.</summary>
    public void Refresh()
    {
        var levels = DataPlayerLevels.Instance.Levels;
        listed = levels.Reverse().ToList();
        if (listed.All(l => l.id != mSelectedId)) mSelectedId = listed.Count > 0 ? listed[0].id : 0;
        if (mCount != null) mCount.Value = levels.Count + "/" + DataPlayerLevels.MaxLevels;
        mEmpty?.SetActive(listed.Count == 0);
        mScrollController?.SetItemCount(listed.Count);
        mScrollController?.RefreshShown();
        RefreshButtons();
    }

    private void RefreshButtons()
    {
        var level = Selected;
        bool playable = level != null && DataPlayerLevels.GridOf(level).ToLevel(level.id).Problem == null;
        mPlayButton?.Set(playable);
        mEditButton?.Set(level != null);
        mVerifyButton?.Set(playable);
        mShareButton?.Set(level is { won: true });
        mDeleteButton?.Set(level != null);
        mNewButton?.Set(!DataPlayerLevels.Instance.IsFull);
    }

    /// <summary>The grid's provider: the row of the level at <paramref name="index"/> of the list.</summary>
    public GameObject? OnGetItemByIndex(int index)
    {
        if (index < 0 || index >= listed.Count) return null;
        var go = mScrollController?.NewItem(ItemTemplate);
        var item = go?.GetComponent<UIMyLevelItem>();
        if (item == null) return go;
        item.mList = this;
        item.SetData(listed[index], listed[index].id == mSelectedId);
        return go;
    }

    public void Select(int id)
    {
        if (DataPlayerLevels.Instance.Get(id) == null) return;
        mSelectedId = id;
        mScrollController?.RefreshShown();
        RefreshButtons();
    }

    // ---- what the buttons do ------------------------------------------------------------------

    /// <summary>A new level of ten empty floors, opened in the editor.</summary>
    public void NewLevel()
    {
        var level = DataPlayerLevels.Instance.Add(LevelGrid.Blank(10, 20), imported: false);
        if (level == null)
        {
            CustomLevelActions.Tell("No room", $"You have {DataPlayerLevels.MaxLevels} levels. Delete one to make room.");
            return;
        }
        KivLog.Debug("MyLevels: new level " + level.id);
        mSelectedId = level.id;
        Refresh();
        EditSelected();
    }

    public void EditSelected()
    {
        var editor = Ctl?.uiLevelEditor;
        if (Selected is not { } level || editor == null || IsLeaving || !editor.Open(level.id) || !Leave()) return;
        SetSonDialog(editor);
        Close(true);
    }

    public void PlaySelected()
    {
        var ctl = Ctl;
        if (ctl?.uiGameCustom == null || Selected is not { } level) return;
        if (ctl.ChooseCustomLevel(level.id) is { } refused)
        {
            CustomLevelActions.Tell("Cannot play", "The level cannot be played yet: " + refused + ".");
            return;
        }
        if (!Leave()) return;
        ctl.mCustomReturn = this;
        DialogActions.Interstitial();
        ctl.EnterMode(ctl.uiGameCustom, this, countPlay: true);
    }

    public void VerifySelected()
    {
        if (Selected is { } level) Ctl?.Dialogs.ShowVerify(level, Refresh);
    }

    public void ShareSelected()
    {
        if (Selected is { } level) CustomLevelActions.Share(level);
    }

    public void DeleteSelected()
    {
        if (Selected is { } level) CustomLevelActions.ConfirmDelete(level, Refresh);
    }

    public void Import()
    {
        if (CustomLevelActions.Import() is { } level)
        {
            mSelectedId = level.id;
            Refresh();
            mScrollController?.ScrollToTop(0);
        }
    }

    /// <summary>The back button and the back key: the stage screen, unless a dialog floats over this one.</summary>
    public override void DoClose() => JumpOnce(Ctl?.uiStage);

    public override void BackKey() => DoClose();
}

/// <summary>One row of My levels: the level's number on a tile, its size, and how it stands (won, verified, imported).</summary>
public class UIMyLevelItem : Component
{
    public Text? mNumber, mName, mInfo, mStatus;
    public Image? mStatusChip;
    public GameObject? mSelected;
    public UIMyLevels? mList;
    public int mId;

    public const string Resource = "Prefabs/UIMyLevelItem";

    public static UIMyLevelItem? Create()
    {
        var go = EngineContext.Current.Resources.Instantiate(Resource);
        if (go == null) return null;
        go.Transform.LocalPosition = Vector2.Zero;
        go.Transform.LocalScale = Vector2.One;
        return go.GetComponent<UIMyLevelItem>();
    }

    public void SetData(PlayerLevelSave level, bool selected)
    {
        mId = level.id;
        var grid = DataPlayerLevels.GridOf(level);
        if (mNumber != null) mNumber.Value = NumberText.Of(level.id);
        if (mName != null) mName.Value = UIGameCustom.NameOf(level.id) + (level.imported ? "  ·  imported" : "");
        if (mInfo != null) mInfo.Value = $"{grid.FloorCount} floors  ·  {grid.BrickCount} bricks  ·  {grid.Balls} balls";
        var (text, color) = Status(level);
        if (mStatus != null) mStatus.Value = text;
        if (mStatusChip != null)
        {
            mStatusChip.Color = color;
            if (mStatus != null) Theme.ApplyInk(mStatus, color);
        }
        mSelected?.SetActive(selected);
    }

    /// <summary>What the row's chip says of the level, and its colour.</summary>
    public static (string text, Color color) Status(PlayerLevelSave level)
    {
        if (level.verifiedGames > 0)
            return ($"Won {level.verifiedWins}/{level.verifiedGames}", level.verifiedWins > 0 ? Theme.Primary : Theme.Danger);
        if (level.won) return ("Won", Theme.Primary);
        return ("Not won yet", Theme.Panel);
    }

    public void OnClick() => mList?.Select(mId);
}
