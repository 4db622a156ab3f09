// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes.Endless;

namespace BrickVolley.Tests.Game;

/// <summary>Endless bricks on the running board: their colour, their number, hits and halving.</summary>
public class BrickTests : EndlessHarness
{
    /// <summary>A brick of the endless kind added to a new top floor of the running board (no move).</summary>
    private NewBrick AddBrick(int row, int column, int value)
    {
        // A fresh board has a single floor, so asking for row 7 first adds seven empty ones; a row
        // that already exists adds none.
        while (Board.mAllBricks.Count <= row)
        {
            // The index must name the floor about to be made, so it takes the count before the
            // list grows: with floors 0 to 2 present it becomes 3.
            Board.mCurrentFloorIndex = Board.mAllBricks.Count;
            Board.CreateCurrentFloor(Empty().ToList(), Empty().ToList());
        }
        // The brick bypasses the board's own floor building, so the brick grid, the codes and the
        // values are filled by hand below. The values keep the number as given, even 0 or -4,
        // while the brick itself shows at least 1.
        var brick = NewBrick.Create(1000);
        brick.mBoard = Board;
        brick.Init(Board.mBrickParent, row, column, value);
        Board.mAllBricks[row][column] = brick;
        Board.mBoardBrickList[row][column] = 1;
        Board.mBoardValueList[row][column] = value;
        return brick;
    }

    /// <summary>
    /// Rounds rather than truncates, because a channel such as 60/255 may come back as 59.99 and a
    /// plain cast would then give 59.
    /// </summary>
    private static (int r, int g, int b) Rgb(Color c) =>
        ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    // floor index, value given, value shown, colour
    [Theory]
    [InlineData(7, 8, 8, 60, 100, 230)]
    [InlineData(6, 7, 7, 240, 180, 30)]
    [InlineData(8, 9, 9, 40, 160, 210)]
    [InlineData(9, 10, 10, 0, 180, 180)]
    [InlineData(10, 11, 11, 40, 180, 140)]
    [InlineData(11, 12, 12, 60, 100, 230)]
    [InlineData(19, 40, 40, 230, 60, 100)]
    [InlineData(19, 41, 41, 210, 50, 230)]
    [InlineData(19, 42, 42, 240, 120, 30)]
    [InlineData(19, 39, 39, 160, 50, 230)]
    [InlineData(3, 0, 1, 40, 160, 210)]
    [InlineData(3, -4, 1, 40, 160, 210)]
    public void AnEndlessBrickShowsItsValueInTheColourOfTheTables(int row, int value, int shown, int r, int g, int b)
    {
        StartEndless();
        var brick = AddBrick(row, 0, value);
        Assert.Equal(shown, brick.mRank);
        Assert.Equal(shown.ToString(), brick.mRankText.Value);
        Assert.Equal((r, g, b), Rgb(brick.mFace.Color));
        // A brick is doubled when its value is above its floor number, the row plus one: 40 on row
        // 19 is (40 > 20), 8 on row 7 is not (8 > 8).
        Assert.Equal(value > row + 1, brick.mIsDouble);
    }

    [Fact]
    public void AHitLowersTheNumberAndTheStoredValue_TheColourFollowsTheNewValue()
    {
        StartEndless();
        var doubled = AddBrick(19, 2, 40);
        var plain = AddBrick(19, 4, 8);
        Sounds.Clear();
        doubled.BrickHit();
        plain.BrickHit();
        Assert.Equal("39", doubled.mRankText.Value);
        Assert.Equal((160, 50, 230), Rgb(doubled.mFace.Color));
        Assert.True(doubled.mIsDouble);
        Assert.Equal((240, 180, 30), Rgb(plain.mFace.Color));
        Assert.Equal(39, Board.mBoardValueList[19][2]);
        Assert.Equal(7, Board.mBoardValueList[19][4]);
        Assert.Equal(new[] { "hit_brick", "hit_brick" }, Sounds);
    }

    [Fact]
    public void TheLastHitBreaksTheBrick_LaterContactsOfTheSameFrameAreIgnored()
    {
        StartEndless();
        var brick = AddBrick(5, 6, 1);
        int effectsBefore = ShowingBreakEffects().Count;
        Sounds.Clear();
        brick.BrickHit();
        // The brick is dead at once but its object lives until the next frame, so a second contact
        // can still reach it; that one must not play another sound or show another effect.
        brick.BrickHit();
        Assert.True(brick.IsDead);
        Assert.Null(Board.mAllBricks[5][6]);
        Assert.Equal(0, Board.mBoardBrickList[5][6]);
        Assert.Equal(0, Board.mBoardValueList[5][6]);
        Assert.Equal(new[] { "break_brick" }, Sounds);
        Assert.Equal(effectsBefore + 1, ShowingBreakEffects().Count);
        Host.RunFrame();
        Assert.True(brick.IsDestroyed);
    }

    [Fact]
    public void TheBreakEffectTakesTheBricksColourAndPlace()
    {
        StartEndless();
        var brick = AddBrick(6, 3, 1);
        var at = brick.Transform.Position;
        brick.BrickHit();
        // The place was read before the hit, and picks this brick's effect out of those showing.
        var effect = Assert.Single(ShowingBreakEffects(), e => e.Transform.Position == at);
        var ps = effect.GetComponent<ParticleSystem>();
        Assert.Equal((40, 160, 210), Rgb(ps.StartColor));
    }
}
