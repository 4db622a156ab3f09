// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Replays;
using BrickVolley.Tests.Replays;
using BrickVolley.UI.Framework;

namespace BrickVolley.Tests.Shell;

/// <summary>The kept replays, from the options: clicked through to delete one and export another to a file the player names.</summary>
public class ReplaysListTests : ShellHarness
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "bv-replays-" + Guid.NewGuid().ToString("N"));
    private readonly string exports = Path.Combine(Path.GetTempPath(), "bv-exports-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        foreach (var dir in new[] { data, exports })
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private KivCommonMsgDialog Message() =>
        Context.Scene.FindAll<KivCommonMsgDialog>().LastOrDefault(d => d.GameObject.ActiveInHierarchy);

    /// <summary>The button of the open message dialog at <paramref name="index"/> (Cancel, Ok).</summary>
    private void ClickMessageButton(int index)
    {
        var row = Message().Transform.FindDeep("Buttons");
        Host.Click(((RectTransform)row.Children[index]).WorldRect.Center);
        Host.RunSeconds(0.6f);
    }

    [Fact]
    public void TheListShowsTheKeptGames_DeletesOne_AndExportsAnotherUnderTheTypedName()
    {
        var store = new ReplayStore(data);
        // Recorded on an engine of their own, on a thread of their own: this thread's is the test's.
        foreach (var (mode, volleys) in new[] { ("oneshot", 1), ("level", 3) })
        {
            Replay game = null;
            var recording = new Thread(() => game = RecordedGames.Record(mode, volleys));
            recording.Start();
            recording.Join();
            Assert.Null(store.Save(game));
        }
        StartToHome();
        Ctl.mDataFolder = data;

        Ctl.ShowOption();
        Host.RunSeconds(0.6f);
        Click(Ctl.uiOption, "ReplaysButton");
        Host.RunSeconds(0.6f);
        var list = Ctl.Dialogs.uiReplays;
        Assert.NotNull(list);
        // The best of each of the two modes, then the two games.
        Assert.Equal(4, list.Entries.Count);
        Assert.Equal(new[] { true, true, false, false }, list.Entries.Select(e => e.Best));

        // Watching needs the window: headless it says so and nothing else happens.
        Click(list, "Row2/WatchButton");
        Host.RunSeconds(0.6f);
        Assert.Equal("Replays are watched in the game's window.", Message().uiContent.Value);
        Assert.False(Context.QuitRequested);
        ClickMessageButton(0);

        var doomed = list.Entries[3];
        Click(list, "Row3/DeleteButton");
        Host.RunSeconds(0.6f);
        ClickMessageButton(1);
        Assert.False(File.Exists(doomed.Path));
        Assert.Equal(3, list.Entries.Count);
        Assert.Equal(3, Directory.GetFiles(store.Folder).Length);

        var kept = list.Entries[2];
        Click(list, "Row2/ExportButton");
        Host.RunSeconds(0.6f);
        var export = Ctl.Dialogs.uiReplayExport;
        Assert.StartsWith("brick-volley-", export.mName.Value);
        Assert.True(export.mName.Focused);
        export.mName.Value = "";
        foreach (char c in Path.Combine(exports, "for a friend")) Context.Input.QueueText(c);
        Host.RunFrame();
        Click(export, "SaveButton");
        Host.RunSeconds(0.6f);

        string file = Path.Combine(exports, "for a friend" + ReplayStore.Extension);
        Assert.True(File.Exists(file), Message()?.uiContent.Value);
        Assert.Equal(File.ReadAllBytes(kept.Path), File.ReadAllBytes(file));
        Assert.Equal("The replay is saved as " + file, Message().uiContent.Value);
    }
}
