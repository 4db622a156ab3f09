using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes.Custom;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Visuals;

namespace BrickVolley.UI.Dialogs;

/// <summary>
/// A player's level cleared: its score counts up inside a ring; no stage reward comes with it.
/// Retry, or back to where the level was started from; one of the player's levels may be shared
/// from here, now that it has been won.
/// </summary>
public class UICustomWin : UIFloatDialog
{
    public Text? mTitle;
    public Text? mScoreText;
    public Image? mImageRing;
    public ParticleSystem? mFireParticle;

    /// <summary>Set by the template: the share button, shown for one of the player's levels.</summary>
    public GameObject? mShareButton;

    public bool mDialogButtonClickReady;

    /// <summary>The score shown (it counts up to the level's score).</summary>
    public int mShownScore { get; private set; }

    private static UIGameCustom? Game => UIControl.gUIControl?.GetCurrentGameScreen() as UIGameCustom;

    private static int LevelId => UIControl.gUIControl?.mCustomLevelId ?? 0;

    public override void BeforeShow()
    {
        if (mTitle != null) mTitle.Value = UIGameCustom.NameOf(LevelId) + " cleared!";
        ShowScore(0);
        if (mImageRing != null) mImageRing.FillAmount = 0;
        mShareButton?.SetActive(LevelId > 0);
    }

    public override void AfterShow()
    {
        mDialogButtonClickReady = true;
        mFireParticle?.Play();
        StartRoutine(DialogActions.CountUpScore(Game?.FinalScore ?? 0, ShowScore, mImageRing));
    }

    private void ShowScore(int score)
    {
        mShownScore = score;
        if (mScoreText != null) mScoreText.Value = NumberText.Of(score);
    }

    private bool TakeButton() => DialogActions.TakeButton(ref mDialogButtonClickReady, () => { if (Game is { } game) game.mFinishedGame = true; });

    public void Retry()
    {
        if (!TakeButton()) return;
        DialogActions.CloseThen(this, () => Game?.GameRetry());
    }

    public void Back()
    {
        var game = Game;
        if (game?.QuitDestination is not { } target || !TakeButton()) return;
        DialogActions.JumpThen(this, target, () =>
        {
            DialogActions.Interstitial();
            game.GameBackHome(false);
        });
    }

    /// <summary>The level's code goes to the clipboard (the button stays: the dialog's way on is unchanged).</summary>
    public void Share()
    {
        if (DataPlayerLevels.Instance.Get(LevelId) is { } level) CustomLevelActions.Share(level);
    }

    protected override void BackKeyStep() { }
}

/// <summary>A player's level lost: retry it, or back to where it was started from.</summary>
public class UICustomLose : UILoseDialog
{
}

/// <summary>
/// A player's level's share code, now on the clipboard: the code shown in groups (blanks inside a
/// code are ignored when it is read, so the shown text pastes as well), and how to pass it on.
/// </summary>
public class UITipShareCode : UIFloatDialog
{
    public Text? mTitle;
    public Text? mCodeText;
    public Text? mNote;

    /// <summary>The most characters shown; a longer code is on the clipboard whole.</summary>
    public const int ShownCharacters = 360;

    public void SetData(int id, string code)
    {
        if (mTitle != null) mTitle.Value = UIGameCustom.NameOf(id);
        if (mCodeText != null) mCodeText.Value = Grouped(code);
        if (mNote != null)
            mNote.Value = code.Length > ShownCharacters
                ? $"Its code ({code.Length} characters) is on the clipboard. Paste it to a friend; they import it in My levels."
                : "Its code is on the clipboard. Paste it to a friend; they import it in My levels.";
    }

    /// <summary>The code in groups of six characters (at most <see cref="ShownCharacters"/> of them), so it wraps and reads.</summary>
    public static string Grouped(string code)
    {
        var shown = code.Length > ShownCharacters ? code[..ShownCharacters] : code;
        var groups = shown.Chunk(6).Select(c => new string(c));
        return string.Join(" ", groups) + (shown.Length < code.Length ? " …" : "");
    }
}

/// <summary>What the list, the editor and the win dialog do with a player's level: share, import, delete, and say so.</summary>
public static class CustomLevelActions
{
    private static Engine.Transform? Canvas => UIControl.gUIControl?.canvas;

    /// <summary>A message with an Ok button over the screen.</summary>
    public static void Tell(string title, string text)
    {
        if (Canvas is { } canvas) KivCommonMsgDialog.Show(title, text, () => { }, canvas);
    }

    /// <summary>A won level's code goes to the clipboard and shows; one not yet won says what it takes.</summary>
    public static bool Share(PlayerLevelSave level)
    {
        if (!level.won)
        {
            Tell("Not shareable yet", "Win this level once, or let Verify win it, before you share it.");
            return false;
        }
        EngineContext.Current.Clipboard.SetText(level.code);
        UIControl.gUIControl?.Dialogs.ShowShareCode(level.id, level.code);
        Kiv.Analytics.AnalyticsManager.Instance.OnEvent("CustomLevelShared", level.imported ? "imported" : "made");
        return true;
    }

    /// <summary>
    /// The code on the clipboard becomes a new level; a code that does not read, or whose level cannot
    /// be played, is refused with its reason and nothing is stored. The new level, or null.
    /// </summary>
    public static PlayerLevelSave? Import()
    {
        var levels = DataPlayerLevels.Instance;
        if (levels.IsFull)
        {
            Tell("No room", $"You have {DataPlayerLevels.MaxLevels} levels. Delete one to make room.");
            return null;
        }
        string text = EngineContext.Current.Clipboard.GetText();
        if (string.IsNullOrWhiteSpace(text))
        {
            Tell("Nothing to import", "Copy a level code first, then press Import.");
            return null;
        }
        var grid = Game.Editor.ShareCode.Decode(text, out string problem);
        if (grid == null || grid.ToLevel(0).Problem is not null)
        {
            string why = grid == null ? problem : "That level has no brick to break.";
            Kiv.Common.KivLog.Warning("A level code was refused: " + why);
            Tell("Cannot import", why);
            return null;
        }
        var level = levels.Add(grid, imported: true);
        if (level == null) return null;
        Kiv.Analytics.AnalyticsManager.Instance.OnEvent("CustomLevelImported", level.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Tell("Level imported", $"It is {UIGameCustom.NameOf(level.id)} in your list. Win it, or let Verify win it, to share it on.");
        return level;
    }

    /// <summary>Asks before a level goes; <paramref name="deleted"/> runs once it has.</summary>
    public static void ConfirmDelete(PlayerLevelSave level, Action deleted)
    {
        if (Canvas is not { } canvas) return;
        KivCommonMsgDialog.Show("Delete " + UIGameCustom.NameOf(level.id) + "?", "It is gone for good: its code cannot bring it back unless you shared it.", new List<MsgBtnData>
        {
            new() { id = 1, text = "Keep", bgColor = Theme.Secondary, callback = () => { } },
            new() { id = 2, text = "Delete", bgColor = Theme.Danger, callback = () =>
            {
                if (DataPlayerLevels.Instance.Delete(level.id)) deleted();
            } },
        }, canvas);
    }
}
