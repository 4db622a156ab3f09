using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Input;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.UI;
using static BrickVolley.UI.Visuals.UiKit;

namespace BrickVolley.UI.Visuals;

/// <summary>Shows one of its looks by the device the player used last: the pointer's, the keyboard's or the controller's.</summary>
public sealed class ForDevice : Component
{
    public GameObject? mPointer;
    public GameObject? mKeyboard;
    public GameObject? mPad;

    private InputDevice? shown;

    /// <summary>The device whose look shows now.</summary>
    public InputDevice? Shown => shown;

    protected override void OnEnable() => Apply(EngineContext.Current.Input.LastDevice);

    protected override void Update()
    {
        var device = EngineContext.Current.Input.LastDevice;
        if (device != shown) Apply(device);
    }

    private void Apply(InputDevice device)
    {
        shown = device;
        mPointer?.SetActive(device == InputDevice.Pointer);
        mKeyboard?.SetActive(device == InputDevice.Keyboard);
        mPad?.SetActive(device == InputDevice.Pad);
    }
}

/// <summary>
/// The glyphs of keys and controller buttons, drawn with the game's own shapes: a key is a light
/// key cap with its name (or an arrow) on it; a controller's face button a dark disc with its
/// letter, a shoulder or trigger a pill with its short name, the menu button a pill with three
/// lines, the d-pad a plus and the stick a ring round its cap.
/// </summary>
public static class Glyphs
{
    /// <summary>Height of a glyph in canvas units (about 27 pixels in a 1280 x 800 window).</summary>
    public const float Height = 64;

    public static readonly Color CapFace = Color.FromRgb(236, 240, 252);
    public static readonly Color CapEdge = Color.FromRgb(140, 150, 196);
    public static readonly Color PadFace = Color.FromRgb(26, 30, 58);
    public static readonly Color PadEdge = Color.FromRgb(190, 200, 240);

    /// <summary>The name a key cap shows; null for the arrows, which show a picture.</summary>
    public static string? LabelOf(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.Enter or Key.KeypadEnter => "Enter",
        Key.Space => "Space",
        Key.Tab => "Tab",
        Key.Backspace => "Bksp",
        Key.Left or Key.Right or Key.Up or Key.Down => null,
        >= Key.A and <= Key.Z => ((char)('A' + (key - Key.A))).ToString(),
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        _ => key.ToString(),
    };

    /// <summary>The short name a controller button shows; null for those that show a picture.</summary>
    public static string? LabelOf(PadButton button) => button switch
    {
        PadButton.A => "A",
        PadButton.B => "B",
        PadButton.X => "X",
        PadButton.Y => "Y",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.Back => "Back",
        PadButton.LeftStick => "L",
        PadButton.RightStick => "R",
        _ => null,
    };

    /// <summary>A key cap; its width grows with the key's name.</summary>
    public static GameObject KeyCap(Transform parent, string name, Key key, Vector2 at, float height = Height)
    {
        string? label = LabelOf(key);
        float width = label == null || label.Length == 1 ? height : height * (0.45f + 0.42f * label.Length);
        var root = Rect(parent, name, at, new Vector2(width, height));
        float r = height * 0.24f;
        Image(root.Transform, "Lip", new Vector2(0, -4), new Vector2(width, height), CapEdge, ImageShape.RoundedRectangle, r);
        var cap = Image(root.Transform, "Cap", new Vector2(0, 2), new Vector2(width, height - 6), CapFace, ImageShape.RoundedRectangle, r);
        if (label != null)
        {
            Label(cap.Transform, "Name", label, height * 0.5f, Vector2.Zero, new Vector2(width - 10, height - 12), Theme.Ink);
            return root;
        }
        var arrow = Icon(cap.Transform, "Arrow", Art.GlyphArrow, Vector2.Zero, height * 0.56f, Theme.Ink);
        arrow.Transform.LocalRotation = key switch { Key.Right => 180, Key.Up => -90, Key.Down => 90, _ => 0 };
        return root;
    }

