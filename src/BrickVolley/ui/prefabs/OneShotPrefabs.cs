using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Resources;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes.OneShot;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Visuals;
using static BrickVolley.UI.Visuals.UiKit;

namespace BrickVolley.UI.Prefabs;

/// <summary>The one-shot mode's screen and its two dialogs: the result with its progress bar, and the suggestion.</summary>
public static class OneShotPrefabs
{
    public static void Register(ResourceRegistry res)
    {
        res.RegisterTemplate("Prefabs/UIOneShotWin", OneShotWin);
        res.RegisterTemplate("Prefabs/UITipOneShot", TipOneShot);
    }

    /// <summary>
    /// The one-shot screen: the designed field without a dead line (the board never advances), the
    /// score, the level, the bricks broken against the target, the rows the board cannot show, the
    /// power-ups and the banner of a cleared board.
    /// </summary>
    public static UIGameOneShot OneShotGame(Transform canvas)
    {
        var (game, line) = ScreenPrefabs.DesignedGame<UIGameOneShot, BoardOneShot, PlayerOneShot, DeadLineCheck>(canvas, "UIGameOneShot", "Level", deadLine: false);
        var root = game.GameObject;
        game.mLevelText = line;
        game.mBricksText = Label(root.Transform, "Bricks", "", 28, new Vector2(-370, 768), new Vector2(270, 76), Theme.TextDim);
        game.mCheckpointAnim = ScreenPrefabs.Banner(root.Transform, "ClearedBanner", "Board  cleared!", Color.FromRgb(232, 150, 30), out _);
        return game;
    }

    private static GameObject OneShotWin()
    {
        var (d, p) = DialogPrefabs.Shell<UIOneShotWin>("UIOneShotWin", new Vector2(800, 940), "Shot  complete", false);
        d.uiGiftIcon = SelfPromoPrefabs.GiftIcon(p, new Vector2(-386, 456), 110);
        d.mScoreText = Label(p, "Score", "0", 96, new Vector2(0, 300), new Vector2(600, 120), Theme.Accent, outline: 4);
        Label(p, "ScoreCaption", "Score", 32, new Vector2(0, 228), new Vector2(300, 44), Theme.TextDim);
        d.mBricksText = Label(p, "Bricks", "", 40, new Vector2(0, 168), new Vector2(700, 56), Theme.Text);

        d.mFireParticle = Confetti(p, "Confetti", new Vector2(0, 300), Theme.Accent, count: 50, lifetime: 1.3f, maxSpeed: 850, maxSize: 24);

        // The progress bar: every volley adds its share of the target; coins at the half and at the end.
        const float length = UIOneShotWin.mProcessTransformMaxLength;
        var bar = Rect(p, "RewardBar", new Vector2(-24, 50), new Vector2(length + 24, 56));
        Image(bar.Transform, "Track", Vector2.Zero, new Vector2(length + 24, 56), Theme.PanelInset, ImageShape.RoundedRectangle, 28);
        // The fill is this volley's gain in a lighter green, with the bar as it stood before over it.
        var fill = Image(bar.Transform, "Fill", Vector2.Zero, new Vector2(length, 36), Lighten(Theme.Primary, 0.45f), ImageShape.RoundedRectangle, 18);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        d.mProcess = fill;
        var before = Image(bar.Transform, "Before", Vector2.Zero, new Vector2(length, 36), Theme.Primary, ImageShape.RoundedRectangle, 18);
        before.FillMethod = FillMethod.Horizontal;
        before.FillAmount = 0;
        d.mProcessBefore = before;
        Image(bar.Transform, "HalfTick", Vector2.Zero, new Vector2(4, 44), new Color(1, 1, 1, 0.35f), ImageShape.Rectangle, 0);
        // Where the rewards wait, faint until they are paid (the lit marks then cover them).
        Goal(bar.Transform, "HalfGoal", Vector2.Zero, UIOneShotWin.HalfCoins, 64);
        Goal(bar.Transform, "FullGoal", new Vector2(length / 2 + 36, 0), UIOneShotWin.FullCoins, 84);
        d.mHalfReward = RewardMark(bar.Transform, "HalfReward", Vector2.Zero, UIOneShotWin.HalfCoins, 64);
        d.mHalfAnimation = Pop(d.mHalfReward);
        d.mFullReward = RewardMark(bar.Transform, "FullReward", new Vector2(length / 2 + 36, 0), UIOneShotWin.FullCoins, 84);
        d.mFullAnimation = Pop(d.mFullReward);
        // Under the bar: this volley's gain where the fill ends, then what the bar is.
        var tag = Image(bar.Transform, "GainTag", new Vector2(0, -46), new Vector2(104, 40), Theme.PanelInset, ImageShape.RoundedRectangle, 20);
        tag.OutlineWidth = 3;
        tag.OutlineColor = Lighten(Theme.Primary, 0.45f);
        d.mGainText = Label(tag.Transform, "Gain", "", 28, Vector2.Zero, new Vector2(96, 36), Theme.Text);
        d.mGainTag = tag.GameObject;
        d.mGainTag.SetActive(false);
        var caption = Label(p, "BarCaption", UIOneShotWin.BarCaption, 30, new Vector2(-12, -58), new Vector2(720, 64), Theme.TextDim);
        caption.Wrap = true;

        var watch = Button(p, "WatchButton", new Vector2(0, -155), new Vector2(520, 110), Theme.Accent, "Double it", Art.IconVideo, 46, d.GetDoubleReward);
        d.mWatchAd = watch.GameObject;
        // Shown instead of the video button until a reward is paid, and again once it is doubled.
        var locked = Rect(p, "WatchLocked", new Vector2(0, -155), new Vector2(520, 110));
        var face = Image(locked.Transform, "Face", Vector2.Zero, new Vector2(520, 110), Theme.Disabled, ImageShape.RoundedRectangle, 40);
        face.RaycastTarget = true;
        Icon(face.Transform, "Lock", Art.IconLock, new Vector2(-170, 0), 60, Theme.TextDim);
        d.mLockText = Label(face.Transform, "Text", "Double it", 44, new Vector2(40, 0), new Vector2(320, 90), Theme.TextDim);
        d.mLockWatch = locked;
        d.mWatchAd.SetActive(false);

        Button(p, "RetryButton", new Vector2(-265, -320), new Vector2(190, 130), Theme.Secondary, null, Art.IconRetry, 60, d.Retry);
        Button(p, "HomeButton", new Vector2(-60, -320), new Vector2(190, 130), Theme.Secondary, null, Art.IconHome, 60, d.BackHome);
        d.Focus.First = Button(p, "NextButton", new Vector2(215, -320), new Vector2(310, 130), Theme.Primary, "Next", Art.IconPlay, 50, d.NextLevel);
        return d.GameObject;
    }

