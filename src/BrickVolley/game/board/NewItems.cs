// Components wired by their templates: most of their fields are set when the scene is built.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Physics;
using BrickVolley.Engine.Tweens;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.UI;
using BrickVolley.UI.Audio;
using Kiv.Common;

namespace BrickVolley.Game.Board;

/// <summary>
/// What every board item shares: its cell, its pitch type, creation from its template, and the
/// trigger that only balls in flight set off.
/// </summary>
public abstract class NewItem : Component, ITriggerEnter2D
{
    /// <summary>
    /// Cell indexes counted from zero. Init sets them, and both the removal from the board and the
    /// lasers' brick search read them, so they must match the cell the board holds for this item.
    /// </summary>
    public int mRow;
    public int mColumn;
    /// <summary>
    /// Picks the cell pitch: 1000 gives 100 units, any other type 80. Column 3 therefore lies at x
    /// = 300 or at x = 240.
    /// </summary>
    public int mType = 1000;

    /// <summary>The board that made the item; set when the board places it.</summary>
    public BoardBase? mBoard;

    /// <summary>
    /// Returns null when the template can't be made or lacks the component, so callers need a null
    /// check. The type is stored here because Init needs it later to work out the pitch.
    /// </summary>
    protected static T? CreateFrom<T>(string path, int type) where T : NewItem
    {
        var go = EngineContext.Current.Resources.Instantiate(path);
        var item = go?.GetComponent<T>();
        if (item == null) return null;
        item.mType = type;
        return item;
    }

    public virtual void Init(Transform parent, int row, int column)
    {
        mRow = row;
        mColumn = column;
        NewBrick.PlaceInCell(Transform, parent, row, column, mType);
    }

    /// <summary>
    /// Filters by layer first, then hands over the ball component, which is null if the object on
    /// the ball layer has none. Overrides that use the ball have to test for that.
    /// </summary>
    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.Layer != LayerManager.Instance.LayerBall) return;
        var ball = other.GameObject.GetComponent<NewBall>();
        OnBallEnter(ball);
    }

    protected abstract void OnBallEnter(NewBall ball);

    /// <summary>Clears the cell's code on its board and removes the object.</summary>
    protected void RemoveFromBoard()
    {
        // Needs the item's own row and column, so the cell is cleared before the object is given
        // up. Without a board only the object goes.
        mBoard?.RemoveOtherItem(mRow, mColumn);
        Destroy(GameObject);
    }

    /// <summary>Called at every board move; stays-on-board items remove themselves if used.</summary>
    public virtual void UpdateState() { }

    /// <summary>Death at the dead line (or when the board is cleared).</summary>
    public abstract void Die();
}

/// <summary>An item that stays for the volley and removes itself at the next move if a ball used it.</summary>
public abstract class NewLastingItem : NewItem
{
    /// <summary>
    /// Null until a ball has used the item; from then on it holds the removal that the next board
    /// move runs.
    /// </summary>
    public Callback? mUpdate;

    public override void UpdateState() => mUpdate?.Invoke();

    protected void ArmRemoval()
    {
        // Assigned on first use only, so later balls in the same volley neither replace the
        // callback nor queue a second removal.
        mUpdate ??= RemoveFromBoard;
    }
}

public class NewAddBall : NewItem
{
    public int mRank;

    public static NewAddBall? Create(int type) => CreateFrom<NewAddBall>("Prefabs/NewAddBall", type);

    public override void Init(Transform parent, int row, int column)
    {
        base.Init(parent, row, column);
        mRank = 1;
    }

    protected override void OnBallEnter(NewBall ball) => AddBallHit();

    public void AddBallHit()
    {
        if (mRank <= 0) return;
        mRank = 0;
        Speaker.Instance.PlayHitBall();
        var screen = mBoard?.ScreenOfBoard;
        // The launcher holds no more than a stored game can (a game from a checkpoint at the top went on to 1018).
        if (screen != null && screen.mCurrentBallsNum < DataUser.MAX_BALLS) screen.mCurrentBallsNum += 1;
        AddBallDead();
    }

