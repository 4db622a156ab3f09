using System.Numerics;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.UI;

namespace BrickVolley.Engine.Tests.UI;

/// <summary>An engine with a canvas on a screen of canvas size, and builders for the usual widgets.</summary>
public sealed class UiScene : IDisposable
{
    public EngineContext Context { get; } = new();
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }

    public UiScene()
    {
        Host = new HeadlessHost(Context);
        Canvas = Canvas.Create();
    }

    public void Dispose() => Context.Dispose();

    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateRect(name, parent);
        go.RectTransform.SizeDelta = size;
        go.RectTransform.AnchoredPosition = position;
        return go.RectTransform;
    }

    /// <summary>
    /// The listener and the caller share one Counter object, so a test reads the clicks so far from
    /// it at any time, starting at 0.
    /// </summary>
    public (Button button, Counter clicks) MakeButton(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = Rect(name, parent ?? Canvas.Transform, position, size);
        rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<Button>();
        var c = new Counter();
        b.OnClick.AddListener(() => c.Count++);
        return (b, c);
    }

    /// <summary>A vertical scroll area of the given viewport size whose content is <paramref name="contentHeight"/> tall, pinned at the top.</summary>
    public ScrollRect MakeScroll(Vector2 position, Vector2 viewSize, float contentHeight, Transform? parent = null)
    {
        var view = Rect("Scroll", parent ?? Canvas.Transform, position, viewSize);
        view.GameObject.AddComponent<Image>();
        var sr = view.GameObject.AddComponent<ScrollRect>();
        var content = GameObject.CreateRect("Content", view).RectTransform;
        // The anchors span the view's top edge, so a SizeDelta of 0 across keeps the view's width,
        // and contentHeight alone gives the height.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, contentHeight);
        sr.Content = content;
        sr.Horizontal = false;
        return sr;
    }

    /// <summary>
    /// A recycling grid on a scroll area: five columns of 100-unit cells every 150 units below a
    /// 40-unit margin, no buffer rows; each item is an image with a <typeparamref name="T"/>.
    /// </summary>
    public static RecyclingGrid MakeGrid<T>(ScrollRect scroll) where T : Component, new()
    {
        var grid = scroll.GameObject.AddComponent<RecyclingGrid>();
        grid.Columns = 5;
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(0, 50);
        grid.Margins = new RectOffset(50, 50, 40, 40);
        grid.BufferRows = 0;
        grid.RegisterTemplate("Item", () =>
        {
            var go = GameObject.CreateRect("Item");
            go.RectTransform.SizeDelta = new Vector2(100, 100);
            go.AddComponent<Image>();
            go.AddComponent<T>();
            return go;
        });
        return grid;
    }

    public sealed class Counter { public int Count; }
}
