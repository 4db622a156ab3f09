using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Board;
using BrickVolley.Game.Input;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.UI;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Prefabs;
using Kiv.Ads;
using Kiv.Ads.Network;
using Kiv.Common;

namespace BrickVolley.Game.Autoplay;

/// <summary>
/// A built-in player for soak runs, benchmarks and the level tool's trials: it aims by tracing a
/// ball's path for each candidate angle, shoots through the same input the player uses (it is a
/// device of the player's boundary, read where the others are, so its games record and replay
/// like anyone's), speeds
/// volleys up when it can, recalls a volley that will not end, and after a game over starts the
/// next game (in level mode: the next stage after a win, the same stage again after a loss; in
/// the daily challenge: the same day again, collecting the reward after a win and replaying the
/// day from the calendar).
/// </summary>
public class AutoPlayer : Component, IPlayDevice
{
    public int VolleyLimit = int.MaxValue;
    public int Volleys { get; private set; }
    public int Games { get; private set; }
    public int HighestFloor { get; private set; }
    public double LongestVolley { get; private set; }
    public bool UseSpeedUp = true;

    /// <summary>Degrees of random error added to every aim (from <see cref="JitterSeed"/>'s own source).</summary>
    public float AimJitter;

    /// <summary>Seeds the aim's error; the engine's random source when not set.</summary>
    public int? JitterSeed
    {
        set => jitter = value.HasValue ? new System.Random(value.Value) : null;
    }

    /// <summary>A volley still flying after this long is recalled, as a player would.</summary>
    public float StuckVolleySeconds = 90f;

    /// <summary>Level mode: stages won and lost, and the highest stage won (1-based).</summary>
    public int StagesWon { get; private set; }
    public int StagesLost { get; private set; }
    public int HighestStage { get; private set; }

    /// <summary>Daily challenge: challenges won and lost.</summary>
    public int ChallengesWon { get; private set; }
    public int ChallengesLost { get; private set; }
    /// <summary>Custom mode: the player's (or a shared code's) level won and lost.</summary>
    public int CustomWon { get; private set; }
    public int CustomLost { get; private set; }

    /// <summary>One-shot mode: levels played, and the sum of their bricks rates (percent of the target).</summary>
    public int OneShotLevels { get; private set; }
    public long OneShotRateSum { get; private set; }

    /// <summary>The mean share of their targets the one-shot levels reached, in percent; 0 before the first.</summary>
    public double OneShotBricksRate => OneShotLevels > 0 ? OneShotRateSum / (double)OneShotLevels : 0;

    /// <summary>When set, the player stops at the end of the first stage, won or lost (the level tool's trials).</summary>
    public bool StopAtStageEnd;

    /// <summary>With <see cref="StopAtStageEnd"/>: the stage has ended and the player does nothing more.</summary>
    public bool StageOver { get; private set; }

    private System.Random? jitter;
    private KivView? lostDialogHandled;
    private KivView? wonDialogHandled;
    private KivView? tipDeclined;

    private double volleyStart = -1;
    private bool recalled;
    private int idleFrames;
    private ShooterBase? hooked;

    /// <summary>Raised after every finished volley.</summary>
    public event Action<int>? VolleyDone;

    /// <summary>Whether the player watches the videos it is offered (a second chance, free coins).</summary>
    public bool WatchVideos = true;

    /// <summary>Full-screen ads the player closed, and videos it started.</summary>
    public int AdsClosed { get; private set; }
    public int VideosStarted { get; private set; }

    private bool chanceVideoTaken;
    private KivView? coinsVideoTakenIn;

    protected override void Awake() => PlayInput.Instance.AddDevice(this);

    protected override void OnDestroy() => PlayInput.Instance?.RemoveDevice(this);

