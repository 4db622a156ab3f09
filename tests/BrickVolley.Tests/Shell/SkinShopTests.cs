// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Prefabs;
using BrickVolley.UI.Screens;
using Kiv.Ads;
using Kiv.Common;

namespace BrickVolley.Tests.Shell;

/// <summary>
/// An ad network at the outside edge that always has a rewarded video ready and lets the test say
/// how it ended. It takes the place of the stand-in when it is in the scene before the first use.
/// </summary>
public sealed class ScriptedAds : AdSdk
{
    public Callback<bool> Pending { get; private set; }
    public int Shown { get; private set; }

    public override bool IsVideoReady() => true;

    public override void ShowRewardedVideo(Callback<bool> videoFinishCallback)
    {
        Shown++;
        Pending = videoFinishCallback;
    }

    /// <summary>The video ends: watched to the end, or closed early.</summary>
    public void Finish(bool watched)
    {
        var cb = Pending;
        Pending = null;
        cb?.Invoke(watched);
    }
}

/// <summary>The skin shop played through the pointer: its badges, buying, videos, choosing a ball, its list, and the balls that wear the skin.</summary>
public class SkinShopTests : ShellHarness
{
    private UISkin Shop => Ctl.uiSkin;

    private UISkinItem Item(int id) => Shop.mSkinItemList[id];

    private static int State(int id) => DataTheme.Instance.GetDataThemeState(id);

    private List<string> Unlocks() => Logged(LogLevel.Info, "OnEvent eventName : BallSkinUnlocked");

    private ScriptedAds InstallAds() => new GameObject("Ads").AddComponent<ScriptedAds>();

    private void SetCoins(int coins)
    {
        DataUser.Instance.GetDataUser().coins = coins;
        DataUser.Instance.Save();
    }

    /// <summary>Opens the shop with the home screen's button and waits for its show.</summary>
    private void OpenShop()
    {
        Click(Ctl.uiHome, "SkinButton");
        Assert.True(Host.RunUntil(() => Shop.IsShow(), 2), "the skin shop did not open");
        Host.RunSeconds(0.8f);
    }

    /// <summary>Scrolls the row of a ball to the top of the list.</summary>
    private void ShowRow(int id)
    {
        Shop.mScrollController.LocateTargetVerticalItem(id / UISkin.Columns, 0, false, false);
        Host.RunFrames(2);
    }

    /// <summary>Clicks a face of a ball's card ("Lock", "Open") with the pointer.</summary>
    private void ClickCard(int id, string face)
    {
        ShowRow(id);
        Click(Item(id), face);
        Host.RunSeconds(0.6f);
    }

    private static bool Shows(GameObject go) => go.ActiveInHierarchy;

