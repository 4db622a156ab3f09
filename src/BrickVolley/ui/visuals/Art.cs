using System.Numerics;
using BrickVolley.Engine;
using static BrickVolley.UI.Visuals.IconPainter;

namespace BrickVolley.UI.Visuals;

/// <summary>
/// The game's painted pictures: the default ball, the pick-up and special-item icons, and the
/// button icons. Painted once per process (the same pixels for everyone); each engine gets its own
/// sprite objects over them (so a renderer's texture handles never outlive their window), kept per
/// thread as the engine is, so engines side by side never share or replace each other's.
/// </summary>
public static class Art
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Task<byte[]>>> painted = new();
    [ThreadStatic] private static EngineContext? owner;
    [ThreadStatic] private static Dictionary<string, Sprite>? sprites;

    public static readonly Color Ink = Color.FromRgb(24, 28, 58);

    /// <summary>
    /// The sprite of a painted picture. Painting runs in the background; the pixels are waited for
    /// only when the renderer first needs them, so building the scene never waits for the painter.
    /// </summary>
    internal static Sprite Get(string name, int size, Func<Sprite> paint)
    {
        var job = painted.GetOrAdd(name, _ => new Lazy<Task<byte[]>>(() => Task.Run(() => paint().Pixels ?? Array.Empty<byte>()))).Value;
        var engine = EngineContext.CurrentOrNull;
        if (sprites == null || owner != engine)
        {
            sprites = new Dictionary<string, Sprite>();
            owner = engine;
        }
        if (sprites.TryGetValue(name, out var s)) return s;
        s = new Sprite(name, size, size, () => job.GetAwaiter().GetResult());
        sprites[name] = s;
        return s;
    }

    /// <summary>Starts painting every picture in the background (called once at start-up).</summary>
    public static void Warm()
    {
        foreach (var p in typeof(Art).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (p.PropertyType == typeof(Sprite)) p.GetValue(null);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A glossy white ball, the look of the default skin.</summary>
    public static Sprite Ball => Get("ball", 96, () => new IconPainter(96)
        .Shade(Circle(Vector2.Zero, 0.94f), p =>
        {
            float t = Math.Clamp(Vector2.Distance(p, V(-0.35f, 0.4f)) / 1.6f, 0, 1);
            return Color.Lerp(Color.FromRgb(255, 255, 255), Color.FromRgb(190, 200, 225), t);
        })
        .Fill(Circle(V(-0.32f, 0.36f), 0.22f), new Color(1, 1, 1, 0.9f), 6f)
        .ToSprite("ball"));

    public static Sprite AddBall => Get("addball", 128, () => new IconPainter(128)
        .Fill(Ring(Vector2.Zero, 0.78f, 0.16f), Color.FromRgb(92, 232, 130))
        .Fill(Circle(Vector2.Zero, 0.42f), Color.FromRgb(255, 255, 255))
        .Fill(Circle(V(-0.13f, 0.15f), 0.12f), Color.FromRgb(230, 238, 255))
        .ToSprite("addball"));

    public static Sprite Coin => Get("coin", 128, () => new IconPainter(128)
        .Fill(Circle(Vector2.Zero, 0.9f), Color.FromRgb(214, 140, 20))
        .Fill(Circle(V(0, 0.05f), 0.82f), Color.FromRgb(255, 200, 50))
        .Fill(Ring(V(0, 0.05f), 0.6f, 0.08f), Color.FromRgb(226, 160, 30))
        .Fill(Star(V(0, 0.05f), 0.4f, 0.18f), Color.FromRgb(255, 240, 170))
        .ToSprite("coin"));

    public static Sprite Heart => Get("heart", 128, () => new IconPainter(128)
        .Fill(Heart(V(0, 0.02f), 0.9f), Color.FromRgb(255, 82, 130))
        .Fill(Circle(V(-0.4f, 0.3f), 0.16f), new Color(1, 1, 1, 0.6f), 4f)
        .ToSprite("heart"));

    public static Sprite Faker => Get("faker", 128, () => new IconPainter(128)
        .Fill(Ring(Vector2.Zero, 0.8f, 0.14f), Color.FromRgb(186, 110, 255))
        .Fill(Capsule(V(0, -0.35f), V(-0.38f, 0.3f), 0.07f), Color.FromRgb(222, 190, 255))
        .Fill(Capsule(V(0, -0.35f), V(0.38f, 0.3f), 0.07f), Color.FromRgb(222, 190, 255))
        .Fill(Circle(V(-0.38f, 0.3f), 0.2f), Color.FromRgb(255, 255, 255))
        .Fill(Circle(V(0.38f, 0.3f), 0.2f), Color.FromRgb(255, 255, 255))
        .Fill(Circle(V(0, -0.38f), 0.16f), Color.FromRgb(222, 190, 255))
        .ToSprite("faker"));

    private static readonly Color LaserColor = Color.FromRgb(80, 236, 255);

    private static IconPainter LaserBase() => new IconPainter(128)
        .Fill(Circle(Vector2.Zero, 0.86f), Color.FromRgb(20, 60, 90))
        .Fill(Ring(Vector2.Zero, 0.82f, 0.1f), LaserColor);

    public static Sprite LaserRow => Get("laser_row", 128, () => LaserBase()
        .Fill(Capsule(V(-0.55f, 0), V(0.55f, 0), 0.14f), LaserColor)
        .Fill(Capsule(V(-0.5f, 0), V(0.5f, 0), 0.05f), Color.White)
        .ToSprite("laser_row"));

    public static Sprite LaserColumn => Get("laser_column", 128, () => LaserBase()
        .Fill(Capsule(V(0, -0.55f), V(0, 0.55f), 0.14f), LaserColor)
        .Fill(Capsule(V(0, -0.5f), V(0, 0.5f), 0.05f), Color.White)
        .ToSprite("laser_column"));

    public static Sprite LaserCross => Get("laser_cross", 128, () => LaserBase()
        .Fill(Capsule(V(-0.55f, 0), V(0.55f, 0), 0.13f), LaserColor)
        .Fill(Capsule(V(0, -0.55f), V(0, 0.55f), 0.13f), LaserColor)
        .Fill(Capsule(V(-0.5f, 0), V(0.5f, 0), 0.045f), Color.White)
        .Fill(Capsule(V(0, -0.5f), V(0, 0.5f), 0.045f), Color.White)
        .ToSprite("laser_cross"));

    /// <summary>The mark of a bomb brick: a round bomb with a burning fuse.</summary>
    public static Sprite Bomb => Get("bomb", 128, () => new IconPainter(128)
        .Fill(Circle(V(-0.08f, -0.1f), 0.55f), Color.FromRgb(34, 36, 52))
        .Fill(Circle(V(-0.26f, 0.1f), 0.14f), new Color(1, 1, 1, 0.35f))
        .Fill(Capsule(V(0.22f, 0.32f), V(0.38f, 0.52f), 0.08f), Color.FromRgb(120, 90, 60))
        .Fill(Circle(V(0.44f, 0.62f), 0.16f), Color.FromRgb(255, 190, 60))
        .Fill(Circle(V(0.44f, 0.62f), 0.08f), Color.FromRgb(255, 250, 220))
        .ToSprite("bomb"));

    /// <summary>A thin white ring (tinted when drawn): the ball's extra-life marker.</summary>
    public static Sprite Ring => Get("ring", 96, () => new IconPainter(96)
        .Fill(Ring(Vector2.Zero, 0.84f, 0.14f), Color.White)
        .ToSprite("ring"));

    /// <summary>A soft glow for beams and flashes (white; tinted when drawn).</summary>
    public static Sprite Glow => Get("glow", 64, () => new IconPainter(64)
        .Shade(Circle(Vector2.Zero, 1f), p =>
        {
            float d = p.Length();
            return new Color(1, 1, 1, Math.Clamp(1 - d, 0, 1) * Math.Clamp(1 - d, 0, 1));
        })
        .ToSprite("glow"));

    // ---- button icons (white, tinted by the image colour) ------------------------------------

    public static Sprite IconPause => Get("i_pause", 96, () => new IconPainter(96)
        .Fill(Box(V(-0.3f, 0), V(0.14f, 0.55f), 0.08f), Color.White)
        .Fill(Box(V(0.3f, 0), V(0.14f, 0.55f), 0.08f), Color.White)
        .ToSprite("i_pause"));

    public static Sprite IconPlay => Get("i_play", 96, () => new IconPainter(96)
        .Fill(Polygon(V(-0.4f, -0.6f), V(0.65f, 0), V(-0.4f, 0.6f)), Color.White)
        .ToSprite("i_play"));

    public static Sprite IconHome => Get("i_home", 96, () => new IconPainter(96)
        .Fill(Polygon(V(-0.75f, 0.05f), V(0, 0.72f), V(0.75f, 0.05f)), Color.White)
        .Fill(Box(V(0, -0.3f), V(0.5f, 0.4f), 0.05f), Color.White)
        .Fill(Box(V(0, -0.42f), V(0.14f, 0.28f), 0.03f), new Color(0, 0, 0, 0.35f))
        .ToSprite("i_home"));

    public static Sprite IconRetry => Get("i_retry", 96, () => new IconPainter(96)
        .Fill(Subtract(Ring(Vector2.Zero, 0.55f, 0.2f), Polygon(V(0, 0), V(0.9f, 0.2f), V(0.9f, 0.9f), V(0.2f, 0.9f))), Color.White)
        .Fill(Polygon(V(0.2f, 0.32f), V(0.72f, 0.78f), V(0.68f, 0.2f)), Color.White)
        .ToSprite("i_retry"));

    public static Sprite IconGear => Get("i_gear", 96, () =>
    {
        var teeth = new List<Func<Vector2, float>> { Circle(Vector2.Zero, 0.62f) };
        for (int i = 0; i < 8; i++)
        {
            float ang = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            teeth.Add(Capsule(dir * 0.55f, dir * 0.78f, 0.13f));
        }
        return new IconPainter(96)
            .Fill(Subtract(Union(teeth.ToArray()), Circle(Vector2.Zero, 0.26f)), Color.White)
            .ToSprite("i_gear");
    });

    public static Sprite IconVideo => Get("i_video", 96, () => new IconPainter(96)
        .Fill(Box(V(-0.15f, 0), V(0.5f, 0.38f), 0.12f), Color.White)
        .Fill(Polygon(V(0.3f, 0), V(0.8f, -0.35f), V(0.8f, 0.35f)), Color.White)
        .ToSprite("i_video"));

    public static Sprite IconDown => Get("i_down", 96, () => new IconPainter(96)
        .Fill(Capsule(V(0, 0.6f), V(0, -0.1f), 0.13f), Color.White)
        .Fill(Polygon(V(-0.5f, -0.05f), V(0, -0.7f), V(0.5f, -0.05f)), Color.White)
        .Fill(Capsule(V(-0.55f, -0.82f), V(0.55f, -0.82f), 0.07f), Color.White)
        .ToSprite("i_down"));

    public static Sprite IconFast => Get("i_fast", 96, () => new IconPainter(96)
        .Fill(Polygon(V(-0.75f, -0.5f), V(0, 0), V(-0.75f, 0.5f)), Color.White)
        .Fill(Polygon(V(0, -0.5f), V(0.75f, 0), V(0, 0.5f)), Color.White)
        .ToSprite("i_fast"));

    /// <summary>On to the next: a play mark against a bar (a replay's skip to the next volley).</summary>
    public static Sprite IconSkip => Get("i_skip", 96, () => new IconPainter(96)
        .Fill(Polygon(V(-0.62f, -0.56f), V(0.3f, 0), V(-0.62f, 0.56f)), Color.White)
        .Fill(Box(V(0.5f, 0), V(0.13f, 0.56f), 0.05f), Color.White)
        .ToSprite("i_skip"));

    /// <summary>A game watched again: a play mark inside a turning arrow.</summary>
    public static Sprite IconReplay => Get("i_replay", 96, () => new IconPainter(96)
        .Fill(Subtract(Ring(Vector2.Zero, 0.66f, 0.13f), Polygon(V(0, 0), V(-0.95f, 0.25f), V(-0.95f, 0.95f), V(-0.25f, 0.95f))), Color.White)
        .Fill(Polygon(V(-0.28f, 0.38f), V(-0.82f, 0.86f), V(-0.8f, 0.2f)), Color.White)
        .Fill(Polygon(V(-0.2f, -0.3f), V(0.32f, 0), V(-0.2f, 0.3f)), Color.White)
        .ToSprite("i_replay"));

    public static Sprite IconClose => Get("i_close", 96, () => new IconPainter(96)
        .Fill(Capsule(V(-0.45f, -0.45f), V(0.45f, 0.45f), 0.12f), Color.White)
        .Fill(Capsule(V(-0.45f, 0.45f), V(0.45f, -0.45f), 0.12f), Color.White)
        .ToSprite("i_close"));

    public static Sprite IconCheck => Get("i_check", 96, () => new IconPainter(96)
        .Fill(Capsule(V(-0.55f, 0.02f), V(-0.15f, -0.4f), 0.12f), Color.White)
        .Fill(Capsule(V(-0.15f, -0.4f), V(0.6f, 0.45f), 0.12f), Color.White)
        .ToSprite("i_check"));

    public static Sprite IconSound => Get("i_sound", 96, () => new IconPainter(96)
        .Fill(Polygon(V(-0.7f, -0.25f), V(-0.35f, -0.25f), V(0.05f, -0.62f), V(0.05f, 0.62f), V(-0.35f, 0.25f), V(-0.7f, 0.25f)), Color.White)
        .Fill(Subtract(Ring(V(0.05f, 0), 0.42f, 0.1f), Box(V(-0.4f, 0), V(0.45f, 1))), Color.White)
        .Fill(Subtract(Ring(V(0.05f, 0), 0.68f, 0.1f), Box(V(-0.4f, 0), V(0.45f, 1))), Color.White)
        .ToSprite("i_sound"));

    public static Sprite IconMusic => Get("i_music", 96, () => new IconPainter(96)
        .Fill(Circle(V(-0.35f, -0.45f), 0.24f), Color.White)
        .Fill(Circle(V(0.4f, -0.3f), 0.24f), Color.White)
        .Fill(Capsule(V(-0.15f, -0.45f), V(-0.15f, 0.55f), 0.07f), Color.White)
        .Fill(Capsule(V(0.6f, -0.3f), V(0.6f, 0.7f), 0.07f), Color.White)
        .Fill(Polygon(V(-0.22f, 0.45f), V(0.67f, 0.6f), V(0.67f, 0.82f), V(-0.22f, 0.67f)), Color.White)
        .ToSprite("i_music"));

    public static Sprite IconHalve => Get("i_halve", 96, () => new IconPainter(96)
        .Fill(Box(V(-0.32f, 0), V(0.3f, 0.6f), 0.1f), Color.White)
        .Fill(Box(V(0.32f, -0.3f), V(0.3f, 0.3f), 0.1f), new Color(1, 1, 1, 0.55f))
        .ToSprite("i_halve"));

    public static Sprite IconBottomRow => Get("i_row", 96, () => new IconPainter(96)
        .Fill(Box(V(-0.5f, 0.45f), V(0.2f, 0.2f), 0.06f), new Color(1, 1, 1, 0.5f))
        .Fill(Box(V(0.0f, 0.45f), V(0.2f, 0.2f), 0.06f), new Color(1, 1, 1, 0.5f))
        .Fill(Box(V(0.5f, 0.45f), V(0.2f, 0.2f), 0.06f), new Color(1, 1, 1, 0.5f))
        .Fill(Box(V(0, -0.35f), V(0.75f, 0.22f), 0.08f), Color.White)
        .ToSprite("i_row"));
    /// <summary>Reduced motion: a wave flattened to a line.</summary>
    public static Sprite IconCalm => Get("i_calm", 96, () => new IconPainter(96)
        .Fill(Subtract(Ring(V(-0.4f, 0.05f), 0.32f, 0.13f), Box(V(-0.4f, -0.45f), V(0.5f, 0.5f))), Color.White)
        .Fill(Subtract(Ring(V(0.24f, 0.05f), 0.32f, 0.13f), Box(V(0.24f, 0.55f), V(0.5f, 0.5f))), Color.White)
        .Fill(Capsule(V(-0.72f, -0.55f), V(0.72f, -0.55f), 0.07f), Color.White)
        .ToSprite("i_calm"));

    /// <summary>The colour-blind bricks: two bricks, one striped, one dotted.</summary>
    public static Sprite IconPatterns => Get("i_patterns", 96, () => new IconPainter(96)
        .Fill(Subtract(Box(V(-0.42f, 0), V(0.34f, 0.34f), 0.08f), Union(
            Capsule(V(-0.85f, -0.25f), V(-0.2f, 0.4f), 0.06f), Capsule(V(-0.6f, -0.5f), V(0.05f, 0.15f), 0.06f))), Color.White)
        .Fill(Subtract(Box(V(0.42f, 0), V(0.34f, 0.34f), 0.08f), Union(
            Circle(V(0.3f, 0.12f), 0.08f), Circle(V(0.55f, 0.12f), 0.08f), Circle(V(0.3f, -0.13f), 0.08f), Circle(V(0.55f, -0.13f), 0.08f))), Color.White)
        .ToSprite("i_patterns"));

    /// <summary>The pattern of a colour-blind-safe brick: white on a rounded square (tinted when drawn, cut to a shaped brick's outline).</summary>
    public static Sprite? BrickPattern(BrickPalette.Pattern pattern)
    {
        if (pattern == BrickPalette.Pattern.None) return null;
        string name = "p_" + pattern;
        return Get(name, 96, () =>
        {
            var face = Box(Vector2.Zero, V(1, 1), 0.36f);
            Func<Vector2, float> marks = pattern switch
            {
                BrickPalette.Pattern.Dots => p => Vector2.Distance(Cell(p, 0.5f), Vector2.Zero) - 0.11f,
                BrickPalette.Pattern.Rows => p => MathF.Abs(Wrap(p.Y, 0.4f)) - 0.08f,
                BrickPalette.Pattern.Columns => p => MathF.Abs(Wrap(p.X, 0.4f)) - 0.08f,
                BrickPalette.Pattern.Diagonal => p => MathF.Abs(Wrap((p.X + p.Y) * 0.7071f, 0.36f)) - 0.07f,
                BrickPalette.Pattern.BackDiagonal => p => MathF.Abs(Wrap((p.X - p.Y) * 0.7071f, 0.36f)) - 0.07f,
                BrickPalette.Pattern.Checks => p => MathF.Max(MathF.Abs(Wrap(p.X, 0.5f)), MathF.Abs(Wrap(p.Y, 0.5f))) - 0.125f,
                BrickPalette.Pattern.Rings => p => MathF.Abs(Wrap(p.Length(), 0.42f)) - 0.07f,
                _ => p => { var c = Cell(p, 0.5f); return MathF.Min(MathF.Max(MathF.Abs(c.X) - 0.14f, MathF.Abs(c.Y) - 0.04f), MathF.Max(MathF.Abs(c.X) - 0.04f, MathF.Abs(c.Y) - 0.14f)); },
            };
            return new IconPainter(96).Fill(p => MathF.Max(face(p), marks(p)), Color.White).ToSprite(name);
        });

        // The offset of a point from the centre of its cell in a grid of that pitch; a value's place in its period, centred on 0.
        static Vector2 Cell(Vector2 p, float pitch) => new(Wrap(p.X, pitch), Wrap(p.Y, pitch));
        static float Wrap(float v, float pitch) => v - pitch * MathF.Round(v / pitch);
    }

    // The controller and key glyphs' symbols: plain shapes of our own, drawn white and tinted.

    /// <summary>A d-pad: a plus of two rounded bars with a dot where they cross.</summary>
    public static Sprite GlyphDpad => Get("g_dpad", 96, () => new IconPainter(96)
        .Fill(Box(V(0, 0), V(0.26f, 0.82f), 0.08f), Color.White)
        .Fill(Box(V(0, 0), V(0.82f, 0.26f), 0.08f), Color.White)
        .Fill(Circle(V(0, 0), 0.12f), new Color(0, 0, 0, 0.45f))
        .ToSprite("g_dpad"));

    /// <summary>A stick seen from above: a ring round a round cap.</summary>
    public static Sprite GlyphStick => Get("g_stick", 96, () => new IconPainter(96)
        .Fill(Ring(V(0, 0), 0.78f, 0.12f), Color.White)
        .Fill(Circle(V(0, 0), 0.48f), Color.White)
        .ToSprite("g_stick"));

    /// <summary>Three short lines: the controller's menu (start) button.</summary>
    public static Sprite GlyphMenu => Get("g_menu", 96, () => new IconPainter(96)
        .Fill(Capsule(V(-0.5f, 0.4f), V(0.5f, 0.4f), 0.11f), Color.White)
        .Fill(Capsule(V(-0.5f, 0), V(0.5f, 0), 0.11f), Color.White)
        .Fill(Capsule(V(-0.5f, -0.4f), V(0.5f, -0.4f), 0.11f), Color.White)
        .ToSprite("g_menu"));

    /// <summary>An arrow pointing left (the key caps of Left and, turned, Right).</summary>
    public static Sprite GlyphArrow => Get("g_arrow", 96, () => new IconPainter(96)
        .Fill(Polygon(V(-0.7f, 0), V(0.05f, 0.6f), V(0.05f, -0.6f)), Color.White)
        .Fill(Box(V(0.35f, 0), V(0.35f, 0.16f), 0.04f), Color.White)
        .ToSprite("g_arrow"));

    /// <summary>A gold star with a lighter face: the stars of a cleared stage.</summary>
    public static Sprite GoldStar => Get("star", 128, () => new IconPainter(128)
        .Fill(Star(V(0, -0.04f), 0.95f, 0.45f), Color.FromRgb(214, 140, 20))
        .Fill(Star(V(0, 0), 0.82f, 0.38f), Color.FromRgb(255, 205, 60))
        .Fill(Star(V(-0.06f, 0.12f), 0.4f, 0.18f), new Color(1, 1, 1, 0.35f))
        .ToSprite("star"));

    /// <summary>A padlock (white, tinted when drawn): a stage not yet reached.</summary>
    public static Sprite IconLock => Get("i_lock", 96, () => new IconPainter(96)
        .Fill(Subtract(Ring(V(0, 0.22f), 0.36f, 0.14f), Box(V(0, -0.2f), V(0.6f, 0.42f))), Color.White)
        .Fill(Box(V(0, -0.3f), V(0.55f, 0.42f), 0.1f), Color.White)
        .Fill(Circle(V(0, -0.24f), 0.1f), new Color(0, 0, 0, 0.4f))
        .Fill(Box(V(0, -0.4f), V(0.04f, 0.12f), 0.02f), new Color(0, 0, 0, 0.4f))
        .ToSprite("i_lock"));

    /// <summary>A calendar sheet with its two rings and a grid of days (white, tinted when drawn): the daily challenge.</summary>
    public static Sprite IconCalendar => Get("i_calendar", 96, () =>
    {
        var hole = new Color(0, 0, 0, 0.4f);
        var p = new IconPainter(96)
            .Fill(Box(V(0, -0.08f), V(0.72f, 0.66f), 0.14f), Color.White)
            .Fill(Box(V(0, -0.2f), V(0.6f, 0.42f), 0.05f), hole);
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 3; c++)
                p.Fill(Box(V(-0.36f + c * 0.36f, -0.02f - r * 0.36f), V(0.12f, 0.11f), 0.03f), Color.White);
        return p
            .Fill(Capsule(V(-0.36f, 0.52f), V(-0.36f, 0.82f), 0.09f), Color.White)
            .Fill(Capsule(V(0.36f, 0.52f), V(0.36f, 0.82f), 0.09f), Color.White)
            .ToSprite("i_calendar");
    });

    /// <summary>A grid of small squares: the stage list.</summary>
    public static Sprite IconStages => Get("i_stages", 96, () =>
    {
        var p = new IconPainter(96);
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                p.Fill(Box(V(-0.52f + c * 0.52f, 0.52f - r * 0.52f), V(0.19f, 0.19f), 0.06f), r == 0 && c < 2 ? Color.White : new Color(1, 1, 1, 0.6f));
        return p.ToSprite("i_stages");
    });
    /// <summary>A ball flying with speed lines behind it (white, tinted when drawn): one volley, one shot.</summary>
    public static Sprite IconOneShot => Get("i_oneshot", 96, () => new IconPainter(96)
        .Fill(Circle(V(0.3f, 0.15f), 0.42f), Color.White)
        .Fill(Capsule(V(-0.85f, 0.42f), V(-0.25f, 0.42f), 0.07f), Color.White)
        .Fill(Capsule(V(-0.75f, 0.12f), V(-0.2f, 0.12f), 0.07f), Color.White)
        .Fill(Capsule(V(-0.85f, -0.18f), V(-0.25f, -0.18f), 0.07f), Color.White)
        .Fill(Capsule(V(-0.5f, -0.62f), V(0.55f, -0.62f), 0.08f), new Color(1, 1, 1, 0.6f))
        .ToSprite("i_oneshot"));

    /// <summary>Three dots joined by two strokes (white, tinted when drawn): pass a level's code on.</summary>
    public static Sprite IconShare => Get("i_share", 96, () => new IconPainter(96)
        .Fill(Capsule(V(-0.45f, 0), V(0.42f, 0.5f), 0.08f), Color.White)
        .Fill(Capsule(V(-0.45f, 0), V(0.42f, -0.5f), 0.08f), Color.White)
        .Fill(Circle(V(-0.45f, 0), 0.24f), Color.White)
        .Fill(Circle(V(0.45f, 0.52f), 0.24f), Color.White)
        .Fill(Circle(V(0.45f, -0.52f), 0.24f), Color.White)
        .ToSprite("i_share"));

    // ---- the player's levels: the list and the editor -----------------------------------------

    /// <summary>An arrow pointing left (white, tinted when drawn): back to the screen before.</summary>
    public static Sprite IconBack => Get("i_back", 96, () => new IconPainter(96)
        .Fill(Polygon(V(-0.75f, 0), V(-0.1f, 0.6f), V(-0.1f, -0.6f)), Color.White)
        .Fill(Capsule(V(-0.3f, 0), V(0.68f, 0), 0.15f), Color.White)
        .ToSprite("i_back"));

    /// <summary>A plus (white, tinted when drawn): a new level, a floor more.</summary>
    public static Sprite IconPlus => Get("i_plus", 96, () => new IconPainter(96)
        .Fill(Capsule(V(-0.6f, 0), V(0.6f, 0), 0.15f), Color.White)
        .Fill(Capsule(V(0, -0.6f), V(0, 0.6f), 0.15f), Color.White)
        .ToSprite("i_plus"));

    /// <summary>A minus (white, tinted when drawn): one fewer.</summary>
    public static Sprite IconMinus => Get("i_minus", 96, () => new IconPainter(96)
        .Fill(Capsule(V(-0.6f, 0), V(0.6f, 0), 0.15f), Color.White)
        .ToSprite("i_minus"));

    /// <summary>A pencil (white, tinted when drawn): edit a level.</summary>
    public static Sprite IconEdit => Get("i_edit", 96, () => new IconPainter(96)
        .Fill(Capsule(V(-0.28f, -0.28f), V(0.52f, 0.52f), 0.17f), Color.White)
        .Fill(Polygon(V(-0.72f, -0.72f), V(-0.47f, -0.15f), V(-0.15f, -0.47f)), Color.White)
        .Fill(Capsule(V(0.22f, 0.48f), V(0.48f, 0.22f), 0.05f), new Color(0, 0, 0, 0.4f))
        .ToSprite("i_edit"));

    /// <summary>A tick in a ring (white, tinted when drawn): the built-in player verifies a level.</summary>
    public static Sprite IconVerify => Get("i_verify", 96, () => new IconPainter(96)
        .Fill(Ring(Vector2.Zero, 0.74f, 0.15f), Color.White)
        .Fill(Capsule(V(-0.38f, 0.02f), V(-0.1f, -0.28f), 0.1f), Color.White)
        .Fill(Capsule(V(-0.1f, -0.28f), V(0.4f, 0.3f), 0.1f), Color.White)
        .ToSprite("i_verify"));

    /// <summary>A bin with its lid (white, tinted when drawn): delete.</summary>
    public static Sprite IconTrash => Get("i_trash", 96, () => new IconPainter(96)
        .Fill(Capsule(V(-0.6f, 0.52f), V(0.6f, 0.52f), 0.09f), Color.White)
        .Fill(Box(V(0, 0.66f), V(0.2f, 0.1f), 0.05f), Color.White)
        .Fill(Subtract(Polygon(V(-0.46f, 0.36f), V(0.46f, 0.36f), V(0.36f, -0.72f), V(-0.36f, -0.72f)),
            Union(Box(V(-0.17f, -0.18f), V(0.05f, 0.36f), 0.03f), Box(V(0.17f, -0.18f), V(0.05f, 0.36f), 0.03f))), Color.White)
        .ToSprite("i_trash"));

    private static IconPainter TurnArrow(bool back)
    {
        float s = back ? 1 : -1;
        return new IconPainter(96)
            .Fill(Subtract(Ring(V(0, -0.1f), 0.5f, 0.17f), Box(V(0, -0.7f), V(1, 0.6f))), Color.White)
            .Fill(Polygon(V(-0.5f * s - 0.3f * s, -0.12f), V(-0.5f * s + 0.3f * s, -0.12f), V(-0.5f * s, -0.52f)), Color.White);
    }

    /// <summary>An arrow turning back (white, tinted when drawn): undo.</summary>
    public static Sprite IconUndo => Get("i_undo", 96, () => TurnArrow(true).ToSprite("i_undo"));

    /// <summary>An arrow turning on (white, tinted when drawn): redo.</summary>
    public static Sprite IconRedo => Get("i_redo", 96, () => TurnArrow(false).ToSprite("i_redo"));

    /// <summary>Two sheets, one over the other (white, tinted when drawn): copy.</summary>
    public static Sprite IconCopy => Get("i_copy", 96, () => new IconPainter(96)
        .Fill(Subtract(Box(V(-0.16f, 0.16f), V(0.44f, 0.44f), 0.1f), Box(V(-0.16f, 0.16f), V(0.3f, 0.3f), 0.04f)), new Color(1, 1, 1, 0.6f))
        .Fill(Box(V(0.2f, -0.2f), V(0.44f, 0.44f), 0.1f), Color.White)
        .ToSprite("i_copy"));

    private static IconPainter Rows(Color middle) => new IconPainter(96)
        .Fill(Box(V(0, 0.62f), V(0.75f, 0.14f), 0.05f), new Color(1, 1, 1, 0.55f))
        .Fill(Box(V(0, -0.62f), V(0.75f, 0.14f), 0.05f), new Color(1, 1, 1, 0.55f))
        .Fill(Box(V(0, 0), V(0.75f, 0.18f), 0.06f), middle);

    /// <summary>A floor slipped in between two (white, tinted when drawn): insert a floor.</summary>
    public static Sprite IconInsertFloor => Get("i_floor_add", 96, () => new IconPainter(96)
        .Fill(Box(V(0, 0.66f), V(0.75f, 0.13f), 0.05f), new Color(1, 1, 1, 0.55f))
        .Fill(Box(V(0, -0.66f), V(0.75f, 0.13f), 0.05f), new Color(1, 1, 1, 0.55f))
        .Fill(Capsule(V(-0.36f, 0), V(0.36f, 0), 0.12f), Color.White)
        .Fill(Capsule(V(0, -0.36f), V(0, 0.36f), 0.12f), Color.White)
        .ToSprite("i_floor_add"));

    /// <summary>A floor taken out from between two (white, tinted when drawn): delete floors.</summary>
    public static Sprite IconDeleteFloor => Get("i_floor_del", 96, () => Rows(Color.Clear)
        .Fill(Capsule(V(-0.4f, 0), V(0.4f, 0), 0.12f), Color.White)
        .ToSprite("i_floor_del"));

    /// <summary>The middle one of three floors filled (white, tinted when drawn): give a band of floors one value.</summary>
    public static Sprite IconFillBand => Get("i_fill", 96, () => Rows(Color.White).ToSprite("i_fill"));

    /// <summary>Two triangles facing each other over a line (white, tinted when drawn): mirror.</summary>
    public static Sprite IconMirror => Get("i_mirror", 96, () => new IconPainter(96)
        .Fill(Polygon(V(-0.14f, 0.6f), V(-0.14f, -0.6f), V(-0.78f, -0.6f)), Color.White)
        .Fill(Polygon(V(0.14f, 0.6f), V(0.14f, -0.6f), V(0.78f, -0.6f)), new Color(1, 1, 1, 0.6f))
        .Fill(Capsule(V(0, -0.8f), V(0, 0.8f), 0.04f), Color.White)
        .ToSprite("i_mirror"));

    /// <summary>A tilted rubber, half of it coloured (white, tinted when drawn): clear cells.</summary>
    public static Sprite IconEraser => Get("i_eraser", 96, () => new IconPainter(96)
        .Fill(Polygon(V(-0.72f, -0.12f), V(-0.12f, -0.72f), V(0.12f, -0.48f), V(-0.48f, 0.12f)), Color.White)
        .Fill(Polygon(V(-0.4f, 0.2f), V(0.2f, -0.4f), V(0.72f, 0.12f), V(0.12f, 0.72f)), new Color(1, 1, 1, 0.6f))
        .Fill(Capsule(V(-0.3f, -0.82f), V(0.75f, -0.82f), 0.05f), Color.White)
        .ToSprite("i_eraser"));
}
