using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Game.Input;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Modes.OneShot;
using BrickVolley.UI;
using Kiv.Ads;

namespace BrickVolley.Game.Replays;

/// <summary>
/// Records every game played on this engine: where it starts (taken before anything of it is read
/// or reset), what the player's boundary takes while it lasts, and how it ends, with the hash of
/// the state then. Each finished game is told to <see cref="Recorded"/>.
/// </summary>
/// <remarks>
/// The launcher's aim only shows where a shot would go, so it is kept at most every
/// <see cref="AimEveryFrames"/> frames; the aim just before a shot or the end of an aim is always
/// kept, since the launcher's last turn is part of the state a shot leaves from.
/// </remarks>
public sealed class ReplayRecorder : Component
{
    public const int AimEveryFrames = 3;

    private Replay? recording;
    private UIGameBase? screen;
    private long startFrame;
    private int coinsAtStart;
    private PlayEvent? unsaidAim;
    private long lastAimFrame = long.MinValue;
    private float lastAimAngle = float.NaN;

    /// <summary>Each game as it ends (and the one on screen when the run ends).</summary>
    public event Action<Replay>? Recorded;

    /// <summary>The game being recorded now, if any.</summary>
    public Replay? Recording => recording;

    /// <summary>The last game recorded to its end.</summary>
    public Replay? Last { get; private set; }

    protected override void Awake()
    {
        GamePlay.Instance.Recorder = this;
        GamePlay.Instance.Starting += OnStarting;
        GamePlay.Instance.Ending += OnEnding;
        PlayInput.Instance.Acted += OnActed;
    }

    protected override void OnDestroy()
    {
        if (GamePlay.Instance is { } play)
        {
            play.Starting -= OnStarting;
            play.Ending -= OnEnding;
        }
        if (PlayInput.Instance is { } input) input.Acted -= OnActed;
    }

    private void OnStarting(UIGameBase game)
    {
        if (PlayInput.Instance.Replaying) return;
        screen = game;
        startFrame = EngineContext.Current.Time.FrameCount;
        coinsAtStart = DataUser.Instance.GetDataUser().coins;
        unsaidAim = null;
        lastAimFrame = long.MinValue;
        lastAimAngle = float.NaN;
        recording = Capture(game);
    }

    private void OnEnding(UIGameBase game)
    {
        if (game == screen) Finish(ReplayEnd.Left);
    }

    /// <summary>The run ends: the game on screen is recorded as it stands at the end of the last frame.</summary>
    public void FinishRun() => Finish(ReplayEnd.RunEnded);

    private void OnActed(PlayEvent e)
    {
        if (recording == null) return;
        var at = e with { Frame = e.Frame - startFrame };
        if (e.Action.Kind == PlayActionKind.Aim)
        {
            if (e.Action.Angle == lastAimAngle) unsaidAim = null;
            else if (at.Frame - lastAimFrame >= AimEveryFrames) Say(at);
            else unsaidAim = at;
            return;
        }
        if (unsaidAim is { } aim) Say(aim);
        Say(at);
    }

    private void Say(in PlayEvent e)
    {
        if (e.Action.Kind == PlayActionKind.Aim)
        {
            lastAimFrame = e.Frame;
            lastAimAngle = e.Action.Angle;
        }
        else if (e.Action.Kind is PlayActionKind.Shoot or PlayActionKind.AimEnd) lastAimAngle = float.NaN;
        unsaidAim = null;
        recording!.Events.Add(e);
    }

    private void Finish(ReplayEnd end)
    {
        var r = recording;
        var game = screen;
        recording = null;
        screen = null;
        if (r == null || game == null) return;
        r.End = end;
        r.EndFrame = EngineContext.Current.Time.FrameCount - startFrame;
        r.FinalHash = PlayState.Hash(game, coinsAtStart);
        Summarise(r, game, coinsAtStart);
        Last = r;
        Recorded?.Invoke(r);
    }

    /// <summary>What a replay's list shows of it: the score, the volleys, the coins earned, a designed level won.</summary>
    internal static void Summarise(Replay r, UIGameBase game, int coinsAtStart)
    {
        r.Score = PlayState.Score(game);
        r.Volleys = r.Events.Count(e => e.Action.Kind == PlayActionKind.Shoot);
        r.CoinsEarned = DataUser.Instance.GetDataUser().coins - coinsAtStart;
        r.Won = game.IsFinished && !game.mBoard.AnyLiveBrick();
    }

