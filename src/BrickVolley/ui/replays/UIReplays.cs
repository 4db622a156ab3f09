using System.Globalization;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Modes.Calendar;
using BrickVolley.Game.Replays;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Prefabs;
using BrickVolley.UI.Visuals;

namespace BrickVolley.UI.Replays;

/// <summary>
/// The kept replays (from the options): the best game of each mode, then the last games, newest
/// first. Each can be watched, exported to a file the player names, or deleted; one that cannot
/// be read says why and can only be deleted.
/// </summary>
public class UIReplays : UIFloatDialog
{
    /// <summary>Set by the template: where the rows go, and what shows when there are none.</summary>
    public Transform? mList;
    public GameObject? mEmpty;
    public ScrollRect? mScroll;

    /// <summary>The rows as they stand (for tests and the pictures).</summary>
    public IReadOnlyList<ReplayEntry> Entries => entries;

    private List<ReplayEntry> entries = new();
    private ReplayStore? store;

    public override void BeforeShow() => Refill();

    /// <summary>Reads the folder again and lays the rows out.</summary>
    public void Refill()
    {
        var folder = UIControl.gUIControl?.mDataFolder;
        store = folder != null ? new ReplayStore(folder) : null;
        entries = store?.List() ?? new List<ReplayEntry>();
        if (mList == null) return;
        foreach (Transform row in mList.Children.ToArray()) Destroy(row.GameObject);
        var scene = EngineContext.Current.Scene;
        scene.BeginBuild();
        try
        {
            for (int i = 0; i < entries.Count; i++) ReplayPrefabs.Row(mList, i, entries[i], this);
        }
        finally
        {
            scene.EndBuild();
        }
        if (mList is RectTransform content) content.SizeDelta = new System.Numerics.Vector2(content.SizeDelta.X, entries.Count * ReplayPrefabs.RowPitch);
        mEmpty?.SetActive(entries.Count == 0);
    }

    /// <summary>Plays the replay in the window; the list comes back when it is closed.</summary>
    public void Watch(ReplayEntry entry)
    {
        if (entry.Replay == null) return;
        if (!ReplayLaunch.CanWatch)
        {
            Tell("Replays are watched in the game's window.");
            return;
        }
        ReplayLaunch.Instance.WatchNext(entry.Replay, ReplayReturn.Replays);
    }

    public void Export(ReplayEntry entry)
    {
        if (entry.Replay != null) UIControl.gUIControl?.Dialogs.ShowReplayExport(entry);
    }

    public void Delete(ReplayEntry entry)
    {
        var canvas = UIControl.gUIControl?.canvas;
        if (canvas == null || store == null) return;
        var kept = store;
        KivCommonMsgDialog.Show("Delete replay?", Title(entry), () =>
        {
            if (kept.Delete(entry) is { } problem) Tell("The replay could not be deleted: " + problem);
            Refill();
        }, () => { }, canvas);
    }

    private static void Tell(string text)
    {
        var canvas = UIControl.gUIControl?.canvas;
        if (canvas != null) KivCommonMsgDialog.Show("Replays", text, () => { }, canvas);
    }

    /// <summary>What a row says first: the mode, where the game was played, how it went.</summary>
    public static string Title(ReplayEntry entry)
    {
        if (entry.Replay is not { } r) return "A replay that cannot be played";
        string mode = r.Mode switch
        {
            GameModes.Endless => "Endless  \u2022  floor " + NumberText.Of(r.Score),
            GameModes.Level => $"Stage {r.StageIndex + 1}  \u2022  score {NumberText.Of(r.Score)}" + (r.Won ? "  \u2022  cleared" : ""),
            GameModes.DailyChallenge => $"{DataCalendar.MonthName(r.ChallengeMonth)} {r.ChallengeDate}  \u2022  score {NumberText.Of(r.Score)}" + (r.Won ? "  \u2022  won" : ""),
            GameModes.OneShot => $"One shot {(r.Level?.Id ?? 0) + 1}  \u2022  score {NumberText.Of(r.Score)}",
            _ => "A game",
        };
        return entry.Best ? "Best  \u2022  " + mode : mode;
    }

    /// <summary>What a row says under it: the volleys, the length and when it was played (or why it cannot be).</summary>
    public static string Detail(ReplayEntry entry)
    {
        if (entry.Replay is not { } r) return "It cannot be played: " + entry.Problem;
        int seconds = (int)r.Seconds;
        var when = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(r.StartSeconds, 0, 253402300799)).ToLocalTime();
        return string.Create(CultureInfo.InvariantCulture,
            $"{VolleysText(r.Volleys)}  \u2022  {seconds / 60}:{seconds % 60:00}  \u2022  {when:d MMM HH:mm}");
    }

    /// <summary>"1 volley", "5 volleys".</summary>
    public static string VolleysText(int volleys) =>
        volleys.ToString(CultureInfo.InvariantCulture) + (volleys == 1 ? " volley" : " volleys");
}

/// <summary>Exports a replay to a file the player names (in the documents folder unless the name is a path).</summary>
public class UIReplayExport : UIFloatDialog
{
    public TextField? mName;
    public Text? mWhere;
    private ReplayEntry? entry;

    /// <summary>Where a name that is not a path goes.</summary>
    public static string Folder
    {
        get
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var documents = Path.Combine(home, "Documents");
            return Directory.Exists(documents) ? documents : home;
        }
    }

    public void SetData(ReplayEntry replay)
    {
        entry = replay;
        if (mName != null)
        {
            mName.Value = replay.Replay != null ? ReplayStore.ExportName(replay.Replay) : "";
            mName.Focus();
        }
        if (mWhere != null) mWhere.Value = "In " + Folder;
    }

    /// <summary>The file a typed name stands for: a name in the folder, a path as it is (~ is home), with the replay's ending.</summary>
    public static string PathFor(string name)
    {
        name = name.Trim();
        if (name.StartsWith("~/", StringComparison.Ordinal)) name = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), name[2..]);
        if (!name.EndsWith(ReplayStore.Extension, StringComparison.OrdinalIgnoreCase)) name += ReplayStore.Extension;
        return Path.IsPathRooted(name) ? name : Path.Combine(Folder, name);
    }

    public void Save()
    {
        var canvas = UIControl.gUIControl?.canvas;
        string name = mName?.Value.Trim() ?? "";
        if (entry == null || canvas == null) return;
        if (name.Length == 0)
        {
            KivCommonMsgDialog.Show("Export", "The file needs a name.", () => mName?.Focus(), canvas);
            return;
        }
        string path = PathFor(name);
        if (ReplayStore.Export(entry, path) is { } problem)
        {
            KivCommonMsgDialog.Show("Export", "The replay could not be saved: " + problem, () => mName?.Focus(), canvas);
            return;
        }
        Close(true);
        KivCommonMsgDialog.Show("Exported", "The replay is saved as " + path, () => { }, canvas);
    }
}
