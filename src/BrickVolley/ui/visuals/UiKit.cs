using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Framework;

namespace BrickVolley.UI.Visuals;

/// <summary>Builders for the widgets every screen and dialog is made of, in the house style.</summary>
public static class UiKit
{
    /// <summary>A rectangle centred on an anchor point of its parent.</summary>
    public static GameObject Rect(Transform? parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var go = GameObject.CreateRect(name, parent);
        var rt = go.RectTransform;
        rt.SetAnchor(anchor ?? new Vector2(0.5f, 0.5f));
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return go;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static GameObject Stretch(Transform parent, string name)
    {
        var go = GameObject.CreateRect(name, parent);
        go.RectTransform.Stretch();
        return go;
    }

    public static Image Image(Transform parent, string name, Vector2 position, Vector2 size, Color color,
        ImageShape shape = ImageShape.RoundedRectangle, float radius = 24, Sprite? sprite = null)
    {
        var go = Rect(parent, name, position, size);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = radius;
        img.Sprite = sprite;
        img.RaycastTarget = false;
        return img;
    }

    public static Image Icon(Transform parent, string name, Sprite sprite, Vector2 position, float size, Color? tint = null)
    {
        var img = Image(parent, name, position, new Vector2(size, size), tint ?? Color.White, ImageShape.Rectangle, 0, sprite);
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>Smallest size a label shrinks to when its text is long.</summary>
    public const float MinLabelSize = 26f;
    /// <summary>A label shrinks on its own lines to this share of its size before it wraps.</summary>
    public const float ShrinkBeforeWrap = 0.7f;

    /// <summary>
    /// A label that fits its rectangle: a long text shrinks, then wraps at words (see <see cref="Text.Fit"/>).
    /// On a face of the kit (a plain image, or a button's face) a colour that would not read there
    /// gives way to the ink that does.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, float fontSize, Vector2 position, Vector2 size,
        Color? color = null, TextAlign align = TextAlign.MiddleCenter, bool bold = true, float outline = 0)
    {
        var face = FaceOf(parent, position);
        var go = Rect(parent, name, position, size);
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Fit = true;
        t.MinFontSize = MathF.Max(MinLabelSize, fontSize * ShrinkBeforeWrap);
        t.Alignment = align;
        t.Bold = bold;
        t.OutlineWidth = outline;
        t.Color = color ?? Theme.Text;
        t.OutlineColor = Theme.TextShadow;
        if (face is Color f) Theme.ApplyInk(t, f, t.Color);
        return t;
    }

    /// <summary>
    /// The colour of the solid face under a point of an object: the object's own image or, for a
    /// button, its face; null when the point is off the face (a caption under a button) or there is none.
    /// </summary>
    private static Color? FaceOf(Transform parent, Vector2 point)
    {
        if (parent is not RectTransform rt || !rt.Rect.Contains(point)) return null;
        var go = parent.GameObject;
        var image = go.GetComponent<Button>()?.TargetGraphic as Image ?? go.GetComponent<Image>();
        if (image == null || image.Sprite != null || image.Shape == ImageShape.None || image.Color.A < 1) return null;
        return image.Color;
    }

    /// <summary>A rounded panel with a border and a soft shadow; content goes under the returned object.</summary>
    public static GameObject Panel(Transform parent, string name, Vector2 position, Vector2 size, Color? fill = null)
    {
        var go = Rect(parent, name, position, size);
        Image(go.Transform, "Shadow", new Vector2(0, -12), size + new Vector2(10, 10), new Color(0, 0, 0, 0.35f), ImageShape.RoundedRectangle, 46);
        var bg = Image(go.Transform, "Bg", Vector2.Zero, size, fill ?? Theme.Panel, ImageShape.RoundedRectangle, 40);
        bg.OutlineWidth = 5;
        bg.OutlineColor = Theme.PanelBorder;
        // The panel swallows presses so they do not reach what lies behind it.
        bg.RaycastTarget = true;
        return go;
    }

    /// <summary>
    /// A button with a rounded face, an optional icon and label, and a click sound. The face and
    /// its lip follow the button's rectangle, so a layout may resize it; label and icon take the
    /// ink that reads on the face.
    /// </summary>
    public static UIButton Button(Transform? parent, string name, Vector2 position, Vector2 size, Color color,
        string? label = null, Sprite? icon = null, float fontSize = 48, Action? onClick = null, float radius = -1)
    {
        var go = Rect(parent, name, position, size);
        float r = radius >= 0 ? radius : MathF.Min(size.X, size.Y) * 0.32f;
        // A darker lip under the face gives the button some depth.
        var lip = Image(go.Transform, "Lip", Vector2.Zero, size, Darken(color, 0.6f), ImageShape.RoundedRectangle, r);
        lip.RectTransform!.Stretch(0, -8, 0, 8);
        var face = Image(go.Transform, "Face", Vector2.Zero, size, color, ImageShape.RoundedRectangle, r);
        face.RectTransform!.Stretch();
        face.RaycastTarget = true;
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = face;
        var ink = Theme.InkOn(color);
        if (icon != null && label != null)
        {
            float iconSize = size.Y * 0.52f;
            float iconRight = -size.X / 2 + size.Y * 0.55f + iconSize / 2;
            Icon(go.Transform, "Icon", icon, new Vector2(-size.X / 2 + size.Y * 0.55f, 2), iconSize, ink);
            // The label takes the room right of the icon, clear of the rounded end.
            float left = iconRight + size.Y * 0.12f, right = size.X / 2 - MathF.Max(16, r * 0.6f);
            Label(go.Transform, "Label", label, fontSize, new Vector2((left + right) / 2, 2), new Vector2(right - left, size.Y - 20), Theme.Text);
        }
        else if (icon != null)
        {
            Icon(go.Transform, "Icon", icon, new Vector2(0, 2), size.Y * 0.56f, ink);
        }
        else if (label != null)
        {
            var text = Label(go.Transform, "Label", label, fontSize, new Vector2(0, 2), size, Theme.Text);
            float pad = MathF.Max(16, r * 0.6f);
            text.RectTransform!.Stretch(pad, 10 + 2, pad, 10 - 2);
        }
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// Makes a whole object pressable (a tile, a row of a list): a clear area over it that catches
    /// the pointer, and a button that shows its press on <paramref name="target"/> (the area itself by default).
    /// </summary>
    public static UIButton ClickArea(GameObject go, Action onClick, Graphic? target = null)
    {
        var hit = go.AddComponent<Image>();
        hit.Color = Color.Clear;
        hit.Shape = ImageShape.Rectangle;
        hit.RaycastTarget = true;
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = target ?? hit;
        button.OnClick.AddListener(onClick);
        return button;
    }

    public static UIButton RoundButton(Transform parent, string name, Vector2 position, float diameter, Color color, Sprite icon, Action? onClick = null)
    {
        var b = Button(parent, name, position, new Vector2(diameter, diameter), color, null, icon, 40, onClick, diameter / 2);
        foreach (var part in new[] { "Lip", "Face" })
        {
            var img = b.Transform.Find(part)?.GameObject.GetComponent<Image>();
            if (img != null) img.Shape = ImageShape.Circle;
        }
        return b;
    }

    /// <summary>An on/off switch row: icon, caption and a pill switch.</summary>
    public static Toggle Switch(Transform parent, string name, Vector2 position, string caption, Sprite icon)
    {
        var row = Rect(parent, name, position, new Vector2(660, 110));
        Icon(row.Transform, "Icon", icon, new Vector2(-270, 0), 70, Theme.TextDim);
        // The caption takes the room between the icon and the switch (a long one shrinks less).
        Label(row.Transform, "Caption", caption, 46, new Vector2(-42, 0), new Vector2(376, 100), Theme.Text, TextAlign.MiddleLeft);
        var track = Image(row.Transform, "Track", new Vector2(230, 0), new Vector2(170, 84), Theme.PanelInset, ImageShape.RoundedRectangle, 42);
        track.RaycastTarget = true;
        var on = Rect(track.Transform, "On", Vector2.Zero, new Vector2(170, 84));
        var onFill = on.AddComponent<Image>();
        onFill.Color = Theme.Primary;
        onFill.Shape = ImageShape.RoundedRectangle;
        onFill.CornerRadius = 42;
        onFill.RaycastTarget = false;
        Image(on.Transform, "Knob", new Vector2(43, 0), new Vector2(68, 68), Color.White, ImageShape.Circle);
        var off = Rect(track.Transform, "Off", Vector2.Zero, new Vector2(170, 84));
        Image(off.Transform, "Knob", new Vector2(-43, 0), new Vector2(68, 68), Theme.TextDim, ImageShape.Circle);
        var toggle = track.GameObject.AddComponent<Toggle>();
        toggle.OnMark = on;
        toggle.OffMark = off;
        toggle.SetIsOnWithoutNotify(true);
        return toggle;
    }

    /// <summary>A burst of confetti, made once with its screen or dialog and played when it is won.</summary>
    public static ParticleSystem Confetti(Transform parent, string name, Vector2 position, Color color, int count = 60, float lifetime = 1.4f,
        float maxSpeed = 900, float maxSize = 26, float minSpeed = 300, float minSize = 12, float gravity = 900, float drag = 1.2f)
    {
        var burst = Rect(parent, name, position, new Vector2(10, 10)).AddComponent<ParticleSystem>();
        (burst.BurstCount, burst.Lifetime, burst.StartColor, burst.PlayOnEnable) = (count, lifetime, color, false);
        (burst.MinSpeed, burst.MaxSpeed, burst.MinSize, burst.MaxSize, burst.Gravity, burst.Drag) = (minSpeed, maxSpeed, minSize, maxSize, gravity, drag);
        return burst;
    }

    /// <summary>Adds a show animation to an object (scale, move or fade), applied in its hidden state until played.</summary>
    public static TweenAnimation Anim(GameObject go, TweenAnimationKind kind, Vector2 from, Vector2 to, float duration, Ease ease)
    {
        var a = go.AddComponent<TweenAnimation>();
        a.Kind = kind;
        a.From = from;
        a.To = to;
        a.Duration = duration;
        a.Ease = ease;
        return a;
    }

    /// <summary>Fades a whole object in (a canvas group is added for the opacity).</summary>
    public static TweenAnimation FadeIn(GameObject go, float duration)
    {
        if (go.GetComponent<CanvasGroup>() == null) go.AddComponent<CanvasGroup>();
        return Anim(go, TweenAnimationKind.Fade, Vector2.Zero, Vector2.One, duration, Ease.OutQuad);
    }

    public static Color Darken(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    public static Color Lighten(Color c, float f) => Color.Lerp(c, Color.White, f);
}