    /// <summary>Where a game starts: its mode and level, its seed, the physics' rhythm, the field's size and the stored records.</summary>
    private static Replay Capture(UIGameBase game)
    {
        var ctx = EngineContext.Current;
        var ctl = UIControl.gUIControl;
        var r = new Replay
        {
            GameVersion = AdSdk.GameVersion,
            ContentVersion = ContentVersion(ctx.Resources.AssetsRoot),
            Mode = ctl?.ModeOf(game)?.Number ?? 0,
            Seed = GamePlay.Instance.Seed,
            StartSeconds = new DateTimeOffset(ctx.Clock.UtcNow, TimeSpan.Zero).ToUnixTimeSeconds(),
            FixedStepPhase = ctx.FixedStepPhase,
            UnitsPerWorldUnit = ctx.Physics.CanvasUnitsPerWorldUnit,
        };
        if (ctl != null)
        {
            if (ctl.mBannerRoom != null) r.Banner = ctl.mBannerRoom.Capture();
            switch (r.Mode)
            {
                case GameModes.Level:
                    r.Level = LevelOf(ctl.mStageLevel);
                    r.StageIndex = ctl.mGameLevelId;
                    break;
                case GameModes.DailyChallenge:
                    r.Level = LevelOf(ctl.mChallengeLevel);
                    r.ChallengePage = ctl.mDailyChallengeCalendarPageIndex;
                    r.ChallengeMonth = ctl.mDailyChallengeMonth;
                    r.ChallengeDate = ctl.mDailyChallengeDate;
                    r.ChallengeId = ctl.mDailyChallengeId;
                    break;
                case GameModes.Custom:
                    // The level itself travels with the replay (a player's level may be edited or deleted since).
                    r.Level = LevelOf(ctl.mCustomLevel);
                    r.StageIndex = ctl.mCustomLevelId;
                    break;
                case GameModes.OneShot:
                    int index = DataOneShot.Instance.GetCurrentLevelIndex();
                    if (index >= 0 && index < ctl.mOneShotLevelTypes.Count && index < ctl.mOneShotLevelValues.Count)
                        r.Level = new ReplayLevel(index, ctl.mOneShotLevelTypes[index], ctl.mOneShotLevelValues[index], 0, OneShotLevels.Balls);
                    r.OneShotConfig = index >= 0 && index < ctl.mOneShotLevelConfigs.Count ? ctl.mOneShotLevelConfigs[index] : "";
                    break;
            }
        }
        var store = ctx.Settings;
        foreach (var key in Replay.StoredKeys)
        {
            if (!store.HasKey(key)) continue;
            if (PlayState.StoredText(store, key) is { } text) r.Stored.Add((key, text, 0));
            else r.Stored.Add((key, null, store.GetInt(key)));
        }
        return r;
    }

    private static ReplayLevel? LevelOf(Modes.Content.DataLevel? level) =>
        level == null ? null : new ReplayLevel(level.level_id, level.brick_type ?? "", level.brick_value ?? "", level.level_score, level.ball_count);

    private static readonly object versionGate = new();
    private static (string? root, string version) contentVersion;

    /// <summary>A short hash of the shipped level files (a replay says which content it was played with).</summary>
    public static string ContentVersion(string? assetsRoot)
    {
        lock (versionGate)
        {
            if (contentVersion.root == assetsRoot && contentVersion.version != null) return contentVersion.version;
            ulong h = 14695981039346656037UL;
            var folder = assetsRoot != null ? Path.Combine(assetsRoot, "Level") : null;
            if (folder != null && Directory.Exists(folder))
            {
                foreach (var file in Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal))
                {
                    foreach (char c in Path.GetFileName(file)) { h ^= c; h *= 1099511628211UL; }
                    foreach (byte b in File.ReadAllBytes(file)) { h ^= b; h *= 1099511628211UL; }
                }
            }
            contentVersion = (assetsRoot, h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture)[..12]);
            return contentVersion.version;
        }
    }
}
