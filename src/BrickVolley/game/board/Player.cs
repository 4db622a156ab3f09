// Components wired by their templates: most of their fields are set when the scene is built.
#nullable disable warnings
using System.Collections;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Input;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using Kiv;

namespace BrickVolley;

/// <summary>
/// The shooter of a game screen: reads the drag, aims the launcher, fires and gathers the volley,
/// offers speed-up and recall, and tells the board to advance when the last ball is back. The
/// modes' shooters share all of this and differ only in their screen and board.
/// </summary>
public abstract class PlayerBase : Component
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
    public int mCurrentBallSpeed = DEFAULT_PLAYERBALL_SPEED;

    /// <summary>Aiming guide drawn from the launcher in the direction of the shot.</summary>
    public GameObject? mAimGuide;

    private readonly Vector2[] linePoints = new Vector2[2];
    private static readonly WaitForSeconds LaunchGap = new(0.1f);
    private float lastAngle = 90;
    private Callback<NewBall>? goNextFloor;

    /// <summary>The game screen this shooter belongs to.</summary>
    protected abstract UIGameBase Screen { get; }

    /// <summary>The board this shooter advances.</summary>
    protected abstract BoardBase BoardOf { get; }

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
        // Deliberately wider than "balls in flight": in the tenth of a second before the first
        // launch a second flick would add a whole second volley, and during the launcher's slide to
        // the landing place a shot would leave from the old place and be moved with the launcher.
        if (VolleyInProgress || mPause)
        {
            if (released) { HideLine(); ResetDrag(); }
            return;
        }
        if (pressed && beginDragPosition == Vector2.Zero) beginDragPosition = pos;
        if (held && beginDragPosition != Vector2.Zero)
        {
            endDragPosition = pos;
            if (MathF.Abs(endDragPosition.X - beginDragPosition.X) >= 80 || MathF.Abs(endDragPosition.Y - beginDragPosition.Y) >= 80)
                mReady = true;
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
            if (shoot) Shoot(angle);
        }
    }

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

    public Vector2 GetBalllVelocity(float angle)
    {
        float rad = ClampAngle(angle) * MathF.PI / 180f;
        return new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * mCurrentBallSpeed;
    }

    public void DealWithSpeed()
    {
        int n = Screen.mCurrentBallsNum;
        mCurrentBallSpeed = n < 100 ? 8 : n < 200 ? 9 : n < 400 ? 10 : 11;
    }

    public virtual void Shoot(float angle)
    {
        Speaker.Instance.PlayShoot();
        DealWithSpeed();
        Screen.CloseDragGuide();
        var pool = WidgetPool.Instance;
        var velocity = GetBalllVelocity(angle);
        int count = Screen.mCurrentBallsNum;
        for (int i = 0; i < count; i++)
        {
            var ball = pool.PopBall();
            ball.InitForNormal(mGun, Vector2.One, velocity, goNextFloor);
            mBalls.Add(ball);
            ball.GameObject.SetActive(false);
        }
        ShootBalls();
        ShowBallsDown();
        speedUpRoutine?.Stop();
        speedUpRoutine = StartRoutine(CountDownTimeToShowSoeedUp(8));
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
            yield return LaunchGap;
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

    public void ClickSpeedUp()
    {
        if (mCurrentBallSpeed == MAX_PLAYERBALL_SPEED) return;
        float factor = MAX_PLAYERBALL_SPEED / (float)mCurrentBallSpeed;
        mCurrentBallSpeed = MAX_PLAYERBALL_SPEED;
        foreach (var b in mShootedBalls)
            if (b.mRigibody != null) b.mRigibody.Velocity *= factor;
        foreach (var b in mBalls) b.SpeedUp(factor);
    }

    public void ShowSpeedUp()
    {
        mBtnSpeedUp?.GameObject.SetActive(true);
        mBtnSpeedUp?.Restart();
    }

    public void CloseSpeedUp() => mBtnSpeedUp?.PlayBackwards();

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
    }

    /// <summary>A hook for the modes (and the built-in player) when a volley has come home.</summary>
    protected virtual void OnVolleyFinished() => VolleyFinished?.Invoke();

    /// <summary>Raised when the last ball of a volley is back, just before the board advances.</summary>
    public event Action? VolleyFinished;

    public virtual void CreateFakerBall(NewBall ball)
    {
        var v = ball.mRigibody != null ? ball.mRigibody.Velocity : ball.mVelocity;
        float a = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
        if (ball.mRigibody != null) ball.mRigibody.Velocity = Direction(a + 45) * mCurrentBallSpeed;
        var extra = WidgetPool.Instance.PopBall();
        extra.InitForFaker(mGun, Vector2.One, Direction(a - 45) * mCurrentBallSpeed, goNextFloor);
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

    private static readonly Dictionary<int, string> counterTexts = new();

    /// <summary>"x" and the number, kept once made: the counter changes with every launch (main thread only).</summary>
    protected static string CounterText(int n)
    {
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

/// <summary>The endless game's shooter.</summary>
public class Player : PlayerBase
{
    public UIGame? mGameScreen;
    protected override UIGameBase Screen => mGameScreen;
    protected override BoardBase BoardOf => mGameScreen != null ? mGameScreen.mBoard : null;
}
