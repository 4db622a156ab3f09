/*
 * Sets up a UI world for tests without a window: a context, a headless host over it and one
 * canvas. MakeButton and MakeScroll put widgets on that canvas or on a given parent, and both
 * start from Rect, which sets size and position. Dispose ends the context, so a test holds the
 * scene in a using.
 */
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

    public sealed class Counter { public int Count; }
}
