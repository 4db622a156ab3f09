using System.Collections;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using Kiv;

namespace BrickVolley;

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

    /// <summary>Set by the template: trembles the field when a special brick goes off.</summary>
    public ViewShake? mShake;

    /// <summary>Set by the template: counts the coin display up to the balance.</summary>
    public CoinCounter? mCoinCounter;
    public int mCurrentBallsNum;

    /// <summary>The shooter of this screen.</summary>
    public abstract PlayerBase ShooterOf { get; }

    /// <summary>The board of this screen.</summary>
    public abstract BoardBase BoardOfScreen { get; }

    protected static readonly WaitForSeconds BannerHold = new(1.5f);

    public override void SignInFloatSonDialog(KivView floatson)
    {
        ShooterOf?.PauseGame();
        base.SignInFloatSonDialog(floatson);
    }

    public override void SignOutFloatSonDialog(KivView floatson)
    {
        base.SignOutFloatSonDialog(floatson);
        if (floatSonDialog.Count == 0) ShooterOf?.ContinueGame();
    }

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
        if (anim == null) yield break;
        anim.GameObject.SetActive(true);
        anim.Restart();
        yield return BannerHold;
        anim.PlayBackwards();
    }

    protected void StartBanner(TweenAnimation anim)
    {
        if (anim != null && GameObject.ActiveInHierarchy) StartRoutine(PlayBanner(anim));
    }

    /// <summary>The four game screens open their pause dialog on the back key, only when nothing floats over them.</summary>
    protected override void BackKeyStep()
    {
        if (Utils.IsAndroid && EngineContext.Current.Input.BackKeyDown && floatSonDialog.Count == 0) PauseGame();
    }

    public abstract void PauseGame();

    /// <summary>The mode's goal test after a brick has left the board: the endless checkpoint, a designed level's win.</summary>
    public abstract void CheckGoal();
}
