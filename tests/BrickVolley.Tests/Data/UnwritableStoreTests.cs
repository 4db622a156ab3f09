// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Data;
using BrickVolley.Engine.Storage;
using BrickVolley.Tests.Game;
using BrickVolley.UI;

namespace BrickVolley.Tests.Data;

/// <summary>A data folder that cannot be written: the game plays, says so once on screen, and saves as soon as it can.</summary>
public class UnwritableStoreTests : EndlessHarness
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "bv-unwritable-" + Guid.NewGuid().ToString("N")[..12]);

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            if (File.Exists(root)) File.Delete(root);
            else if (Directory.Exists(root)) Directory.Delete(root, true);
        }
        catch (IOException) { }
    }

    private SaveProblemToast Toast => Assert.Single(Context.Scene.FindAll<SaveProblemToast>());

    [Fact]
    public void TheGamePlaysOn_TellsThePlayerOnceOverTheScreen_AndKeepsTryingUntilASaveGetsThrough()
    {
        // The data folder's parent is a file: nothing can be created below it.
        File.WriteAllText(root, "not a folder");
        var storePath = Path.Combine(root, "data", "settings.json");
        var store = new FileSettingsStore(storePath, Clock, GameSaveData.ValueCap);
        Restart(store);
        StartEndless();
        Assert.NotNull(store.WriteError);

        // A dialog opened meanwhile: the banner still comes over it.
        Ctl.ShowPause(1000);
        Host.RunSeconds(0.5f);
        for (int i = 0; i < 3; i++)
        {
            DataUser.Instance.AddCoins(1);
            Host.RunFrame();
        }
        var toast = Toast;
        Assert.Equal(1, toast.TimesShown);
        Assert.True(toast.IsUp);
        Assert.StartsWith(SaveProblemToast.Prefix, toast.mText.Value);
        Assert.Contains($"{root} is a file, not a folder", toast.mText.Value);
        Assert.Same(toast.Transform, toast.Transform.Parent.GetChild(toast.Transform.Parent.ChildCount - 1));
        Assert.Equal(0, store.FlushCount);

        // The folder becomes usable: the next save reaches the disk, with everything kept in memory.
        Host.RunSeconds(SaveProblemToast.HoldSeconds + 1);
        Assert.False(toast.IsUp);
        File.Delete(root);
        DataUser.Instance.AddCoins(5);
        Assert.Null(store.WriteError);
        var onDisk = System.Text.Json.JsonDocument.Parse(new FileSettingsStore(storePath).GetString("DataUserSave"));
        Assert.Equal(38, onDisk.RootElement.GetProperty("coins").GetInt32());
        Host.RunFrame();
        Assert.Equal(1, toast.TimesShown);

        // A later failure is told again.
        Directory.Delete(root, true);
        File.WriteAllText(root, "a file again");
        DataUser.Instance.AddCoins(1);
        Host.RunFrame();
        Assert.Equal(2, toast.TimesShown);
        Assert.Empty(Context.UnhandledExceptions);
    }
}