    public void Poll(PlayInput input)
    {
        if (StageOver) return;
        if (HandleAds()) return;
        var ctl = UIControl.gUIControl;
        if (ctl == null || ReplayFromCalendar(ctl)) return;
        var screen = ctl.GetCurrentGameScreen();
        if (screen == null || !screen.IsShow()) return;
        var player = screen.mPlayer;
        Hook(player);

        if (screen is UIGame game) HighestFloor = Math.Max(HighestFloor, game.mCurrentScore);

        // Past the last volley, a game's result is still counted, and the run then ends with the
        // game its last volley was played in (no dialog leads on to another: GameEndsRun).
        if (HandleDialogs(ctl)) return;
        if (screen.floatSonDialog.Count > 0) return;
        // A frozen designed screen takes no aim: its result is on its way, and the run ends after it.
        if (screen.IsFinished && !player.VolleyInProgress) return;
        if (Volleys >= VolleyLimit && !player.VolleyInProgress) { EngineContext.Current.QuitRequested = true; return; }

        if (player.VolleyInProgress)
        {
            if (UseSpeedUp && player.mBtnSpeedUp != null && player.mBtnSpeedUp.Transform.LocalScale.X > 0.9f
                && !player.SpedUp)
                input.Send(PlayActionKind.SpeedUp);
            double started = volleyStart >= 0 ? volleyStart : EngineContext.Current.Time.Time;
            if (volleyStart < 0) volleyStart = started;
            if (EngineContext.Current.Time.Time - started > StuckVolleySeconds && player.mShootedBalls.Count > 0 && !recalled)
            {
                recalled = true;
                KivLog.Warning($"AutoPlayer: a volley still flies after {StuckVolleySeconds} s; recalling it");
                input.Send(PlayActionKind.Recall);
            }
            return;
        }
        recalled = false;
        var board = screen.mBoard;
        if (board != null && board.IsAdvancing) { idleFrames = 0; return; }
        if (EngineContext.Current.Input.QueuedFrames > 0) return;
        // Let the board settle for a few frames before aiming.
        if (++idleFrames < 4) return;
        idleFrames = 0;
        float angle = ChooseAngle(screen, player);
        if (AimJitter > 0)
        {
            double u = jitter != null ? jitter.NextDouble() : EngineContext.Current.Random.Value();
            angle += (float)(u * 2 - 1) * AimJitter;
        }
        QueueDrag(ShooterBase.ClampAngle(angle));
    }

    private void Hook(ShooterBase player)
    {
        if (hooked == player) return;
        if (hooked != null) hooked.VolleyFinished -= OnVolleyFinished;
        hooked = player;
        player.VolleyFinished += OnVolleyFinished;
    }

    private void OnVolleyFinished()
    {
        Volleys++;
        double now = EngineContext.Current.Time.Time;
        if (volleyStart >= 0) LongestVolley = Math.Max(LongestVolley, now - volleyStart);
        volleyStart = -1;
        VolleyDone?.Invoke(Volleys);
    }

    /// <summary>Back on the calendar after a daily challenge: the same day is chosen and played again.</summary>
    private bool ReplayFromCalendar(UIControl ctl)
    {
        var calendar = ctl.uiDailyChallenge;
        if (calendar == null || ctl.mGameMode != GameModes.DailyChallenge || !calendar.IsTopmost) return false;
        var item = calendar.mCalendarMonthItem;
        if (item == null || ++idleFrames < 30) return true;
        idleFrames = 0;
        if (calendar.mCurrentCalendarPage != ctl.mDailyChallengeCalendarPageIndex)
        {
            calendar.mCurrentCalendarPage = ctl.mDailyChallengeCalendarPageIndex;
            calendar.UpdateCalendar(calendar.mCurrentCalendarPage);
        }
        item.DateItemOf(ctl.mDailyChallengeDate)?.Select();
        item.Play();
        return true;
    }

