/*
 * Builds the daily challenge's calendar screen, the templates of its parts, and the challenge's
 * win and lose dialogs. Calendar makes the screen directly on a canvas, while Register hands the
 * other builders to the registry under their paths. The builders draw the looks of the different
 * states, often on the same spot, and store them in component fields; the components then fill in
 * the texts and choose what is active. The page constants tie the screen to the month item, which
 * is laid out in the same canvas units, so the grid follows the page when they change.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Resources;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Screens;
using BrickVolley.UI.Visuals;
using static BrickVolley.UI.Visuals.UiKit;

namespace BrickVolley.UI.Prefabs;

/// <summary>
/// The daily challenge's calendar screen and its parts (the month page, the week-day header, the
/// day cell), and the challenge's win and lose dialogs. The calendar hangs on the wall: a header
/// band with two binding rings carries the month, the days sit on the page below it.
/// </summary>
public static class CalendarPrefabs
{
    /// <summary>
    /// The calendar screen is not among these: it needs its canvas at once and is built by calling
    /// Calendar.
    /// </summary>
    public static void Register(ResourceRegistry res)
    {
        res.RegisterTemplate("Prefabs/UIDailyChallengeCalendarMonthItem", MonthItem);
        res.RegisterTemplate("Prefabs/UIDailyChallengeCalendarWeekItem", WeekItem);
        res.RegisterTemplate("Prefabs/UIDailyChallengeCalendarDateItem", DateItem);
        res.RegisterTemplate("Prefabs/UIDailyChallengeWin", ChallengeWin);
        res.RegisterTemplate("Prefabs/UIDailyChallengeLose", ChallengeLose);
    }

    // The page, in canvas units: the header band across its top, the grid of days below.
    private const float PageTop = 555, PageWidth = 1010, PageHeight = 1110, BandHeight = 150;

    /// <summary>Where the week-day header starts: just under the band.</summary>
    private const float GridTop = PageTop - BandHeight - 12;

    /// <summary>
    /// Side of a day cell. The week-day header takes its width from it as well, so both change
    /// together.
    /// </summary>
    public const float CellSize = 120;

    // The day cells' faces: a day to come is sunk into the page, a past day is a raised tile,
    // today is gold, a won day is green with a gold star.
    private static readonly Color FutureTile = Color.FromRgb(24, 28, 62);
    private static readonly Color FutureText = Color.FromRgb(116, 128, 184);
    private static readonly Color PastTile = Color.FromRgb(50, 60, 128);
    private static readonly Color PastBorder = Color.FromRgb(78, 92, 176);
    /// <summary>
    /// These two colours do not belong to day cells: they grey out the covers of the play buttons
    /// and the "Doubled!" badge of the win dialog.
    /// </summary>
    private static readonly Color CoverFace = Color.FromRgb(42, 46, 78);
    private static readonly Color CoverInk = Color.FromRgb(156, 164, 202);
    private static readonly Color SheetPaper = Color.FromRgb(244, 246, 255);

    /// <summary>The calendar screen: top bar, title, the page with its month header, the month item, the month's tally.</summary>
    public static UIDailyChallenge Calendar(Transform canvas)
    {
        var root = Stretch(canvas, "UIDailyChallenge");
        var screen = root.AddComponent<UIDailyChallenge>();
        var bg = root.AddComponent<Image>();
        bg.Color = Theme.Background;
        bg.Shape = ImageShape.Rectangle;
        bg.RaycastTarget = false;
        // Everything but the background goes under this object, so the opening fade works on the
        // content while the backdrop stays solid.
        var content = Stretch(root.Transform, "Content");
        var c = content.Transform;

        RoundButton(c, "BackButton", new Vector2(-430, 856), 116, Theme.Secondary, Art.IconHome, screen.BackKey);
        screen.mCoinCounter = ScreenPrefabs.CoinPill(c, new Vector2(370, 856), out var coins);
        screen.mCoin = coins;
        Label(c, "Title", "Daily Challenge", 84, new Vector2(0, 716), new Vector2(900, 110), Theme.Text, outline: 4);
        Label(c, "Subtitle", "One new board every day", 36, new Vector2(0, 636), new Vector2(800, 50), Theme.TextDim);

        // The centre comes out at 555 - 1110 / 2 = 0, so the page spans 555 to -555 on the canvas.
        // Children of the page are placed from its centre.
        var page = Panel(c, "Page", new Vector2(0, PageTop - PageHeight / 2), new Vector2(PageWidth, PageHeight));
        var p = page.Transform;
        // 555 - 75 - 5 = 475, so the band reaches from 550 down to 400. The 5 units at the top,
        // and the 10 taken off its width, keep the page's border visible.
        float bandY = PageHeight / 2 - BandHeight / 2 - 5;
        // The band: rounded at the top, square where it meets the page.
        Image(p, "Band", new Vector2(0, bandY), new Vector2(PageWidth - 10, BandHeight), Theme.Secondary, ImageShape.RoundedRectangle, 36);
        // Covers the lower half of the band, 475 down to 400, and so squares off the bottom
        // corners that the rounded image leaves open.
        Image(p, "BandFoot", new Vector2(0, bandY - BandHeight / 4), new Vector2(PageWidth - 10, BandHeight / 2), Theme.Secondary, ImageShape.Rectangle, 0);
        // Each ring is drawn after its hole and so lies over it. It spans 599 to 523, which puts
        // 44 units above the page's top edge at 555, as if it went round the wall hook.
        foreach (float x in new[] { -300f, 300f })
        {
            Image(p, "RingHole" + x, new Vector2(x, PageHeight / 2 - 26), new Vector2(44, 30), Theme.PanelInset, ImageShape.RoundedRectangle, 14);
            var ring = Image(p, "Ring" + x, new Vector2(x, PageHeight / 2 + 6), new Vector2(26, 76), Theme.TextDim, ImageShape.RoundedRectangle, 13);
            ring.OutlineWidth = 3;
            ring.OutlineColor = Darken(Theme.TextDim, 0.6f);
        }
        // Month and year start empty and are written by the screen. The month's 560 units end at
        // 280 on either side, clear of the arrow buttons, whose inner edges are at 358.
        screen.mCalendarMonth = Label(p, "Month", "", 64, new Vector2(0, bandY + 20), new Vector2(560, 80), Theme.Text, outline: 3);
        screen.mCalendarYear = Label(p, "Year", "", 38, new Vector2(0, bandY - 40), new Vector2(300, 48), Color.FromRgb(220, 226, 255));
        screen.mLastPageButton = PageButton(p, "LastPageButton", new Vector2(-410, bandY), screen.LastPage, true);
        screen.mNextPageButton = PageButton(p, "NextPageButton", new Vector2(410, bandY), screen.NextPage, false);

        // Its parent is the content, not the page, because its grid and play buttons are given in
        // canvas units and the buttons lie below the page. Being created after the page, it is
        // drawn over it.
        screen.mCalendarMonthItem = UIDailyChallengeCalendarMonthItem.Create(c);

        // The tally line fits between the page's bottom at -555 and the top of the play buttons at
        // -786 + 85 = -701.
        Icon(c, "ProgressStar", Art.GoldStar, new Vector2(-215, -628), 60);
        screen.mProgressText = Label(c, "Progress", "", 40, new Vector2(40, -628), new Vector2(400, 60), Theme.TextDim, TextAlign.MiddleLeft);

        screen.anims = new[] { FadeIn(content, 0.2f) };
        return screen;
    }

    /// <summary>A round arrow button of the band; dimmed through its group at the first and last page.</summary>
    private static UIButton PageButton(Transform parent, string name, Vector2 position, Action onClick, bool back)
    {
        var b = RoundButton(parent, name, position, 104, Darken(Theme.Secondary, 0.55f), Art.IconPlay, onClick);
        var icon = b.Transform.Find("Icon");
        if (icon != null)
        {
            // Both buttons use the same right-pointing icon, turned half round for the way back.
            // The 4 unit shift goes in the pointing direction, so its sign changes with the turn.
            icon.LocalPosition = new Vector2(back ? -4 : 4, 2);
            if (back) icon.LocalRotation = 180;
        }
        // A group dims disc and arrow together through one Alpha. It starts at 1, undimmed, until
        // the screen sets it for the page shown.
        b.GameObject.AddComponent<CanvasGroup>().Alpha = 1;
        return b;
    }

    /// <summary>The month page: the grid's anchor under the band, and the play buttons under the page.</summary>
    private static GameObject MonthItem()
    {
        var root = GameObject.CreateRect("UIDailyChallengeCalendarMonthItem");
        // Fills its parent, so positions in here match those of the screen's content.
        root.RectTransform.Stretch();
        var item = root.AddComponent<UIDailyChallengeCalendarMonthItem>();
        // An anchor without size at 555 - 150 - 12 = 393. The header and day cells are hung on it,
        // so their positions count from the top of the grid.
        var grid = Rect(root.Transform, "Grid", new Vector2(0, GridTop), Vector2.Zero);
        item.mDateItemParent = grid.Transform;

        // The three buttons and their three covers share this place and size, so the item must
        // switch them as a set. The buttons also share item.Play, which therefore cannot tell from
        // the call which one was pressed.
        var at = new Vector2(0, -786);
        var size = new Vector2(640, 170);
        item.mPlayButton = Button(root.Transform, "PlayButton", at, size, Theme.Primary, "Play", Art.IconPlay, 64, item.Play).GameObject;
        // Created after its button, so it lies on top. At the start both are active and the cover
        // hides the button; the other pairs are switched off below.
        item.mPlayButtonMask = Cover(root.Transform, "PlayButtonMask", at, size, Art.IconPlay, "Play");
        item.mVideoPlayButton = Button(root.Transform, "VideoPlayButton", at, size, Theme.Accent, "Play", Art.IconVideo, 64, item.Play).GameObject;
        item.mVideoPlayButtonMask = Cover(root.Transform, "VideoPlayButtonMask", at, size, Art.IconVideo, "Play");
        item.mReplayButton = Button(root.Transform, "ReplayButton", at, size, Theme.Secondary, "Replay", Art.IconRetry, 64, item.Play).GameObject;
        item.mReplayButtonMask = Cover(root.Transform, "ReplayButtonMask", at, size, Art.IconRetry, "Replay");
        // Until a day is chosen: the greyed play button.
        item.mVideoPlayButton.SetActive(false);
        item.mVideoPlayButtonMask.SetActive(false);
        item.mReplayButton.SetActive(false);
        item.mReplayButtonMask.SetActive(false);
        return root;
    }

    /// <summary>The greyed look of a play button while no day is chosen; it swallows presses.</summary>
    private static GameObject Cover(Transform parent, string name, Vector2 position, Vector2 size, Sprite icon, string label)
    {
        var cover = Rect(parent, name, position, size);
        var face = Image(cover.Transform, "Face", Vector2.Zero, size, CoverFace, ImageShape.RoundedRectangle, size.Y * 0.32f);
        // Needed so that the press stops at the cover and does not reach the live button beneath.
        face.RaycastTarget = true;
        face.OutlineWidth = 3;
        face.OutlineColor = Color.FromRgb(62, 68, 110);
        // Icon place and size follow from the height: at 640 by 170 the icon is centred at -226.5
        // and 88.4 wide, so it ends at about -182, before the label's left edge at -130.
        Icon(cover.Transform, "Icon", icon, new Vector2(-size.X / 2 + size.Y * 0.55f, 2), size.Y * 0.52f, CoverInk);
        Label(cover.Transform, "Label", label, 64, new Vector2(60, 2), new Vector2(size.X - 260, size.Y - 30), CoverInk);
        return cover;
    }

    private static GameObject WeekItem()
    {
        var root = GameObject.CreateRect("UIDailyChallengeCalendarWeekItem");
        // Ten units wider than a cell. The height comes from the month item, which keeps this
        // header and the layout using that constant in agreement.
        root.RectTransform.SizeDelta = new Vector2(CellSize + 10, UIDailyChallengeCalendarMonthItem.HeaderHeight);
        var item = root.AddComponent<UIDailyChallengeCalendarWeekItem>();
        item.mText = Label(root.Transform, "Text", "", 34, Vector2.Zero, new Vector2(CellSize, 56), Theme.TextDim);
        return root;
    }

    /// <summary>A day cell: every state's look, one shown at a time, and the selection ring over them.</summary>
    private static GameObject DateItem()
    {
        // The states form a tree: NotArrived stands beside Arrived, which holds UnfinishDay
        // (PastDay or Today), FinishDay, the UnplayableDay veil and the press area. The template
        // leaves the competing looks active, so the component has to choose a state before a cell
        // is shown. A new state needs its place in this tree and its own field.
        var root = GameObject.CreateRect("UIDailyChallengeCalendarDateItem");
        root.RectTransform.SizeDelta = new Vector2(CellSize, CellSize);
        var item = root.AddComponent<UIDailyChallengeCalendarDateItem>();
        var content = Stretch(root.Transform, "Content");
        item.mContent = content;
        var tile = new Vector2(CellSize, CellSize);
        const float radius = 28;

        var future = Stretch(content.Transform, "NotArrived");
        Image(future.Transform, "Tile", Vector2.Zero, tile, FutureTile, ImageShape.RoundedRectangle, radius);
        // Each look has its own number label, as size, colour and place differ. All four go into
        // mText, so the component can write the day to the whole list without knowing which look
        // is active.
        item.mText.Add(Label(future.Transform, "Number", "", 46, Vector2.Zero, new Vector2(100, 70), FutureText));
        item.mNotArrived = future;

        var arrived = Stretch(content.Transform, "Arrived");
        item.mArrived = arrived;
        var unfinished = Stretch(arrived.Transform, "UnfinishDay");
        item.mUnfinishDay = unfinished;

        var past = Stretch(unfinished.Transform, "PastDay");
        var pastTile = Image(past.Transform, "Tile", Vector2.Zero, tile, PastTile, ImageShape.RoundedRectangle, radius);
        pastTile.OutlineWidth = 3;
        pastTile.OutlineColor = PastBorder;
        item.mText.Add(Label(pastTile.Transform, "Number", "", 46, Vector2.Zero, new Vector2(100, 70), Theme.Text, outline: 2));
        item.mPastDay = past;

        var today = Stretch(unfinished.Transform, "Today");
        // Reaches 22 units past the tile on each side and is drawn before it, so only a halo
        // shows.
        Image(today.Transform, "Glow", Vector2.Zero, new Vector2(CellSize + 44, CellSize + 44), Theme.Accent.WithAlpha(0.45f), ImageShape.Circle, 0, Art.Glow);
        var todayTile = Image(today.Transform, "Tile", Vector2.Zero, tile, Theme.Accent, ImageShape.RoundedRectangle, radius);
        todayTile.OutlineWidth = 4;
        todayTile.OutlineColor = Lighten(Theme.Accent, 0.55f);
        item.mText.Add(Label(todayTile.Transform, "Number", "", 46, new Vector2(0, 12), new Vector2(100, 62), Theme.Text));
        Label(todayTile.Transform, "Caption", "Today", 24, new Vector2(0, -34), new Vector2(100, 30), Theme.Text);
        // Sits on the whole Today object, so glow, tile, number and caption pulse together, while
        // the selection ring, which hangs on the content, keeps still.
        today.AddComponent<Breathe>().Amount = 0.035f;
        item.mToday = today;

        var won = Stretch(arrived.Transform, "FinishDay");
        var wonTile = Image(won.Transform, "Tile", Vector2.Zero, tile, Theme.Primary, ImageShape.RoundedRectangle, radius);
        wonTile.OutlineWidth = 3;
        wonTile.OutlineColor = Lighten(Theme.Primary, 0.35f);
        // The won day: its number in the corner, a gold star on a dark badge over the rest (gold
        // would not read on the green).
        item.mText.Add(Label(wonTile.Transform, "Number", "", 28, new Vector2(-28, 28), new Vector2(48, 36), Theme.Text, outline: 2));
        // Spans -12 to 60 across, so it ends at the cell's right edge, and its top at 14 leaves
        // the upper left corner to the number.
        var badge = Image(wonTile.Transform, "Badge", new Vector2(24, -22), new Vector2(72, 72), Theme.PanelInset, ImageShape.Circle);
        badge.OutlineWidth = 3;
        badge.OutlineColor = Lighten(Theme.Primary, 0.35f);
        var star = Icon(badge.Transform, "Star", Art.GoldStar, new Vector2(0, 1), 56);
        star.Transform.LocalRotation = -10;
        item.mFinishDay = won;

        var unplayable = Stretch(arrived.Transform, "UnplayableDay");
        // A see-through black layer over whichever arrived look is active, so one object serves
        // past, today and won days. It starts off.
        Image(unplayable.Transform, "Cover", Vector2.Zero, tile, new Color(0, 0, 0, 0.45f), ImageShape.RoundedRectangle, radius);
        unplayable.SetActive(false);
        item.mUnplayableDay = unplayable;

        // The press area over the arrived looks; a day to come has none.
        var hit = Stretch(arrived.Transform, "PlayableDay");
        ClickArea(hit, item.Select);
        // A separate object from the looks, so pressing can be switched off without changing what
        // the cell shows.
        item.mPlayableDay = hit;

        // 136 units wide, 8 past the tile on each side; the radius grows by the same 8 to keep the
        // corners parallel. The clear fill lets the day show through, and as a child of the
        // content it fits every state.
        var ring = Image(content.Transform, "Selected", Vector2.Zero, tile + new Vector2(16, 16), Color.Clear, ImageShape.RoundedRectangle, radius + 8);
        ring.OutlineWidth = 6;
        ring.OutlineColor = Color.White;
        item.mSelected = ring.GameObject;
        ring.GameObject.SetActive(false);
        return root;
    }

    /// <summary>
    /// A torn-off calendar sheet showing a day: the month on a red band, the day large on paper,
    /// two rings on top; with <paramref name="star"/> a gold star stamped on its corner.
    /// </summary>
    private static (Text day, Text month) Sheet(Transform parent, Vector2 position, float size, bool star, Color band)
    {
        // All measures are fractions of the size, so one drawing serves both dialogs (230 and
        // 200). The two labels are returned empty for the dialog to fill.
        var sheet = Rect(parent, "Sheet", position, new Vector2(size, size));
        var s = sheet.Transform;
        Image(s, "Shadow", new Vector2(0, -10), new Vector2(size, size), new Color(0, 0, 0, 0.35f), ImageShape.RoundedRectangle, size * 0.14f);
        var paper = Image(s, "Paper", Vector2.Zero, new Vector2(size, size), SheetPaper, ImageShape.RoundedRectangle, size * 0.14f);
        float bandHeight = size * 0.34f;
        // Squares off the band's lower corners, as on the calendar page. At size 230 the band is
        // 78.2 high and this strip covers its lower 39.1.
        Image(s, "BandFoot", new Vector2(0, size / 2 - bandHeight * 0.75f), new Vector2(size, bandHeight / 2), band, ImageShape.Rectangle, 0);
        var top = Image(s, "Band", new Vector2(0, size / 2 - bandHeight / 2), new Vector2(size, bandHeight), band, ImageShape.RoundedRectangle, size * 0.14f);
        // The month sits low in the band, clear of the rings that hold the sheet.
        var month = Label(top.Transform, "Month", "", size * 0.13f, new Vector2(0, -size * 0.045f), new Vector2(size - 24, size * 0.17f), Theme.Text, outline: 2);
        // With a star the day moves left by 6% of the size, 13.8 units at 230, to make room for
        // the stamp; without one it is centred.
        var day = Label(paper.Transform, "Day", "", size * 0.44f, new Vector2(star ? -size * 0.06f : 0, -size * 0.14f), new Vector2(size * 0.62f, size * 0.5f), Theme.Ink, bold: true);
        foreach (float x in new[] { -size * 0.3f, size * 0.3f })
            Image(s, "Ring" + x, new Vector2(x, size / 2 + size * 0.01f), new Vector2(size * 0.08f, size * 0.16f), Theme.TextDim, ImageShape.RoundedRectangle, size * 0.04f);
        if (star)
        {
            // Stamped on the corner, half off the paper, where the gold reads.
            var stamp = Icon(s, "Star", Art.GoldStar, new Vector2(size * 0.53f, -size * 0.46f), size * 0.44f);
            stamp.Transform.LocalRotation = 14;
        }
        return (day, month);
    }

    /// <summary>
    /// The win dialog: the day's sheet with a star, the score, the reward that can be doubled, and
    /// the ways on. The numbers written here are only starting texts, which UIDailyChallengeWin
    /// replaces through the stored labels.
    /// </summary>
    private static GameObject ChallengeWin()
    {
        var (d, p) = DialogPrefabs.Shell<UIDailyChallengeWin>("UIDailyChallengeWin", new Vector2(800, 1100), "Challenge won!", false);
        (d.mDayText, d.mMonthText) = Sheet(p, new Vector2(0, 290), 230, true, Theme.Danger);

        Label(p, "ScoreCaption", "Score", 32, new Vector2(0, 128), new Vector2(300, 44), Theme.TextDim);
        d.mScoreText = Label(p, "Score", "0", 72, new Vector2(0, 72), new Vector2(500, 90), Theme.Text, outline: 3);

        // The radius of 60 is half the height, which makes the ends full half circles.
        var pill = Image(p, "RewardPill", new Vector2(0, -58), new Vector2(380, 120), Theme.PanelInset, ImageShape.RoundedRectangle, 60);
        pill.OutlineWidth = 3;
        pill.OutlineColor = Theme.PanelBorder;
        Icon(pill.Transform, "Coin", Art.Coin, new Vector2(-118, 0), 84);
        d.mRewardText = Label(pill.Transform, "Reward", "+  0", 68, new Vector2(46, 0), new Vector2(220, 100), Theme.Coin, outline: 3);

        // Placed at the centre of the sheet, so both must move together. The dialog gets the
        // reference.
        d.mParticle = Confetti(p, "Confetti", new Vector2(0, 290), Theme.Accent);

        // Shared by the double button and the "Doubled!" badge, so that one can take the other's
        // place without a jump. The badge starts off, and its face takes presses when it is shown.
        var at = new Vector2(0, -222);
        var size = new Vector2(540, 130);
        d.mDoubleRewardBtn = Button(p, "DoubleButton", at, size, Theme.Accent, "Double it", Art.IconVideo, 48, d.GetDoubleReward).GameObject;
        var doubled = Rect(p, "DoubledBadge", at, size);
        var face = Image(doubled.Transform, "Face", Vector2.Zero, size, CoverFace, ImageShape.RoundedRectangle, size.Y * 0.32f);
        face.RaycastTarget = true;
        Icon(doubled.Transform, "Check", Art.IconCheck, new Vector2(-150, 0), 64, Lighten(Theme.Primary, 0.45f));
        Label(doubled.Transform, "Text", "Doubled!", 48, new Vector2(40, 0), new Vector2(320, 100), CoverInk);
        doubled.SetActive(false);
        d.mDisdoubleRewardBtn = doubled;

        // Collect is named as the first focus, not the larger double button above it.
        d.Focus.First = Button(p, "CollectButton", new Vector2(-85, -392), new Vector2(390, 150), Theme.Primary, "Collect", Art.IconCheck, 56, d.GetReward);
        DialogPrefabs.ReplayButton(p, new Vector2(200, -392), new Vector2(150, 150), d.WatchReplay, iconOnly: true);
        return d.GameObject;
    }

    /// <summary>
    /// The lose dialog: the same sheet in the disabled colour and without a star, then retry,
    /// calendar and replay.
    /// </summary>
    private static GameObject ChallengeLose()
    {
        var (d, p) = DialogPrefabs.Shell<UIDailyChallengeLose>("UIDailyChallengeLose", new Vector2(760, 860), "Challenge failed", false);
        (d.mDayText, d.mMonthText) = Sheet(p, new Vector2(0, 190), 200, false, Theme.Disabled);
        DialogPrefabs.Body(p, "A brick reached the red line.\nTry this day again!", new Vector2(0, -20), new Vector2(680, 130), 40);
        Button(p, "RetryButton", new Vector2(0, -190), new Vector2(560, 130), Theme.Primary, "Retry", Art.IconRetry, 52, d.Retry);
        // Calendar spans -280 to 140 and replay 140 to 280, so together they are exactly as wide
        // as the 560 wide retry button above. Changing one width means adjusting the other.
        Button(p, "QuitButton", new Vector2(-70, -330), new Vector2(420, 120), Theme.Secondary, "Calendar", Art.IconCalendar, 46, d.Quit);
        DialogPrefabs.ReplayButton(p, new Vector2(210, -330), new Vector2(140, 120), d.WatchReplay, iconOnly: true);
        return d.GameObject;
    }
}
