using System.Numerics;

namespace BrickVolley.Engine.UI;

/// <summary>
/// The root of a user-interface tree: a rectangle the size of the portrait canvas, centred on the
/// canvas origin. Creating one starts the event system of the running engine.
/// </summary>
public class Canvas : Component
{
    /// <summary>Makes a root object with a canvas and a scaler.</summary>
    public static Canvas Create(string name = "Canvas")
    {
        var go = GameObject.CreateRect(name);
        go.AddComponent<CanvasScaler>();
        return go.AddComponent<Canvas>();
    }

    protected internal override void Awake()
    {
        FitToCanvas();
        EventSystem.For(EngineContext.Current);
    }

    /// <summary>Sizes the rectangle to the canvas and puts it at the canvas origin.</summary>
    public void FitToCanvas()
    {
        var rt = RectTransform;
        if (rt == null) return;
        rt.SetAnchor(new Vector2(0.5f, 0.5f));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(Viewport.CanvasWidth, Viewport.CanvasHeight);
        rt.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>
/// How the reference canvas maps to the screen: 0 matches the width, 1 the height. The window keeps
/// the portrait canvas letterboxed, so the canvas is always 1080 x 1920 and the value is kept for
/// the screens that read it.
/// </summary>
public class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(Viewport.CanvasWidth, Viewport.CanvasHeight);

    /// <summary>0 = match width, 1 = match height.</summary>
    public float MatchWidthOrHeight { get; set; }
}
