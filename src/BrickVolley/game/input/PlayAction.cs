namespace BrickVolley.Game.Input;

/// <summary>
/// What reaches play from outside it. The first group is what a player does (by mouse, keyboard,
/// pad or the built-in player); the second is what the world outside the game answers (an ad
/// network, a dialog opening over the board) where the answer changes play. Both are taken at one
/// point of a frame and recorded the same way, so a recording acts again exactly as it did.
/// </summary>
/// <remarks>The numbers are stored in replay files: keep them.</remarks>
public enum PlayActionKind : byte
{
    None = 0,

    // ---- the player ------------------------------------------------------------------------

    /// <summary>The launcher points at <see cref="PlayAction.Angle"/> degrees (shown only: a shot carries its own angle). Value 1: aimed by keys.</summary>
    Aim = 1,
    /// <summary>Aiming stopped without a shot.</summary>
    AimEnd = 2,
    /// <summary>Fire the volley at <see cref="PlayAction.Angle"/> degrees (0 right, 90 straight up).</summary>
    Shoot = 3,
    /// <summary>Every ball of the volley drops to the launcher's line.</summary>
    Recall = 4,
    /// <summary>Every ball of the volley goes faster, once a volley.</summary>
    SpeedUp = 5,
    /// <summary>The paid power-up that halves every brick (it asks for confirmation first).</summary>
    HalveBricks = 6,
    /// <summary>The paid power-up that breaks the lowest floor holding a brick (it asks first).</summary>
    BreakBottomFloor = 7,
    /// <summary>The pause dialog.</summary>
    Pause = 8,
    /// <summary>Close the pause dialog and play on.</summary>
    Resume = 9,
    /// <summary>Play on after a lost game, as the dialog on top offers it (for coins, or by a video).</summary>
    Continue = 10,
    /// <summary>Leave the game for the mode's destination (home, the stages, the calendar).</summary>
    GiveUp = 11,
    /// <summary>The same level or game again.</summary>
    Retry = 12,
    /// <summary>On to the next level.</summary>
    Next = 13,
    /// <summary>Yes to the dialog on top: pay the price asked, take the gift.</summary>
    Confirm = 14,
    /// <summary>Take the video the dialog on top offers (a second chance, double coins, free coins).</summary>
    WatchVideo = 15,
    /// <summary>Dismiss the dialog on top (its close button, the back key). Value 1: at once, without its animation.</summary>
    Close = 16,
    /// <summary>How to play, from the pause dialog.</summary>
    Guide = 17,
    /// <summary>Leave the finished game to watch it again.</summary>
    WatchReplay = 18,
    /// <summary>The game screen's coin counter: the offer of coins for a video.</summary>
    CoinOffer = 19,

    // ---- the world outside -----------------------------------------------------------------

    /// <summary>Whether a rewarded video could be shown when one was asked for (Value 1 or 0).</summary>
    VideoReady = 32,
    /// <summary>A rewarded video with a result ended: Value 1 when it paid.</summary>
    VideoResult = 33,
    /// <summary>A rewarded video without a result paid its gift.</summary>
    VideoGift = 34,
    /// <summary>The shooter is paused (Value 1) or plays on (0) because a dialog opened or closed over the board.</summary>
    PauseChanged = 35,
    /// <summary>A banner asks for a strip of <see cref="PlayAction.Angle"/> canvas units (Value 1: at the top); the field shrinks into the rest.</summary>
    BannerRoom = 36,
}

/// <summary>One thing that reaches play: its kind and what it carries.</summary>
public readonly record struct PlayAction(PlayActionKind Kind, float Angle = 0, int Value = 0)
{
    /// <summary>What a player does, as opposed to what the world outside answers.</summary>
    public bool ByPlayer => Kind is > PlayActionKind.None and < PlayActionKind.VideoReady;

    /// <summary>Whether the action belongs to the board and its shooter (a game screen takes it), not to a dialog.</summary>
    public bool OnField => Kind is PlayActionKind.Aim or PlayActionKind.AimEnd or PlayActionKind.Shoot or PlayActionKind.Recall
        or PlayActionKind.SpeedUp or PlayActionKind.HalveBricks or PlayActionKind.BreakBottomFloor or PlayActionKind.Pause
        or PlayActionKind.CoinOffer;
}

/// <summary>An action as it took effect: the frame it was taken in and the id of what took it.</summary>
public readonly record struct PlayEvent(long Frame, int Target, PlayAction Action);

/// <summary>Something on screen that takes actions: a game screen, a dialog, or a service of the game.</summary>
public interface IPlayActionTarget
{
    /// <summary>The same number on every run for the same thing (a recording finds it again by it).</summary>
    int PlayTargetId { get; }

    /// <summary>Acts on <paramref name="action"/>; false when this target does not take it now.</summary>
    bool TakeAction(in PlayAction action);
}

/// <summary>A device read once a frame at the point where actions are taken: pointer, keys, pad, the built-in player.</summary>
public interface IPlayDevice
{
    /// <summary>Reads the device and sends what it means through <paramref name="input"/>.</summary>
    void Poll(PlayInput input);
}

/// <summary>Where a replay's actions come from: those of a frame, in the order they were taken.</summary>
public interface IPlayEventSource
{
    /// <summary>The next event, if it belongs to <paramref name="frame"/>; it is taken only when <paramref name="take"/> is set.</summary>
    bool Next(long frame, out PlayEvent e, bool take);
}
