using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Physics;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Prefabs;
using Kiv.Common;

namespace BrickVolley.Game.Board;

/// <summary>One ball of a volley: its lives, its faker state, its stored velocity for pauses.</summary>
public class NewBall : Component, ICollisionEnter2D
{
    public Rigidbody2D? mRigibody;
    public SpriteRenderer? mFace;
    public GameObject? mDoubleLife;
    public bool isDoubleLife;
    public bool isFaker;
    public bool isRecycled;
    public bool isFallingDown;
    public int mRank;
    public Vector2 mVelocity;
    public Callback<NewBall>? mDeadCallback;

    /// <summary>The shooter the ball flies for; set when the shooter takes it from the pool.</summary>
    public ShooterBase? mPlayer;

    /// <summary>The volley list that holds this ball and its place there (see <see cref="BallList"/>).</summary>
    internal BallList? listOwner;
    internal int listSlot = -1;

    /// <summary>Whether the ball idles in the pool, so that returning it twice is cheap to refuse.</summary>
    internal bool pooled;

    // Each ball owns its few motions and replays them every volley, so volleys make no objects.
    private FloatTween? fall, turnBack, slide;
    private Action? onFallEnd;
    private Action? onSlideEnd;
    private Callback<NewBall>? slideDone;

    private FloatTween Fall => fall ??= new FloatTween(y => { var p = Transform.Position; p.Y = y; Transform.Position = p; });
    private FloatTween TurnBack => turnBack ??= new FloatTween(r => Transform.LocalRotation = r);
    private FloatTween Slide => slide ??= new FloatTween(x => { var p = Transform.Position; p.X = x; Transform.Position = p; });

    protected override void Awake()
    {
        base.Awake();
        // Made with the ball, which the pool makes before play, rather than at its first return home.
        _ = Fall;
        _ = TurnBack;
        _ = Slide;
        onFallEnd = CheckDead;
        onSlideEnd = () => slideDone?.Invoke(this);
    }

    /// <summary>Stops the ball's own motions (falling, turning back, sliding to the launcher).</summary>
    public void StopMotion()
    {
        fall?.Stop();
        turnBack?.Stop();
        slide?.Stop();
    }

    /// <summary>Slides horizontally to <paramref name="x"/>; <paramref name="done"/> is called with this ball at the end.</summary>
    public void SlideX(float x, float duration, Callback<NewBall> done)
    {
        slideDone = done;
        onSlideEnd ??= () => slideDone?.Invoke(this);
        Slide.Play(Transform.Position.X, x, duration, Ease.OutQuad, onSlideEnd);
    }

    /// <summary>The ball's template.</summary>
    public const string Template = "Prefabs/NewBall";

    public static NewBall? Creat()
    {
        var go = EngineContext.Current.Resources.Instantiate(Template);
        return go?.GetComponent<NewBall>();
    }

    public void InitForNormal(Transform parent, Vector2 scale, Vector2 velocity, Callback<NewBall> cb)
    {
        Setup(parent, scale, velocity, cb);
    }

    public void InitForFaker(Transform parent, Vector2 scale, Vector2 velocity, Callback<NewBall> cb)
    {
        Setup(parent, new Vector2(0.7f, 0.7f), velocity, cb);
        isDoubleLife = true;
        isFaker = true;
    }

    private void Setup(Transform parent, Vector2 scale, Vector2 velocity, Callback<NewBall> cb)
    {
        StopMotion();
        Transform.SetParent(parent, false);
        Transform.LocalPosition = Vector2.Zero;
        Transform.LocalScale = scale;
        Transform.LocalRotation = 0;
        mDeadCallback = cb;
        isDoubleLife = false;
        isFaker = false;
        isRecycled = false;
        isFallingDown = false;
        mRank = 1;
        mVelocity = velocity;
        ApplySkin();
        mDoubleLife?.SetActive(false);
        GameObject.Layer = LayerManager.Instance.LayerBall;
        if (mRigibody != null)
        {
            mRigibody.Velocity = Vector2.Zero;
            mRigibody.AngularVelocity = 0;
        }
    }

