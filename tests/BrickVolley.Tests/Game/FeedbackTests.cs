/*
 * Checks the visible reactions of the endless game: brick pops, break particles, coin flights,
 * counting numbers, swelling scores and shakes of the view. A test usually stores a small board
 * first, because StartEndless reads the store, then triggers the effect directly or during a
 * volley. It looks at the effect while it runs and again once it should be over. Alongside, it
 * compares what the game itself relies on, such as collider size, stored coins and wall positions,
 * to show that the effects change only the picture.
 */
using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Physics;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.UI.Visuals;

namespace BrickVolley.Tests.Game;

/// <summary>Hits, breaks, coins and scores are seen as they happen, and the game underneath stays as it was.</summary>
public class FeedbackTests : EndlessHarness
{
    [Fact]
    public void AHitPopsAndFlashesTheBrick_ThenEverythingSettlesAndTheBoxNeverChanges()
    {
        StoreGame(1, Floors(3, (2, new[] { 0, 0, 0, 1, 0, 0, 0 })), Values(3, 9));
        StartEndless();
        var brick = BrickAt(2, 3)!;
        // The pop scales mVisual while the brick's own transform stays at one, so the box that
        // balls bounce off keeps its size.
        var box = ((BoxCollider2D)brick.mCollider!).Size;
        var before = brick.mFace!.Color;
        brick.BrickHit();
        // A third of the feedback time catches the effect midway. The later wait adds a whole
        // period, so the last checks come at four thirds, past its end.
        Host.RunSeconds(NewBrick.HitFeedbackSeconds / 3);
        Assert.True(brick.mVisual!.LocalScale.X > 1.05f, "the brick did not pop");
        Assert.True(brick.mFlash!.Color.A > 0.05f, "the brick did not flash");
        Assert.True(brick.mBlend!.Color.A > 0.05f, "the old colour did not fade out over the new one");
        Assert.Equal(before.R, brick.mBlend.Color.R, 3);
        Assert.Equal(box, ((BoxCollider2D)brick.mCollider).Size);
        Assert.Equal(Vector2.One, brick.Transform.LocalScale);

        Host.RunSeconds(NewBrick.HitFeedbackSeconds);
        Assert.Equal(Vector2.One, brick.mVisual.LocalScale);
        Assert.Equal(0, brick.mFlash.Color.A);
        Assert.Equal(0, brick.mBlend.Color.A);
        // The hit takes 9 to 8, which has another colour in the table; mBlend showed the old one
        // only while it faded.
        Assert.NotEqual(before, brick.mFace.Color);
    }

    [Fact]
    public void ABreakThrowsTensOfParticlesInTheBricksColour()
    {
        StoreGame(1, Floors(3, (2, new[] { 0, 0, 0, 1, 0, 0, 0 })), Values(3, 1));
        StartEndless();
        var brick = BrickAt(2, 3)!;
        // Read before the hit, because value 1 makes that hit the last and the brick is gone a
        // frame later.
        var color = brick.mFace!.Color;
        brick.BrickHit();
        Host.RunFrame();
        var effect = Assert.Single(ShowingBreakEffects());
        var systems = effect.GetComponentsInChildren<ParticleSystem>(true);
        Assert.True(systems.Sum(s => s.ParticleCount) >= 30, $"only {systems.Sum(s => s.ParticleCount)} particles");
        Assert.All(systems, s => Assert.Equal(color, s.StartColor));
    }

    [Fact]
    public void APickedUpCoinFliesToTheCounter_WhichCountsItWhenItLands()
    {
        StoreGame(1, Floors(4, (2, new[] { 0, 0, 0, 3, 0, 0, 0 })), Values(4, 1), coins: 40);
        StartEndless();
        Host.RunSeconds(0.5f);
        Assert.Equal("40", Game.mCoin!.Value);
        var coin = ItemAt<NewAddCoin>(2, 3)!;
        // The stored coins rise to 41 at once, while the counter stays at 40 until the coin lands;
        // a game ended in mid-flight therefore has the coin in its data already.
        coin.AddCoinHit();
        Assert.Equal(41, DataUser.Instance.GetDataUser().coins);
        Host.RunFrame();
        var flights = Ctl.mCoinFlights!;
        Assert.Equal(1, flights.InFlight);
        // In the air the coin is not counted yet.
        Host.RunSeconds(CoinFlights.FlightSeconds / 2);
        Assert.Equal("40", Game.mCoin.Value);
        Assert.True(Host.RunUntil(() => flights.InFlight == 0, 1));
        Assert.True(Host.RunUntil(() => Game.mCoin.Value == "41", 1), "the counter did not count the coin");

        // A second pick-up reuses the coin that flew.
        int made = flights.Transform.ChildCount;
        // Plays a pick-up by hand in its parts: the stored number, the flight, then the counter.
        // An unchanged child count shows that no new coin object was made.
        DataUser.Instance.AddCoins(1);
        Ctl.FlyCoins(Cell(2, 1), 1);
        Game.UpdateDataState();
        Assert.Equal(made, flights.Transform.ChildCount);
        Assert.True(Host.RunUntil(() => Game.mCoin.Value == "42", 2));
    }