    public void AddBallDead()
    {
        UIControl.gUIControl?.ShowAddBallBreakEffect(Transform.Position);
        RemoveFromBoard();
    }

    /// <summary>
    /// Shows the same effect and clears the cell, but adds no ball: only a hit raises the count.
    /// </summary>
    public override void Die() => AddBallDead();
}

public class NewAddCoin : NewItem
{
    public int mRank;

    public static NewAddCoin? Create(int type) => CreateFrom<NewAddCoin>("Prefabs/NewAddCoin", type);

    public override void Init(Transform parent, int row, int column)
    {
        base.Init(parent, row, column);
        mRank = 1;
    }

    protected override void OnBallEnter(NewBall ball) => AddCoinHit();

    public void AddCoinHit()
    {
        // The same one-time guard as for the extra ball: two balls touching in one frame still
        // earn a single coin.
        if (mRank <= 0) return;
        mRank = 0;
        Speaker.Instance.PlayHitCoin();
        DataUser.Instance.AddCoin();
        UIControl.gUIControl?.FlyCoins(Transform.Position, 1);
        mBoard?.ScreenOfBoard?.UpdateDataState();
        AddCoinDead();
    }

    public void AddCoinDead()
    {
        UIControl.gUIControl?.ShowAddCoinBreakEffect(Transform.Position);
        RemoveFromBoard();
    }

    /// <summary>
    /// A coin lost at the dead line plays its break effect without being credited.
    /// </summary>
    public override void Die() => AddCoinDead();
}

public class NewDoubleLife : NewLastingItem
{
    public static NewDoubleLife? Create(int type) => CreateFrom<NewDoubleLife>("Prefabs/NewDoubleLife", type);

    protected override void OnBallEnter(NewBall ball) => DoubleLifeHit(ball);

    public void DoubleLifeHit(NewBall ball)
    {
        // A ball that already has the bonus passes without a sound and doesn't arm the removal, so
        // an item met only by such balls stays on the board.
        if (ball == null || ball.isDoubleLife) return;
        Speaker.Instance.PlayHitDoubleLife();
        ball.DoubleLife();
        ArmRemoval();
    }

    public void DoubleLifeDead() => RemoveFromBoard();

    public override void Die() => DoubleLifeDead();
}

public class NewFaker : NewLastingItem
{
    public static NewFaker? Create(int type) => CreateFrom<NewFaker>("Prefabs/NewFaker", type);

    protected override void OnBallEnter(NewBall ball) => FakerHit(ball);

    public void FakerHit(NewBall ball)
    {
        if (ball == null || ball.isFaker) return;
        Speaker.Instance.PlayHitFaker();
        // Comes before the split because PlayerBase.CreateFakerBall starts the extra ball where
        // the given ball stands; this way both leave from the item's centre.
        ball.Transform.Position = Transform.Position;
        ball.CreateFaker();
        ArmRemoval();
    }

    public void FakerDead() => RemoveFromBoard();

    public override void Die() => FakerDead();
}

/// <summary>Shared by the three lasers: a beam that is replayed on every crossing and hits its bricks once each.</summary>
public abstract class NewLaserItem : NewLastingItem
{
    /// <summary>The bricks in reach, collected anew for every crossing ball.</summary>
    protected readonly List<NewBrick> reach = new();

    /// <summary>Collapses a horizontal beam to (1, 0) and a vertical one to (0, 1) until it fires.</summary>
    public void HideLaser()
    {
        Collapse(RowBeam, true);
        Collapse(ColumnBeam, false);
    }

    private static void Collapse(TweenAnimation beam, bool horizontal)
    {
        if (beam == null) return;
        // The animation may drive another object than the one it sits on, so the target's
        // transform is collapsed when there is one.
        var tr = beam.Target != null ? beam.Target.Transform : beam.Transform;
        tr.LocalScale = horizontal ? new Vector2(1, 0) : new Vector2(0, 1);
    }

