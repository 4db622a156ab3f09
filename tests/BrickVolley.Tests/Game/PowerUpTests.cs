// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Data;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.UI.Visuals;

namespace BrickVolley.Tests.Game;

/// <summary>The two paid power-ups under the board, bought through the pay-confirm dialog.</summary>
public class PowerUpTests : EndlessHarness
{
    /// <summary>
    /// Carries a purchase through: two frames for the dialog to open, the press, then up to three
    /// seconds for it to close. Tests that are short of coins press PayConfirm themselves and look
    /// for the tip instead.
    /// </summary>
    private void Confirm()
    {
        Host.RunFrames(2);
        Assert.NotNull(Ctl.uiPayConfirm);
        Ctl.uiPayConfirm.PayConfirm();
        Assert.True(Host.RunUntil(() => Ctl.uiPayConfirm == null, 3), "the dialog did not close");
        Host.RunFrames(2);
    }

    [Fact]
    public void APowerUpTheBalanceDoesNotCoverLooksGreyedButStillLeadsToTheNotEnoughCoinsTip()
    {
        // Fifteen coins lie between the two prices, 10 and 20, so exactly one power-up is covered.
        StoreGame(3, Floors(3, (1, new[] { 1, 1, 0, 0, 0, 0, 2 })), Values(3, 5), coins: 15);
        StartEndless();
        // The buttons are told apart by price alone; Single fails if two ever cost the same.
        var halve = Game.mPowerUps.Single(p => p.mPrice == 20);
        var bottom = Game.mPowerUps.Single(p => p.mPrice == 10);
        Assert.False(halve.Affordable);
        Assert.True(bottom.Affordable);
        Assert.Equal(Theme.Disabled, halve.mFace.Color);
        Assert.Equal(Theme.PriceShort, halve.mPriceText.Color);
        Assert.NotEqual(Theme.Disabled, bottom.mFace.Color);

        // Pressing it still goes through the purchase, which explains what is missing.
        Game.BricksCutValue();
        Host.RunFrames(2);
        Ctl.uiPayConfirm.PayConfirm();
        Host.RunFrames(2);
        Assert.NotNull(Ctl.uiNoStars);
        Assert.Equal(15, DataUser.Instance.GetDataUser().coins);

        // A coin more than the price makes it look ready again.
        DataUser.Instance.AddCoins(6);
        // The coins were added straight to the user's data, so the game is told to refresh before
        // the look is checked.
        Game.UpdateDataState();
        Assert.True(halve.Affordable);
        Assert.NotEqual(Theme.Disabled, halve.mFace.Color);
    }

    [Fact]
    public void HalvingFor20Coins_RoundsUpAndLeavesOnesAtOneWithAnEffect()
    {
        StoreGame(3, Floors(3, (1, new[] { 1, 1, 1, 0, 1, 0, 2 }), (2, new[] { 0, 0, 0, 0, 0, 0, 1 })), new[]
        {
            Empty(), new[] { 1, 5, 2, 0, 40, 0, 0 }, new[] { 0, 0, 0, 0, 0, 0, 9 },
        });
        StartEndless();
        // Lets effects left from the start run out, so that those counted after the purchase are
        // its own.
        Host.RunSeconds(4.1f);
        Game.BricksCutValue();
        Host.RunFrames(2);
        Assert.Equal("Halve  Bricks  Level!", Ctl.uiPayConfirm.mGoodsDesc.Value);
        Assert.Equal(20, Ctl.uiPayConfirm.mPrice);
        Sounds.Clear();
        Confirm();

        // Floor 1 goes from 1, 5, 2 and 40 to 1, 3, 1 and 20: 5 / 2 = 2.5 rounds up to 3, and 1
        // stays at 1 instead of falling to 0. Column 3 has no brick and is skipped.
        int[] expected = { 1, 3, 1, 0, 20 };
        for (int c = 0; c < 5; c++)
        {
            if (c == 3) continue;
            Assert.Equal(expected[c], BrickAt(1, c).mRank);
            Assert.Equal(expected[c].ToString(), BrickAt(1, c).mRankText.Value);
            Assert.Equal(expected[c], Board.mBoardValueList[1][c]);
        }
        Assert.Equal(5, BrickAt(2, 6).mRank);
        // Four bricks on floor 1 and one on floor 2 each show an effect, the brick that stayed at
        // 1 included, but the sound is played once for them all.
        Assert.Equal(5, ShowingBreakEffects().Count);
        Assert.Single(Sounds, "break_brick");
        Assert.Equal(10, DataUser.Instance.GetDataUser().coins);
        Assert.Equal(10, Game.mCoinCounter.Balance);
        // The halved values and the reduced balance must also be in the stored game, or a restart
        // would bring back the old ones.
        Assert.Equal(Board.mBoardValueList, Stored().values);
        Assert.Equal(10, Stored().user.coins);
    }

