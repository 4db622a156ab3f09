/*
 * Checks how play actions travel from a pad, a button, a service or a replay to the target that
 * takes them. A test starts a game, subscribes to the told events with Listen, feeds actions in
 * and runs frames; the actions show their effect only once a frame has run. Setting Play.Source
 * swaps live input for a ListSource, whose events must name the frame they are due on, so the
 * tests count from Play.Frame. Asking plays a target that puts an outside question while it takes
 * an action, which shows how answers are recorded and played back.
 */
using BrickVolley.Game.Input;

namespace BrickVolley.Tests.Game;

/// <summary>The one way into play: devices and buttons send actions, taken at one point of every frame, told with their frame.</summary>
public class PlayInputTests : EndlessHarness
{
    private readonly List<PlayEvent> acted = new();

    private PlayInput Play => PlayInput.Instance;

    /// <summary>
    /// Only events told after this call land in the list, so a test calls it after its set-up; the
    /// button test launches its volley first to keep that shot out of the count.
    /// </summary>
    private void Listen() => Play.Acted += acted.Add;

    /// <summary>A replay's events, given back in order.</summary>
    private sealed class ListSource(params PlayEvent[] events) : IPlayEventSource
    {
        private int next;

        /// <summary>
        /// An event comes out only when its frame equals the asked one, and only take moves on, so
        /// a look without taking can be repeated. An event whose frame has gone by would block
        /// those behind it, so the list must be in frame order and start no earlier than the next
        /// frame.
        /// </summary>
        public bool Next(long frame, out PlayEvent e, bool take)
        {
            e = next < events.Length ? events[next] : default;
            if (next >= events.Length || e.Frame != frame) return false;
            if (take) next++;
            return true;
        }
    }

    /// <summary>A service that asks an outside question while it takes its action.</summary>
    private sealed class Asking : IPlayActionTarget
    {
        public int Asked;
        public int PlayTargetId => 77;

        public bool TakeAction(in PlayAction action)
        {
            // The question is put inside the action, so its answer belongs to the same frame and
            // is told after the Confirm. Asked counts runs of the callback, which shows whether
            // the outside was really consulted.
            PlayInput.Instance.Ask(PlayActionKind.VideoReady, () => { Asked++; return true; });
            return action.Kind == PlayActionKind.Confirm;
        }
    }

    [Fact]
    public void APadPlaysThroughActionsAlone_WhatNothingTakesIsNotTold()
    {
        StartEndless();
        Listen();
        var pad = new ScriptedPad()
            .At(0, new PlayAction(PlayActionKind.Shoot, 80))
            // While the volley flies the shooter takes no aim.
            .At(5, new PlayAction(PlayActionKind.Aim, 120))
            .At(6, new PlayAction(PlayActionKind.SpeedUp));
        Play.AddDevice(pad);
        Host.RunFrames(8);

        // All three actions have left the pad but only two were taken: the Aim at step 5 is used
        // up without effect, not kept for later.
        Assert.Equal(0, pad.Waiting);
        Assert.Equal(2, pad.Taken);
        Assert.Equal(new[] { PlayActionKind.Shoot, PlayActionKind.SpeedUp }, acted.Select(e => e.Action.Kind));
        Assert.All(acted, e => Assert.Equal(Game.PlayTargetId, e.Target));
        Assert.Equal(80, LaunchAngle(), 2);
        Assert.Equal(15, Shooter.mCurrentBallSpeed);
    }

    [Fact]
    public void AButtonPressedBetweenFramesActsAtTheNextFramesPoint_AndIsToldWithThatFrame()
    {
        StartEndless();
        DragShot(70);
        RunUntilLaunched();
        Listen();
        var ball = Shooter.mShootedBalls[0];

        Game.FallDownBalls();
        Assert.False(ball.isFallingDown);
        // Read before the frame runs: the press is expected to carry the number of the frame about
        // to come, not the one it was made after.
        long frame = Play.Frame + 1;
        Host.RunFrame();

        Assert.True(ball.isFallingDown);
        var e = Assert.Single(acted);
        Assert.Equal(new PlayEvent(frame, Game.PlayTargetId, new PlayAction(PlayActionKind.Recall)), e);
    }

    [Fact]
    public void AnOutsideAnswerIsToldAfterTheActionItBelongsTo_AndAReplayGetsTheRecordedOneWithoutAsking()
    {
        StartEndless();
        Listen();
        var service = new Asking();
        Play.AddTarget(service);

        Assert.True(Play.Routes(service, PlayActionKind.Confirm));
        Host.RunFrame();
        Assert.Equal(1, service.Asked);
        Assert.Equal(new[] { PlayActionKind.Confirm, PlayActionKind.VideoReady }, acted.Select(e => e.Action.Kind));
        // The callback's true is recorded as the value 1; the replay below gives 0 for a no.
        Assert.Equal(1, acted[1].Action.Value);

        // Played back, the recorded "no" is the answer, and nobody outside is asked.
        long at = Play.Frame + 1;
        // Both events carry the same frame, and the answer has to follow the Confirm because the
        // list hands them out in order. The answer's target is 0, since it belongs to no target's
        // action.
        Play.Source = new ListSource(
            new PlayEvent(at, service.PlayTargetId, new PlayAction(PlayActionKind.Confirm)),
            new PlayEvent(at, 0, new PlayAction(PlayActionKind.VideoReady, 0, 0)));
        Host.RunFrame();
        Assert.Equal(1, service.Asked);
        Assert.Equal(0, Play.Refused);
    }

    [Fact]
    public void WhileAReplayPlays_NoDeviceOrButtonReachesPlay_AndItsShotComesAtItsFrame()
    {
        StartEndless();
        long at = Play.Frame + 20;
        Play.Source = new ListSource(new PlayEvent(at, Game.PlayTargetId, new PlayAction(PlayActionKind.Shoot, 70)));

        DragShot(120);
        Game.PauseGame();
        Host.RunFrame();
        Assert.False(Shooter.VolleyInProgress);
        Assert.Null(Ctl.uiPause);

        // One of the 20 frames has already run, so 18 more stop just before the shot's frame, and
        // the single frame after them must launch it.
        Host.RunFrames((int)(at - Play.Frame) - 1);
        Assert.False(Shooter.VolleyInProgress);
        Host.RunFrame();
        Assert.True(Shooter.VolleyInProgress);
        Assert.Equal(70, LaunchAngle(), 2);
        Assert.Equal(0, Play.Refused);
    }

    [Fact]
    public void AReplayEventThatNothingTakesIsCountedAndSaidOnce()
    {
        StartEndless();
        long at = Play.Frame + 2;
        Play.Source = new ListSource(new PlayEvent(at, PlayInput.IdOf("UIContinue"), new PlayAction(PlayActionKind.Retry)));
        // The event is due at the second frame; the third gives a repeated refusal or warning the
        // chance to show.
        Host.RunFrames(3);

        Assert.Equal(1, Play.Refused);
        Assert.Single(Logged(BrickVolley.Engine.LogLevel.Warning, "Retry at frame " + at + " was not taken"));
    }
}
