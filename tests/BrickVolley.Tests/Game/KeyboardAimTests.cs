using System.Numerics;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Input;
using BrickVolley.Game.Board;
using BrickVolley.Game.Input;

namespace BrickVolley.Tests.Game;

/// <summary>Aiming with the arrow keys and shooting with Space or Enter, through the real input queue.</summary>
public class KeyboardAimTests : EndlessHarness
{
    private static readonly Vector2 Press = new(540, 900);

    private HeadlessHost H => Host!;
    private InputState Input => Context!.Input;

    private void Hold(Key key, float seconds)
    {
        Input.QueueKey(key, true);
        H.RunSeconds(seconds);
        Input.QueueKey(key, false);
        H.RunQueuedEvents();
    }

    [Fact]
    public void ATapTurnsOneStep_HoldingTurnsSteadily_TheLimitsHold_SpaceShootsWhereItPoints()
    {
        StartEndless();
        Assert.False(Shooter.mAimGuide!.ActiveSelf);
        H.TapKey(Key.Left);
        Assert.Equal(90 + KeyAim.Step, Shooter.AimAngle, 3);
        Assert.True(Shooter.KeyboardAiming);
        Assert.True(Shooter.mAimGuide!.ActiveSelf, "the preview shows while the keys aim");
        Assert.False(Game.mDragGuide!.ActiveSelf, "the drag hint has done its job");
        Assert.Equal(Shooter.AimAngle - 90, Shooter.mGun!.LocalRotation, 3);

        Hold(Key.Right, 1);
        Assert.InRange(Shooter.AimAngle, 91 - KeyAim.Speed - 2, 91 - KeyAim.Speed + 1);
        Hold(Key.Right, 3);
        Assert.Equal(8f, Shooter.AimAngle);
        Hold(Key.Left, 5);
        Assert.Equal(172f, Shooter.AimAngle);
        Assert.False(Shooter.VolleyInProgress);

        H.TapKey(Key.Space);
        Assert.True(Shooter.VolleyInProgress);
        Assert.False(Shooter.mAimGuide!.ActiveSelf);
        Assert.Equal(172f, LaunchAngle(), 2);
        Assert.Single(Sounds, "shoot");
    }

    [Fact]
    public void EnterShoots_AltEnterIsTheWindowsAndDoesNot()
    {
        StartEndless();
        H.TapKey(Key.Right);
        Input.QueueKey(Key.LeftAlt, true);
        H.TapKey(Key.Enter);
        Input.QueueKey(Key.LeftAlt, false);
        H.RunQueuedEvents();
        Assert.False(Shooter.VolleyInProgress);
        H.TapKey(Key.KeypadEnter);
        Assert.True(Shooter.VolleyInProgress);
        Assert.Equal(89f, LaunchAngle(), 2);
    }

    [Fact]
    public void TheKeysWaitWhileTheVolleyIsOut_WhileTheGameIsPaused_AndWhileThePointerIsDown()
    {
        StoreGame(3, Floors(2, (1, new[] { 0, 0, 0, 0, 0, 0, 2 })), Values(2, 1));
        StartEndless();
        H.TapKey(Key.Space);
        Assert.True(Shooter.VolleyInProgress);
        H.TapKey(Key.Left);
        H.TapKey(Key.Space);
        Assert.Equal(90f, Shooter.AimAngle);
        Assert.Single(Sounds, "shoot");
        Assert.True(RunVolley());

        Game.PauseGame();
        H.RunFrames(2);
        Assert.True(Shooter.mPause);
        H.TapKey(Key.Left);
        H.TapKey(Key.Space);
        Assert.Equal(90f, Shooter.AimAngle);
        Assert.False(Shooter.VolleyInProgress);
        CloseDialogs();
        H.RunSeconds(0.5f);
        Assert.False(Shooter.mPause);

        // A press that has not armed a drag yet still owns the aim: the keys wait for it to lift.
        Input.Enqueue(true, Press);
        Input.Enqueue(true, Press + new Vector2(10, 10));
        H.RunFrame();
        H.TapKey(Key.Left);
        H.TapKey(Key.Space);
        Assert.Equal(90f, Shooter.AimAngle);
        Assert.False(Shooter.VolleyInProgress);
        Input.Enqueue(false, Press + new Vector2(10, 10));
        H.RunFrame();
        Assert.False(Shooter.VolleyInProgress);
    }

    [Fact]
    public void ADragThatArmsTakesOverFromTheKeys()
    {
        StartEndless();
        Hold(Key.Left, 0.5f);
        Assert.True(Shooter.KeyboardAiming);
        var input = Input;
        input.Enqueue(true, Press);
        input.Enqueue(true, Press + new Vector2(100, 100));
        H.RunFrames(2);
        Assert.False(Shooter.KeyboardAiming);
        Assert.Equal(45f, Shooter.AimAngle, 2);
        input.Enqueue(false, Press + new Vector2(100, 100));
        H.RunFrame();
        Assert.Equal(45f, LaunchAngle(), 2);
    }
}
