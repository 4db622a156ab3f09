using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Editor;
using BrickVolley.Game.Modes.Custom;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Visuals;
using Kiv.Common;

namespace BrickVolley.UI.Screens;

/// <summary>
/// The level editor: one of the player's levels on the designed grid (seven cells, up to forty
/// floors), painted with a tool and a value, the floor operations on a band of floors, the ball
/// count, undo and redo; every change is stored at once. From here a level is verified or played.
/// </summary>
public class UILevelEditor : UIMenuScreen
{
    /// <summary>The level edited (see <see cref="Open"/>).</summary>
    public int mLevelId;

    public Text? mTitle;
    public Text? mBalls;
    public Text? mValue;
    public Text? mBandText;
    public LevelGridView? mGrid;
    public EnabledLook? mUndoButton, mRedoButton, mPlayButton, mVerifyButton, mInsertButton, mCopyButton, mDeleteButton;

    /// <summary>Set by the template: the tool buttons, by the cell code each paints (0 the eraser).</summary>
    public readonly List<(int code, GameObject chosen)> mTools = new();

    public LevelEditor? Editor { get; private set; }

    /// <summary>The tools in the order the palette shows them (and the digit keys choose them): the square brick, the eraser, then every other code a cell can be given.</summary>
    public static readonly IReadOnlyList<int> Tools = new[] { LevelGrid.Codes[0], LevelEditor.Eraser }.Concat(LevelGrid.Codes.Skip(1)).ToArray();

    /// <summary>The keys start in the grid, on the cursor's cell.</summary>
    protected override void ConfigureFocus(FocusScope scope) => scope.FirstChoice = () => mGrid?.Reveal(Math.Max(0, mGrid.CursorIndex));

    private static UIControl? Ctl => UIControl.gUIControl;

    public override void BeforeShow()
    {
        TakePresses();
        Refresh();
    }

    /// <summary>
    /// Takes up one of the player's levels, before the screen shows (so its first frame shows it);
    /// false when there is no such level.
    /// </summary>
    public bool Open(int id)
    {
        var stored = DataPlayerLevels.Instance.Get(id);
        if (stored == null)
        {
            KivLog.Warning($"Editor: there is no level {id} to edit");
            return false;
        }
        mLevelId = id;
        var editor = new LevelEditor(DataPlayerLevels.GridOf(stored));
        // The tool and value carry on from level to level.
        if (Editor != null)
        {
            editor.SetTool(Editor.Tool);
            editor.SetValue(Editor.Value);
        }
        Editor = editor;
        editor.Changed += OnChanged;
        editor.Moved += OnMoved;
        if (mGrid != null)
        {
            mGrid.mEditor = editor;
            mGrid.SetScroll(0);
            mGrid.ShowLevel();
        }
        if (mTitle != null) mTitle.Value = UIGameCustom.NameOf(mLevelId);
        Refresh();
        return true;
    }

    /// <summary>The level changed: stored at once, and shown again (the changed floors pop in).</summary>
    private void OnChanged()
    {
        if (Editor == null) return;
        var before = DataPlayerLevels.Instance.Get(mLevelId) is { } stored ? DataPlayerLevels.GridOf(stored) : null;
        DataPlayerLevels.Instance.Update(mLevelId, Editor.Grid);
        var grid = Editor.Grid;
        mGrid?.ShowLevel(f => before == null || f >= before.FloorCount || f >= grid.FloorCount || !SameFloor(before, grid, f));
        Refresh();
    }

    private static bool SameFloor(LevelGrid a, LevelGrid b, int floor)
    {
        for (int c = 0; c < LevelGrid.Columns; c++)
            if (a[floor, c] != b[floor, c]) return false;
        return true;
    }

    private void OnMoved()
    {
        mGrid?.KeepCursorInView();
        Refresh();
    }

    /// <summary>The texts, the chosen tool and which buttons can act now.</summary>
    public void Refresh()
    {
        var e = Editor;
        if (e == null) return;
        mGrid?.Layout();
        if (mBalls != null) mBalls.Value = e.Grid.Balls + " balls";
        if (mValue != null) mValue.Value = NumberText.Of(e.Value);
        if (mBandText != null)
            mBandText.Value = e.BandFrom == e.BandTo ? $"Floor {e.BandFrom + 1} of {e.Grid.FloorCount}" : $"Floors {e.BandFrom + 1}–{e.BandTo + 1} of {e.Grid.FloorCount}";
        foreach (var (code, chosen) in mTools) chosen.SetActive(code == e.Tool);
        mUndoButton?.Set(e.CanUndo);
        mRedoButton?.Set(e.CanRedo);
        bool playable = e.Grid.ToLevel(mLevelId).Problem == null;
        mPlayButton?.Set(playable);
        mVerifyButton?.Set(playable);
        int band = e.BandTo - e.BandFrom + 1;
        mInsertButton?.Set(e.Grid.FloorCount < LevelGrid.MaxFloors);
        mCopyButton?.Set(e.Grid.FloorCount + band <= LevelGrid.MaxFloors);
        mDeleteButton?.Set(band < e.Grid.FloorCount);
    }

    // ---- the buttons --------------------------------------------------------------------------

    public void ChooseTool(int code) => Editor?.SetTool(code);
    public void StepValue(int by) => Editor?.StepValue(by);
    public void StepBalls(int by) { if (Editor is { } e) e.SetBalls(e.Grid.Balls + by); }
    public void Undo() => Editor?.Undo();
    public void Redo() => Editor?.Redo();
    public void InsertFloor() => Editor?.InsertFloor();
    public void CopyBand() => Editor?.CopyBand();
    public void DeleteBand() => Editor?.DeleteBand();
    public void MirrorBand() => Editor?.MirrorBand();
    public void FillBand() => Editor?.FillBand();

    public void Verify()
    {
        if (DataPlayerLevels.Instance.Get(mLevelId) is { } level && Editor?.Grid.ToLevel(mLevelId).Problem == null)
            Ctl?.Dialogs.ShowVerify(level, Refresh);
    }

    /// <summary>The level played as it is now; its end leads back here.</summary>
    public void Play()
    {
        var ctl = Ctl;
        Editor?.EndStroke();
        if (ctl?.uiGameCustom == null || ctl.ChooseCustomLevel(mLevelId) != null || !Leave()) return;
        ctl.mCustomReturn = this;
        ctl.EnterMode(ctl.uiGameCustom, this, countPlay: true);
    }

    /// <summary>The back button and the back key: My levels (everything is stored already).</summary>
    public override void DoClose()
    {
        Editor?.EndStroke();
        JumpOnce(Ctl?.uiMyLevels);
    }

    public override void BackKey() => DoClose();
}