    /// <summary>A controller button's glyph.</summary>
    public static GameObject PadGlyph(Transform parent, string name, PadButton button, Vector2 at, float height = Height)
    {
        string? label = LabelOf(button);
        bool face = button is PadButton.A or PadButton.B or PadButton.X or PadButton.Y or PadButton.LeftStick or PadButton.RightStick;
        bool picture = label == null;
        float width = face || button is >= PadButton.DpadUp and <= PadButton.DpadRight ? height : height * (label?.Length > 2 ? 1.9f : 1.45f);
        var root = Rect(parent, name, at, new Vector2(width, height));
        var shape = face ? ImageShape.Circle : ImageShape.RoundedRectangle;
        var disc = Image(root.Transform, "Face", Vector2.Zero, new Vector2(width, height), PadFace, shape, height / 2);
        disc.OutlineWidth = 3;
        disc.OutlineColor = PadEdge;
        if (!picture)
        {
            Label(disc.Transform, "Name", label!, height * 0.5f, Vector2.Zero, new Vector2(width - 12, height - 12), Theme.Text);
            return root;
        }
        var sprite = button switch
        {
            PadButton.Start => Art.GlyphMenu,
            _ => Art.GlyphDpad,
        };
        Icon(disc.Transform, "Symbol", sprite, Vector2.Zero, height * 0.64f, Theme.Text);
        return root;
    }

    /// <summary>The left stick's glyph: a ring round its cap.</summary>
    public static GameObject Stick(Transform parent, string name, Vector2 at, float height = Height)
    {
        var root = Rect(parent, name, at, new Vector2(height, height));
        var disc = Image(root.Transform, "Face", Vector2.Zero, new Vector2(height, height), PadFace, ImageShape.Circle);
        disc.OutlineWidth = 3;
        disc.OutlineColor = PadEdge;
        Icon(disc.Transform, "Symbol", Art.GlyphStick, Vector2.Zero, height * 0.72f, Theme.Text);
        return root;
    }

    /// <summary>
    /// A hint on a control: its key's cap while the keyboard is in use, its controller button's
    /// glyph while a controller is, nothing for the pointer.
    /// </summary>
    public static ForDevice Hint(Transform control, Vector2 at, Key key, PadButton pad, float height = Height)
    {
        var root = Rect(control, "Hint", at, new Vector2(height, height));
        var hint = root.AddComponent<ForDevice>();
        hint.mKeyboard = KeyCap(root.Transform, "Key", key, Vector2.Zero, height);
        hint.mPad = PadGlyph(root.Transform, "Pad", pad, Vector2.Zero, height);
        return hint;
    }

    /// <summary>A line of glyphs and words for a tip, laid out left to right and centred on its parent.</summary>
    public static GameObject Line(Transform parent, string name, float fontSize, params object[] parts)
    {
        var row = Rect(parent, name, Vector2.Zero, new Vector2(0, Height));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAlign.MiddleCenter;
        layout.Spacing = 12;
        foreach (var part in parts)
        {
            switch (part)
            {
                case Key k: KeyCap(row.Transform, "Key" + k, k, Vector2.Zero); break;
                case PadButton b: PadGlyph(row.Transform, "Pad" + b, b, Vector2.Zero); break;
                case string s:
                    var text = Label(row.Transform, "Words", s, fontSize, Vector2.Zero, new Vector2(TextWidth(s, fontSize), Height), Theme.Text);
                    text.Fit = false;
                    break;
                case GlyphPart.Stick: Stick(row.Transform, "Stick", Vector2.Zero); break;
            }
        }
        return row;
    }

    /// <summary>Room for a line of words at a size (a little more than the measured width).</summary>
    private static float TextWidth(string s, float size)
    {
        float em = 0;
        foreach (char c in s) em += FontMetrics.Shared.Advance(c, true);
        return MathF.Ceiling(em * size) + 8;
    }
}

/// <summary>Glyphs of a tip's line that are neither a key nor a controller button.</summary>
public enum GlyphPart
{
    Stick,
}
