using System.Collections;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Board;
using BrickVolley.UI;
using BrickVolley.UI.Audio;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Prefabs;
using BrickVolley.UI.Visuals;
using Kiv.Analytics;
using Kiv.Common;

namespace BrickVolley.Game.Modes;

/// <summary>
/// What the four game screens share: the owned ball count, the coin display, the drag guide, the
/// banners, and pausing the shooter while a dialog floats over the screen.
/// </summary>
public abstract class UIGameBase : UIDialog
{
    public GameObject? mDragGuide;
    public Text? mCoin;

    /// <summary>Set by the template: the paid power-up buttons, greyed while the balance is short.</summary>
    public PowerUpLook[] mPowerUps = Array.Empty<PowerUpLook>();

    /// <summary>Set by the template: the play field's walls, dead line and pitch, in the board's units.</summary>
    public FieldFrame? mField;

    /// <summary>Set by the template: trembles the field when a special brick goes off.</summary>
    public ViewShake? mShake;

    /// <summary>Set by the template: the bursts over the field when its board is won.</summary>
    public ParticleSystem[] mWinBursts = Array.Empty<ParticleSystem>();

    // Bricks broken since the volley left the launcher.
    private int bricksThisVolley;

    /// <summary>Set by the template: counts the coin display up to the balance.</summary>
    public CoinCounter? mCoinCounter;
    public int mCurrentBallsNum;

    /// <summary>The board of this screen; it knows the screen as its <see cref="BoardBase.mScreen"/>.</summary>
    public abstract BoardBase mBoard { get; }

    /// <summary>The shooter of this screen; it knows the screen as its <see cref="ShooterBase.mScreen"/>.</summary>
    public abstract ShooterBase mPlayer { get; }

    protected static readonly WaitForSeconds BannerHold = new(1.5f);

    /// <summary>Set by the template: the buttons that the game's actions press (recall, speed-up, the power-ups, pause).</summary>
    public readonly Dictionary<GameAction, UIButton> mActionButtons = new();

    /// <summary>The button an action presses; null for one the screen has no button for.</summary>
    public UIButton? ButtonOf(GameAction action) => mActionButtons.TryGetValue(action, out var b) ? b : null;

    /// <summary>A game aims and shoots with the arrows, Space and Enter itself; its buttons have keys of their own.</summary>
    protected override void ConfigureFocus(FocusScope scope) => scope.Passive = true;

    public override void SignInFloatSonDialog(KivView floatson)
    {
        mPlayer.PauseGame();
        base.SignInFloatSonDialog(floatson);
    }

    public override void SignOutFloatSonDialog(KivView floatson)
    {
        base.SignOutFloatSonDialog(floatson);
        if (floatSonDialog.Count == 0 && ResumesAfterDialogs) mPlayer.ContinueGame();
    }

    /// <summary>Whether the shooter plays on when the last floating dialog goes (not once a level is won).</summary>
    protected virtual bool ResumesAfterDialogs => true;

    /// <summary>True while at least one floating dialog is registered over the screen.</summary>
    public bool GetPauseState() => floatSonDialog.Count > 0;

    public virtual void UpdateDataState()
    {
        int coins = DataUser.Instance.GetDataUser().coins;
        if (mCoinCounter != null) mCoinCounter.Show(coins);
        else if (mCoin != null) mCoin.Value = coins.ToString();
        foreach (var p in mPowerUps) if (p != null) p.Refresh(coins);
    }

    public void CloseDragGuide()
    {
        if (mDragGuide != null && mDragGuide.ActiveSelf) mDragGuide.SetActive(false);
    }

    /// <summary>Plays a banner in, holds it for 1.5 seconds, and plays it back out.</summary>
    protected IEnumerator PlayBanner(TweenAnimation anim)
    {
        anim.GameObject.SetActive(true);
        anim.Restart();
        yield return BannerHold;
        anim.PlayBackwards();
    }

    protected void StartBanner(TweenAnimation? anim)
    {
        if (anim != null && GameObject.ActiveInHierarchy) StartRoutine(PlayBanner(anim));
    }

    private bool bricksPalette;

    protected override void Update()
    {
        base.Update();
        // The palette switched in the options (over this game): the bricks on the board take it.
        bool colorBlind = DataSetting.Instance.GetColorBlindBricks();
        if (colorBlind == bricksPalette) return;
        bricksPalette = colorBlind;
        foreach (var brick in mBoard.LiveBricks()) brick.UpdateState();
    }

    /// <summary>The four game screens open their pause dialog on the back key, only when nothing floats over them.</summary>
    protected override void BackKeyStep()
    {
        if (Utils.IsAndroid && EngineContext.Current.Input.BackKeyDown && floatSonDialog.Count == 0) PauseGame();
    }

    /// <summary>The recall button: every ball of the volley drops to the launcher's line.</summary>
    public void FallDownBalls() => mPlayer.FallDown();

