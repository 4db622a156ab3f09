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
        res.RegisterTemplate(WidgetPool.BrickBreakPath, () => Burst("ef_hit_blockbreak", 16, 10, 24, 0.6f));
        res.RegisterTemplate(WidgetPool.BrickBreakChallengePath, () => Burst("ef_hit_blockbreak_Challenge", 14, 8, 20, 0.5f));
        res.RegisterTemplate(WidgetPool.AddBallBreakPath, () => Burst("ef_hit_addballbreak", 12, 8, 16, 0.45f));
        res.RegisterTemplate(WidgetPool.AddCoinBreakPath, () => Burst("ef_hit_addcoinbreak", 12, 8, 18, 0.5f));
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

        var shadow = GameObject.Create("Shadow", go.Transform);
        shadow.Transform.LocalPosition = new Vector2(0, -5);
        var sr = shadow.AddComponent<SpriteRenderer>();
        sr.Size = new Vector2(size, size);
        sr.Color = new Color(0, 0, 0, 0.35f);
        sr.CornerRadius = size * 0.18f;

        var face = GameObject.Create("Face", go.Transform);
        var f = face.AddComponent<SpriteRenderer>();
        f.Size = new Vector2(size, size);
        f.CornerRadius = size * 0.18f;
        f.Color = Color.FromRgb(60, 100, 230);
        brick.mFace = f;

        var shine = GameObject.Create("Shine", go.Transform);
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

        var label = GameObject.CreateRect("Rank", go.Transform);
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

    private static GameObject Burst(string name, int count, float minSize, float maxSize, float life)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.BurstCount = count;
        ps.MinSize = minSize;
        ps.MaxSize = maxSize;
        ps.Lifetime = life;
        ps.MinSpeed = 220;
        ps.MaxSpeed = 680;
        ps.Gravity = 1300;
        ps.PlayOnEnable = false;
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
