using System.Numerics;

namespace BrickVolley.Engine.UI;

/// <summary>
/// A long scrolling grid (the 1000-stage list) that keeps objects only for the rows in view. It
/// sits on a <see cref="ScrollRect"/> and lays out its content as rows of <see cref="Columns"/>
/// cells. For every index that comes into view it asks the provider for an object, and the
/// provider normally takes one from <see cref="NewItem"/>, which hands back an object of that
/// template that has scrolled out of view before building a new one. The keyboard and the
/// controller move through it cell by cell, scrolling as they go (<see cref="IFocusGrid"/>).
/// </summary>
public class RecyclingGrid : Component, IFocusGrid
{
    private sealed class PoolTag : Component { public string Template = ""; }

    private readonly Dictionary<string, Func<GameObject>> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Stack<GameObject>> pools = new(StringComparer.Ordinal);
    private readonly Dictionary<int, GameObject> shown = new();
    private readonly List<int> scratch = new();
    private Func<int, GameObject>? provider;
    private ScrollRect? scrollRect;
    private bool hooked;
    private int first = 0, last = -1; // shown index range, inclusive

    public ScrollRect? ScrollRect
    {
        get => scrollRect ??= GetComponent<ScrollRect>();
        set { scrollRect = value; hooked = false; }
    }

    public int Columns { get; set; } = 5;
    public Vector2 CellSize { get; set; } = new(100, 100);
    /// <summary>Gap between cells; the horizontal gap is only used when <see cref="SpreadColumns"/> is off.</summary>
    public Vector2 Spacing { get; set; } = new(0, 40);
    /// <summary>Spread the columns evenly between the side margins (otherwise they start at the left margin).</summary>
    public bool SpreadColumns { get; set; } = true;
    public RectOffset Margins { get; set; } = new(50, 50, 40, 40);
    /// <summary>Extra rows kept alive above and below the view so fast scrolling shows no gaps.</summary>
    public int BufferRows { get; set; } = 1;

    public int ItemCount { get; private set; }
    public int RowCount => Columns <= 0 ? 0 : (ItemCount + Columns - 1) / Columns;
    /// <summary>Objects built from templates so far (the pool reuses them as the list scrolls).</summary>
    public int CreatedCount { get; private set; }
    /// <summary>Indices with an object now, in no particular order.</summary>
    public IReadOnlyCollection<int> ShownIndices => shown.Keys;
    /// <summary>The object shown for an index, or null when that index is out of view or empty.</summary>
    public GameObject? GetShownItem(int index) => shown.TryGetValue(index, out var go) ? go : null;

    /// <summary>Registers how to build an item of a template name.</summary>
    public void RegisterTemplate(string name, Func<GameObject> builder)
    {
        if (string.IsNullOrEmpty(name) || builder == null) { Log.Warning("Recycling grid: template needs a name and a builder"); return; }
        templates[name] = builder;
    }

    /// <summary>
    /// An object of the named template for the provider to fill: one that scrolled out of view, or a
    /// new one (from the registered builder, else from the resource of that path). Null when the
    /// template is unknown.
    /// </summary>
    public GameObject? NewItem(string templateName)
    {
        templateName ??= "";
        if (pools.TryGetValue(templateName, out var pool))
        {
            while (pool.Count > 0)
            {
                var go = pool.Pop();
                if (go == null) continue;
                go.SetActive(true);
                return go;
            }
        }
        GameObject? made = null;
        if (templates.TryGetValue(templateName, out var builder))
        {
            var scene = EngineContext.CurrentOrNull?.Scene;
            scene?.BeginBuild();
            try { made = builder(); }
            finally { scene?.EndBuild(); }
        }
        else if (EngineContext.CurrentOrNull?.Resources.HasTemplate(templateName) == true)
            made = EngineContext.Current.Resources.Instantiate(templateName);
        if (made == null) { Log.Warning($"Recycling grid: no template \"{templateName}\""); return null; }
        made.AddComponent<PoolTag>().Template = templateName;
        CreatedCount++;
        var content = ScrollRect?.Content;
        if (content != null) made.Transform.SetParent(content, false);
        return made;
    }