    /// <summary>
    /// A laser overrides just the beams it has. The null defaults let HideLaser and ShowLaser skip
    /// the missing one.
    /// </summary>
    protected virtual TweenAnimation RowBeam => null;
    protected virtual TweenAnimation ColumnBeam => null;

    public virtual void ShowLaser()
    {
        RowBeam?.Restart();
        ColumnBeam?.Restart();
    }

    protected void HitAll(List<NewBrick> bricks)
    {
        for (int i = 0; i < bricks.Count; i++)
        {
            var b = bricks[i];
            // A hit can break a bomb or laser brick, which takes others in this list with it;
            // those are dead by the time their turn comes.
            if (b == null || b.IsDead) continue;
            b.BrickHit();
        }
    }
}

public class NewRowlaser : NewLaserItem
{
    public TweenAnimation? mRowLaserAnimation;

    public static NewRowlaser? Create(int type)
    {
        var item = CreateFrom<NewRowlaser>("Prefabs/NewRowlaser", type);
        // Flattened at creation, so the beam stays unseen until the first ball crosses.
        item?.HideLaser();
        return item;
    }

    protected override TweenAnimation RowBeam => mRowLaserAnimation;

    protected override void OnBallEnter(NewBall ball) => RowLaserHit(ball);

    public void RowLaserHit(NewBall ball)
    {
        Speaker.Instance.PlayHitLaser();
        mRowLaserAnimation?.Restart();
        // Every crossing fires again with no limit per ball: five balls bring a brick of 12 down
        // to 7. The list is reused between crossings, so don't keep a reference to it.
        if (mBoard != null) HitAll(mBoard.GetRowBricks(mRow, reach));
        ArmRemoval();
    }

    public void RowLaserDead() => RemoveFromBoard();

    public override void Die() => RowLaserDead();
}

public class NewColumnLaser : NewLaserItem
{
    public TweenAnimation? mColumnLaserAnimation;

    public static NewColumnLaser? Create(int type)
    {
        var item = CreateFrom<NewColumnLaser>("Prefabs/NewColumnLaser", type);
        item?.HideLaser();
        return item;
    }

    protected override TweenAnimation ColumnBeam => mColumnLaserAnimation;

    protected override void OnBallEnter(NewBall ball) => ColumnLaserHit(ball);

    public void ColumnLaserHit(NewBall ball)
    {
        Speaker.Instance.PlayHitLaser();
        mColumnLaserAnimation?.Restart();
        // Reads the column at the moment of crossing, so bricks broken earlier in the volley no
        // longer take part.
        if (mBoard != null) HitAll(mBoard.GetColumnBricks(mColumn, reach));
        ArmRemoval();
    }

    public void ColumnLaserDead() => RemoveFromBoard();

    public override void Die() => ColumnLaserDead();
}

public class NewCrossLaser : NewLaserItem
{
    public TweenAnimation? mRowLaserAnimation;
    public TweenAnimation? mColumnLaserAnimation;

    public static NewCrossLaser? Create(int type)
    {
        var item = CreateFrom<NewCrossLaser>("Prefabs/NewCrossLaser", type);
        item?.HideLaser();
        return item;
    }

    protected override TweenAnimation RowBeam => mRowLaserAnimation;
    protected override TweenAnimation ColumnBeam => mColumnLaserAnimation;

    protected override void OnBallEnter(NewBall ball) => CrossLaserHit(ball);

    public void CrossLaserHit(NewBall ball)
    {
        Speaker.Instance.PlayHitLaser();
        ShowLaser();
        // One list covers both arms and is worked through in a single pass, instead of a row pass
        // followed by a column pass.
        if (mBoard != null) HitAll(mBoard.GetCrossBricks(mRow, mColumn, reach));
        ArmRemoval();
    }

    public void CrossLaserDead() => RemoveFromBoard();

    /// <summary>
    /// Leaves without firing: bricks in reach keep their values when the laser is removed this way.
    /// </summary>
    public override void Die() => CrossLaserDead();
}
