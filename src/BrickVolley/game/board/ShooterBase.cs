// Components wired by their templates: most of their fields are set when the scene is built.
#nullable disable warnings
using System.Collections;
using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Input;
using BrickVolley.Engine.Physics;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.UI;
using BrickVolley.UI.Audio;
using BrickVolley.UI.Prefabs;
using BrickVolley.UI.Screens;
using Kiv.Common;

namespace BrickVolley.Game.Board;

/// <summary>
/// The shooter of a game screen: reads the drag (or the arrow keys), aims the launcher, fires and
/// gathers the volley, offers speed-up and recall, and tells the board to advance when the last
/// ball is back. The modes' shooters share all of this and differ only in their screen and board.
/// </summary>
public abstract class ShooterBase : Component
{
    public Transform? mGun;
    public Transform? mBall;
    public SpriteRenderer? mBallFace;
    public Text? mBallsNumText;
    public GameObject? mLine;
    public LineRenderer? mLineRenderer;
    public TweenAnimation? mBtnBallsDown;
    public TweenAnimation? mBtnSpeedUp;
    public GameObject? mBricksCutValueBtn;
    public GameObject? mBricksCutValueMask;
    public GameObject? mBricksCutRowBtn;
    public GameObject? mBricksCutRowMask;
    public BallList mBalls = new();
    public BallList mShootedBalls = new();
    public List<NewBall> mRecycleBalls = new();
    public bool mPause;
    public bool mReady;
    public Vector2 beginDragPosition;
    public Vector2 endDragPosition;
    private Routine? shootRoutine;
    private Routine? speedUpRoutine;
    public const int MAX_PLAYERBALL_SPEED = 15;
    public const int DEFAULT_PLAYERBALL_SPEED = 8;

    /// <summary>The launcher's trajectory preview: shown while aiming, its dots placed by <see cref="UpdatePreview"/>.</summary>
    public GameObject? mAimGuide;
    /// <summary>The preview's dots, made once with the template (unused ones are drawn clear).</summary>
    public SpriteRenderer[]? mAimDots;
    /// <summary>The preview's marker at the first bounce.</summary>
    public GameObject? mAimBounce;

    /// <summary>Keyboard aiming: degrees per second while an arrow key is held, and the turn of a single tap.</summary>
    public const float KEY_AIM_SPEED = 60f;
    public const float KEY_AIM_STEP = 1f;

    // The preview in the field's own units (it scales with the field): where the dots start, their
    // spacing, and how far the path goes on after the first bounce.
    private const float PreviewStart = 60f, PreviewSpacing = 40f, PreviewBeyond = 220f, PreviewReach = 4000f;
    private static readonly Color PreviewColor = new(1, 1, 1, 0.9f);

    private readonly Vector2[] linePoints = new Vector2[2];
    private static readonly WaitForSeconds DefaultLaunchGap = new(0.1f);
    private WaitForSeconds launchGap = DefaultLaunchGap;
    private float lastAngle = 90;
    private bool keyboardAiming;
    private Callback<NewBall>? goNextFloor;

    /// <summary>The game screen this shooter belongs to.</summary>
    protected abstract UIGameBase Screen { get; }

    /// <summary>The board this shooter advances.</summary>
    protected abstract BoardBase BoardOf { get; }

    // ---- what the modes' shooters differ in ---------------------------------------------------

    /// <summary>The speed every velocity of a volley is made with (a shot, a faker's split).</summary>
    public abstract int BallSpeed { get; }

    /// <summary>Whether this volley is already at full speed (the speed-up button then does nothing).</summary>
    public abstract bool SpedUp { get; }

    /// <summary>Sets the volley's speed just before a shot (the endless game derives it from the ball count).</summary>
    protected virtual void PrepareSpeed() { }

    /// <summary>The size balls are made at, relative to their template.</summary>
    protected virtual Vector2 BallScale => Vector2.One;

    /// <summary>The speed-up button: every ball of the volley, flying or waiting, goes faster once.</summary>
    public abstract void ClickSpeedUp();

    /// <summary>Multiplies the velocity of every ball of the volley, in flight and still waiting.</summary>
    protected void SpeedUpVolley(float factor)
    {
        foreach (var b in mShootedBalls)
            if (b.mRigibody != null) b.mRigibody.Velocity *= factor;
        foreach (var b in mBalls) b.SpeedUp(factor);
    }

