using BrickVolley;
using BrickVolley.Game.Replays;

namespace Screens;

/// <summary>The replays the pictures show: games of the built-in player, recorded headless first.</summary>
internal static class ReplayShots
{
    private static void FromFloor30(BrickVolley.Engine.Storage.ISettingsStore store)
    {
        store.SetString("CheckPoint", "30");
        store.SetString("DataUserSave", "{\"coins\":1280,\"bestScore\":188,\"ballNum\":1,\"boardList\":[]}");
    }

    /// <summary>An endless game from floor 30, with 30 balls and a few volleys to watch.</summary>
    public static Replay Volleys() => AutoplayRecording.Play(new GameOptions { Mode = "endless", Volleys = 4, Seed = 6 }, FromFloor30).MaxBy(r => r.Volleys)!;

    /// <summary>Games of every mode kept in the data folder, as a player's games are.</summary>
    public static void Keep(string dir)
    {
        var store = new ReplayStore(dir);
        foreach (var (mode, volleys) in new[] { ("oneshot", 2), ("challenge", 4), ("level", 6), ("endless", 5) })
        {
            var games = AutoplayRecording.Play(new GameOptions { Mode = mode, Volleys = volleys, Seed = 8 }, mode == "endless" ? FromFloor30 : null);
            foreach (var g in games.Where(g => g.Volleys > 0)) store.Save(g);
            // The names of the kept games count seconds.
            Thread.Sleep(1100);
        }
    }

    /// <summary>The replay in its viewer in the window.</summary>
    public static GameApp Watch(string dir, Replay replay) => ReplaySandbox.Create(replay, new GameOptions { DataDir = dir }).app;
}