    /// <summary>
    /// While an ad is on screen: closes it once its close button is there (a rewarded one only
    /// after it has paid), through a click as a player makes it; answers the consent form.
    /// </summary>
    private bool HandleAds()
    {
        var ctx = EngineContext.Current;
        var stage = AdNetwork.Current.StageIfAny;
        if (stage == null) return false;
        if (stage.ConsentForm != null)
        {
            if (ctx.Input.QueuedFrames == 0) stage.ConsentForm.Choose(true);
            return true;
        }
        var ad = stage.FullScreen;
        if (ad == null) return false;
        var button = ad.CloseButton;
        if (ad.CloseOffered && button != null && button.ActiveInHierarchy && ctx.Input.QueuedFrames == 0)
        {
            var at = ctx.Viewport.WorldToScreen(button.RectTransform!.WorldRect.Center);
            ctx.Input.Enqueue(true, at);
            ctx.Input.Enqueue(false, at);
            AdsClosed++;
        }
        return true;
    }

    /// <summary>
    /// At a game's result, counted: whether the built-in player goes no further (a trial stops at
    /// its stage's end; a run with a volley limit reached ends here instead of playing on).
    /// </summary>
    private bool GameEndsRun()
    {
        if (StopAtStageEnd) { StageOver = true; return true; }
        if (Volleys < VolleyLimit) return false;
        EngineContext.Current.QuitRequested = true;
        return true;
    }

    private bool VideoOffered => WatchVideos && AdSdk.Instance.IsVideoReady();