    [Fact]
    public void ABallForAVideoShowsTheVideoBadgeAndOnlyAVideoWatchedToTheEndUnlocksIt()
    {
        var ads = InstallAds();
        StartToHome();
        int coins = Coins;
        OpenShop();

        Assert.True(Shows(Item(2).mPriceItem) && !Shows(Item(2).mVideoItem), "a priced ball shows its price");
        Assert.Equal("30", Item(2).mPriceText.Value);
        var strawberry = Item(12);
        ShowRow(12);
        Assert.True(Shows(strawberry.mVideoItem) && !Shows(strawberry.mPriceItem), "a ball for a video shows the video badge, not a price");

        ClickCard(12, "Lock");
        var dialog = Ctl.uiSkinPayConfirm;
        Assert.NotNull(dialog);
        Assert.Equal("STRAWBERRY", dialog.Title.Value);
        Assert.True(dialog.mWatchVideoBtn.ActiveSelf && !dialog.mBuyBtn.ActiveSelf);
        Click(dialog, "WatchButton");
        Assert.True(Host.RunUntil(() => ads.Pending != null, 2), "no video was started");
        Assert.NotNull(Ctl.uiVideoOpen);

        // closed early: the dialog goes, the ball stays locked
        ads.Finish(false);
        Host.RunSeconds(0.5f);
        Assert.True(Ctl.uiVideoOpen == null, "the video dialog should close");
        Assert.Equal((0, 2), (State(12), State(0)));
        Assert.True(Shows(strawberry.mLock) && !Shows(strawberry.mSelected));
        Assert.Empty(Unlocks());

        // watched to the end: unlocked and in use, for no coins
        ClickCard(12, "Lock");
        Click(Ctl.uiSkinPayConfirm, "WatchButton");
        Assert.True(Host.RunUntil(() => ads.Pending != null, 2));
        ads.Finish(true);
        Host.RunSeconds(0.5f);
        Assert.Equal((2, 1), (State(12), State(0)));
        Assert.True(Shows(strawberry.mSelected) && !Shows(strawberry.mLock));
        Assert.True(Shows(Item(0).mOpen) && !Shows(Item(0).mSelected), "the ball in use before is shown as owned");
        Assert.Equal(coins, Coins);
        Assert.Single(Unlocks());
        Assert.EndsWith("BallSkinUnlocked ,value : 13", Unlocks()[0]);
        Assert.Equal(2, ads.Shown);
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(29, false)]
    public void BuyingTheOrangeBallTakesItsPriceOrOpensTheNotEnoughCoinsTip(int coins, bool buys)
    {
        SetCoins(coins);
        StartToHome();
        OpenShop();

        ClickCard(2, "Lock");
        var dialog = Ctl.uiSkinPayConfirm;
        Assert.Equal("ORANGE   BALL", dialog.Title.Value);
        Assert.Equal("30", dialog.mPriceText.Value);
        Assert.True(dialog.mBuyBtn.ActiveSelf && !dialog.mWatchVideoBtn.ActiveSelf);
        Click(dialog, "BuyButton");
        Host.RunSeconds(0.8f);

        if (!buys)
        {
            Assert.NotNull(Ctl.uiNoStars);
            Assert.NotNull(Ctl.uiSkinPayConfirm);
            Assert.Equal(29, Coins);
            Assert.Equal((0, 2), (State(2), State(0)));
            Assert.True(Shows(Item(2).mLock));
            Assert.Empty(Unlocks());
            return;
        }
        Assert.True(Ctl.uiNoStars == null && Ctl.uiSkinPayConfirm == null);
        Assert.Equal(0, Coins);
        Assert.Equal((2, 1), (State(2), State(0)));
        Assert.True(Shows(Item(2).mSelected));
        Assert.Equal("0", Shop.mCoin.Value);
        Assert.EndsWith("BallSkinUnlocked ,value : 3", Assert.Single(Unlocks()));

        // home, play: the launcher and every ball of the volley wear the orange ball
        Host.PressBack();
        Assert.True(Host.RunUntil(() => Ctl.uiHome.IsShow(), 2));
        Host.RunSeconds(0.3f);
        Assert.Same(Ctl.mSkins[2], Ctl.uiHome.mSkinIcon.Sprite);
        PlayEndless();
        var shooter = Ctl.uiGame.mPlayer;
        Assert.Same(Ctl.mSkins[2], shooter.mBallFace.Sprite);
        shooter.Shoot(70);
        Assert.True(Host.RunUntil(() => shooter.mShootedBalls.Count > 0, 3));
        Assert.All(shooter.mShootedBalls, b => Assert.Same(Ctl.mSkins[2], b.mFace.Sprite));
    }

    [Fact]
    public void APurchasePaysAndUnlocksInOneWrite_NoKillCanLeaveOneWithoutTheOther()
    {
        var disk = new DiskModelSettingsStore();
        Restart(disk);
        SetCoins(30);
        StartToHome();
        OpenShop();
        int before = disk.Flushed.Count;

        ClickCard(2, "Lock");
        Click(Ctl.uiSkinPayConfirm, "BuyButton");
        Host.RunSeconds(0.8f);

        Assert.Equal(2, State(2));
        var states = disk.Flushed.Skip(before).Select(s =>
        (
            coins: System.Text.RegularExpressions.Regex.Match((string)s[DataUser.DataUserSaveName], "\"coins\":(\\d+)").Groups[1].Value,
            orange: System.Text.Json.JsonSerializer.Deserialize<List<int>>((string)s[DataTheme.DataThemeName])[2]
        )).Distinct().ToList();
        Assert.Equal(new[] { ("0", 2) }, states);
    }

