using System.Collections;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes;
using BrickVolley.UI.Prefabs;
using Kiv.Common;

namespace BrickVolley.Game.Board;

/// <summary>
/// The shooter of a game screen: takes the aim and the shot that the player's actions bring (it
/// reads no device itself: see game/input), fires and gathers the volley, offers speed-up and
/// recall, and tells the board to advance when the last ball is back. The modes' shooters share
/// all of this and differ only in their screen and board.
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

    /// <summary>Set by the template: the "×2" mark that takes the speed-up button's place while the volley is sped up.</summary>
    public TweenAnimation? mSpeedMark;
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

    // The preview in the field's own units (it scales with the field): where the dots start, their
    // spacing, and how far one leg may reach.
    private const float PreviewStart = 60f, PreviewSpacing = 40f, PreviewReach = 4000f;
    private static readonly Color PreviewColor = new(1, 1, 1, 0.9f);

    /// <summary>The preview follows the path to its second bounce, and on until it is at least this share of the field's height.</summary>
    public const int PreviewBounces = 2;
    public const float PreviewMinShare = 1f / 3f;

    /// <summary>Bounces the preview follows at the most (a path into a corner may bounce on the spot).</summary>
    private const int PreviewMaxBounces = 6;

    private readonly Vector2[] linePoints = new Vector2[2];
    private static readonly WaitForSeconds DefaultLaunchGap = new(0.1f);
    private WaitForSeconds launchGap = DefaultLaunchGap;
    private bool spedUpMark;

    /// <summary>True from a speed-up to the end of its volley (while its mark shows).</summary>
    public bool VolleySpedUp => spedUpMark;
    private float lastAngle = 90;
    private bool keyboardAiming;
    // Made once with the shooter: every ball of every volley reports through them.
    private readonly Callback<NewBall> goNextFloor;
    private readonly Callback<NewBall> onBallGathered;

    protected ShooterBase()
    {
        goNextFloor = GoNextFloor;
        onBallGathered = OnBallGathered;
    }

    private UIGameBase? screen;
    private BoardBase? board;

    /// <summary>The launcher, which every template of a shooter makes: balls leave from it and come back to its height.</summary>
    private Transform Gun => mGun ?? throw new InvalidOperationException($"{GetType().Name} has no launcher: its template set no mGun");

    /// <summary>The game screen this shooter plays on (linked once, as the field is built).</summary>
    public UIGameBase mScreen
    {
        get => screen ?? throw new InvalidOperationException($"{GetType().Name} has no screen: its field was not linked");
        internal set => screen = value;
    }

    /// <summary>The board this shooter advances at the end of every volley (linked with the screen).</summary>
    public BoardBase mBoard
    {
        get => board ?? throw new InvalidOperationException($"{GetType().Name} has no board: its field was not linked");
        internal set => board = value;
    }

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
        spedUpMark = true;
        // The button is spent: the mark in its place says the volley runs at double pace.
        mBtnSpeedUp?.PlayBackwards();
        if (mSpeedMark != null)
        {
            mSpeedMark.GameObject.SetActive(true);
            mSpeedMark.Restart();
        }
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

    protected override void Awake()
    {
        mBall?.GameObject.SetActive(false);
        mBallsNumText?.GameObject.SetActive(false);
    }

    /// <summary>The skin the balls of this game wear (taken from the screen at every start and every volley).</summary>
    public Sprite? mBallSkin { get; private set; }

    public virtual void StarNewGame()
    {
        mBallSkin = mScreen.BallSkin();
        if (mBallFace != null) mBallFace.Sprite = mBallSkin;
        HideLine();
        SetCounter(CounterText(mScreen.mCurrentBallsNum));
        mPause = false;
        mReady = false;
        keyboardAiming = false;
        lastAngle = 90;
        CloseBallsDown();
        mBtnSpeedUp?.Rewind();
        HideSpeedMark();
        if (mBall != null) mBall.LocalPosition = Vector2.Zero;
        if (mGun != null) { mGun.LocalPosition = Vector2.Zero; mGun.LocalRotation = 0; }
        mBall?.GameObject.SetActive(true);
        mBallsNumText?.GameObject.SetActive(true);
    }

    // ---- aiming: what the devices send (game/input), taken through the game screen -----------

    /// <summary>Whether the shooter takes aim and a shot now; the devices read this before they send.</summary>
    public bool AcceptsAim => !AimingRefused;

    /// <summary>The drag as the pointer has it (screen pixels; (0, 0) when not set), and whether it is armed.</summary>
    public void SetDrag(Vector2 begin, Vector2 end, bool armed)
    {
        beginDragPosition = begin;
        endDragPosition = end;
        mReady = armed;
    }

    /// <summary>The light band of an armed drag, from the press point to the finger (what only the pointer knows).</summary>
    public void ShowDragBand()
    {
        var vp = EngineContext.Current.Viewport;
        linePoints[0] = vp.ScreenToWorld(beginDragPosition);
        linePoints[1] = vp.ScreenToWorld(endDragPosition);
        DrawLine(linePoints);
        mLine?.SetActive(true);
    }

    /// <summary>
    /// The launcher turns to <paramref name="angle"/> and the preview shows where the shot goes. By
    /// the keys there is no drag to show, only the preview; the hint has done its job either way.
    /// </summary>
    public void TakeAim(float angle, bool byKeys)
    {
        if (byKeys && !keyboardAiming) ClearLine();
        keyboardAiming = byKeys;
        mScreen.CloseDragGuide();
        ReadyToShoot(angle);
    }

    /// <summary>Aiming stopped without a shot: the drag, the band and the preview go.</summary>
    public void DropAim()
    {
        keyboardAiming = false;
        HideLine();
    }

    /// <summary>The shot of an aim: the aim's display goes and the volley leaves at <paramref name="angle"/>.</summary>
    public void ShootAt(float angle)
    {
        keyboardAiming = false;
        HideLine();
        Shoot(angle);
    }

    /// <summary>The preview follows the launcher while it takes aim.</summary>
    protected override void Update()
    {
        if (AimingRefused) return;
        UpdatePreview();
    }

    /// <summary>True while the keys or the controller are aiming (the preview shows without a drag).</summary>
    public bool KeyboardAiming => keyboardAiming;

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
    /// drawn in full and marked, then fading along the reflected path to the second bounce, and on
    /// from bounce to bounce until the path is at least a third of the field's height long (from a
    /// launcher against a wall the first bounce is at once). Everything is taken in world space from
    /// the launcher's transform, so a scaled field scales the path with it. Reuses the dots;
    /// allocates nothing.
    /// </summary>
    private void UpdatePreview()
    {
        if (mAimGuide == null || !mAimGuide.ActiveSelf || mGun == null || mAimDots == null) return;
        var world = EngineContext.Current.Physics;
        var at = mGun.Position;
        var up = mGun.TransformVector(Vector2.UnitY); // the launcher's local up is the aim
        float scale = up.Length();
        if (!(scale > 1e-6f)) return;
        var dir = up / scale;
        float radius = BoardPrefabs.BallRadius * scale;
        float spacing = PreviewSpacing * scale;
        int layer = LayerManager.Instance.LayerBall;
        var field = screen?.mField;
        float minLength = (field != null ? field.Top - field.Bottom : 0) * PreviewMinShare * scale;

        int i = 0, bounces = 0;
        float travelled = 0, alpha = 0.7f;
        Vector2 firstBounce = default;
        float next = PreviewStart * scale; // distance along the leg of the next dot
        while (bounces < PreviewMaxBounces)
        {
            bool bounced = world.CircleCast(at, radius, dir, PreviewReach * scale, layer, out var hit);
            float leg = bounced ? hit.Distance : PreviewReach * scale;
            // The first leg stops short of the marker at its bounce; the later ones fade as they go.
            float end = bounces == 0 ? leg - spacing * 0.5f : leg;
            for (; next < end && i < mAimDots.Length; next += spacing)
            {
                if (bounces == 0) PlaceDot(mAimDots[i++], at + dir * next, PreviewColor);
                else
                {
                    PlaceDot(mAimDots[i++], at + dir * next, PreviewColor.WithAlpha(alpha));
                    alpha = MathF.Max(0.2f, alpha * 0.97f);
                }
            }
            next = next >= leg ? next - leg : spacing * 0.75f;
            travelled += leg;
            if (!bounced) break;
            if (bounces == 0) firstBounce = hit.Centroid;
            bounces++;
            if (bounces >= PreviewBounces && travelled >= minLength) break;
            dir -= 2 * Vector2.Dot(dir, hit.Normal) * hit.Normal;
            at = hit.Centroid;
        }
        for (; i < mAimDots.Length; i++)
        {
            if (mAimDots[i].Color.A != 0) mAimDots[i].Color = Color.Clear;
        }
        if (mAimBounce != null)
        {
            bool marked = bounces > 0;
            if (mAimBounce.ActiveSelf != marked) mAimBounce.SetActive(marked);
            if (marked) mAimBounce.Transform.Position = firstBounce;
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
        mScreen.OnVolleyFired();
        PrepareSpeed();
        mScreen.CloseDragGuide();
        mBallSkin = mScreen.BallSkin();
        var pool = WidgetPool.Instance;
        var velocity = GetBalllVelocity(angle);
        int count = mScreen.mCurrentBallsNum;
        var scale = BallScale;
        for (int i = 0; i < count; i++)
        {
            var ball = pool.PopBall();
            ball.mPlayer = this;
            ball.InitForNormal(Gun, scale, velocity, goNextFloor);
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

    public virtual void CloseSpeedUp()
    {
        mBtnSpeedUp?.PlayBackwards();
        HideSpeedMark();
    }

    private void HideSpeedMark()
    {
        spedUpMark = false;
        if (mSpeedMark != null && mSpeedMark.GameObject.ActiveSelf) mSpeedMark.PlayBackwards();
    }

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
        SetCounter(CounterText(mScreen.mCurrentBallsNum));
        if (mGun != null && mBall != null) mGun.LocalPosition = mBall.LocalPosition;
        OnVolleyFinished();
        mBoard.NextFloor();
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
        extra.mPlayer = this;
        extra.InitForFaker(Gun, BallScale, Direction(a - 45) * BallSpeed, goNextFloor);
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
            SetCounter(CounterText(mScreen.mCurrentBallsNum));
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
