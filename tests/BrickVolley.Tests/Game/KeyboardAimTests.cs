/*
 * Drives the launcher with simulated keys, controller input and pointer drags, and checks the aim,
 * the shot and the buttons that answer. The tests queue events on the engine's input, let the
 * headless host run frames, and then read the shooter's state. A shot is judged by the first
 * ball's velocity, so the angle shown and the angle flown are compared separately. Angles are in
 * degrees, with 90 straight up and larger values to the left; the tests start from 90 and count
 * steps and speeds from there.
 */
using System.Numerics;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Input;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes;
using BrickVolley.UI.Visuals;

namespace BrickVolley.Tests.Game;

/// <summary>
/// Aiming with the arrow keys or a controller and shooting with Space, Enter or A, and the game's
/// buttons pressed by their keys and controller buttons, through the real input queue.
/// </summary>
public class KeyboardAimTests : EndlessHarness
{
    /// <summary>
    /// Where the simulated pointer goes down. Only the offset dragged from here matters for the
    /// aim: the tests use 10 by 10 as too short to arm a drag and 100 by 100 as enough.
    /// </summary>
    private static readonly Vector2 Press = new(540, 900);

    private HeadlessHost H => Host!;
    private InputState Input => Context!.Input;

    /// <summary>
    /// Keeps a key down for a stretch of game time. The release is handled before returning, so the
    /// key cannot go on turning the aim while the caller reads it.
    /// </summary>
    private void Hold(Key key, float seconds)
    {
        Input.QueueKey(key, true);
        H.RunSeconds(seconds);
        Input.QueueKey(key, false);
        H.RunQueuedEvents();
    }

    /// <summary>
    /// Measures where the first ball really flies instead of trusting the aim angle. It must follow
    /// a shot, since it waits for a ball to leave.
    /// </summary>
    private float LaunchAngle()
    {
        RunUntilLaunched();
        return Degrees(Shooter.mShootedBalls[0].mRigibody!.Velocity);
    }

    [Fact]
    public void ATapTurnsOneStep_HoldingTurnsSteadily_TheLimitsHold_SpaceShootsWhereItPoints()
    {
        StartEndless();
        Assert.False(Shooter.mAimGuide!.ActiveSelf);
        H.TapKey(Key.Left);
        Assert.Equal(90 + ShooterBase.KEY_AIM_STEP, Shooter.AimAngle, 3);
        Assert.True(Shooter.KeyboardAiming);
        Assert.True(Shooter.mAimGuide!.ActiveSelf, "the preview shows while the keys aim");
        Assert.False(Game.mDragGuide!.ActiveSelf, "the drag hint has done its job");
        // The gun is drawn pointing up at rotation 0, so its rotation is the aim angle less 90:
        // one degree after this tap.
        Assert.Equal(Shooter.AimAngle - 90, Shooter.mGun!.LocalRotation, 3);

        Hold(Key.Right, 1);
        // Starts from 91, the angle after the tap. The range leaves room for the first step and
        // for where the frames fall, which makes one second of turning inexact.
        Assert.InRange(Shooter.AimAngle, 91 - ShooterBase.KEY_AIM_SPEED - 2, 91 - ShooterBase.KEY_AIM_SPEED + 1);
        Hold(Key.Right, 3);
        // The limits are 82 degrees either side of straight up, 90 - 82 = 8 and 90 + 82 = 172.
        // Both holds last long enough to run into them, so the values are compared exactly.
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
        // Alt is held across the whole Enter tap and let go before the next key, so the keypad's
        // Enter arrives without it. The launch at 89 shows that the refused press did not disturb
        // the aim.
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
        // Both keys are tried each time: an angle still at 90 proves that turning is blocked, and
        // a single shot sound that a second volley did not start.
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
        // The pause lasts a little beyond the dialog's closing. If it were still on, the pointer
        // check below would pass because of the pause and not because of the press.
        H.RunSeconds(0.5f);
        Assert.False(Shooter.mPause);

        // A press that has not armed a drag yet still owns the aim: the keys wait for it to lift.
        Input.Enqueue(true, Press);
        // Moves too little to arm a drag, yet the pointer is down.
        Input.Enqueue(true, Press + new Vector2(10, 10));
        H.RunFrame();
        H.TapKey(Key.Left);
        H.TapKey(Key.Space);
        Assert.Equal(90f, Shooter.AimAngle);
        Assert.False(Shooter.VolleyInProgress);
        // Lifting a pointer that never armed a drag must not shoot, and neither may the Space
        // tapped meanwhile be saved up for this moment.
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
        // Equal offsets sideways and upwards make 45 degrees. The aim must jump to the drag's own
        // angle, with nothing left of the turn made by the keys.
        input.Enqueue(true, Press + new Vector2(100, 100));
        H.RunFrames(2);
        Assert.False(Shooter.KeyboardAiming);
        Assert.Equal(45f, Shooter.AimAngle, 2);
        input.Enqueue(false, Press + new Vector2(100, 100));
        H.RunFrame();
        Assert.Equal(45f, LaunchAngle(), 2);
    }

