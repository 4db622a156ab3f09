using BrickVolley.Engine;
using BrickVolley.Engine.Input;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Replays;
using BrickVolley.UI.Replays;

namespace BrickVolley.Tests.Replays;

/// <summary>
/// A replay watched with its viewer, driven by the keys through the window's clock: pause stands
/// still, the speeds run more frames of play per drawn frame, a skip stops just before the next
/// shot, and whatever the viewer does the replay ends with its recorded hash.
/// </summary>
public class ReplayViewerTests
{
    [Fact]
    public void PauseSpeedAndSkipChangeOnlyThePace_TheReplayStillEndsWithItsRecordedHash()
    {
        var replay = RecordedGames.Record("endless", 4);
        var (app, player) = ReplaySandbox.Create(replay, new GameOptions { Headless = true });
        using var ctx = app.Context;
        var viewer = ReplayViewer.Attach(player);
        var clock = new FrameClock(GameTime.FrameStep, 6);
        void Draw(int times = 1)
        {
            for (int i = 0; i < times; i++) clock.Run(ctx, 1 / 60.0);
        }
        void Press(Key key)
        {
            ctx.Input.TapKey(key);
            Draw();
        }

        for (int i = 0; i < 20_000 && player.Frame < 30; i++) Draw();
        Assert.True(player.Frame >= 30, "the replayed game did not start");

        Press(Key.Space);
        Assert.True(viewer.Paused);
        long stood = player.Frame;
        Draw(30);
        Assert.Equal(stood, player.Frame);
        Press(Key.Space);
        Assert.False(viewer.Paused);

        Press(Key.Up);
        Press(Key.Up);
        Assert.Equal(4, viewer.Speed);
        long before = player.Frame;
        Draw(10);
        Assert.Equal(before + 40, player.Frame);
        Press(Key.Up);
        Assert.Equal(4, viewer.Speed);
        Press(Key.Down);
        Assert.Equal(2, viewer.Speed);

        // Past the first shot, on to the next one.
        for (int i = 0; i < 20_000 && player.NextShotFrame - ReplayViewer.SkipLead <= player.Frame + 2; i++) Draw();
        long target = player.NextShotFrame - ReplayViewer.SkipLead;
        Assert.True(target > player.Frame, "no shot left to skip to");
        Press(Key.Right);
        bool reached = player.Frame == target;
        for (int i = 0; i < 20_000 && viewer.Skipping; i++)
        {
            Draw();
            reached |= player.Frame == target;
        }
        Assert.True(reached, $"the skip did not stop at frame {target}");

        for (int i = 0; i < 200_000 && !player.Done; i++) Draw();
        Assert.True(player.Matches == true, player.Problem ?? "the hash differs");
        var end = ctx.Scene.FindAll<Text>().Where(t => t.GameObject.ActiveInHierarchy).Select(t => t.Value).ToList();
        Assert.Contains("It played exactly as it was recorded.", end);
        Assert.Contains("Replay over", end);

        Press(Key.Escape);
        Assert.True(ctx.QuitRequested);
    }
}