    /// <summary>The speed-up button.</summary>
    public void BallsSpeedUp() => mPlayer.ClickSpeedUp();

    /// <summary>The paid power-up that halves every brick (after a confirmation).</summary>
    public abstract void BricksCutValue();

    /// <summary>What the confirmation of the two power-ups says (two spaces between the words, as the dialog sets them).</summary>
    protected const string HalveOffer = "Halve  Bricks  Level!", BottomRowOffer = "Break  Bottom  Bricks!";

    /// <summary>
    /// A paid power-up: once the player has confirmed its price (the dialog confirms only with the
    /// coins in hand), the board acts, the coins go and the analytics hear of it, in one write.
    /// </summary>
    protected void OfferPowerUp(string offer, int price, Action onBoard, string analyticsEvent, string analyticsValue)
    {
        UIControl.gUIControl?.ShowPayConfirm(offer, price, () =>
        {
            using var oneWrite = GameSaveData.OneWrite();
            onBoard();
            DataUser.Instance.ReduceCoins(price);
            UpdateDataState();
            AnalyticsManager.Instance.OnEvent(analyticsEvent, analyticsValue);
        });
    }

    /// <summary>The paid power-up that breaks the lowest floor holding a brick (after a confirmation).</summary>
    public abstract void BricksCutRow();

    /// <summary>The pause dialog, with the home button (endless) or the quit button (the other modes).</summary>
    public void PauseGame() => UIControl.gUIControl?.ShowPause(PauseType);

    // ---- the game flow: what the dialogs call on the screen of the current mode ------------

    /// <summary>The type the pause dialog is opened with: 1000 shows its home button, any other its quit button.</summary>
    public virtual int PauseType => 1;

    // ---- what the board reports (for its bricks and items too) and the shooter: the screen reacts --

    /// <summary>The board's score changed (a brick scored, the board moved on); <paramref name="rollUp"/> counts the display up to it.</summary>
    public virtual void OnScoreChanged(bool rollUp) { }

    /// <summary>A volley leaves the launcher.</summary>
    public void OnVolleyFired()
    {
        bricksThisVolley = 0;
        Speaker.Instance.PlayShoot();
    }

    /// <summary>The speed the designed modes' volleys fly at: the controller's (8, and 15 from a speed-up to the end of the volley).</summary>
    public int BallSpeed
    {
        get => UIControl.gUIControl?.mBallSpeed ?? UIControl.DEFAULT_BALL_SPEED;
        set
        {
            if (UIControl.gUIControl is { } ctl) ctl.mBallSpeed = value;
        }
    }

    /// <summary>The picture the balls wear: the skin in use (none before the pictures are loaded).</summary>
    public Sprite? BallSkin() => UIControl.gUIControl?.SkinInUse();

    /// <summary>A ball hit a brick: it lost one, or it broke.</summary>
    public void OnBrickHit(NewBrick brick, bool broke)
    {
        if (broke) Speaker.Instance.PlayBreakBrick();
        else Speaker.Instance.PlayHitBrick();
    }

    /// <summary>The effects over the field, the game's one service for them.</summary>
    private static GameEffects? Effects => UIControl.gUIControl?.Effects;

    /// <summary>A brick broke or was halved: its burst where it stands, in its colour, of the board's kind (endless or designed).</summary>
    public void OnBrickBurst(NewBrick brick)
    {
        if (Effects is not { } effects) return;
        // A volley that breaks many bricks shakes the board, once.
        if (mPlayer.VolleyInProgress && ++bricksThisVolley == GameEffects.BigVolleyBricks) effects.ShakeBigVolley(mShake);
        var color = brick.mFace != null ? brick.mFace.Color : Color.White;
        if (mBoard.UsesEndlessEffects) effects.ShowBrickBreakEffect(brick.Transform.Position, color);
        else effects.ShowBrickBreakChallengeEffect(brick.Transform.Position, color);
    }

    /// <summary>A special brick went off: the bomb's sound and its effect (the bomb, the row, the column, or both lasers), trembling this field.</summary>
    public void OnSpecialBrick(NewBrick brick)
    {
        Speaker.Instance.PlayBomb();
        if (Effects is not { } effects) return;
        var position = brick.Transform.Position;
        if (brick.isBombBrick) effects.ShowBomb(position, mShake);
        else if (brick.isRowLaserBrick) effects.ShowRowLaserEffect(position, mShake);
        else if (brick.isColumnBrick) effects.ShowColumnEffect(position, mShake);
        else effects.ShowCrossLaserEffert(position, mShake);
    }

    /// <summary>A ball took an item: its sound, and what a pick-up gives (a ball for the next volleys, a coin kept at once).</summary>
    public void OnItemTaken(NewItem item)
    {
        switch (item)
        {
            case NewAddBall:
                Speaker.Instance.PlayHitBall();
                mCurrentBallsNum += 1;
                break;
            case NewAddCoin:
                Speaker.Instance.PlayHitCoin();
                DataUser.Instance.AddCoin();
                Effects?.FlyCoins(item.Transform.Position, 1);
                UpdateDataState();
                break;
            case NewDoubleLife:
                Speaker.Instance.PlayHitDoubleLife();
                break;
            case NewFaker:
                Speaker.Instance.PlayHitFaker();
                break;
            case NewLaserItem:
                Speaker.Instance.PlayHitLaser();
                break;
        }
    }

