using System.Numerics;

namespace BrickVolley.Engine;

/// <summary>
/// The screen and how the portrait canvas sits in it: the canvas keeps its aspect ratio and is
/// centred with bars on the sides that are too long (letterbox).
/// </summary>
public sealed class Viewport
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    /// <summary>Screen size in pixels.</summary>
    public int ScreenWidth { get; private set; } = (int)CanvasWidth;
    public int ScreenHeight { get; private set; } = (int)CanvasHeight;

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Lower-left corner of the canvas on the screen, in pixels from the lower-left corner.</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>
    /// The colour of the window wherever nothing is drawn: the bars beside the canvas and the
    /// canvas's own empty parts. A game sets its screen's background here so the background fills
    /// the whole window; unset, the host's own colours show.
    /// </summary>
    public Color? Backdrop { get; set; }

    /// <summary>Safe area of the screen in pixels (the whole screen on the desktop).</summary>
    public Rect SafeArea => new(0, 0, ScreenWidth, ScreenHeight);

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        Scale = MathF.Min(ScreenWidth / CanvasWidth, ScreenHeight / CanvasHeight);
        Offset = new Vector2((ScreenWidth - CanvasWidth * Scale) / 2, (ScreenHeight - CanvasHeight * Scale) / 2);
    }

    /// <summary>Screen pixels (origin lower-left) to canvas coordinates (origin at the centre, y up).</summary>
    public Vector2 ScreenToWorld(Vector2 screen) =>
        new((screen.X - Offset.X) / Scale - CanvasWidth / 2, (screen.Y - Offset.Y) / Scale - CanvasHeight / 2);

    public Vector2 WorldToScreen(Vector2 world) =>
        new((world.X + CanvasWidth / 2) * Scale + Offset.X, (world.Y + CanvasHeight / 2) * Scale + Offset.Y);
}
