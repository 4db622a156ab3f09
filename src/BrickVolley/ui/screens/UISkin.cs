using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.UI;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Visuals;

namespace BrickVolley.UI.Screens;

/// <summary>
/// The skin shop: the thirty balls three to a row on the scroll controller's one page, the coin
/// balance, and the list scrolled to the row of the ball in use each time it opens.
/// </summary>
public class UISkin : UIDialog
{
    public Text? mCoin;
    public CoinCounter? mCoinCounter;
    public UIScrollRectController? mScrollController;
    public List<int> mAllThemes = new();
    public List<UISkinItem> mSkinItemList = new();
    public int mCurrentThemeIndex;
    public UISkinItem? mSelectedItem;

    /// <summary>Balls in a row of the list.</summary>
    public const int Columns = 3;

    protected override void Awake() => mScrollController?.SetMaxPageNum(1);

    /// <summary>The keys start on the ball in use and move by item.</summary>
    protected override void ConfigureFocus(FocusScope scope) => scope.FirstChoice = () => mSelectedItem?.mSelected;

    public override void InitWidgets()
    {
        GameObject.SetActive(true);
        CreateItems();
        GameObject.SetActive(false);
    }

    public void CreateItems()
    {
        var pages = mScrollController?.GetPages();
        if (pages == null || pages.Count == 0) return;
        var page = pages[0];
        int count = DataTheme.Instance.GetDataThemes().Count;
        for (int i = 0; i < count; i++)
        {
            var item = UISkinItem.Create(page);
            if (item == null) return;
            item.mId = i;
            item.mSkinScreen = this;
            item.SetSuit();
            mSkinItemList.Add(item);
        }
        FitPage(page);
    }

    /// <summary>The page grows to hold every row, so the list scrolls to its last row and no further.</summary>
    private void FitPage(RectTransform page)
    {
        var grid = page.GameObject.GetComponent<GridLayoutGroup>();
        if (grid == null || mScrollController == null) return;
        int rows = (mSkinItemList.Count + Columns - 1) / Columns;
        float height = grid.Padding.Vertical + rows * grid.CellSize.Y + Math.Max(0, rows - 1) * grid.Spacing.Y;
        page.SizeDelta = new System.Numerics.Vector2(page.SizeDelta.X, height);
        grid.LayoutNow();
    }

    public override void BeforeShow()
    {
        foreach (var picture in UIControl.gUIControl?.mSkins ?? Array.Empty<Sprite>()) picture.PreparePixels();
        UpdateCoinsNum();
        mScrollController?.SetPageNum(1);
        mAllThemes = new List<int>(DataTheme.Instance.GetDataThemes());
        for (int i = 0; i < mSkinItemList.Count && i < mAllThemes.Count; i++)
        {
            var item = mSkinItemList[i];
            item.UpdateData(mAllThemes[i]);
            if (mAllThemes[i] != DataTheme.STATE_IN_USE) continue;
            mSelectedItem = item;
            mCurrentThemeIndex = i;
        }
        // The row of the ball in use, with two rows above it where there are two.
        mScrollController?.LocateTargetVerticalItem(mCurrentThemeIndex / Columns, 2, false, false);
    }

    public override void AfterShow() { }

    /// <summary>The ball put in use replaces the one before, which is shown as owned again.</summary>
    public void UpdateSelectedItem(UISkinItem item)
    {
        if (mSelectedItem != null && mSelectedItem != item) mSelectedItem.Unselect();
        mSelectedItem = item;
        mCurrentThemeIndex = item.mId;
    }

    public void UpdateCoinsNum()
    {
        int coins = DataUser.Instance.GetDataUser().coins;
        if (mCoinCounter != null) mCoinCounter.Show(coins);
        else if (mCoin != null) mCoin.Value = coins.ToString();
    }

    public void AddStars() { }

    /// <summary>Back home, which appears at once: the shop was opened from it without its animation either.</summary>
    public override void DoAfterClose()
    {
        if (sonDialog != null) sonDialog.Show(true);
        else if (parentDialog != null) parentDialog.Show(false);
        FireAfterClose();
        AfterClose();
        GameObject.SetActive(false);
    }
}
