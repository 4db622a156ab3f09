// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Diagnostics;
using System.Text;
using BrickVolley.Engine.Services;
using BrickVolley.Engine.Storage;

namespace BrickVolley.Engine.Tests.Storage;

/// <summary>
/// Damaged, odd and oversized store files as editors, crashes and users leave them: whatever can be
/// read is kept, the rest is reported, and nothing hangs or runs out of memory.
/// </summary>
public class StoreSalvageTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();
    /// <summary>
    /// Local time turned into UTC gives the same local stamp in every time zone, which AsideName
    /// relies on.
    /// </summary>
    private readonly ManualClock clock = new(new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Local).ToUniversalTime());
    private string StorePath => folder.File("settings.json");
    private const string AsideName = "settings.json.corrupt-20250304-050607";

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// An entry is a type tag "t" with a value "v": "i" is read back with GetInt, "s" with
    /// GetString.
    /// </summary>
    private const string Coins = "\"coins\":{\"t\":\"i\",\"v\":777}";
    /// <summary>
    /// The letters outside ASCII show whether salvage keeps multi-byte text intact.
    /// </summary>
    private const string Name = "\"name\":{\"t\":\"s\",\"v\":\"Grüße\"}";
    /// <summary>
    /// In most rows this entry stands after the damage, so getting it back proves that reading went
    /// on past the bad part.
    /// </summary>
    private const string Tail = "\"zz\":{\"t\":\"i\",\"v\":5}";

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Nested(2) gives "[[]]", which is well-formed, so only its depth can be the trouble.
    /// </summary>
    private static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    /// <summary>File, the keys that must come back (with coins 777, name "Grüße", zz 5), the keys left out.</summary>
    public static TheoryData<string, byte[], string[], string[]> Damaged() => new()
    {
        { "an integer beyond 32 bits", Utf8($"{{{Coins},\"big\":{{\"t\":\"i\",\"v\":4294967296}},{Name},{Tail}}}"), ["coins", "name", "zz"], ["big"] },
        { "a number where text belongs", Utf8($"{{{Coins},\"n\":{{\"t\":\"s\",\"v\":12}},{Name},{Tail}}}"), ["coins", "name", "zz"], ["n"] },
        { "an unknown type tag", Utf8($"{{{Coins},\"f\":{{\"t\":\"f\",\"v\":1.5}},{Name},{Tail}}}"), ["coins", "name", "zz"], ["f"] },
        { "a null value", Utf8($"{{{Coins},\"x\":{{\"t\":\"i\",\"v\":null}},{Name},{Tail}}}"), ["coins", "name", "zz"], ["x"] },
        { "an untyped value", Utf8($"{{{Coins},\"x\":5,{Name},{Tail}}}"), ["coins", "name", "zz"], ["x"] },
        { "a deeply nested value", Utf8($"{{{Coins},\"deep\":{{\"t\":\"s\",\"v\":{Nested(50)}}},{Name},{Tail}}}"), ["coins", "name", "zz"], ["deep"] },
        {
            "text that is not UTF-8",
            [.. Utf8($"{{{Coins},\"bad\":{{\"t\":\"s\",\"v\":\"a"), 0xC3, 0x28, .. Utf8($"\"}},{Name},{Tail}}}")],
            ["coins", "name", "zz"], ["bad"]
        },
        { "cut short in the third entry", Utf8($"{{{Coins},{Name},\"zz\":{{\"t\":\"i\",\"v"), ["coins", "name"], [] },
        { "NUL bytes after the end", [.. Utf8($"{{{Coins},{Name},{Tail}}}"), 0, 0, 0, 0], ["coins", "name", "zz"], [] },
        { "NUL bytes in the middle", [.. Utf8($"{{{Coins},{Name},"), 0, 0, .. Utf8($"{Tail}}}")], ["coins", "name"], [] },
        { "nesting beyond any reader's depth", Utf8($"{{{Coins},{Name},\"deep\":{Nested(5000)},{Tail}}}"), ["coins", "name"], [] },
    };

    /// <summary>
    /// The rows fall into two groups. Damage within one entry costs that entry alone: 50 nested
    /// arrays lose "deep", and "zz" after it is still read. Damage to the structure ends the
    /// reading: after 5000 nested arrays, or NUL bytes between entries, only "coins" and "name"
    /// from before that point remain.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void EveryEntryThatReadsIsKept_TheFileIsCopiedAsideOnce_AndRewrittenWithWhatWasRead(string what, byte[] content, string[] kept, string[] leftOut)
    {
        File.WriteAllBytes(StorePath, content);

        var store = new FileSettingsStore(StorePath, clock);

        foreach (var key in kept) Assert.True(store.HasKey(key), $"{what}: \"{key}\" was lost");
        if (kept.Contains("coins")) Assert.Equal(777, store.GetInt("coins"));
        if (kept.Contains("name")) Assert.Equal("Grüße", store.GetString("name"));
        if (kept.Contains("zz")) Assert.Equal(5, store.GetInt("zz"));
        foreach (var key in leftOut)
        {
            // A key left out must be absent, not present with a default, and a warning has to name
            // it in quotes so the user can tell what was lost.
            Assert.False(store.HasKey(key), what);
            Assert.Contains(log.At(LogLevel.Warning), l => l.Contains($"\"{key}\""));
        }

        // The damaged file itself is kept once, byte for byte.
        Assert.Equal(folder.File(AsideName), store.CorruptCopyPath);
        // The copy must equal the input and not the salvaged content, so it has to be taken before
        // the store file is rewritten.
        Assert.Equal(content, File.ReadAllBytes(folder.File(AsideName)));
        Assert.Single(folder.Names(), n => n.Contains(".corrupt"));

        // The store file now holds what was read, so the next start reads it cleanly.
        int warnings = log.At(LogLevel.Warning).Count;
        // No flush was called, so this second start reads what opening the first store wrote by
        // itself.
        var again = new FileSettingsStore(StorePath, clock);
        Assert.Null(again.CorruptCopyPath);
        // The key sets must match exactly, which also catches lost entries that the rows with an
        // empty left-out list do not name.
        Assert.Equal(kept.Order(StringComparer.Ordinal), again.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(warnings, log.At(LogLevel.Warning).Count);
    }

    [Fact]
    public void AByteOrderMarkIsNoDamage()
    {
        var store = new FileSettingsStore(StorePath, clock);
        store.SetInt("coins", 777);
        store.SetString("name", "Grüße");
        // Values reach the disk at the flush, and the next line reads the file back to put the
        // mark in front of it.
        store.Flush();
        File.WriteAllBytes(StorePath, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(StorePath)]);

        var reloaded = new FileSettingsStore(StorePath, clock);

        Assert.Equal(777, reloaded.GetInt("coins"));
        Assert.Equal("Grüße", reloaded.GetString("name"));
        Assert.Null(reloaded.CorruptCopyPath);
        Assert.Empty(log.At(LogLevel.Warning));
    }

    public static TheoryData<string> NotFiles => new() { "named pipe", "link to /dev/zero", "link to a folder", "link to nothing" };

    [SkippableTheory]
    [MemberData(nameof(NotFiles))]
    public void SomethingThatIsNotARegularFileIsMovedAsideWithoutBeingRead(string what)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and device links are a Unix matter");
        switch (what)
        {
            case "named pipe": Skip.IfNot(Fifo.Make(StorePath), "mkfifo is not available"); break;
            case "link to /dev/zero": File.CreateSymbolicLink(StorePath, "/dev/zero"); break;
            case "link to a folder": File.CreateSymbolicLink(StorePath, folder.Path); break;
            case "link to nothing": File.CreateSymbolicLink(StorePath, folder.File("gone")); break;
        }

        // Reading a pipe waits for a writer and /dev/zero never ends: either would hang here.
        var opening = Task.Run(() => new FileSettingsStore(StorePath, clock));
        // The limit turns a blocked or endless read into a failure that names the case.
        Assert.True(opening.Wait(TimeSpan.FromSeconds(20)), $"{what}: opening the store did not finish");
        var store = opening.Result;

        Assert.Empty(store.Keys);
        Assert.Equal(folder.File(AsideName), store.CorruptCopyPath);
        // Assert.Single returns the one line it found, so this checks both that there is exactly
        // one warning and what it says.
        Assert.Contains("not a regular file", Assert.Single(log.At(LogLevel.Warning)));
        // The odd thing is kept under the new name (a link stays a link), and the store writes a real file.
        store.SetInt("n", 1);
        store.Flush();
        // A value read back by a new store shows that the name is free again and now holds an
        // ordinary file.
        Assert.Equal(1, new FileSettingsStore(StorePath, clock).GetInt("n"));
        if (what.StartsWith("link")) Assert.NotNull(new FileInfo(folder.File(AsideName)).LinkTarget);
    }

    [Fact]
    public void ALargeValueUnderAKeyTheOwnerDoesNotKnowIsSetAside_ALargeKnownOneIsKept()
    {
        // 2 * 1024 * 1024 ASCII letters take 2 MB on disk, the "2.0 MB" the warning has to show.
        var big = new string('x', 2 * 1024 * 1024);
        var first = new FileSettingsStore(StorePath, clock);
        first.SetString("junk", big);
        first.SetString("levels", big);
        first.SetString("small", "stays");
        first.SetInt("coins", 9);
        first.Flush();
        // The length is taken before the next store opens, since opening rewrites the file without
        // the value it sets aside.
        long before = new FileInfo(StorePath).Length;

        // The callback gives the largest size allowed per key. "levels" and "coins" have no limit
        // in practice; "junk" and "small" get the limit for unknown keys, and only "junk" exceeds
        // it.
        var store = new FileSettingsStore(StorePath, clock, key => key is "levels" or "coins" ? long.MaxValue : FileSettingsStore.MaxUnknownValueBytes);

        Assert.False(store.HasKey("junk"));
        Assert.Equal(["junk"], store.SetAsideKeys);
        Assert.Equal(big, store.GetString("levels"));
        Assert.Equal("stays", store.GetString("small"));
        Assert.Equal(9, store.GetInt("coins"));
        Assert.Contains(log.At(LogLevel.Warning), l => l.Contains("\"junk\"") && l.Contains("2.0 MB"));
        // The copy is the whole earlier file, so the value set aside can still be recovered from
        // it.
        Assert.Equal(before, new FileInfo(store.CorruptCopyPath).Length);
        // The file held two values of 2 MB, about 4 MB in all. Without "junk" about half remains,
        // and 1024 bytes allow for the small entries.
        Assert.True(new FileInfo(StorePath).Length < before / 2 + 1024, "the value left out is still written at every flush");
    }

    [Fact]
    public void OnlyTheNewestFiveCopiesOfDamagedFilesAreKept()
    {
        // This folder has the oldest stamp and matches the name pattern, so cleaning up by name
        // alone would take it first.
        Directory.CreateDirectory(folder.File("settings.json.corrupt-20000101-000000"));
        for (int i = 0; i < 8; i++)
        {
            // The text is not JSON, so each opening finds damage and makes another copy.
            File.WriteAllText(StorePath, "damage " + i);
            Assert.NotNull(new FileSettingsStore(StorePath, clock).CorruptCopyPath);
            // The clock moves only after odd rounds, so copies come in pairs within one second: 0
            // and 1, 2 and 3, 4 and 5, 6 and 7. Keeping five splits the second pair: 2 goes and 3
            // stays, so names from the same second must differ and still sort by age.
            clock.Advance(TimeSpan.FromSeconds(i % 2 == 0 ? 0 : 61));
        }

        var copies = folder.Names().Where(n => n.Contains(".corrupt-")).ToArray();
        // File.Exists drops the folder from the list, and sorting by text makes the check
        // independent of the copies' names.
        var texts = copies.Where(n => File.Exists(folder.File(n))).Select(n => File.ReadAllText(folder.File(n))).Order().ToArray();
        Assert.Equal(["damage 3", "damage 4", "damage 5", "damage 6", "damage 7"], texts);
        // A folder that was kept aside is never deleted, however old.
        Assert.Contains("settings.json.corrupt-20000101-000000", copies);
    }

    [Fact]
    public void AFlushThatCannotWriteSaysWhy_UntilOneSucceeds()
    {
        var sub = folder.File("sub");
        var store = new FileSettingsStore(Path.Combine(sub, "settings.json"), clock);
        Assert.Null(store.WriteError);
        // Opening the store has created this folder and left it empty; otherwise this delete would
        // throw.
        Directory.Delete(sub);
        File.WriteAllText(sub, "a file where the folder was");

        store.SetInt("n", 1);
        store.Flush();
        store.Flush();

        Assert.NotNull(store.WriteError);
        // Two flushes failed but only one error is logged, so a repeated failure does not fill the
        // log.
        Assert.Single(log.At(LogLevel.Error));
        File.Delete(sub);
        // Nothing was set since the failed flushes, so the value must have stayed pending, and the
        // flush has to create the folder again.
        store.Flush();
        Assert.Null(store.WriteError);
        Assert.Equal(1, new FileSettingsStore(Path.Combine(sub, "settings.json"), clock).GetInt("n"));
    }
}