    /// <summary>Answers the dialogs of a lost game: a video for a second chance or for coins when one is offered, else let the countdown run out, then retry.</summary>
    private bool HandleDialogs(UIControl ctl)
    {
        if (ctl.uiVideoOpen != null) return true;
        if (ctl.uiGetGiftAds != null)
        {
            ctl.uiGetGiftAds.OKBtn();
            return true;
        }
        // A closed dialog tests as absent only through the engine's comparison, not a pattern.
        var challengeWon = ctl.uiDailyChallengeWin;
        if (challengeWon != null)
        {
            if (wonDialogHandled != challengeWon)
            {
                wonDialogHandled = challengeWon;
                ChallengesWon++;
            }
            if (!challengeWon.IsCountedUp) return true;
            foreach (var d in challengeWon.floatSonDialog.ToArray()) CloseAtOnce(d);
            if (GameEndsRun()) return true;
            challengeWon.GetReward();
            return true;
        }
        var challengeLost = ctl.uiDailyChalengeLose;
        if (challengeLost != null)
        {
            if (lostDialogHandled == challengeLost) return true;
            lostDialogHandled = challengeLost;
            ChallengesLost++;
            Games++;
            if (GameEndsRun()) return true;
            challengeLost.Retry();
            return true;
        }
        if (ctl.uiOneShotWin != null)
        {
            // The result's buttons wait for its bar; then on to the next level.
            var result = ctl.uiOneShotWin;
            if (!result.mDialogButtonClickReady) return true;
            OneShotLevels++;
            OneShotRateSum += result.mBricksRate;
            foreach (var d in result.floatSonDialog.ToArray()) CloseAtOnce(d);
            if (GameEndsRun()) return true;
            result.NextLevel();
            return true;
        }
        if (ctl.uiLevelWin != null)
        {
            if (!ctl.uiLevelWin.mDialogButtonClickReady) return true;
            StagesWon++;
            chanceVideoTaken = false;
            HighestStage = Math.Max(HighestStage, ctl.mGameLevelId + 1);
            foreach (var d in ctl.uiLevelWin.floatSonDialog.ToArray()) CloseAtOnce(d);
            if (GameEndsRun()) return true;
            if (ctl.mGameLevelId + 1 >= UIControl.StageCount && EngineContext.Current.Headless)
            {
                // Past the last stage lies only the stage screen, where a headless run would wait for ever.
                KivLog.Info($"AutoPlayer: stage {UIControl.StageCount} was the last; the run ends");
                EngineContext.Current.QuitRequested = true;
                return true;
            }
            ctl.uiLevelWin.NextLevel();
            return true;
        }
        if (ctl.uiCustomWin != null)
        {
            // The same level again: custom mode has no next one.
            var won = ctl.uiCustomWin;
            if (!won.mDialogButtonClickReady) return true;
            CustomWon++;
            chanceVideoTaken = false;
            foreach (var d in won.floatSonDialog.ToArray()) CloseAtOnce(d);
            if (GameEndsRun()) return true;
            won.Retry();
            return true;
        }
        if (ctl.uiCustomLose != null) return HandleLost(ctl.uiCustomLose, () => CustomLost++);
        if (StopAtStageEnd && ctl.uiOneMoreChance != null)
        {
            // A trial takes no second chance: the stage is lost here.
            StagesLost++;
            StageOver = true;
            return true;
        }
        if (ctl.uILevelLose != null) return HandleLost(ctl.uILevelLose, () => StagesLost++);
        if (ctl.uiOneMoreChance != null && !StopAtStageEnd && !chanceVideoTaken && ctl.uiOneMoreChance.floatSonDialog.Count == 0 && VideoOffered)
        {
            // One second chance a game: the video continues it.
            chanceVideoTaken = true;
            VideosStarted++;
            ctl.uiOneMoreChance.WatchVideo();
            return true;
        }
        if (ctl.uiTipOneShot != null)
        {
            // The game-over offer's suggestion of the one-shot mode: the built-in player stays with its game.
            if (tipDeclined != ctl.uiTipOneShot)
            {
                tipDeclined = ctl.uiTipOneShot;
                ctl.uiTipOneShot.NotNow();
            }
            return true;
        }
        if (ctl.uiContinue != null && ctl.uiContinue.mDialogButtonClickReady)
        {
            if (coinsVideoTakenIn != ctl.uiContinue && ctl.uiContinue.floatSonDialog.Count == 0 && VideoOffered)
            {
                coinsVideoTakenIn = ctl.uiContinue;
                VideosStarted++;
                ctl.uiContinue.FreeVideo();
                return true;
            }
            foreach (var d in ctl.uiContinue.floatSonDialog.ToArray()) CloseAtOnce(d);
            Games++;
            chanceVideoTaken = false;
            if (GameEndsRun()) return true;
            ctl.uiContinue.Retry();
            return true;
        }
        if (ctl.uiOneMoreChance != null || ctl.uiContinue != null) return true;
        // Anything else floating over the game (a guide, a tip) is simply closed.
        var screen = ctl.GetCurrentGameScreen();
        if (screen != null && screen.floatSonDialog.Count > 0)
        {
            var top = screen.floatSonDialog[^1];
            if (top is KivCommonMsgDialog && screen.IsFinished && EngineContext.Current.Headless)
            {
                // The level cannot be played (the message says why): a headless run has nothing left to do.
                KivLog.Warning("AutoPlayer: the level on screen cannot be played; the run ends");
                EngineContext.Current.QuitRequested = true;
                return true;
            }
            if (top is UITipGuide or UITipPropsGuide or UITipVideoUnavailable or UITipNoStars)
                CloseAtOnce(top);
            return true;
        }
        return false;
    }

    /// <summary>Closes a dialog at once, through the boundary as a player's close goes.</summary>
    private static void CloseAtOnce(KivView dialog)
    {
        if (dialog is UIFloatDialog floating) floating.CloseNow();
        else dialog.Close(false);
    }

    /// <summary>A level's lose dialog: counted once, then the same level again (a trial ends there).</summary>
    private bool HandleLost(UILoseDialog dialog, Action counted)
    {
        if (lostDialogHandled == dialog) return true;
        lostDialogHandled = dialog;
        counted();
        Games++;
        chanceVideoTaken = false;
        if (GameEndsRun()) return true;
        dialog.Retry();
        return true;
    }