    [Fact]
    public void TheDpadTurnsFinely_TheStickFast_AndAShootsWhereItPoints()
    {
        StartEndless();
        H.TapPad(PadButton.DpadLeft);
        Assert.Equal(90 + ShooterBase.PAD_AIM_STEP, Shooter.AimAngle, 3);
        Assert.True(Shooter.KeyboardAiming);
        Input.QueuePadButton(PadButton.DpadRight, true);
        H.RunSeconds(1);
        Input.QueuePadButton(PadButton.DpadRight, false);
        H.RunQueuedEvents();
        // One tap has moved the aim from 90 to 90.5, so the second of holding is measured from
        // there.
        Assert.InRange(Shooter.AimAngle, 90.5f - ShooterBase.PAD_AIM_SPEED - 1, 90.5f - ShooterBase.PAD_AIM_SPEED + 1);
        float before = Shooter.AimAngle;
        // Full lean left for half a second, then half way (a quarter of the speed) right for a second.
        H.HoldStick(new Vector2(-1, 0), 0.5f);
        Assert.InRange(Shooter.AimAngle - before, 0.5f * ShooterBase.STICK_AIM_SPEED - 4, 0.5f * ShooterBase.STICK_AIM_SPEED + 4);
        before = Shooter.AimAngle;
        // A lean of 0.6 gives only a quarter of full speed, so the turn grows faster than the lean
        // and small corrections stay easy.
        H.HoldStick(new Vector2(0.6f, 0.1f), 1f);
        Assert.InRange(before - Shooter.AimAngle, 0.25f * ShooterBase.STICK_AIM_SPEED - 4, 0.25f * ShooterBase.STICK_AIM_SPEED + 4);
        // Resting a little off centre turns nothing.
        before = Shooter.AimAngle;
        H.HoldStick(new Vector2(0.15f, 0), 1f);
        Assert.Equal(before, Shooter.AimAngle);
        float aim = Shooter.AimAngle;
        H.TapPad(PadButton.A);
        Assert.True(Shooter.VolleyInProgress);
        Assert.Equal(aim, LaunchAngle(), 2);
    }

    public static IEnumerable<object[]> Devices() => new[] { new object[] { "keys" }, new object[] { "pad" } };

