using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Physics;
using BrickVolley.Engine.Resources;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;

namespace BrickVolley;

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

    private static GameObject Brick(int type)
    {
        var go = new GameObject(type == 1000 ? "NewBrick" : "NewBrick" + type);
        go.Layer = 9;
        var brick = go.AddComponent<NewBrick>();
        float size = type == 1000 ? BrickSize : 74f;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(size, size);
        brick.mCollider = box;

        // Everything that shows the brick sits under one object, so a hit can pop the picture
        // without changing the box the balls bounce off.
        var visual = GameObject.Create("Visual", go.Transform);
        brick.mVisual = visual.Transform;

        var shadow = GameObject.Create("Shadow", visual.Transform);
        shadow.Transform.LocalPosition = new Vector2(0, -5);
        var sr = shadow.AddComponent<SpriteRenderer>();
        sr.Size = new Vector2(size, size);
        sr.Color = new Color(0, 0, 0, 0.35f);
        sr.CornerRadius = size * 0.18f;

        var face = GameObject.Create("Face", visual.Transform);
        var f = face.AddComponent<SpriteRenderer>();
        f.Size = new Vector2(size, size);
        f.CornerRadius = size * 0.18f;
        f.Color = Color.FromRgb(60, 100, 230);
        brick.mFace = f;

        // The colour before a hit, fading out over the new one, and the white flash of the hit.
        var blend = GameObject.Create("Blend", visual.Transform);
        var bl = blend.AddComponent<SpriteRenderer>();
        bl.Size = new Vector2(size, size);
        bl.CornerRadius = size * 0.18f;
        bl.Color = Color.Clear;
        brick.mBlend = bl;
        var flash = GameObject.Create("Flash", visual.Transform);
        var fl = flash.AddComponent<SpriteRenderer>();
        fl.Size = new Vector2(size, size);
        fl.CornerRadius = size * 0.18f;
        fl.Color = Color.Clear;
        brick.mFlash = fl;

        var shine = GameObject.Create("Shine", visual.Transform);
        shine.Transform.LocalPosition = new Vector2(0, size * 0.24f);
        var s = shine.AddComponent<SpriteRenderer>();
        s.Size = new Vector2(size - 12, size * 0.4f);
        s.CornerRadius = size * 0.14f;
        s.Color = new Color(1, 1, 1, 0.13f);

        if (type != 1000)
        {
            // Brick variants of the designed modes carry their own colour cycle.
            brick.mChallengeColorList.AddRange(new[]
            {
                Color.FromRgb(255, 110, 90), Color.FromRgb(255, 170, 60), Color.FromRgb(240, 210, 70),
                Color.FromRgb(110, 210, 110), Color.FromRgb(70, 190, 230), Color.FromRgb(150, 120, 250),
            });
        }

        var label = GameObject.CreateRect("Rank", visual.Transform);
        label.RectTransform.SizeDelta = new Vector2(size - 6, size - 6);
        var text = label.AddComponent<Text>();
        text.FontSize = 44;
        text.Color = Color.White;
        text.OutlineWidth = 3;
        text.OutlineColor = new Color(0, 0, 0, 0.35f);
        brick.mRankText = text;
        var pulse = UiKit.Anim(label, TweenAnimationKind.Scale, new Vector2(1.3f, 1.3f), Vector2.One, 0.15f, Ease.OutQuad);
        pulse.ApplyFromOnAwake = false;
        brick.mTextScaleAnim = pulse;
        return go;
    }

    private static GameObject IronBrick()
    {
        var go = new GameObject("NewIronBrick");
        go.Layer = 9;
        go.AddComponent<NewIronBrick>();
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(74, 74);
        var f = go.AddComponent<SpriteRenderer>();
        f.Size = new Vector2(74, 74);
        f.CornerRadius = 10;
        f.Color = Color.FromRgb(130, 140, 160);
        var inner = GameObject.Create("Plate", go.Transform);
        var p = inner.AddComponent<SpriteRenderer>();
        p.Size = new Vector2(56, 56);
        p.CornerRadius = 8;
        p.Color = Color.FromRgb(160, 170, 190);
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
