using BrickVolley.Game.Modes;
using BrickVolley.Game.Replays;

namespace BrickVolley.Tests.Replays;

/// <summary>The data folder's replays: the last 20 games and the best of each mode, whole files only, and exports.</summary>
public class ReplayStoreTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "bv-replays-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly ReplayStore store;

    public ReplayStoreTests() => store = new ReplayStore(data);

    public void Dispose()
    {
        try { Directory.Delete(data, true); }
        catch (IOException) { }
    }

    private static Replay Game(int mode, int score, int minute)
    {
        var r = ReplayFileTests.Sample();
        r.Mode = mode;
        r.Score = score;
        r.StartSeconds = 1_800_000_000 + minute * 60;
        return r;
    }

    [Fact]
    public void TheLast20GamesAreKept_AndTheBestOfEachModeBeyondThem()
    {
        Assert.Null(store.Save(Game(GameModes.Endless, 900, 0)));
        for (int i = 1; i <= 24; i++) Assert.Null(store.Save(Game(i % 2 == 0 ? GameModes.Endless : GameModes.Level, i, i)));

        var kept = store.List();
        var recent = kept.Where(e => !e.Best).ToList();
        Assert.Equal(ReplayStore.RecentKept, recent.Count);
        // Newest first: the games of minutes 24 down to 5.
        Assert.Equal(Enumerable.Range(5, 20).Reverse(), recent.Select(e => e.Replay!.Score));
        var best = kept.Where(e => e.Best).ToDictionary(e => e.Replay!.Mode, e => e.Replay!.Score);
        Assert.Equal(900, best[GameModes.Endless]);
        Assert.Equal(23, best[GameModes.Level]);
        Assert.DoesNotContain(Directory.EnumerateFiles(store.Folder), f => Path.GetFileName(f).Contains(".tmp-"));
    }

    [Fact]
    public void TwoGamesStartedInTheSameSecondAreBothKept()
    {
        store.Save(Game(GameModes.OneShot, 1, 3));
        store.Save(Game(GameModes.OneShot, 2, 3));
        Assert.Equal(2, store.List().Count(e => !e.Best));
    }

    [Fact]
    public void AFileThatCannotBeReadIsListedWithItsReason_AndCanBeDeleted_ButNothingOutsideTheFolder()
    {
        store.Save(Game(GameModes.Endless, 5, 1));
        // A link to a device that never ends: read as the store reads, it is refused, not waited on.
        File.CreateSymbolicLink(Path.Combine(store.Folder, "game-20990101-000000-endless.bvr"), "/dev/zero");
        File.WriteAllText(Path.Combine(store.Folder, "game-20990101-000001-level.bvr"), "not a replay");

        var kept = store.List();
        var broken = kept.Single(e => e.Name == "game-20990101-000001-level.bvr");
        Assert.Null(broken.Replay);
        Assert.Contains("not a Brick Volley replay", broken.Problem);
        Assert.Contains("not a regular file", kept.Single(e => e.Name == "game-20990101-000000-endless.bvr").Problem);
        Assert.Null(store.Delete(broken));
        Assert.DoesNotContain(store.List(), e => e.Name == broken.Name);

        var outside = Path.Combine(data, "settings.json");
        File.WriteAllText(outside, "{}");
        Assert.NotNull(store.Delete(new ReplayEntry(outside, false, null, null)));
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void AnExportIsTheGameWholeUnderANameThatSaysWhatItIs_AndCarriesNothingOfTheDataFolder()
    {
        store.Save(Game(GameModes.Level, 4321, 2));
        var entry = store.List().First(e => !e.Best);
        Assert.Equal("brick-volley-level-4321-2027-01-15.bvr", ReplayStore.ExportName(entry.Replay!));

        var to = Path.Combine(data, "exports", ReplayStore.ExportName(entry.Replay!));
        Assert.Null(ReplayStore.Export(entry, to));
        var bytes = File.ReadAllBytes(to);
        Assert.Equal(File.ReadAllBytes(entry.Path), bytes);
        var back = ReplayCodec.Read(bytes, out _)!;
        var text = string.Join("\n", back.Stored.Select(s => s.Key + "=" + s.Text) .Append(back.GameVersion).Append(back.ContentVersion));
        Assert.DoesNotContain(data, text);
        Assert.DoesNotContain(Environment.UserName, text);
        Assert.All(back.Stored, s => Assert.Contains(s.Key, Replay.StoredKeys));

        Assert.Contains("is a folder", ReplayStore.Export(entry, data));
    }
}