    /// <summary>Sets the number of items and the provider, sizes the content and shows the rows in view.</summary>
    public void Initialize(int itemCount, Func<int, GameObject> itemProvider)
    {
        provider = itemProvider;
        ReleaseAll();
        SetItemCount(itemCount);
    }

    /// <summary>Changes the number of items, keeping the scroll position where possible.</summary>
    public void SetItemCount(int itemCount)
    {
        ItemCount = Math.Max(0, itemCount);
        SizeContent();
        Refresh(force: false);
    }

    /// <summary>Scrolls so that the row of <paramref name="index"/> is at the top of the view (clamped to the ends).</summary>
    public void ScrollToTop(int index)
    {
        var sr = ScrollRect;
        var content = sr?.Content;
        if (content == null || Columns <= 0) return;
        SizeContent();
        int row = Math.Clamp(index, 0, Math.Max(0, ItemCount - 1)) / Columns;
        float top = row == 0 ? 0 : Margins.Top + row * RowPitch;
        float maxScroll = MathF.Max(0, content.Size.Y - ViewHeight());
        float y = Math.Clamp(top, 0, maxScroll);
        sr!.StopMovement();
        var p = content.AnchoredPosition;
        content.AnchoredPosition = new Vector2(p.X, y);
        Refresh(force: false);
    }

    /// <summary>The index whose object holds <paramref name="t"/>, -1 for none.</summary>
    public int IndexOfItem(Transform t)
    {
        var content = ScrollRect?.Content;
        for (Transform? at = t; at != null && at != content; at = at.Parent)
            foreach (var kv in shown)
                if (kv.Value.Transform == at) return kv.Key;
        return -1;
    }

    /// <summary>
    /// Scrolls the least that shows the whole row of <paramref name="index"/> (with half a gap
    /// round it; the first row with the top margin) and returns its object, null when the index
    /// has none.
    /// </summary>
    public GameObject? Reveal(int index)
    {
        var sr = ScrollRect;
        var content = sr?.Content;
        if (content == null || Columns <= 0 || index < 0 || index >= ItemCount) return null;
        SizeContent();
        int row = index / Columns;
        float margin = Spacing.Y / 2;
        float top = row == 0 ? 0 : Margins.Top + row * RowPitch - margin;
        float bottom = Margins.Top + row * RowPitch + CellSize.Y + (row == RowCount - 1 ? Margins.Bottom : margin);
        float scroll = content.AnchoredPosition.Y, view = ViewHeight();
        float y = top < scroll ? top : bottom > scroll + view ? bottom - view : scroll;
        y = Math.Clamp(y, 0, MathF.Max(0, content.Size.Y - view));
        if (y != scroll)
        {
            sr!.StopMovement();
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
        }
        Refresh(force: false);
        return GetShownItem(index);
    }

    /// <summary>Asks the provider again for every index in view.</summary>
    public void RefreshShown() => Refresh(force: true);

    private float RowPitch => CellSize.Y + Spacing.Y;

    private float ViewHeight() => ScrollRect?.Viewport?.Size.Y ?? 0;

    private void SizeContent()
    {
        var content = ScrollRect?.Content;
        if (content == null) return;
        int rows = RowCount;
        float height = Margins.Vertical + (rows > 0 ? rows * CellSize.Y + (rows - 1) * Spacing.Y : 0);
        // Pinned to the top of the viewport and as wide as it: scrolling moves it up.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, height);
    }