    [Fact]
    public void ChoosingAnOwnedBallRedrawsThePreviousOneAsOwnedAndHomeComesBackWithoutAnimation()
    {
        DataTheme.Instance.SetDataTheme(5, 1);
        StartToHome();
        OpenShop();
        Assert.True(Shows(Item(0).mSelected) && Shows(Item(5).mOpen));

        ClickCard(5, "Open");
        Assert.Equal((2, 1), (State(5), State(0)));
        Assert.True(Shows(Item(5).mSelected) && !Shows(Item(5).mOpen));
        Assert.True(Shows(Item(0).mOpen) && !Shows(Item(0).mSelected));
        Assert.Same(Item(5), Shop.mSelectedItem);
        // choosing is free and is no unlock
        Assert.Equal(30, Coins);
        Assert.Empty(Unlocks());

        // back: home is there at once, in its final place and size
        var home = Ctl.uiHome;
        Host.PressBack();
        Assert.True(Host.RunUntil(() => home.IsShow(), 2), "the back key did not lead home");
        Assert.Equal(Vector2.One, home.Transform.Find("Menu").LocalScale);
        Assert.Equal(new Vector2(0, 560), ((RectTransform)home.Transform.Find("Title")).AnchoredPosition);
        Assert.False(Shop.IsShow());
    }

    /// <summary>The view of the list and a card, in canvas coordinates.</summary>
    private Rect View => Shop.mScrollController.viewPort.WorldRect;

    private Rect Card(int id) => ((RectTransform)Item(id).Transform).WorldRect;

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(13)]
    [InlineData(29)]
    public void TheListOpensAtTheRowOfTheBallInUseWithTwoRowsAboveItWhereThereAreTwo(int skin)
    {
        DataTheme.Instance.SetDataTheme(skin, 2);
        StartToHome();
        OpenShop();

        var view = View;
        var card = Card(skin);
        Assert.True(card.YMin >= view.YMin - 0.5f && card.YMax <= view.YMax + 0.5f, $"the card of skin {skin} ({card}) is not in the view ({view})");
        int row = skin / UISkin.Columns;
        if (row >= 2 && row < 8)
        {
            // two rows above it, the upper one just under the top of the view
            var above = Card(skin - 2 * UISkin.Columns);
            Assert.InRange(view.YMax - above.YMax, 0, 40);
        }
        if (row < 2) Assert.Equal(0, Shop.mScrollController.CurrentPage.AnchoredPosition.Y);
        if (row >= 8)
        {
            // the last row cannot rise above the bottom of the view: the list ends there
            var page = Shop.mScrollController.CurrentPage.WorldRect;
            Assert.Equal(view.YMin, page.YMin, 1);
        }
    }

    [Fact]
    public void CardsOutOfViewHideTheirContentAndShowItAgainWhenScrolledIn()
    {
        StartToHome();
        OpenShop();
        var view = View;
        bool Seen(int id) => Card(id).YMin < view.YMax && Card(id).YMax > view.YMin;
        // Well out of view: beyond the gap between two rows.
        bool Away(int id) => Card(id).YMin > view.YMax || Card(id).YMax < view.YMin - SkinPrefabs.ItemSpacing;
        void AssertCulled(string when)
        {
            for (int id = 0; id < 30; id++)
            {
                bool shown = Shows(Item(id).mContent);
                if (Seen(id)) Assert.True(shown, $"{when}: skin {id} is in view but its content is hidden");
                if (Away(id)) Assert.False(shown, $"{when}: skin {id} is out of view but its content is shown");
            }
        }
        Assert.True(Seen(0) && !Seen(29));
        AssertCulled("at the top");
        float Offset() => Shop.mScrollController.CurrentPage.AnchoredPosition.Y;

        // a sideways drag with one page leaves the list where it is
        Host.Drag(new Vector2(-300, 0), new Vector2(300, 40), 12);
        Host.RunSeconds(1.5f);
        Assert.True(Shop.mScrollController.ScrollsHorizontally);
        Assert.Equal(0, Offset(), 1);
        Assert.Equal(0, Shop.mScrollController.horizontalScrollArea.AnchoredPosition.X, 1);

        // and the wheel still scrolls the list, here to its end
        for (int i = 0; i < 40; i++) Host.Scroll(new Vector2(0, -200), -1);
        Host.RunSeconds(1);
        Assert.True(Seen(29) && !Seen(5));
        AssertCulled("at the end");

        // a drag down the list brings the first rows back
        float before = Offset();
        Host.Drag(new Vector2(-30, 300), new Vector2(0, -400), 12);
        Host.RunSeconds(1.5f);
        Assert.False(Shop.mScrollController.ScrollsHorizontally);
        Assert.True(Offset() < before - 500, $"the list moved from {before} to {Offset()}");
        Assert.False(Seen(29));
        AssertCulled("after a drag");
    }
}