    private void QueueDrag(float angle)
    {
        var ctx = EngineContext.Current;
        var start = new Vector2(ctx.Viewport.ScreenWidth * 0.5f, ctx.Viewport.ScreenHeight * 0.3f);
        float rad = angle * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float length = 240 * ctx.Viewport.Scale + 90;
        ctx.Input.Enqueue(true, start);
        for (int i = 1; i <= 5; i++) ctx.Input.Enqueue(true, start + dir * (length * i / 5f));
        ctx.Input.Enqueue(false, start + dir * length);
        volleyStart = ctx.Time.Time + 7 / 60.0;
    }

    /// <summary>
    /// Traces one ball for each candidate angle through walls and bricks (by their outlines,
    /// squares and triangles alike, without breaking them) and scores the path: hits on low bricks
    /// count most, pick-ups help. The trace runs in the play field's own units, whatever size the
    /// field is drawn at.
    /// </summary>
    private static float ChooseAngle(UIGameBase screen, ShooterBase player)
    {
        var board = screen.mBoard;
        var space = FieldOf(screen);
        var field = board.mBrickParent;
        if (player.mGun == null || space == null || field == null) return 90;
        var targets = new List<Target>();
        int newest = board.mCurrentFloorIndex;
        for (int r = 0; r < board.mAllBricks.Count; r++)
        {
            var floor = board.mAllBricks[r];
            for (int c = 0; c < floor.Count; c++)
            {
                var b = floor[c];
                if (b == null || b.IsDead) continue;
                int below = newest - r;
                float weight = 1f + below * below * 0.6f + 3f / Math.Max(1, b.mRank);
                float size = b.mType == 1000 ? BoardPrefabs.BrickSize : BoardPrefabs.DesignedBrickSize;
                var centre = space.InverseTransformPoint(b.Transform.Position);
                targets.Add(Target.Brick(centre, BoardPrefabs.OutlineOf(b.mType == 1000 ? 0 : b.mType, size), weight));
            }
        }
        foreach (Transform child in field.Children)
        {
            if (child.GameObject.GetComponent<NewAddBall>() is { } add && add.mRank > 0)
                targets.Add(Target.Pickup(space.InverseTransformPoint(child.Position), BoardPrefabs.ItemRadius, 4f));
            // Iron bricks break nothing but send the ball back: the path bounces off them for nothing.
            else if (child.GameObject.GetComponent<NewIronBrick>() != null)
                targets.Add(Target.Brick(space.InverseTransformPoint(child.Position), BoardPrefabs.OutlineOf(0, BoardPrefabs.DesignedBrickSize), 0f));
        }
        if (targets.Count == 0) return 90;

        var frame = screen.mField ?? ScreenPrefabs.EndlessField;
        var origin = space.InverseTransformPoint(player.mGun.Position);
        float bestAngle = 90, bestScore = float.MinValue;
        var random = EngineContext.Current.Random;
        float radius = BoardPrefabs.BallRadius;
        foreach (var t in targets) t.Grow(radius);
        for (float a = 10; a <= 170; a += 2.5f)
        {
            float score = Trace(origin, a, targets, frame, radius);
            score += random.Value() * 0.01f;
            if (score > bestScore) { bestScore = score; bestAngle = a; }
        }
        return bestAngle;
    }

    /// <summary>
    /// Something the trace can meet: a convex outline grown by the ball's radius (its sides as
    /// planes n·x ≤ d, so a path enters it where it crosses the last of them), or a pick-up circle.
    /// </summary>
    private sealed class Target
    {
        public Vector2 Centre;
        public Vector2[] Normals = Array.Empty<Vector2>();
        public float[] Offsets = Array.Empty<float>();
        public float Radius;
        public float Weight;
        public bool Solid;

