using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Physics;
using BrickVolley.Engine.Resources;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Board;
using BrickVolley.UI.Visuals;

namespace BrickVolley.UI.Prefabs;

/// <summary>The templates of the board objects: bricks, balls, items and their effects.</summary>
public static class BoardPrefabs
{
    public const float BrickSize = 92f;
    public const float BallRadius = 15f;
    public const float ItemRadius = 30f;

    public static void Register(ResourceRegistry res)
    {
        res.RegisterTemplate("Prefabs/NewBrick", () => Brick(1000));
        for (int type = 0; type <= 8; type++)
        {
            int t = type;
            res.RegisterTemplate("Prefabs/NewBrick" + t, () => Brick(t));
        }
        res.RegisterTemplate("Prefabs/NewIronBrick", IronBrick);
        res.RegisterTemplate("Prefabs/NewBall", Ball);
        res.RegisterTemplate("Prefabs/NewAddBall", () => Item<NewAddBall>("NewAddBall", Art.AddBall, 70).GameObject);
        res.RegisterTemplate("Prefabs/NewAddCoin", () => Item<NewAddCoin>("NewAddCoin", Art.Coin, 62).GameObject);
        res.RegisterTemplate("Prefabs/NewDoubleLife", () => Item<NewDoubleLife>("NewDoubleLife", Art.Heart, 66).GameObject);
        res.RegisterTemplate("Prefabs/NewFaker", () => Item<NewFaker>("NewFaker", Art.Faker, 70).GameObject);
        res.RegisterTemplate("Prefabs/NewRowlaser", RowLaser);
        res.RegisterTemplate("Prefabs/NewColumnLaser", ColumnLaser);
        res.RegisterTemplate("Prefabs/NewCrossLaser", CrossLaser);
        res.RegisterTemplate(WidgetPool.BrickBreakPath, () => BrickBurst("ef_hit_blockbreak", 1f));
        res.RegisterTemplate(WidgetPool.BrickBreakChallengePath, () => BrickBurst("ef_hit_blockbreak_Challenge", 0.85f));
        res.RegisterTemplate(WidgetPool.AddBallBreakPath, () => PickupBurst("ef_hit_addballbreak"));
        res.RegisterTemplate(WidgetPool.AddCoinBreakPath, () => PickupBurst("ef_hit_addcoinbreak"));
        res.RegisterTemplate("Prefabs/UIEFBomb", BombEffect);
        res.RegisterTemplate("Prefabs/UIEFRowLaser", () => LaserEffect("UIEFRowLaser", true));
        res.RegisterTemplate("Prefabs/UIEFColumnLaser", () => LaserEffect("UIEFColumnLaser", false));
    }

    /// <summary>Side of a brick of the designed boards (the pitch there is 80).</summary>
    public const float DesignedBrickSize = 74f;

    /// <summary>How much smaller than on an endless brick the number of a designed square and triangle is drawn.</summary>
    public const float DesignedRankScale = 0.8f, DesignedTriangleRankScale = 0.62f;

    /// <summary>
    /// The outline of a brick variant in its own units: a square (the endless brick and type 0),
    /// one of the four right triangles of types 1 to 4, each filling the half of the square towards
    /// one corner (1 lower left, 2 lower right, 3 upper left, 4 upper right), or the shape of a
    /// special brick: the bomb a round octagon, the row laser a hexagon pointing along its row, the
    /// column laser one pointing along its column, the cross laser a diamond. The special shapes
    /// touch the middle of every side of the square, so a row of them still closes the row.
    /// </summary>
    public static Vector2[] OutlineOf(int type, float size)
    {
        float h = size / 2;
        Vector2 ll = new(-h, -h), lr = new(h, -h), ul = new(-h, h), ur = new(h, h);
        // The octagon whose flat sides lie on the square's sides: its corners are where a circle
        // of the square's width would meet a regular octagon.
        float o = h * 0.4142f;
        float p = h * 0.55f;
        return type switch
        {
            1 => new[] { ll, lr, ul },
            2 => new[] { ll, lr, ur },
            3 => new[] { ul, ur, ll },
            4 => new[] { ul, ur, lr },
            5 => new Vector2[] { new(-o, -h), new(o, -h), new(h, -o), new(h, o), new(o, h), new(-o, h), new(-h, o), new(-h, -o) },
            6 => new Vector2[] { new(-h, 0), new(-p, -h), new(p, -h), new(h, 0), new(p, h), new(-p, h) },
            7 => new Vector2[] { new(0, -h), new(h, -p), new(h, p), new(0, h), new(-h, p), new(-h, -p) },
            8 => new Vector2[] { new(0, -h), new(h, 0), new(0, h), new(-h, 0) },
            _ => new[] { ll, lr, ur, ul },
        };
    }