    /// <summary>A pick-up left the board (taken, or lost at the dead line): its burst.</summary>
    public void OnPickUpGone(NewItem item)
    {
        if (item is NewAddBall) Effects?.ShowAddBallBreakEffect(item.Transform.Position);
        else if (item is NewAddCoin) Effects?.ShowAddCoinBreakEffect(item.Transform.Position);
    }

    /// <summary>The board moved on a floor: the endless board says so with its update of a move (a continue's too), a designed one when it lands.</summary>
    public void OnBoardMoved() => Speaker.Instance.PlayNextFloor();

    /// <summary>The board broke bricks itself (a row removal, a power-up, clearing the board): one break sound for them all.</summary>
    public void OnBricksBroken() => Speaker.Instance.PlayBreakBrick();

    /// <summary>The board of a new game has slid into place: from a checkpoint (its number), or a stored game resumed (0).</summary>
    public virtual void OnBoardInPlace(int checkpoint) { }

    /// <summary>The endless board was cleared and stored the floor as the next game's checkpoint.</summary>
    public virtual void OnCheckpoint() { }

    /// <summary>A designed board has no brick left and every row placed (reported once a level, in mid-volley too).</summary>
    public virtual void OnBoardCleared() { }

    /// <summary>The designed level is over, with its final score (told once): the result follows.</summary>
    public virtual void OnLevelFinished(int finalScore) { }

    /// <summary>True once the game on this screen is over and its result shows (or the screen is being left): nothing is aimed.</summary>
    public virtual bool IsFinished => false;

    /// <summary>Starts (or restarts) the mode's game on this screen.</summary>
    public abstract void startNewGame();

    /// <summary>A brick reached the dead line.</summary>
    public abstract void GameOver(int overFloorIndex);

    /// <summary>Play on after a lost game (a watched video, or coins).</summary>
    public abstract void GameContinue();

    /// <summary>The same game again from its start.</summary>
    public abstract void GameRetry();

    /// <summary>Takes the game off the screen: board, balls and displays.</summary>
    public abstract void GameGiveUp();

    /// <summary>Leaves the game for another screen; only the endless game can keep its board (when asked to).</summary>
    public abstract void GameBackHome(bool saveProgress);

    /// <summary>The one-more-chance countdown ran out: the endless offer, or the mode's lose dialog.</summary>
    public abstract void OneMoreChanceTimedOut();

    /// <summary>The analytics event of the one-more-chance video of this mode, if it reports one.</summary>
    public virtual string? OneMoreChanceVideoEvent => null;

    /// <summary>Whether a video that is not ready is reported too (with "false").</summary>
    public virtual bool ReportsMissingOneMoreChanceVideo => false;

    /// <summary>What the pause dialog's home button does once home is shown.</summary>
    public virtual void PauseBackHome() => GameBackHome(false);

    /// <summary>What the pause dialog's quit button does once its destination is shown.</summary>
    public virtual void PauseQuit() => PauseBackHome();

    /// <summary>Where the pause dialog's quit button goes (home unless the mode says otherwise).</summary>
    public virtual KivView? PauseQuitDestination => UIControl.gUIControl?.uiHome;

    /// <summary>Where the result dialogs leave the mode for: its own list (the stages, the calendar), or home.</summary>
    public virtual KivView? QuitDestination => UIControl.gUIControl?.uiHome;
}

/// <summary>
/// A game screen with the board and the shooter of its mode. The three are linked once, where the
/// field is built (<see cref="Link"/>): the screen knows them as <c>mBoard</c> and <c>mPlayer</c>,
/// each of them knows the screen as <c>mScreen</c>, and the shooter knows the board as <c>mBoard</c>.
/// </summary>
public abstract class UIGameBase<TBoard, TPlayer> : UIGameBase where TBoard : BoardBase where TPlayer : ShooterBase
{
    private TBoard? board;
    private TPlayer? player;

    public override TBoard mBoard => board ?? throw NotLinked();

    public override TPlayer mPlayer => player ?? throw NotLinked();

    /// <summary>Links the screen with the board and the shooter of its field (once).</summary>
    public void Link(TBoard fieldBoard, TPlayer fieldPlayer)
    {
        if (board != null) throw new InvalidOperationException($"{GetType().Name} is already linked to its field");
        board = fieldBoard;
        player = fieldPlayer;
        fieldBoard.mScreen = this;
        fieldPlayer.mScreen = this;
        fieldPlayer.mBoard = fieldBoard;
    }

    private InvalidOperationException NotLinked() =>
        new($"{GetType().Name} has no field: its template did not link a board and a shooter to it");
}