    /// <summary>
    /// Looks the key and the controller button up in the game's own table, so the tests follow a
    /// changed binding. Single also fails if an action is missing from the table or listed twice.
    /// </summary>
    private void PressAction(GameAction action, string device)
    {
        var (_, key, pad) = GameControls.Buttons.Single(b => b.action == action);
        if (device == "keys") H.TapKey(key); else H.TapPad(pad);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void EachGameButtonHasAKeyAndAControllerButton_ThatPressItOnlyWhileItIsThere(string device)
    {
        // With 200 balls the volley is still out after nine seconds, which the speed-up part below
        // depends on.
        StoreGame(200, Floors(3, (2, new[] { 1, 1, 1, 1, 1, 1, 1 })), Values(3, 400), coins: 100);
        StartEndless();
        // No volley: nothing to recall or speed up; each power-up asks for its price.
        PressAction(GameAction.Recall, device);
        PressAction(GameAction.SpeedUp, device);
        Assert.False(Shooter.VolleyInProgress);
        Assert.Null(Ctl.uiPayConfirm);
        PressAction(GameAction.PowerUp1, device);
        Assert.True(H.RunUntil(() => Ctl.uiPayConfirm != null, 1));
        // The text tells which power-up's offer opened, so swapped bindings would be noticed.
        Assert.Equal("Halve  Bricks  Level!", Ctl.uiPayConfirm!.mGoodsDesc!.Value);
        CloseDialogs();
        H.RunSeconds(0.5f);
        PressAction(GameAction.PowerUp2, device);
        Assert.True(H.RunUntil(() => Ctl.uiPayConfirm != null, 1));
        Assert.Equal("Break  Bottom  Bricks!", Ctl.uiPayConfirm!.mGoodsDesc!.Value);
        CloseDialogs();
        H.RunSeconds(0.5f);

        H.TapKey(Key.Space);
        Assert.True(Shooter.VolleyInProgress);
        H.RunSeconds(1);
        // The speed-up comes after 8 seconds: before that its key does nothing, then it speeds the volley up.
        PressAction(GameAction.SpeedUp, device);
        Assert.False(Shooter.SpedUp);
        PressAction(GameAction.PowerUp1, device);
        // Two frames give the offer time to open if the key wrongly worked.
        H.RunFrames(2);
        Assert.True(Ctl.uiPayConfirm == null, "a power-up's key opened its offer during a volley");
        // Together with the second above this makes nine, past the eight at which the speed-up
        // appears.
        H.RunSeconds(8);
        Assert.True(Shooter.VolleyInProgress, "the volley ended before the speed-up came");
        PressAction(GameAction.SpeedUp, device);
        Assert.True(Shooter.SpedUp);
        PressAction(GameAction.Recall, device);
        Assert.True(H.RunUntil(() => !Shooter.VolleyInProgress, 3), "the recall did not bring the volley home");

        // The menu button pauses (Escape too, as every view's back key).
        PressAction(GameAction.Pause, device);
        Assert.True(H.RunUntil(() => Ctl.uiPause != null, 1));
        Assert.True(Shooter.mPause);
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void PullingOutTheControllerPausesTheGame_OnceAndNotOverADialog()
    {
        StartEndless();
        // Using the controller first makes it the device in play; pulling it out then takes away
        // what the player was holding.
        H.TapPad(PadButton.DpadLeft);
        Input.QueuePad(false);
        H.RunQueuedEvents();
        Assert.True(H.RunUntil(() => Ctl.uiPause != null, 1), "no pause when the controller went");
        var pause = Ctl.uiPause;
        // Plugged in and pulled out again with the pause dialog open: the same dialog must stay,
        // with no second one stacked on it.
        Input.QueuePad(true);
        H.RunQueuedEvents();
        Input.QueuePad(false);
        H.RunQueuedEvents();
        H.RunFrames(2);
        Assert.Same(pause, Ctl.uiPause);
        Assert.Single(Game.floatSonDialog);
    }

    [Fact]
    public void TheButtonsShowTheirKeyWhileTheKeyboardIsUsed_TheirControllerButtonWhileAControllerIs_AndNothingForThePointer()
    {
        StartEndless();
        // The tip under the launcher says in its own words what the device in use does.
        var tip = Game.mDragGuide!.GetComponentInChildren<ForDevice>()!;
        Assert.Equal(InputDevice.Pointer, tip.Shown);
        H.TapPad(PadButton.DpadDown);
        Assert.Equal(InputDevice.Pad, tip.Shown);
        H.TapKey(Key.Tab);
        Assert.Equal(InputDevice.Keyboard, tip.Shown);

        // Hidden hints must be found too, because a hint that does not fit the device in use is
        // switched off.
        var hints = Game.mActionButtons.Values.Select(b => b.GetComponentInChildren<ForDevice>(includeInactive: true)).ToList();
        Assert.Equal(5, hints.Count);
        Assert.All(hints, h => Assert.NotNull(h));
        // Puts the state of the five buttons into one word. If they disagreed, Distinct would
        // leave several, such as "key pad", and the comparison would fail.
        string Shown() => string.Join(" ", hints.Select(h => h!.mKeyboard!.ActiveSelf ? "key" : h.mPad!.ActiveSelf ? "pad" : "none").Distinct());
        Assert.Equal("key", Shown());
        H.TapPad(PadButton.DpadRight);
        Assert.Equal("pad", Shown());
        // A click makes the pointer the device in use again.
        H.Click(new Vector2(0, -600));
        Assert.Equal("none", Shown());
    }
}
