using BrickVolley.Engine;
using BrickVolley.Game.Replays;
using Kiv.Common;

namespace BrickVolley.UI.Replays;

/// <summary>Where the player goes once a replay watched from the game is closed.</summary>
public enum ReplayReturn
{
    /// <summary>The home screen (a replay watched from a result dialog).</summary>
    Home,
    /// <summary>The list of kept replays (a replay watched from it).</summary>
    Replays,
}

/// <summary>
/// A game's wish to hand the window over to a replay, or a replay's to hand it back. A replay
/// plays on an engine of its own, so the game's engine ends (everything of it is stored already)
/// and the window goes on with the replay's; closing the viewer hands it back to a new game
/// engine on the player's data, which opens where the replay was asked for.
/// </summary>
public sealed class ReplayLaunch : Singleton<ReplayLaunch>
{
    /// <summary>The replay asked for, if any.</summary>
    public Replay? Watch { get; private set; }

    /// <summary>Where to go once it is closed.</summary>
    public ReplayReturn Return { get; private set; }

    /// <summary>Set on a replay's engine when its viewer is closed: the game comes back.</summary>
    public bool Back { get; private set; }

    /// <summary>Hands the window to <paramref name="replay"/> at the end of this frame.</summary>
    public void WatchNext(Replay replay, ReplayReturn then)
    {
        Watch = replay;
        Return = then;
        EngineContext.Current.QuitRequested = true;
    }

    /// <summary>The replay is closed: the game comes back at the end of this frame.</summary>
    public void HandBack(ReplayReturn to)
    {
        Back = true;
        Return = to;
        EngineContext.Current.QuitRequested = true;
    }

    /// <summary>The window can hand over (headless there is nothing to watch in).</summary>
    public static bool CanWatch => !EngineContext.Current.Headless;
}
