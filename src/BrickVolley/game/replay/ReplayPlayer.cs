using System.Collections;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using BrickVolley.Game.Input;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Modes.Content;
using BrickVolley.Game.Modes.OneShot;
using BrickVolley.UI;
using Kiv.Common;

namespace BrickVolley.Game.Replays;

/// <summary>
/// Plays a recorded game again on this engine: it enters the game's mode with its level, seeds it
/// with its seed, and when the game starts puts the physics' rhythm and the field's size back as
/// they were, then feeds the player's boundary the recorded actions and answers at their frames.
/// When the game ends as it ended then, the state's hash is taken and compared with the recorded one.
/// </summary>
/// <remarks>
/// The engine must have been made for the replay (<see cref="ReplaySandbox"/>): the recorded game's
/// stored records are its store, and nothing it writes goes anywhere.
/// </remarks>
public sealed class ReplayPlayer : Component, IPlayEventSource
{
    /// <summary>Frames a replay may run past its recorded end before it counts as not having ended as recorded.</summary>
    public const int Overrun = 600;

    private Replay replay = null!;
    private int next;
    private int coinsAtStart;
    private UIGameBase? screen;

    public Replay Replay => replay;

    /// <summary>The engine's frame the replayed game started in (-1 before it has).</summary>
    public long StartFrame { get; private set; } = -1;

    /// <summary>Frames of the replayed game played so far.</summary>
    public long Frame => StartFrame < 0 ? 0 : EngineContext.Current.Time.FrameCount - StartFrame;

    /// <summary>The frame of the next shot still to come (-1 when none is), for a viewer's skip to the next volley.</summary>
    public long NextShotFrame
    {
        get
        {
            for (int i = next; i < replay.Events.Count; i++)
                if (replay.Events[i].Action.Kind == PlayActionKind.Shoot) return replay.Events[i].Frame;
            return -1;
        }
    }

    /// <summary>The replay has reached its end: <see cref="Hash"/> is the state's then.</summary>
    public bool Done { get; private set; }

    public ulong? Hash { get; private set; }

    /// <summary>Whether the hash is the recorded one (null when the file carries none).</summary>
    public bool? Matches => Done && replay.FinalHash is ulong recorded ? Hash == recorded : null;

    /// <summary>Why the replay did not end as recorded, if it did not.</summary>
    public string? Problem { get; private set; }

    /// <summary>Raised once, when the replay has reached its end.</summary>
    public event Action? Finished;

    /// <summary>Plays <paramref name="recorded"/> on the game of <paramref name="app"/>, entering its mode when the start-up is done.</summary>
    public static ReplayPlayer Attach(GameApp app, Replay recorded)
    {
        var player = new GameObject("ReplayPlayer").AddComponent<ReplayPlayer>();
        player.replay = recorded;
        GamePlay.Instance.NextSeed = recorded.Seed;
        GamePlay.Instance.Starting += player.OnStarting;
        GamePlay.Instance.Ending += player.OnEnding;
        var ctl = app.Control;
        ctl.StartupOverride = () => player.Enter(ctl);
        return player;
    }

    protected override void OnDestroy()
    {
        if (GamePlay.Instance is { } play)
        {
            play.Starting -= OnStarting;
            play.Ending -= OnEnding;
        }
        if (PlayInput.Instance is { } input && ReferenceEquals(input.Source, this)) input.Source = null;
    }

