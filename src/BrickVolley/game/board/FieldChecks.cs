using BrickVolley.Engine;
using BrickVolley.Engine.Physics;
using BrickVolley.Game.Modes;

namespace BrickVolley.Game.Board;

/// <summary>The trigger across the board at the dead line: items that reach it are lost, a brick ends the game.</summary>
public class DeadLineCheck : Component, ITriggerEnter2D
{
    /// <summary>Set by the template: the game screen a brick at the line ends the game of.</summary>
    public UIGameBase? mScreen;

    public void OnTriggerEnter2D(Collider2D other)
    {
        var lm = LayerManager.Instance;
        int layer = other.GameObject.Layer;
        if (layer != lm.LayerBrick && layer != lm.LayerProperty) return;
        var go = other.GameObject;
        if (go.GetComponent<NewAddBall>() is { } addBall) { addBall.AddBallDead(); return; }
        if (go.GetComponent<NewAddCoin>() is { } coin) { coin.AddCoinDead(); return; }
        if (go.GetComponent<NewDoubleLife>() is { } life) { life.DoubleLifeDead(); return; }
        if (go.GetComponent<NewFaker>() is { } faker) { faker.FakerDead(); return; }
        if (go.GetComponent<NewRowlaser>() is { } row) { row.RowLaserDead(); return; }
        if (go.GetComponent<NewColumnLaser>() is { } column) { column.ColumnLaserDead(); return; }
        if (go.GetComponent<NewCrossLaser>() is { } cross) { cross.CrossLaserDead(); return; }
        if (go.GetComponent<NewBrick>() is { } brick && !brick.IsDead) ReportBrick(brick);
    }

    protected virtual void ReportBrick(NewBrick brick) => mScreen?.GameOver(brick.mRow);
}

/// <summary>The solid bottom edge of the field: a ball that reaches it loses a life.</summary>
public class BottomBorderCheck : Component, ICollisionEnter2D
{
    public void OnCollisionEnter2D(in Collision2D collision)
    {
        var lm = LayerManager.Instance;
        int layer = collision.Layer;
        if (layer != lm.LayerBall && layer != lm.LayerFallingBall) return;
        collision.GameObject.GetComponent<NewBall>()?.CheckDead();
    }
}