    [Fact]
    public void BreakingTheBottomFloorFor10Coins_TakesTheLowestFloorWithABrickAndLeavesItsItems()
    {
        // Floor 1 holds only items, codes 3 and 5, so the lowest floor with a brick, code 1, is
        // floor 2. Its three bricks go and the item of code 2 between them stays; the brick on
        // floor 3 is not touched.
        StoreGame(3, Floors(4, (1, new[] { 0, 0, 3, 0, 5, 0, 0 }), (2, new[] { 1, 0, 2, 0, 0, 1, 0 }), (3, new[] { 0, 1, 0, 0, 0, 0, 0 })), Values(4, 7));
        StartEndless();
        Game.BricksCutRow();
        Host.RunFrames(2);
        Assert.Equal("Break  Bottom  Bricks!", Ctl.uiPayConfirm.mGoodsDesc.Value);
        Assert.Equal(10, Ctl.uiPayConfirm.mPrice);
        Confirm();

        Assert.Empty(Board.GetRowBricks(2));
        Assert.Equal(new[] { 0, 0, 2, 0, 0, 0, 0 }, Board.mBoardBrickList[2]);
        Assert.NotNull(ItemAt<NewAddBall>(2, 2));
        Assert.Equal(new[] { 0, 0, 3, 0, 5, 0, 0 }, Board.mBoardBrickList[1]);
        Assert.Single(Board.GetRowBricks(3));
        Assert.Equal(20, DataUser.Instance.GetDataUser().coins);
        Assert.Equal(Board.mBoardBrickList, Stored().user.boardList);
    }

    [Fact]
    public void BreakingTheBottomFloorOfABoardWithoutBricks_StillTakesTheCoins()
    {
        StoreGame(3, Floors(3, (1, new[] { 0, 0, 3, 0, 5, 0, 0 }), (2, new[] { 0, 0, 0, 0, 0, 2, 0 })), Values(3, 7));
        StartEndless();
        // Each floor is copied, since keeping the live lists would compare the board with itself.
        var codes = Board.mBoardBrickList.Select(f => f.ToList()).ToList();
        Game.BricksCutRow();
        Confirm();
        Assert.Equal(codes, Board.mBoardBrickList);
        // The stored game starts with 30 coins, so 20 means that the price of 10 was paid although
        // nothing broke.
        Assert.Equal(20, DataUser.Instance.GetDataUser().coins);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithTooFewCoinsNothingIsBought(bool halve)
    {
        // Nine coins are too few for either price, so both cases expect the same; halving would
        // have made the 6 a 3, and breaking would have removed the brick.
        StoreGame(3, Floors(2, (1, new[] { 1, 0, 0, 0, 0, 0, 0 })), Values(2, 6), coins: 9);
        StartEndless();
        if (halve) Game.BricksCutValue(); else Game.BricksCutRow();
        Host.RunFrames(2);
        Ctl.uiPayConfirm.PayConfirm();
        Host.RunFrames(30);
        Assert.Equal(6, BrickAt(1, 0).mRank);
        Assert.Equal(9, DataUser.Instance.GetDataUser().coins);
        Assert.NotNull(Ctl.uiNoStars);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NeitherPowerUpOpensWhileAVolleyFliesOrAfterTheGameIsLost(bool halve)
    {
        StoreGame(5, Floors(2, (1, new[] { 1, 0, 0, 0, 0, 0, 0 })), Values(2, 6));
        StartEndless();
        DragShot(70);
        // The two frames give a dialog time to open, so finding none afterwards means the press
        // was turned down.
        void Press() { if (halve) Game.BricksCutValue(); else Game.BricksCutRow(); Host.RunFrames(2); }
        Press();
        Assert.Null(Ctl.uiPayConfirm);
        RunUntilLaunched();
        Press();
        Assert.Null(Ctl.uiPayConfirm);
        Assert.True(RunVolley());
        // Set by hand to put the game in its lost state once the volley is home; -1 below takes
        // that back.
        Game.gameOverFloorIndex = 1;
        Press();
        Assert.Null(Ctl.uiPayConfirm);
        Game.gameOverFloorIndex = -1;
        Press();
        // The same press opens the dialog once nothing stands in the way, which proves that the
        // refusals above came from the state of the game.
        Assert.NotNull(Ctl.uiPayConfirm);
    }
}

/// <summary>The first-time guide counters.</summary>
public class GuideCounterTests : EndlessHarness
{
    [Fact]
    public void EachGuideCounterIsTrueExactlyOncePerInstallation()
    {
        StartEndless();
        // Guides and keys run in the same order, so an index picks the matching pair.
        Func<bool>[] guides = { Board.showAddBallGuide, Board.showDoubleLifeGuide, Board.showFakerGuide };
        string[] keys = { "AddBallShowTimes", "DoubleLifeShowTimes", "FakerShowTimes" };
        Assert.True(guides[1]());
        Assert.False(guides[1]());
        Assert.True(guides[0]());
        Assert.True(guides[2]());
        Assert.All(guides, g => Assert.False(g()));
        // A counter goes up at every call, not just the one that returned true: the double life
        // guide was asked twice by itself and once in the loop, the add-ball guide once and once.
        Assert.Equal("3", Settings.GetString(keys[1]));
        Assert.Equal("2", Settings.GetString(keys[0]));

        // The counters are kept in the settings, so after a restart the first call is already
        // false.
        Restart();
        StartEndless();
        Assert.False(Board.showAddBallGuide());
        Assert.False(Board.showDoubleLifeGuide());
        Assert.False(Board.showFakerGuide());
    }
}