    /// <summary>A faint coin on the bar where a reward waits, with its amount over it, just under the mark that lights when it is paid.</summary>
    private static void Goal(Transform bar, string name, Vector2 position, int coins, float size)
    {
        var goal = Rect(bar, name, position, new Vector2(size, size));
        Icon(goal.Transform, "Coin", Art.Coin, Vector2.Zero, size, new Color(1, 1, 1, 0.4f));
        Label(goal.Transform, "Amount", "+" + coins, 30, new Vector2(0, size / 2 + 22), new Vector2(110, 40), Theme.TextDim);
    }

    /// <summary>
    /// A reward on the bar, lit once it is paid: the coin in a dark socket ringed with gold (the
    /// socket keeps the coin clear of the green bar), its amount above.
    /// </summary>
    private static GameObject RewardMark(Transform bar, string name, Vector2 position, int coins, float size)
    {
        var mark = Rect(bar, name, position, new Vector2(size, size));
        var socket = Image(mark.Transform, "Socket", Vector2.Zero, new Vector2(size * 1.12f, size * 1.12f), Theme.PanelInset, ImageShape.Circle);
        socket.OutlineWidth = 4;
        socket.OutlineColor = Theme.Accent;
        Icon(mark.Transform, "Coin", Art.Coin, Vector2.Zero, size * 0.86f);
        Label(mark.Transform, "Amount", "+" + coins, 30, new Vector2(0, size / 2 + 22), new Vector2(110, 40), Theme.Coin, outline: 2);
        mark.AddComponent<Breathe>().Amount = 0.08f;
        mark.SetActive(false);
        return mark;
    }

    /// <summary>A reward mark's coin bursts in when its reward is paid (the mark itself keeps breathing).</summary>
    private static TweenAnimation Pop(GameObject mark)
    {
        var coin = mark.Transform.Find("Coin")!.GameObject;
        var anim = Anim(coin, TweenAnimationKind.Scale, new Vector2(2f, 2f), Vector2.One, 0.35f, Ease.OutBack);
        anim.ApplyFromOnAwake = false;
        return anim;
    }

    private static GameObject TipOneShot()
    {
        var (d, p) = DialogPrefabs.Shell<UITipOneShot>("UITipOneShot", new Vector2(760, 780), "One  Shot", false);
        // A fan of balls on its way up from one launcher: the whole mode in one picture.
        var fan = Rect(p, "Fan", new Vector2(0, 170), new Vector2(520, 200));
        for (int i = 0; i < 9; i++)
        {
            float a = (30 + i * 15) * MathF.PI / 180f;
            for (int k = 1; k <= 3; k++)
            {
                var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (52 * k) + new Vector2(0, -90);
                Image(fan.Transform, $"Ball{i}_{k}", at, new Vector2(26, 26), Color.White, ImageShape.Circle, 0, Art.Ball);
            }
        }
        Label(fan.Transform, "Count", "x100", 40, new Vector2(0, -118), new Vector2(200, 50), Theme.Accent, outline: 2);
        DialogPrefabs.Body(p, "One volley of 100 balls:\nhow many bricks can you break?", new Vector2(0, -20), new Vector2(680, 130), 40);
        Button(p, "TryButton", new Vector2(0, -175), new Vector2(560, 130), Theme.Primary, "Try now", Art.IconPlay, 52, d.TryNow);
        Button(p, "NotNowButton", new Vector2(0, -310), new Vector2(560, 110), Theme.Secondary, "Not now", null, 44, d.NotNow);
        return d.GameObject;
    }
}