        public static Target Brick(Vector2 centre, Vector2[] outline, float weight)
        {
            var t = new Target { Centre = centre, Weight = weight, Solid = true, Normals = new Vector2[outline.Length], Offsets = new float[outline.Length] };
            // Outlines go round either way: the outward side is the one away from the middle.
            var mid = Vector2.Zero;
            foreach (var p in outline) mid += p;
            mid /= outline.Length;
            for (int i = 0; i < outline.Length; i++)
            {
                var a = outline[i];
                var b = outline[(i + 1) % outline.Length];
                var n = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
                if (Vector2.Dot(n, mid - a) > 0) n = -n;
                t.Normals[i] = n;
                t.Offsets[i] = Vector2.Dot(n, a + centre);
            }
            return t;
        }

        public static Target Pickup(Vector2 centre, float radius, float weight) => new() { Centre = centre, Radius = radius, Weight = weight };

        public void Grow(float by)
        {
            for (int i = 0; i < Offsets.Length; i++) Offsets[i] += by;
        }

        /// <summary>Where the path p + v·t first enters, and the side it enters by; false when it misses.</summary>
        public bool Enter(Vector2 p, Vector2 v, out float t, out Vector2 normal)
        {
            t = 0;
            normal = default;
            if (!Solid) return false;
            float tIn = float.MinValue, tOut = float.MaxValue;
            for (int i = 0; i < Normals.Length; i++)
            {
                float dn = Vector2.Dot(Normals[i], v);
                float dist = Offsets[i] - Vector2.Dot(Normals[i], p);
                if (MathF.Abs(dn) < 1e-9f)
                {
                    if (dist < 0) return false; // running alongside, outside this side
                    continue;
                }
                float at = dist / dn;
                if (dn < 0) { if (at > tIn) { tIn = at; normal = Normals[i]; } }
                else if (at < tOut) tOut = at;
            }
            if (tIn > tOut || tIn < 1e-3f) return false;
            t = tIn;
            return true;
        }
    }

    /// <summary>The field the board lies in (board, clip, field): its local space is the game's own units.</summary>
    private static Transform? FieldOf(UIGameBase screen) => screen.mBoard.Transform.Parent?.Parent;

    private static float Trace(Vector2 origin, float angle, List<Target> targets, FieldFrame walls, float r)
    {
        float rad = angle * MathF.PI / 180f;
        var p = origin;
        var v = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float score = 0;
        var taken = new HashSet<int>();
        for (int bounce = 0; bounce < 14; bounce++)
        {
            float tBest = float.MaxValue;
            Vector2 nBest = default;
            int hit = -1;
            if (v.X < 0) Consider((walls.Left + r - p.X) / v.X, new Vector2(1, 0), -1);
            if (v.X > 0) Consider((walls.Right - r - p.X) / v.X, new Vector2(-1, 0), -1);
            if (v.Y > 0) Consider((walls.Top - r - p.Y) / v.Y, new Vector2(0, -1), -1);
            if (v.Y < 0) Consider((walls.Bottom + r - p.Y) / v.Y, new Vector2(0, 1), -2);
            for (int i = 0; i < targets.Count; i++)
            {
                var target = targets[i];
                if (target.Solid)
                {
                    if (target.Enter(p, v, out float t, out var n)) Consider(t, n, i);
                }
                else if (!taken.Contains(i))
                {
                    // A pick-up is crossed, not bounced off: the nearest approach decides.
                    var to = target.Centre - p;
                    float along = Vector2.Dot(to, v);
                    if (along > 0 && (to - v * along).LengthSquared() < (target.Radius + r) * (target.Radius + r)) Consider(along, Vector2.Zero, i);
                }
            }
            if (hit == -2 || tBest == float.MaxValue) break;
            p += v * tBest;
            if (hit >= 0)
            {
                var target = targets[hit];
                score += target.Weight / (1 + bounce * 0.15f);
                if (!target.Solid) { taken.Add(hit); bounce--; continue; }
            }
            v -= 2 * Vector2.Dot(v, nBest) * nBest;

            void Consider(float t, Vector2 n, int index)
            {
                if (t > 1e-3f && t < tBest) { tBest = t; nBest = n; hit = index; }
            }
        }
        return score;
    }
}