    /// <summary>Chooses what the recorded game played, as its mode's screen would find it, and opens the screen.</summary>
    private void Enter(UIControl ctl)
    {
        var game = ctl.GameScreenOf(replay.Mode);
        if (game == null)
        {
            End($"this build has no screen for the game's mode ({replay.Mode})");
            return;
        }
        var level = replay.Level;
        switch (replay.Mode)
        {
            case GameModes.Level when level != null:
                ctl.mStageLevel = new DataNewLevel(level.Id, level.Layout, level.Values, level.Score, level.Balls);
                ctl.mGameLevelId = replay.StageIndex;
                break;
            case GameModes.DailyChallenge when level != null:
                ctl.SetChallenge(replay.ChallengePage, replay.ChallengeMonth, replay.ChallengeDate, replay.ChallengeId);
                ctl.mChallengeLevel = new DataLevel(level.Id, level.Layout, level.Values, level.Score, level.Balls);
                break;
            case GameModes.Custom when level != null:
                ctl.mCustomLevel = new DataLevel(level.Id, level.Layout, level.Values, level.Score, level.Balls);
                ctl.mCustomLevelId = replay.StageIndex;
                break;
            case GameModes.OneShot when level != null:
                int index = DataOneShot.Instance.GetCurrentLevelIndex();
                ctl.mOneShotLevelTypes = Placed(ctl.mOneShotLevelTypes, index, level.Layout);
                ctl.mOneShotLevelValues = Placed(ctl.mOneShotLevelValues, index, level.Values);
                ctl.mOneShotLevelConfigs = Placed(ctl.mOneShotLevelConfigs, index, replay.OneShotConfig);
                break;
        }
        ctl.EnterMode(game, null);
    }

    /// <summary>A copy of <paramref name="lines"/> with <paramref name="line"/> at <paramref name="index"/> (the level as it was recorded).</summary>
    private static List<string> Placed(List<string> lines, int index, string line)
    {
        var copy = new List<string>(lines);
        if (index < 0) return copy;
        while (copy.Count <= index) copy.Add("");
        copy[index] = line;
        return copy;
    }

    private void OnStarting(UIGameBase game)
    {
        if (StartFrame >= 0)
        {
            // A second game: the recorded one has been left, as it was.
            if (!Done) Finish(screen ?? game);
            return;
        }
        var ctx = EngineContext.Current;
        screen = game;
        StartFrame = ctx.Time.FrameCount;
        ctx.FixedStepPhase = replay.FixedStepPhase;
        UIControl.gUIControl?.mBannerRoom?.Restore(replay.Banner);
        ctx.Physics.CanvasUnitsPerWorldUnit = replay.UnitsPerWorldUnit;
        coinsAtStart = DataUser.Instance.GetDataUser().coins;
        PlayInput.Instance.Source = this;
        StartRoutine(WatchTheEnd());
    }

    private void OnEnding(UIGameBase game)
    {
        if (game != screen || Done) return;
        if (replay.End == ReplayEnd.Left) Finish(game);
        else End("the game was left before the recorded end of the run");
    }

    private IEnumerator WatchTheEnd()
    {
        while (!Done)
        {
            yield return WaitForEndOfFrame.Instance;
            if (Done) yield break;
            if (replay.End == ReplayEnd.RunEnded && Frame >= replay.EndFrame)
            {
                Finish(screen!);
                yield break;
            }
            if (Frame > replay.EndFrame + Overrun)
            {
                End($"the game had not ended {Overrun} frames after its recorded end");
                yield break;
            }
        }
    }

    private void Finish(UIGameBase game)
    {
        if (Done) return;
        Hash = PlayState.Hash(game, coinsAtStart);
        if (Frame != replay.EndFrame) Problem = $"the game ended at frame {Frame}, recorded at {replay.EndFrame}";
        else if (PlayInput.Instance.Refused > 0) Problem = $"{PlayInput.Instance.Refused} recorded events found nothing to take them";
        Stop();
    }

    /// <summary>Stops the replay short of its end, saying why (the frames ran out, the game failed).</summary>
    public void GiveUp(string problem) => End(problem);

    private void End(string problem)
    {
        if (Done) return;
        Problem = problem;
        if (screen != null) Hash = PlayState.Hash(screen, coinsAtStart);
        KivLog.Warning("Replay: " + problem);
        Stop();
    }

    // The source stays set once the end is reached: the player's devices never reach a replay's
    // engine, so nothing after the recorded end is played either.
    private void Stop()
    {
        Done = true;
        Finished?.Invoke();
    }

    // ---- the recorded events, at their frames -------------------------------------------------

    public bool Next(long frame, out PlayEvent e, bool take)
    {
        e = default;
        if (StartFrame < 0 || Done || next >= replay.Events.Count) return false;
        var at = replay.Events[next];
        if (StartFrame + at.Frame != frame) return false;
        e = at with { Frame = frame };
        if (take) next++;
        return true;
    }
}