    /// <summary>The iron brick's outline: a steel plate with its corners cut off.</summary>
    public static Vector2[] IronOutline(float size)
    {
        float h = size / 2, c = size * 0.16f;
        return new Vector2[] { new(-h + c, -h), new(h - c, -h), new(h, -h + c), new(h, h - c), new(h - c, h), new(-h + c, h), new(-h, h - c), new(-h, -h + c) };
    }

    /// <summary>Whether a brick variant is drawn by its outline (the triangles and the special shapes) rather than as a rounded square.</summary>
    private static bool Shaped(int type) => type >= 1 && type <= 8;

    private static bool Special(int type) => type >= 5 && type <= 8;

    /// <summary>Where the number of a brick variant sits: the middle of its shape.</summary>
    private static Vector2 LabelCentre(int type, float size)
    {
        var outline = OutlineOf(type, size);
        if (outline.Length != 3) return Vector2.Zero;
        return (outline[0] + outline[1] + outline[2]) / 3f;
    }

    /// <summary>A convex outline with its corners rounded (the picture; the collider keeps the sharp outline).</summary>
    private static Vector2[] Rounded(Vector2[] outline, float radius, int steps = 4)
    {
        var points = new List<Vector2>(outline.Length * (steps + 1));
        for (int i = 0; i < outline.Length; i++)
        {
            var prev = outline[(i + outline.Length - 1) % outline.Length];
            var at = outline[i];
            var next = outline[(i + 1) % outline.Length];
            var a = Vector2.Normalize(prev - at);
            var b = Vector2.Normalize(next - at);
            float half = MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1, 1)) / 2;
            float back = radius / MathF.Tan(half);
            var start = at + a * back;
            var end = at + b * back;
            // A quadratic curve from one side to the other with the corner as its control point.
            for (int k = 0; k <= steps; k++)
            {
                float t = k / (float)steps;
                points.Add((1 - t) * (1 - t) * start + 2 * (1 - t) * t * at + t * t * end);
            }
        }
        return points.ToArray();
    }

    private static SpriteRenderer Layer(Transform parent, string name, int type, float size, Color color, Vector2 offset = default, float scale = 1)
    {
        var go = GameObject.Create(name, parent);
        go.Transform.LocalPosition = offset;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Size = new Vector2(size, size);
        sr.CornerRadius = size * 0.18f;
        sr.Color = color;
        if (Shaped(type)) sr.Polygon = Rounded(Scaled(OutlineOf(type, size), scale), size * scale * (Special(type) ? 0.08f : 0.12f));
        return sr;
    }

    /// <summary>A special brick's face sits inside a rim in the colour of what it sets off.</summary>
    private const float SpecialFaceScale = 0.84f;

    private static GameObject Brick(int type)
    {
        var go = new GameObject(type == 1000 ? "NewBrick" : "NewBrick" + type);
        go.Layer = 9;
        var brick = go.AddComponent<NewBrick>();
        float size = type == 1000 ? BrickSize : DesignedBrickSize;
        if (type == 1000)
        {
            var box = go.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(size, size);
            brick.mCollider = box;
        }
        else
        {
            // The designed bricks bounce balls off their own shape.
            var poly = go.AddComponent<PolygonCollider2D>();
            poly.Points = OutlineOf(type, size);
            brick.mCollider = poly;
        }

        // Everything that shows the brick sits under one object, so a hit can pop the picture
        // without changing the shape the balls bounce off.
        var visual = GameObject.Create("Visual", go.Transform);
        brick.mVisual = visual.Transform;

        Layer(visual.Transform, "Shadow", type, size, new Color(0, 0, 0, 0.35f), new Vector2(0, -5));
        float face = Special(type) ? SpecialFaceScale : 1;
        if (Special(type)) Layer(visual.Transform, "Rim", type, size, RimColor(type));
        brick.mFace = Layer(visual.Transform, "Face", type, size, Color.FromRgb(60, 100, 230), scale: face);
        // The colour-blind palette's pattern over the face (clear until that palette is on).
        brick.mPattern = Layer(visual.Transform, "Pattern", type, size, Color.Clear, scale: face);
        // The colour before a hit, fading out over the new one, and the white flash of the hit.
        brick.mBlend = Layer(visual.Transform, "Blend", type, size, Color.Clear, scale: face);
        brick.mFlash = Layer(visual.Transform, "Flash", type, size, Color.Clear, scale: face);

        if (!Shaped(type))
        {
            var shine = GameObject.Create("Shine", visual.Transform);
            shine.Transform.LocalPosition = new Vector2(0, size * 0.24f);
            var s = shine.AddComponent<SpriteRenderer>();
            s.Size = new Vector2(size - 12, size * 0.4f);
            s.CornerRadius = size * 0.14f;
            s.Color = new Color(1, 1, 1, 0.13f);
        }

        if (Special(type)) SpecialLook(visual.Transform, type, size);

        if (type != 1000)
        {
            // Brick variants of the designed modes carry their own colour cycle.
            brick.mChallengeColorList.AddRange(new[]
            {
                Color.FromRgb(236, 84, 110), Color.FromRgb(245, 140, 50), Color.FromRgb(232, 190, 40),
                Color.FromRgb(70, 185, 100), Color.FromRgb(40, 170, 200), Color.FromRgb(80, 120, 230),
                Color.FromRgb(155, 100, 228),
            });
        }

        bool triangle = type >= 1 && type <= 4;
        // The number's size follows its digits for the endless brick; the smaller designed bricks
        // hold it scaled down, so that a warning's swell stays inside the brick (and a triangle's
        // number inside its half).
        var labelParent = visual.Transform;
        float labelScale = 1;
        if (type != 1000)
        {
            labelScale = triangle ? DesignedTriangleRankScale : DesignedRankScale;
            var holder = GameObject.Create("RankHolder", visual.Transform);
            holder.Transform.LocalPosition = LabelCentre(type, size);
            holder.Transform.LocalScale = new Vector2(labelScale, labelScale);
            labelParent = holder.Transform;
        }
        var label = GameObject.CreateRect("Rank", labelParent);
        label.Transform.LocalPosition = type == 1000 ? LabelCentre(type, size) : Vector2.Zero;
        label.RectTransform.SizeDelta = (triangle ? new Vector2(size * 0.55f, size * 0.42f)
            : Special(type) ? new Vector2(size * (type == 8 ? 0.5f : 0.56f), size * (type == 8 ? 0.36f : 0.46f))
            : new Vector2(size - 6, size - 6)) / labelScale;
        var text = label.AddComponent<Text>();
        text.FontSize = triangle ? 26 : 44;
        if (Special(type) || triangle)
        {
            // A long number shrinks into the smaller middle of its shape.
            text.Fit = true;
            text.MinFontSize = 14;
        }
        text.Color = Color.White;
        text.OutlineWidth = 3;
        text.OutlineColor = new Color(0, 0, 0, 0.35f);
        brick.mRankText = text;
        var pulse = UiKit.Anim(label, TweenAnimationKind.Scale, new Vector2(1.3f, 1.3f), Vector2.One, 0.15f, Ease.OutQuad);
        pulse.ApplyFromOnAwake = false;
        brick.mTextScaleAnim = pulse;
        return go;
    }

    /// <summary>The rim of a special brick: the bomb's fire, the lasers' light.</summary>
    private static Color RimColor(int type) => type == 5 ? Color.FromRgb(255, 150, 60) : Theme.Laser;

    /// <summary>
    /// What sets a special brick apart besides its shape and rim: the bomb a lit fuse at its top,
    /// the lasers the ends of their beams at the points of their shape. Nothing lies under the
    /// number, so it reads on its face as on any brick.
    /// </summary>
    private static void SpecialLook(Transform visual, int type, float size)
    {
        float h = size / 2;
        void Beam(string name, Vector2 at, bool horizontal)
        {
            var beam = GameObject.Create(name, visual);
            beam.Transform.LocalPosition = at;
            var sr = beam.AddComponent<SpriteRenderer>();
            float length = h * 0.3f;
            sr.Size = horizontal ? new Vector2(length, 6) : new Vector2(6, length);
            sr.CornerRadius = 3;
            sr.Color = Color.White.WithAlpha(0.9f);
        }
        float tip = h * 0.8f;
        if (type == 6 || type == 8)
        {
            Beam("BeamLeft", new Vector2(-tip, 0), true);
            Beam("BeamRight", new Vector2(tip, 0), true);
        }
        if (type == 7 || type == 8)
        {
            Beam("BeamDown", new Vector2(0, -tip), false);
            Beam("BeamUp", new Vector2(0, tip), false);
        }
        if (type == 5)
        {
            var fuse = GameObject.Create("Fuse", visual);
            fuse.Transform.LocalPosition = new Vector2(0, h * 0.92f);
            var spark = fuse.AddComponent<SpriteRenderer>();
            spark.Sprite = Art.Glow;
            spark.Size = new Vector2(size * 0.4f, size * 0.4f);
            spark.Color = Color.FromRgb(255, 214, 90);
            fuse.AddComponent<Breathe>().Amount = 0.25f;
        }
    }

    private static Vector2[] Scaled(Vector2[] outline, float factor) => outline.Select(v => v * factor).ToArray();

    /// <summary>
    /// The iron brick: a steel plate with cut corners, a raised inner plate, four rivets and a
    /// sheen. Balls bounce off its outline; it carries no number, as nothing breaks it.
    /// </summary>
    private static GameObject IronBrick()
    {
        const float size = DesignedBrickSize;
        var go = new GameObject("NewIronBrick");
        go.Layer = 9;
        go.AddComponent<NewIronBrick>();
        var poly = go.AddComponent<PolygonCollider2D>();
        poly.Points = IronOutline(size);

        SpriteRenderer Plate(string name, float scale, Color color, Vector2 offset = default)
        {
            var layer = GameObject.Create(name, go.Transform);
            layer.Transform.LocalPosition = offset;
            var sr = layer.AddComponent<SpriteRenderer>();
            sr.Size = new Vector2(size, size);
            sr.Polygon = Scaled(IronOutline(size), scale);
            sr.Color = color;
            return sr;
        }
        Plate("Shadow", 1f, new Color(0, 0, 0, 0.35f), new Vector2(0, -5));
        Plate("Edge", 1f, Color.FromRgb(92, 100, 122));
        Plate("Face", 0.86f, Color.FromRgb(150, 160, 182));
        Plate("Inner", 0.6f, Color.FromRgb(128, 138, 160));

        // A sheen across the upper left of the plate.
        var sheen = GameObject.Create("Sheen", go.Transform);
        var s = sheen.AddComponent<SpriteRenderer>();
        s.Size = new Vector2(size, size);
        float h = size * 0.43f;
        s.Polygon = new Vector2[] { new(-h, h * 0.2f), new(-h * 0.2f, h), new(h * 0.25f, h), new(-h, -h * 0.25f) };
        s.Color = new Color(1, 1, 1, 0.16f);

        float r = size * 0.31f;
        foreach (var (x, y) in new[] { (-r, -r), (r, -r), (-r, r), (r, r) })
        {
            var rivet = GameObject.Create("Rivet", go.Transform);
            rivet.Transform.LocalPosition = new Vector2(x, y);
            var dot = rivet.AddComponent<SpriteRenderer>();
            dot.Shape = ImageShape.Circle;
            dot.Size = new Vector2(9, 9);
            dot.Color = Color.FromRgb(70, 76, 96);
            var shine = GameObject.Create("Shine", rivet.Transform);
            shine.Transform.LocalPosition = new Vector2(-1.2f, 1.2f);
            var sh = shine.AddComponent<SpriteRenderer>();
            sh.Shape = ImageShape.Circle;
            sh.Size = new Vector2(4, 4);
            sh.Color = new Color(1, 1, 1, 0.45f);
        }
        return go;
    }

    private static GameObject Ball()
    {
        var go = new GameObject("NewBall");
        go.Layer = 8;
        var ball = go.AddComponent<NewBall>();
        ball.mRigibody = go.AddComponent<Rigidbody2D>();
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = BallRadius;
        var face = go.AddComponent<SpriteRenderer>();
        face.Size = new Vector2(BallRadius * 2, BallRadius * 2);
        face.Shape = ImageShape.Circle;
        face.Color = Color.White;
        face.Sprite = Art.Ball;
        ball.mFace = face;
        var marker = GameObject.Create("DoubleLife", go.Transform);
        var m = marker.AddComponent<SpriteRenderer>();
        m.Sprite = Art.Ring;
        m.Size = new Vector2(BallRadius * 3.1f, BallRadius * 3.1f);
        m.Color = Color.FromRgb(255, 90, 140);
        marker.SetActive(false);
        ball.mDoubleLife = marker;
        return go;
    }

    private static T Item<T>(string name, Sprite icon, float size) where T : NewItem, new()
    {
        var go = new GameObject(name);
        go.Layer = 10;
        var item = go.AddComponent<T>();
        var trigger = go.AddComponent<CircleCollider2D>();
        trigger.Radius = ItemRadius;
        trigger.IsTrigger = true;
        var pic = GameObject.Create("Icon", go.Transform);
        var sr = pic.AddComponent<SpriteRenderer>();
        sr.Sprite = icon;
        sr.Size = new Vector2(size, size);
        var breathe = pic.AddComponent<Breathe>();
        breathe.Phase = (name.Length % 5) * 0.2f;
        return item;
    }

    private static TweenAnimation Beam(GameObject item, bool horizontal)
    {
        var beam = GameObject.Create(horizontal ? "RowBeam" : "ColumnBeam", item.Transform);
        BeamLook(beam, horizontal, 1400, 1900, 70, 12, 0.55f);
        beam.AddComponent<HideWhenFlat>();
        var anim = UiKit.Anim(beam, TweenAnimationKind.Scale, Collapsed(horizontal), Vector2.One, 0.1f, Ease.OutQuad);
        anim.Loops = 2;
        anim.LoopType = LoopType.Yoyo;
        return anim;
    }

    /// <summary>A beam's scale while it is shut: flat across its length.</summary>
    private static Vector2 Collapsed(bool horizontal) => horizontal ? new Vector2(1, 0) : new Vector2(0, 1);

    /// <summary>A laser beam: a soft glow with a white core, lying across the board or up it.</summary>
    private static void BeamLook(GameObject beam, bool horizontal, float across, float up, float glowWidth, float coreWidth, float glowAlpha)
    {
        var glow = beam.AddComponent<SpriteRenderer>();
        glow.Sprite = Art.Glow;
        glow.Color = Theme.Laser.WithAlpha(glowAlpha);
        glow.Size = horizontal ? new Vector2(across, glowWidth) : new Vector2(glowWidth, up);
        var core = GameObject.Create("Core", beam.Transform);
        var c = core.AddComponent<SpriteRenderer>();
        c.Size = horizontal ? new Vector2(across, coreWidth) : new Vector2(coreWidth, up);
        c.CornerRadius = coreWidth / 2;
        c.Color = Color.White;
    }

    private static GameObject RowLaser()
    {
        var item = Item<NewRowlaser>("NewRowlaser", Art.LaserRow, 70);
        item.mRowLaserAnimation = Beam(item.GameObject, true);
        return item.GameObject;
    }

    private static GameObject ColumnLaser()
    {
        var item = Item<NewColumnLaser>("NewColumnLaser", Art.LaserColumn, 70);
        item.mColumnLaserAnimation = Beam(item.GameObject, false);
        return item.GameObject;
    }

    private static GameObject CrossLaser()
    {
        var item = Item<NewCrossLaser>("NewCrossLaser", Art.LaserCross, 70);
        item.mRowLaserAnimation = Beam(item.GameObject, true);
        item.mColumnLaserAnimation = Beam(item.GameObject, false);
        return item.GameObject;
    }

    private static ParticleSystem Particles(GameObject go, int count, float minSize, float maxSize, float life, float minSpeed, float maxSpeed)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.BurstCount = count;
        // The effects are drawn on the canvas over a field that is shown enlarged.
        ps.MinSize = minSize * ScreenPrefabs.FieldScale;
        ps.MaxSize = maxSize * ScreenPrefabs.FieldScale;
        ps.Lifetime = life;
        ps.MinSpeed = minSpeed * ScreenPrefabs.FieldScale;
        ps.MaxSpeed = maxSpeed * ScreenPrefabs.FieldScale;
        ps.Gravity = 1400 * ScreenPrefabs.FieldScale;
        ps.PlayOnEnable = false;
        return ps;
    }

    /// <summary>
    /// A brick breaking: a flash that swells and fades where it stood, then tens of chips in its
    /// colour flying out and falling, and a few quick sparks.
    /// </summary>
    private static GameObject BrickBurst(string name, float size)
    {
        var go = new GameObject(name);
        var flash = Particles(go, 1, 84 * size, 84 * size, 0.22f, 0, 0);
        flash.Shape = ImageShape.RoundedRectangle;
        flash.LifetimeVariation = 0;
        flash.EndSizeFactor = 1.9f;
        flash.Gravity = 0;
        flash.MaxSpin = 0;
        flash.Whiten = 0.55f;
        flash.Opacity = 0.8f;
        var chips = GameObject.Create("Chips", go.Transform);
        var c = Particles(chips, 34, 9 * size, 24 * size, 0.75f, 180, 720);
        c.Drag = 2.2f;
        var sparks = GameObject.Create("Sparks", go.Transform);
        var sp = Particles(sparks, 14, 5 * size, 10 * size, 0.4f, 500, 1100);
        sp.Shape = ImageShape.Circle;
        sp.Gravity = 400;
        sp.Drag = 3.5f;
        sp.Whiten = 0.5f;
        return go;
    }

    /// <summary>A pick-up taken: a ring of small round sparks.</summary>
    private static GameObject PickupBurst(string name)
    {
        var go = new GameObject(name);
        var ring = Particles(go, 1, 70, 70, 0.25f, 0, 0);
        ring.Shape = ImageShape.Circle;
        ring.LifetimeVariation = 0;
        ring.EndSizeFactor = 2.2f;
        ring.Gravity = 0;
        ring.Opacity = 0.6f;
        var sparks = GameObject.Create("Sparks", go.Transform);
        var sp = Particles(sparks, 22, 7, 15, 0.5f, 260, 760);
        sp.Shape = ImageShape.Circle;
        sp.Gravity = 600;
        return go;
    }

    /// <summary>The special effects fade out over their whole life.</summary>
    private static void FadeOut(GameObject go, Ease ease)
    {
        var fade = UiKit.Anim(go, TweenAnimationKind.Fade, Vector2.One, Vector2.Zero, SpecialEffect.Life, ease);
        fade.ApplyFromOnAwake = false;
    }

    private static GameObject BombEffect()
    {
        var go = new GameObject("UIEFBomb");
        go.AddComponent<UIEFBomb>();
        go.AddComponent<CanvasGroup>();
        var glow = go.AddComponent<SpriteRenderer>();
        glow.Sprite = Art.Glow;
        glow.Color = Color.FromRgb(255, 150, 60);
        glow.Size = new Vector2(420, 420);
        var ring = GameObject.Create("Ring", go.Transform);
        var r = ring.AddComponent<SpriteRenderer>();
        r.Sprite = Art.Ring;
        r.Color = Color.FromRgb(255, 230, 160);
        r.Size = new Vector2(300, 300);
        var grow = UiKit.Anim(go, TweenAnimationKind.Scale, Vector2.Zero, Vector2.One, 0.35f, Ease.OutQuad);
        grow.ApplyFromOnAwake = false;
        FadeOut(go, Ease.InQuad);
        return go;
    }

    private static GameObject LaserEffect(string name, bool horizontal)
    {
        var go = new GameObject(name);
        if (horizontal) go.AddComponent<UIEFRowLaser>(); else go.AddComponent<UIEFColumnLaser>();
        go.AddComponent<CanvasGroup>();
        BeamLook(go, horizontal, 1500, 2000, 110, 18, 0.7f);
        var open = UiKit.Anim(go, TweenAnimationKind.Scale, Collapsed(horizontal), Vector2.One, 0.2f, Ease.OutBack);
        open.ApplyFromOnAwake = false;
        FadeOut(go, Ease.InCubic);
        return go;
    }
}