    /// <summary>Draws the ball with the skin its shooter's volley wears (the default ball when there is no skin picture).</summary>
    public void ApplySkin()
    {
        if (mFace != null) mFace.Sprite = mPlayer?.mBallSkin;
    }

    public void Shoot()
    {
        GameObject.SetActive(true);
        if (mRigibody == null) return;
        mRigibody.Velocity = mVelocity;
        mRigibody.AngularVelocity = SpinFor(mVelocity);
    }

    /// <summary>
    /// Degrees a ball of scale 1 turns per world unit it travels: a third of rolling, so that a
    /// face on a skin still reads at full speed.
    /// </summary>
    public const float SpinPerTravel = 180f / MathF.PI / 3f / (BoardPrefabs.BallRadius / PhysicsWorld.UnitsPerWorldUnit);

    /// <summary>The spin that goes with a velocity, for the ball's size: clockwise while it travels right.</summary>
    public float SpinFor(Vector2 v) => (v.X < 0 ? 1 : -1) * v.Length() * SpinPerTravel / MathF.Max(Transform.LocalScale.X, 0.01f);

    public void Freeze()
    {
        if (mRigibody == null) return;
        mVelocity = mRigibody.Velocity;
        mRigibody.Velocity = Vector2.Zero;
        mRigibody.AngularVelocity = 0;
    }

    public void SpeedUp(float accelerate) => mVelocity *= accelerate;

    private float LauncherHeight()
    {
        var gun = mPlayer?.mGun;
        return gun != null ? gun.Position.Y : 0f;
    }

    public void OnCollisionEnter2D(in Collision2D collision)
    {
        var lm = LayerManager.Instance;
        if (mRigibody != null && GameObject.Layer == lm.LayerBall) mRigibody.AngularVelocity = SpinFor(mRigibody.Velocity);
        if (GameObject.Layer != lm.LayerBall || collision.Layer != lm.LayerUI || mRigibody == null) return;
        // Keeps balls from running along a wall or bouncing sideways for ever.
        var v = mRigibody.Velocity;
        if (v == Vector2.Zero) return;
        if (v.Y > 0 && v.Y < 0.5f) v.Y = 0.5f;
        else if (v.Y > -0.5f && v.Y <= 0) v.Y = -0.5f;
        mRigibody.Velocity = v;
    }

    public void CheckDead()
    {
        if (mRank <= 0 || isRecycled) return;
        mRank -= 1;
        var pos = Transform.Position;
        if (mRank > 0)
        {
            if (mRigibody != null)
            {
                var v = mRigibody.Velocity;
                if (v.Y < 0) { v.Y = -v.Y; mRigibody.Velocity = v; }
            }
            Transform.Position = new Vector2(pos.X, LauncherHeight());
            mDoubleLife?.SetActive(false);
            return;
        }
        if (mRigibody != null)
        {
            mRigibody.Velocity = Vector2.Zero;
            mRigibody.AngularVelocity = 0;
        }
        Transform.Position = new Vector2(pos.X, LauncherHeight());
        TurnBack.Play(Transform.LocalRotation, 0, 0.3f, Ease.OutQuad);
        mDeadCallback?.Invoke(this);
        isRecycled = true;
    }

    public void DoubleLife()
    {
        isDoubleLife = true;
        mRank += 1;
        mDoubleLife?.SetActive(true);
    }

    public void CreateFaker()
    {
        isFaker = true;
        Transform.LocalScale = new Vector2(0.7f, 0.7f);
        mPlayer?.CreateFakerBall(this);
    }

    public void FallDown()
    {
        if (isRecycled || isFallingDown) return;
        isFallingDown = true;
        GameObject.Layer = LayerManager.Instance.LayerFallingBall;
        mRank = 1;
        mDoubleLife?.SetActive(false);
        if (mRigibody != null)
        {
            mRigibody.Velocity = Vector2.Zero;
            mRigibody.AngularVelocity = 0;
        }
        onFallEnd ??= CheckDead;
        Fall.Play(Transform.Position.Y, LauncherHeight(), 0.4f, Ease.Linear, onFallEnd);
    }
}