    /// <summary>
    /// Whether aiming input is ignored now. Deliberately wider than "balls in flight": in the tenth
    /// of a second before the first launch a second flick would add a whole second volley, and
    /// during the launcher's slide to the landing place a shot would leave from the old place and
    /// be moved with the launcher. The modes add their own reasons (a finished level).
    /// </summary>
    protected virtual bool AimingRefused => VolleyInProgress || mPause;

    /// <summary>After the board has been told the volley is over (the designed modes reset the speed here).</summary>
    protected virtual void AfterNextFloor() { }

    /// <summary>Screen position of the pointer and the phases of this frame, for the built-in player and tests too.</summary>
    private static (bool pressed, bool held, bool released, Vector2 pos) ReadPointer()
    {
        var input = EngineContext.Current.Input;
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            return (input.PointerDown || t.Phase == TouchPhase.Began, true,
                input.PointerUp || t.Phase == TouchPhase.Ended, t.Position);
        }
        return (input.PointerDown, input.PointerHeld, input.PointerUp, input.PointerPosition);
    }

    private Callback<NewBall>? onBallGathered;

    protected override void Awake()
    {
        goNextFloor = GoNextFloor;
        onBallGathered = OnBallGathered;
        mBall?.GameObject.SetActive(false);
        mBallsNumText?.GameObject.SetActive(false);
    }

    public virtual void StarNewGame()
    {
        if (mBallFace != null)
        {
            var skins = UIControl.gUIControl?.mSkins;
            int id = DataTheme.Instance.GetCurrentThemeId();
            mBallFace.Sprite = skins != null && id >= 0 && id < skins.Length ? skins[id] : null;
        }
        HideLine();
        SetCounter(CounterText(Screen.mCurrentBallsNum));
        mPause = false;
        mReady = false;
        keyboardAiming = false;
        lastAngle = 90;
        CloseBallsDown();
        mBtnSpeedUp?.Rewind();
        if (mBall != null) mBall.LocalPosition = Vector2.Zero;
        if (mGun != null) { mGun.LocalPosition = Vector2.Zero; mGun.LocalRotation = 0; }
        mBall?.GameObject.SetActive(true);
        mBallsNumText?.GameObject.SetActive(true);
    }

    protected override void Update()
    {
        var (pressed, held, released, pos) = ReadPointer();
        if (AimingRefused)
        {
            if (released) { HideLine(); ResetDrag(); }
            if (keyboardAiming) { keyboardAiming = false; HideLine(); }
            return;
        }
        if (pressed && beginDragPosition == Vector2.Zero) beginDragPosition = pos;
        if (held && beginDragPosition != Vector2.Zero)
        {
            endDragPosition = pos;
            if (!mReady && (MathF.Abs(endDragPosition.X - beginDragPosition.X) >= 80 || MathF.Abs(endDragPosition.Y - beginDragPosition.Y) >= 80))
            {
                mReady = true;
                // The drag takes over from the keys, and the hint has done its job.
                keyboardAiming = false;
                Screen.CloseDragGuide();
            }
            if (mReady)
            {
                var vp = EngineContext.Current.Viewport;
                linePoints[0] = vp.ScreenToWorld(beginDragPosition);
                linePoints[1] = vp.ScreenToWorld(endDragPosition);
                DrawLine(linePoints);
                mLine?.SetActive(true);
                ReadyToShoot(DragAngle());
            }
        }
        if (released)
        {
            HideLine();
            bool shoot = mReady && beginDragPosition != Vector2.Zero && endDragPosition != Vector2.Zero;
            float angle = shoot ? DragAngle() : 0;
            ResetDrag();
            if (shoot) { Shoot(angle); return; }
        }
        // While the pointer is down the drag owns the aim; the keys wait for it to lift.
        if (!held && beginDragPosition == Vector2.Zero && KeyboardAim()) return;
        UpdatePreview();
    }

    /// <summary>
    /// Left and Right turn the aim (a tap a small step, held a steady turn), Space or Enter shoots
    /// at it. True when a volley was fired.
    /// </summary>
    private bool KeyboardAim()
    {
        var input = EngineContext.Current.Input;
        float turn = 0;
        float dt = EngineContext.Current.Time.DeltaTime;
        if (input.GetKeyDown(Key.Left)) turn += KEY_AIM_STEP;
        else if (input.GetKey(Key.Left)) turn += KEY_AIM_SPEED * dt;
        if (input.GetKeyDown(Key.Right)) turn -= KEY_AIM_STEP;
        else if (input.GetKey(Key.Right)) turn -= KEY_AIM_SPEED * dt;
        bool turning = input.GetKey(Key.Left) || input.GetKey(Key.Right) || input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right);
        if (turning)
        {
            if (!keyboardAiming)
            {
                keyboardAiming = true;
                ClearLine(); // no drag to show: only the launcher's preview
                Screen.CloseDragGuide();
            }
            ReadyToShoot(lastAngle + turn);
        }
        // Alt+Enter belongs to the window (full screen).
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        bool fire = input.GetKeyDown(Key.Space) || (!alt && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)));
        if (!fire) return false;
        keyboardAiming = false;
        HideLine();
        Shoot(lastAngle);
        return true;
    }

    /// <summary>True while the arrow keys are aiming (the preview shows without a drag).</summary>
    public bool KeyboardAiming => keyboardAiming;

    private float DragAngle() =>
        MathF.Atan2(endDragPosition.Y - beginDragPosition.Y, endDragPosition.X - beginDragPosition.X) * 180f / MathF.PI;

    private void ResetDrag()
    {
        beginDragPosition = Vector2.Zero;
        endDragPosition = Vector2.Zero;
        mReady = false;
    }

    private void HideLine()
    {
        ClearLine();
        mLine?.SetActive(false);
        mAimGuide?.SetActive(false);
    }

    /// <summary>Launch angles stay between 8 and 172 degrees (0 = right, 90 = straight up).</summary>
    public static float ClampAngle(float angle)
    {
        if (angle >= 0) return Math.Clamp(angle, 8f, 172f);
        if (angle > -90) return 8f;
        return 172f;
    }

    public void ReadyToShoot(float angle)
    {
        float a = ClampAngle(angle);
        lastAngle = a;
        mLine?.SetActive(true);
        mAimGuide?.SetActive(true);
        if (mGun != null) mGun.LocalRotation = a - 90;
    }

    /// <summary>
    /// Lays the preview's dots along the path a ball would take from the launcher: to its first
    /// bounce (a wall or a brick face, as the physics' own sweep finds it, with the ball's size),
    /// then a short way along the reflected direction. Everything is taken in world space from the
    /// launcher's transform, so a scaled field scales the path with it. Reuses the dots; allocates nothing.
    /// </summary>
    private void UpdatePreview()
    {
        if (mAimGuide == null || !mAimGuide.ActiveSelf || mGun == null || mAimDots == null) return;
        var world = EngineContext.Current.Physics;
        var origin = mGun.Position;
        var up = mGun.TransformVector(Vector2.UnitY); // the launcher's local up is the aim
        float scale = up.Length();
        if (!(scale > 1e-6f)) return;
        var dir = up / scale;
        float radius = BoardPrefabs.BallRadius * scale;
        float spacing = PreviewSpacing * scale;
        int layer = LayerManager.Instance.LayerBall;

        bool bounced = world.CircleCast(origin, radius, dir, PreviewReach * scale, layer, out var hit);
        float first = bounced ? hit.Distance : PreviewReach * scale;
        var reflected = bounced ? dir - 2 * Vector2.Dot(dir, hit.Normal) * hit.Normal : dir;
        float beyond = PreviewBeyond * scale;
        if (bounced && world.CircleCast(hit.Centroid, radius, reflected, beyond, layer, out var next)) beyond = next.Distance;

        int i = 0;
        // Up to the bounce, leaving room for the marker there.
        for (float d = PreviewStart * scale; d < first - spacing * 0.5f && i < mAimDots.Length; d += spacing)
            PlaceDot(mAimDots[i++], origin + dir * d, PreviewColor);
        if (bounced)
        {
            // After it, fading out: this part is only a hint of where the ball goes next.
            for (float d = spacing * 0.75f; d <= beyond && i < mAimDots.Length; d += spacing)
            {
                float fade = 1 - d / (PreviewBeyond * scale + spacing);
                PlaceDot(mAimDots[i++], hit.Centroid + reflected * d, PreviewColor.WithAlpha(0.7f * fade));
            }
        }
        for (; i < mAimDots.Length; i++)
        {
            if (mAimDots[i].Color.A != 0) mAimDots[i].Color = Color.Clear;
        }
        if (mAimBounce != null)
        {
            if (mAimBounce.ActiveSelf != bounced) mAimBounce.SetActive(bounced);
            if (bounced) mAimBounce.Transform.Position = hit.Centroid;
        }
    }

    private static void PlaceDot(SpriteRenderer dot, Vector2 position, Color color)
    {
        dot.Transform.Position = position;
        dot.Color = color;
    }

    public Vector2 GetBalllVelocity(float angle)
    {
        float rad = ClampAngle(angle) * MathF.PI / 180f;
        return new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * BallSpeed;
    }

    public virtual void Shoot(float angle)
    {
        Speaker.Instance.PlayShoot();
        PrepareSpeed();
        Screen.CloseDragGuide();
        var pool = WidgetPool.Instance;
        var velocity = GetBalllVelocity(angle);
        int count = Screen.mCurrentBallsNum;
        var scale = BallScale;
        for (int i = 0; i < count; i++)
        {
            var ball = pool.PopBall();
            ball.InitForNormal(mGun, scale, velocity, goNextFloor);
            ball.mShooter = this;
            mBalls.Add(ball);
            ball.GameObject.SetActive(false);
        }
        ShootBalls();
        ShowBallsDown();
        speedUpRoutine?.Stop();
        speedUpRoutine = StartRoutine(CountDownTimeToShowSoeedUp(8));
    }

    /// <summary>
    /// Seconds between two balls of a volley leaving the launcher (a tenth). At 0 the whole volley
    /// leaves at once: how a benchmark has every ball of a large volley in flight together.
    /// </summary>
    public float LaunchGap
    {
        get => launchGap.Seconds;
        set => launchGap = value == DefaultLaunchGap.Seconds ? DefaultLaunchGap : new WaitForSeconds(value > 0 ? value : 0);
    }

    public void ShootBalls()
    {
        shootRoutine?.Stop();
        shootRoutine = StartRoutine(DoShootBalls());
    }

    public IEnumerator DoShootBalls()
    {
        yield return WaitForEndOfFrame.Instance;
        int n = mBalls.Count;
        for (int i = 0; i < n; i++)
        {
            if (mPause) yield break;
            if (launchGap.Seconds > 0) yield return launchGap;
            if (mPause || mBalls.Count == 0) yield break;
            // Taken from the front without moving the rest: a volley may hold thousands.
            var ball = mBalls.RemoveFirst();
            ball.Shoot();
            mShootedBalls.Add(ball);
            SetCounter(mBalls.Count > 0 ? CounterText(mBalls.Count) : "");
        }
    }

    public IEnumerator CountDownTimeToShowSoeedUp(int time)
    {
        int countdown = time;
        for (int i = 0; i < time; i++)
        {
            // A second of unpaused play; time spent paused does not count.
            float waited = 0;
            while (waited < 1f)
            {
                yield return null;
                if (!mPause) waited += EngineContext.Current.Time.DeltaTime;
            }
            countdown--;
            while (mPause) yield return null;
            if (mShootedBalls.Count == 0) yield break;
            if (countdown == 0) ShowSpeedUp();
        }
    }

    public void ShowSpeedUp()
    {
        mBtnSpeedUp?.GameObject.SetActive(true);
        mBtnSpeedUp?.Restart();
    }

    public virtual void CloseSpeedUp() => mBtnSpeedUp?.PlayBackwards();

    public void ShowBallsDown()
    {
        mBtnBallsDown?.GameObject.SetActive(true);
        mBtnBallsDown?.Restart();
        mBricksCutValueBtn?.SetActive(false);
        mBricksCutRowBtn?.SetActive(false);
        mBricksCutValueMask?.SetActive(true);
        mBricksCutRowMask?.SetActive(true);
    }

    public void CloseBallsDown()
    {
        mBtnBallsDown?.PlayBackwards();
        mBricksCutValueBtn?.SetActive(true);
        mBricksCutRowBtn?.SetActive(true);
        mBricksCutValueMask?.SetActive(false);
        mBricksCutRowMask?.SetActive(false);
    }

    public void GoNextFloor(NewBall ball)
    {
        if (!mShootedBalls.Contains(ball)) return;
        if (mRecycleBalls.Count == 0) mRecycleBalls.Add(ball);
        var target = mRecycleBalls[0];
        ball.SlideX(target.Transform.Position.X, 0.5f, onBallGathered);
    }

    private void OnBallGathered(NewBall ball)
    {
        var target = mRecycleBalls.Count > 0 ? mRecycleBalls[0] : ball;
        // A ball taken away meanwhile (the game was given up) must not finish a volley.
        if (!mShootedBalls.Remove(ball)) return;
        if (ball != target) WidgetPool.Instance.RecycleBall(ball);
        if (mShootedBalls.Count > 0 || mBalls.Count > 0) return;
        CloseBallsDown();
        CloseSpeedUp();
        if (mBall == null) { FinishVolley(); return; }
        launcherSlide ??= new FloatTween(x => { var p = mBall.Position; p.X = x; mBall.Position = p; });
        finishVolley ??= FinishVolley;
        launcherSlide.Play(mBall.Position.X, target.Transform.Position.X, 0.5f, Ease.OutQuad, finishVolley);
    }

    private FloatTween? launcherSlide;
    private Action? finishVolley;

    private void FinishVolley()
    {
        var marker = mRecycleBalls.Count > 0 ? mRecycleBalls[0] : null;
        WidgetPool.Instance.RecycleBall(marker);
        mRecycleBalls.Clear();
        SetCounter(CounterText(Screen.mCurrentBallsNum));
        if (mGun != null && mBall != null) mGun.LocalPosition = mBall.LocalPosition;
        OnVolleyFinished();
        BoardOf?.NextFloor();
        AfterNextFloor();
    }

    /// <summary>A hook for the modes (and the built-in player) when a volley has come home.</summary>
    protected virtual void OnVolleyFinished() => VolleyFinished?.Invoke();

    /// <summary>Raised when the last ball of a volley is back, just before the board advances.</summary>
    public event Action? VolleyFinished;

    public virtual void CreateFakerBall(NewBall ball)
    {
        var v = ball.mRigibody != null ? ball.mRigibody.Velocity : ball.mVelocity;
        float a = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
        if (ball.mRigibody != null) ball.mRigibody.Velocity = Direction(a + 45) * BallSpeed;
        var extra = WidgetPool.Instance.PopBall();
        extra.InitForFaker(mGun, BallScale, Direction(a - 45) * BallSpeed, goNextFloor);
        extra.mShooter = this;
        extra.Transform.Position = ball.Transform.Position;
        extra.Shoot();
        mShootedBalls.Add(extra);
    }

    private static Vector2 Direction(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    public void PauseGame()
    {
        mPause = true;
        foreach (var b in mShootedBalls) b.Freeze();
    }

    public void ContinueGame()
    {
        mPause = false;
        foreach (var b in mShootedBalls) b.Shoot();
        ShootBalls();
    }

    public void FallDown()
    {
        shootRoutine?.Stop();
        speedUpRoutine?.Stop();
        var pool = WidgetPool.Instance;
        foreach (var b in mBalls) pool.RecycleBall(b);
        mBalls.Clear();
        SetCounter("");
        // Iterate over a copy: a ball whose fall ends at once reports back and leaves the list.
        var flying = mShootedBalls.ToArray();
        foreach (var b in flying) b.FallDown();
        if (mShootedBalls.Count == 0)
        {
            // Nothing had left the launcher: no ball will report back, so put the idle controls back
            // rather than leaving the volley's recall state on screen.
            CloseBallsDown();
            CloseSpeedUp();
            SetCounter(CounterText(Screen.mCurrentBallsNum));
        }
    }

    public void DestroyAllBalls()
    {
        shootRoutine?.Stop();
        speedUpRoutine?.Stop();
        var pool = WidgetPool.Instance;
        foreach (var b in mBalls) { b.StopMotion(); pool.RecycleBall(b); }
        foreach (var b in mShootedBalls) { b.StopMotion(); pool.RecycleBall(b); }
        foreach (var b in mRecycleBalls) { b.StopMotion(); pool.RecycleBall(b); }
        launcherSlide?.Stop();
        mBalls.Clear();
        mShootedBalls.Clear();
        mRecycleBalls.Clear();
        mBall?.GameObject.SetActive(false);
        mBallsNumText?.GameObject.SetActive(false);
    }

    public void DrawLine(Vector2[] positions) => mLineRenderer?.SetPositions(positions);

    public void ClearLine() => mLineRenderer?.Clear();

    protected void SetCounter(string text)
    {
        if (mBallsNumText != null) mBallsNumText.Value = text;
    }

    [ThreadStatic] private static Dictionary<int, string>? counterTexts;

    /// <summary>"x" and the number, kept once made: the counter changes with every launch (main thread only).</summary>
    protected static string CounterText(int n)
    {
        counterTexts ??= new Dictionary<int, string>();
        if (!counterTexts.TryGetValue(n, out var s))
        {
            s = "x" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (counterTexts.Count < 100_000) counterTexts[n] = s;
        }
        return s;
    }

    /// <summary>Last clamped aim angle (for the launcher's guide).</summary>
    public float AimAngle => lastAngle;

    /// <summary>True while balls are waiting or flying.</summary>
    public bool VolleyInProgress => mBalls.Count > 0 || mShootedBalls.Count > 0 || mRecycleBalls.Count > 0;
}