    /// <summary>Top-left of a cell measured from the content's top-left corner, y downwards.</summary>
    public Vector2 CellOrigin(int index)
    {
        int col = index % Columns, row = index / Columns;
        float width = ScrollRect?.Content?.Size.X ?? 0;
        float x;
        if (SpreadColumns && Columns > 1)
        {
            float step = (width - Margins.Horizontal - CellSize.X) / (Columns - 1);
            x = Margins.Left + col * step;
        }
        else if (SpreadColumns)
            x = (width - CellSize.X) / 2;
        else
            x = Margins.Left + col * (CellSize.X + Spacing.X);
        return new Vector2(x, Margins.Top + row * RowPitch);
    }

    protected internal override void OnEnable()
    {
        hooked = false;
        Hook();
    }

    private void Hook()
    {
        if (hooked || ScrollRect == null) return;
        ScrollRect.OnValueChanged.AddListener(OnScrolled);
        hooked = true;
    }

    private void OnScrolled(Vector2 _) => Refresh(force: false);

    protected internal override void LateUpdate()
    {
        Hook();
        Refresh(force: false);
    }

    private void Refresh(bool force)
    {
        var content = ScrollRect?.Content;
        if (content == null || Columns <= 0) return;
        int newFirst = 0, newLast = -1;
        if (ItemCount > 0 && provider != null)
        {
            float scroll = content.AnchoredPosition.Y;
            float view = ViewHeight();
            int firstRow = (int)MathF.Floor((scroll - Margins.Top) / RowPitch) - BufferRows;
            int lastRow = (int)MathF.Floor((scroll + view - Margins.Top) / RowPitch) + BufferRows;
            firstRow = Math.Clamp(firstRow, 0, RowCount - 1);
            lastRow = Math.Clamp(lastRow, 0, RowCount - 1);
            newFirst = firstRow * Columns;
            newLast = Math.Min(ItemCount - 1, (lastRow + 1) * Columns - 1);
        }
        if (!force && newFirst == first && newLast == last && shown.Count > 0 == newLast >= newFirst) return;

        // Release first, so the provider gets the freed objects back for the new indices.
        scratch.Clear();
        foreach (var kv in shown)
            if (force || kv.Key < newFirst || kv.Key > newLast) scratch.Add(kv.Key);
        foreach (int i in scratch) { Release(shown[i]); shown.Remove(i); }
        first = newFirst;
        last = newLast;
        for (int i = newFirst; i <= newLast; i++)
        {
            if (shown.ContainsKey(i)) continue;
            GameObject? go = null;
            try { go = provider?.Invoke(i); }
            catch (Exception e) { Log.Error($"Recycling grid: item {i} failed: {e}"); EngineContext.CurrentOrNull?.ReportException(e); }
            if (go == null) continue;
            Place(go, i, content);
            shown[i] = go;
        }
    }

    private void Place(GameObject go, int index, RectTransform content)
    {
        if (go.Transform.Parent != content) go.Transform.SetParent(content, false);
        if (!go.ActiveSelf) go.SetActive(true);
        var origin = CellOrigin(index);
        var centre = new Vector2(origin.X + CellSize.X / 2, -(origin.Y + CellSize.Y / 2));
        if (go.Transform is RectTransform rt)
        {
            rt.SetAnchor(new Vector2(0, 1));
            var size = rt.Size;
            var pivot = rt.Pivot;
            rt.AnchoredPosition = centre + new Vector2((pivot.X - 0.5f) * size.X, (pivot.Y - 0.5f) * size.Y);
        }
        else
        {
            var r = content.Rect;
            go.Transform.LocalPosition = new Vector2(r.XMin + centre.X, r.YMax + centre.Y);
        }
    }

    private void Release(GameObject go)
    {
        if (go == null) return;
        var tag = go.GetComponent<PoolTag>();
        if (tag == null) { EngineObject.Destroy(go); return; }
        go.SetActive(false);
        if (!pools.TryGetValue(tag.Template, out var pool)) pools[tag.Template] = pool = new Stack<GameObject>();
        pool.Push(go);
    }

    private void ReleaseAll()
    {
        foreach (var go in shown.Values) Release(go);
        shown.Clear();
        first = 0;
        last = -1;
    }
}