    [Fact]
    public void ALargeChangeCountsUpQuicklyAndSpendingCountsDown()
    {
        StoreGame(1, Floors(3), Values(3, 1), coins: 30);
        StartEndless();
        DataUser.Instance.AddCoins(5000);
        Game.UpdateDataState();
        Host.RunFrame();
        // One frame after 30 became 5030 the counter must still be on its way, yet it has to
        // arrive within CatchUpSeconds, however large the change.
        Assert.NotEqual("5030", Game.mCoin!.Value);
        Assert.True(Host.RunUntil(() => Game.mCoin.Value == "5030", CoinCounter.CatchUpSeconds + 0.1f), "the count was too slow");
        DataUser.Instance.ReduceCoins(20);
        Game.UpdateDataState();
        Assert.True(Host.RunUntil(() => Game.mCoin.Value == "5010", CoinCounter.CatchUpSeconds + 0.1f));
    }

    [Fact]
    public void TheScoreSwellsWhenItRises_TheBestOnlyWhenItIsBeaten()
    {
        StoreGame(1, Floors(3), Values(3, 1));
        // Replaces the record StoreGame just wrote, since that one always has a best score of 0;
        // the brick values have their own key and stay.
        Settings.SetString(DataUser.DataUserSaveName, "{\"coins\":30,\"bestScore\":3,\"ballNum\":1,\"boardList\":[[0,0,0,0,0,0,0],[0,0,0,0,0,0,0],[0,0,0,0,0,0,0]]}");
        StartEndless();
        Host.RunSeconds(1);
        var score = Game.mScore!.Transform;
        var best = Game.mBestScore!.Transform;
        // With a best of 3, UpdateState(3) already beats it, so both numbers swell. Later the best
        // is 100, and UpdateState(4) moves the score alone.
        Game.UpdateState(3);
        Host.RunFrames(4);
        Assert.True(score.LocalScale.X > 1.02f, "the score did not swell");
        Assert.True(best.LocalScale.X > 1.02f, "the beaten best did not swell");
        Host.RunSeconds(1);
        Assert.Equal(Vector2.One, score.LocalScale);
        Assert.Equal(Vector2.One, best.LocalScale);

        DataUser.Instance.SetBestScore(100);
        Game.UpdateState(4);
        Host.RunFrames(4);
        Assert.True(score.LocalScale.X > 1.02f);
        Assert.Equal(Vector2.One, best.LocalScale);
    }

    [Fact]
    public void ASpecialBrickShakesTheViewOfTheFieldButNotTheFieldItself()
    {
        StartEndless();
        var shake = Game.mShake!;
        var walls = Field.Find("Walls")!.GameObject.GetComponent<EdgeCollider2D>()!;
        var wallsAt = walls.Transform.Position;
        var boardAt = Board.Transform.Position;
        Ctl.ShowBomb(Cell(0, 3));
        float most = 0;
        // Keeps the largest offset seen while the shake runs, as a single sample could fall where
        // the view passes its resting place.
        Host.RunUntil(() => { most = MathF.Max(most, shake.Offset.Length()); return !shake.IsShaking; }, 2);
        Assert.True(most > 5, $"the view hardly moved ({most})");
        Assert.Equal(Vector2.Zero, shake.Offset);
        Assert.Equal(wallsAt, walls.Transform.Position);
        Assert.Equal(boardAt, Board.Transform.Position);
    }

    // with reduced motion
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVolleyThatBreaksTenBricksShakesTheBoardOnce_AndTheGiftsCoinsFly_UnlessMotionIsReduced(bool reduced)
    {
        DataSetting.Instance.SetReducedMotion(reduced);
        // Value 50 keeps the 20 balls from quickly breaking bricks themselves, so the test decides
        // when each break happens by setting mRank to 1 before a hit.
        StoreGame(20, Floors(4, (2, new[] { 1, 1, 1, 1, 1, 1, 1 }), (3, new[] { 1, 1, 1, 1, 1, 1, 1 })), Values(4, 50), coins: 40);
        StartEndless();
        var shake = Game.mShake!;
        DragShot(90);
        Assert.True(Shooter.VolleyInProgress);
        // The list is taken once, so positions 9 and 10 still mean the tenth and eleventh brick
        // after the earlier ones have died.
        var bricks = Board.LiveBricks();
        // Nine breaks in the volley: still.
        foreach (var b in bricks.Take(9)) { b.mRank = 1; b.BrickHit(); }
        Host.RunFrame();
        Assert.False(shake.IsShaking, "the board shook before the tenth brick");
        bricks[9].mRank = 1;
        bricks[9].BrickHit();
        Host.RunFrame();
        Assert.Equal(!reduced, shake.IsShaking);
        // Outlasts the first shake, so that any shaking seen after the eleventh break would have
        // to be a new one.
        Host.RunSeconds(GameEffects.BigVolleyShakeSeconds + 0.1f);
        // The eleventh does not shake it again.
        bricks[10].mRank = 1;
        bricks[10].BrickHit();
        Host.RunFrame();
        Assert.False(shake.IsShaking, "the board shook twice in one volley");

        Assert.True(RunVolley());
        Ctl.ShowAdsGetGift();
        Host.RunFrame();
        // Six coins fly for a gift of ten (40 to 50), so the flight does not show the amount. With
        // reduced motion none fly, and the counter must still reach 50.
        Assert.Equal(reduced ? 0 : 6, Ctl.mCoinFlights!.InFlight);
        Assert.True(Host.RunUntil(() => Game.mCoin!.Value == "50", 3), $"the counter shows {Game.mCoin!.Value}");
    }
}
