/*
 * Holds a fixed catalogue of house ads, each pairing display texts and two colours with a recipe
 * for painting its picture. The private constructor leaves All as the source of the instances, and
 * Pick selects one of them by position. Building an entry only stores its paint function; reading
 * Art asks the shared art store for a sprite under the entry's key and hands it a callback that
 * runs the recipe on a new painter. Entries keep no state that changes after construction.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.UI.Visuals;
using static BrickVolley.UI.Visuals.IconPainter;

namespace Kiv.Ads.Network;

/// <summary>
/// The creatives the network serves: our own other games (made up for the house ads), each with
/// painted key art, a line about it and colours of its own.
/// </summary>
public sealed class House
{
    public string Name { get; }
    public string Tagline { get; }
    public string CallToAction { get; }
    /// <summary>
    /// Separate from the colours inside the painting: Orbit Garden has 22, 70, 92 here while its
    /// art starts from 14, 40, 62, so a change here does not recolour the key art.
    /// </summary>
    public Color Background { get; }
    public Color Accent { get; }
    /// <summary>
    /// Prefixed with "house_" it names the art both in the store and on the sprite, so each entry
    /// needs a key of its own.
    /// </summary>
    private readonly string key;
    /// <summary>
    /// Receives a fresh painter and must return the one to turn into the sprite. As it can run in
    /// the background, it should touch nothing but that painter; the recipes below capture no
    /// outside state.
    /// </summary>
    private readonly Func<IconPainter, IconPainter> paint;

    private House(string key, string name, string tagline, string cta, Color background, Color accent, Func<IconPainter, IconPainter> paint)
    {
        this.key = key;
        Name = name;
        Tagline = tagline;
        CallToAction = cta;
        Background = background;
        Accent = accent;
        this.paint = paint;
    }

    /// <summary>
    /// Art passes this both to the store and to the painter, so the two sizes agree. The recipes
    /// place shapes in coordinates from -1 to 1, not in pixels, so they do not depend on it.
    /// </summary>
    public const int ArtSize = 320;

    /// <summary>The key art (painted in the background on first use).</summary>
    public Sprite Art => BrickVolley.UI.Visuals.Art.Get("house_" + key, ArtSize, () => paint(new IconPainter(ArtSize)).ToSprite("house_" + key));

    /// <summary>
    /// An index out of range gives the nearest end instead of wrapping or throwing: with four
    /// entries, -1 gives the first and 9 the last. A caller that wants to cycle must take the
    /// remainder itself. An empty list would make Clamp throw, its upper bound being -1.
    /// </summary>
    public static House Pick(int index) => All[Math.Clamp(index, 0, All.Count - 1)];

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The order is what Pick's index refers to, so inserting or moving an entry changes what
    /// existing indices return. Within a recipe the order of fills matters too, as later shapes
    /// cover earlier ones: Lantern Lake's second circle repeats the backdrop colour and cuts the
    /// moon to a crescent.
    /// </summary>
    public static readonly IReadOnlyList<House> All = new[]
    {
        new House("orbit", "Orbit Garden", "Grow flowers on tiny planets", "Play free",
            Color.FromRgb(22, 70, 92), Color.FromRgb(120, 230, 160), p => p
                .Fill(Box(Vector2.Zero, V(1, 1), 0.22f), Color.FromRgb(14, 40, 62))
                .Fill(Circle(V(-0.62f, 0.66f), 0.05f), Color.FromRgb(255, 250, 210))
                .Fill(Circle(V(0.7f, 0.5f), 0.04f), Color.FromRgb(255, 250, 210))
                .Fill(Circle(V(0.45f, 0.8f), 0.03f), Color.FromRgb(255, 250, 210))
                .Fill(Circle(V(-0.78f, -0.3f), 0.035f), Color.FromRgb(255, 250, 210))
                .Fill(Ring(V(0, -0.05f), 0.72f, 0.07f), Color.FromRgb(255, 196, 90))
                .Fill(Circle(V(0, -0.05f), 0.5f), Color.FromRgb(70, 190, 120))
                .Fill(Circle(V(-0.16f, 0.1f), 0.2f), Color.FromRgb(110, 220, 150))
                .Fill(Capsule(V(0.05f, 0.42f), V(0.05f, 0.7f), 0.035f), Color.FromRgb(60, 150, 90))
                .Fill(Star(V(0.05f, 0.76f), 0.16f, 0.07f, 6), Color.FromRgb(255, 120, 170))
                .Fill(Circle(V(0.05f, 0.76f), 0.06f), Color.FromRgb(255, 230, 120))
                .Fill(Capsule(V(-0.42f, 0.2f), V(-0.6f, 0.42f), 0.03f), Color.FromRgb(60, 150, 90))
                .Fill(Star(V(-0.62f, 0.46f), 0.12f, 0.05f, 5), Color.FromRgb(170, 140, 255))
                .Fill(Circle(V(0.72f, -0.55f), 0.13f), Color.FromRgb(230, 120, 90))),
        new House("tiles", "Tidy Tiles", "Match three, clear the shelf", "Play now",
            Color.FromRgb(84, 44, 110), Color.FromRgb(255, 170, 70), p =>
            {
                // The backdrop comes first, since it spans the whole picture and would hide
                // anything filled before it.
                p.Fill(Box(Vector2.Zero, V(1, 1), 0.22f), Color.FromRgb(52, 28, 74));
                // Listed row by row from the top left. Entries 1, 4 and 7 share a colour and land
                // in the middle column. The loop below counts to nine by itself, so a shorter list
                // would throw.
                var colours = new[]
                {
                    Color.FromRgb(255, 120, 120), Color.FromRgb(255, 200, 80), Color.FromRgb(110, 210, 255),
                    Color.FromRgb(150, 230, 120), Color.FromRgb(255, 200, 80), Color.FromRgb(200, 140, 255),
                    Color.FromRgb(110, 210, 255), Color.FromRgb(255, 200, 80), Color.FromRgb(255, 120, 120),
                };
                for (int i = 0; i < 9; i++)
                {
                    // The remainder picks the column and the whole-number division the row, with y
                    // pointing up: i = 0 gives (-0.56, 0.56), i = 5 gives (0.56, 0) and i = 7
                    // gives (0, -0.56).
                    var c = V((i % 3 - 1) * 0.56f, (1 - i / 3) * 0.56f);
                    // A shadow slightly below the tile, filled before it so that only the lower
                    // edge stays visible. The result of Fill is dropped in this loop, which relies
                    // on Fill changing p itself.
                    p.Fill(Box(c + V(0, -0.04f), V(0.23f, 0.23f), 0.08f), new Color(0, 0, 0, 0.35f));
                    p.Fill(Box(c, V(0.23f, 0.23f), 0.08f), colours[i]);
                    // The translucent shine goes on last, up and to the left of the tile's centre;
                    // filled earlier, the opaque tile would cover it.
                    p.Fill(Box(c + V(-0.06f, 0.08f), V(0.1f, 0.05f), 0.04f), new Color(1, 1, 1, 0.45f));
                }
                // The three of a kind on the diagonal are about to go.
                return p.Fill(Ring(V(0, 0), 0.86f, 0.05f), new Color(1, 0.85f, 0.4f, 0.8f));
            }),
        new House("lake", "Lantern Lake", "Catch glowing fish at night", "Fish now",
            Color.FromRgb(18, 30, 84), Color.FromRgb(255, 214, 110), p => p
                .Fill(Box(Vector2.Zero, V(1, 1), 0.22f), Color.FromRgb(16, 22, 60))
                .Fill(Circle(V(0.5f, 0.55f), 0.24f), Color.FromRgb(255, 240, 190))
                .Fill(Circle(V(0.6f, 0.62f), 0.2f), Color.FromRgb(16, 22, 60))
                .Fill(Box(V(0, -0.55f), V(1, 0.45f), 0), Color.FromRgb(30, 60, 130))
                .Fill(Box(V(0, -0.12f), V(1, 0.02f), 0), Color.FromRgb(90, 140, 220))
                .Fill(Polygon(V(-0.8f, 0.02f), V(-0.1f, 0.02f), V(-0.22f, -0.12f), V(-0.68f, -0.12f)), Color.FromRgb(150, 90, 60))
                .Fill(Capsule(V(-0.45f, 0.02f), V(-0.45f, 0.42f), 0.025f), Color.FromRgb(120, 70, 50))
                .Fill(Circle(V(-0.45f, 0.48f), 0.09f), Color.FromRgb(255, 210, 90))
                .Fill(Circle(V(-0.45f, 0.48f), 0.2f), new Color(1, 0.85f, 0.35f, 0.25f))
                .Fill(Circle(V(0.25f, -0.5f), 0.16f), Color.FromRgb(255, 190, 80))
                .Fill(Polygon(V(0.38f, -0.5f), V(0.58f, -0.36f), V(0.58f, -0.64f)), Color.FromRgb(255, 150, 60))
                .Fill(Circle(V(0.18f, -0.46f), 0.035f), Color.FromRgb(16, 22, 60))
                .Fill(Circle(V(-0.4f, -0.72f), 0.1f), Color.FromRgb(120, 255, 220))
                .Fill(Polygon(V(-0.32f, -0.72f), V(-0.18f, -0.63f), V(-0.18f, -0.81f)), Color.FromRgb(80, 220, 190))),
        new House("pebble", "Pebble Pop", "Flick pebbles, pop bubbles", "Play free",
            Color.FromRgb(20, 92, 80), Color.FromRgb(140, 240, 255), p => p
                .Fill(Box(Vector2.Zero, V(1, 1), 0.22f), Color.FromRgb(12, 60, 56))
                .Fill(Ring(V(-0.45f, 0.45f), 0.24f, 0.05f), Color.FromRgb(160, 240, 255))
                .Fill(Circle(V(-0.52f, 0.52f), 0.05f), new Color(1, 1, 1, 0.7f))
                .Fill(Ring(V(0.35f, 0.6f), 0.17f, 0.045f), Color.FromRgb(255, 170, 220))
                .Fill(Ring(V(0.55f, 0.05f), 0.21f, 0.05f), Color.FromRgb(255, 230, 120))
                .Fill(Ring(V(-0.05f, 0.15f), 0.13f, 0.04f), Color.FromRgb(170, 255, 170))
                .Fill(Capsule(V(-0.1f, -0.55f), V(-0.25f, -0.08f), 0.03f), new Color(1, 1, 1, 0.5f))
                .Fill(Polygon(V(-0.3f, 0.02f), V(-0.34f, -0.14f), V(-0.18f, -0.1f)), new Color(1, 1, 1, 0.5f))
                .Fill(Circle(V(-0.05f, -0.62f), 0.2f), Color.FromRgb(150, 150, 170))
                .Fill(Circle(V(-0.1f, -0.56f), 0.08f), Color.FromRgb(200, 200, 215))),
    };
}
