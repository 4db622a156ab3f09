// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Text;
using BrickVolley.Engine.Services;
using BrickVolley.Engine.Storage;

namespace BrickVolley.Engine.Tests.Storage;

/// <summary>
/// Tests the store through its file: one instance changes values and flushes, and a second instance
/// on the same path shows what reached the disk. xUnit builds a new object of this class for each
/// test, so folder, log and clock are not shared between tests.
/// </summary>
public class FileSettingsStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();
    /// <summary>
    /// Starts from a local time and converts it to UTC, because the name of a set-aside file
    /// carries local time; this way AsideName matches in whatever time zone the tests run.
    /// </summary>
    private readonly ManualClock clock = new(new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Local).ToUniversalTime());
    private string StorePath => folder.File("settings.json");
    /// <summary>
    /// The store's file name, then .corrupt- and the clock's local time to the second. It holds as
    /// long as a test does not move the clock.
    /// </summary>
    private string AsideName => "settings.json.corrupt-20250304-050607";

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Opening the same path again stands for a restart: the new instance knows only what was
    /// flushed.
    /// </summary>
    private FileSettingsStore Open() => new(StorePath, clock);

    private static string BigJsonDocument()
    {
        var sb = new StringBuilder("{\"levels\":[");
        // The length check ends the loop once the text has reached 100,000 characters. Names
        // contain escaped quotes, such as "Level \"0\"", so the store has to escape backslashes
        // and quotes a second time when it writes this text as a value.
        for (int i = 0; sb.Length < 100_000; i++) sb.Append(i == 0 ? "" : ",").Append($"{{\"id\":{i},\"name\":\"Level \\\"{i}\\\"\",\"stars\":[1,2,3]}}");
        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// The runtime type of the value, int or string, decides which setter and getter the test uses.
    /// The rows cover the ends of the int range, characters JSON must escape, text outside ASCII,
    /// and keys that are empty or hold quotes and line breaks.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "zero", 0 },
        { "negative", -1 },
        { "min", int.MinValue },
        { "max", int.MaxValue },
        { "empty", "" },
        { "escapes", "quote \" backslash \\ slash / tab \t cr \r nl \n end" },
        { "control", "nul \0 bell \a unit \u001f del \u007f" },
        { "unicode", "Grüße — 日本語 — 😀🧱 — עברית" },
        { "markup", "</script><!-- & 'single' -->" },
        { "json", BigJsonDocument() },
        { "", "an empty key is still a key" },
        { "key with \"quotes\"\nand a line", 7 },
        { "ключ", "value under a non-ASCII key" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void FlushedValueReadsBackTheSameFromANewStore(string key, object value)
    {
        var store = Open();
        if (value is int i) store.SetInt(key, i); else store.SetString(key, (string)value);
        store.Flush();

        var reloaded = Open();
        Assert.True(reloaded.HasKey(key));
        // The default 12345 is not among the test values, so a lost entry cannot pass as a correct
        // read.
        if (value is int expected) Assert.Equal(expected, reloaded.GetInt(key, 12345));
        else Assert.Equal((string)value, reloaded.GetString(key, "default"));
        Assert.Null(reloaded.CorruptCopyPath);
        Assert.Empty(log.At(LogLevel.Warning));
    }

    [Fact]
    public void ManyKeysOfBothTypesSurviveTogether()
    {
        var store = Open();
        for (int i = 0; i < 500; i++)
        {
            store.SetInt("i" + i, i * 7);
            // The length grows with i and the letter repeats after 26: s0 is the empty string and
            // s27 is 27 times "b". A value stored under the wrong key therefore shows.
            store.SetString("s" + i, new string((char)('a' + i % 26), i));
        }
        store.Flush();

        var reloaded = Open();
        for (int i = 0; i < 500; i++)
        {
            Assert.Equal(i * 7, reloaded.GetInt("i" + i, -1));
            Assert.Equal(new string((char)('a' + i % 26), i), reloaded.GetString("s" + i, "x"));
        }
    }

    [Fact]
    public void MissingKeysAndKeysOfTheOtherTypeReadAsTheDefault()
    {
        var store = Open();
        store.SetInt("number", 5);
        store.SetString("text", "hello");
        store.SetString("nulled", null);

        Assert.Equal("", store.GetString("absent"));
        Assert.Equal("fallback", store.GetString("absent", "fallback"));
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(-3, store.GetInt("absent", -3));
        // There is no conversion between types: the stored 5 is not returned as "5", and the text
        // below does not become a number.
        Assert.Equal("fallback", store.GetString("number", "fallback"));
        Assert.Equal(9, store.GetInt("text", 9));
        // Setting null stored an empty string, so the key counts as present and the fallback is
        // not used.
        Assert.Equal("", store.GetString("nulled", "fallback"));
        // Keys are case-sensitive.
        Assert.False(store.HasKey("Number"));
        Assert.Equal(-3, store.GetInt("NUMBER", -3));
        // A null key is refused, not a crash.
        store.SetInt(null, 1);
        Assert.Equal(4, store.GetInt(null, 4));
        Assert.False(store.HasKey(null));
    }

    [Fact]
    public void ReplacingAValueWithTheOtherTypeKeepsOnlyTheNewOne()
    {
        var store = Open();
        store.SetInt("k", 3);
        store.SetString("k", "now text");
        store.Flush();

        var reloaded = Open();
        Assert.Equal("now text", reloaded.GetString("k"));
        // A key has one entry whose type goes with its value, so the earlier 3 must not come back
        // once text has replaced it.
        Assert.Equal(-1, reloaded.GetInt("k", -1));
    }

    [Fact]
    public void OnlyFlushedChangesReachTheDisk()
    {
        var store = Open();
        store.SetInt("kept", 1);
        store.SetInt("deleted", 2);
        store.SetString("cleared", "x");
        store.Flush();
        store.SetInt("unflushed", 3);
        store.DeleteKey("deleted");

        // Opened while the first store still holds changes in memory. A deletion waits for Flush
        // just as a new value does, so "deleted" still reads 2 here.
        var before = Open();
        Assert.Equal(1, before.GetInt("kept"));
        Assert.Equal(2, before.GetInt("deleted"));
        Assert.False(before.HasKey("unflushed"));

        store.Flush();
        var after = Open();
        Assert.False(after.HasKey("deleted"));
        Assert.Equal(3, after.GetInt("unflushed"));

        store.DeleteAll();
        store.Flush();
        var emptied = Open();
        // One condition over three keys: a single survivor makes it true and fails the test.
        Assert.False(emptied.HasKey("kept") || emptied.HasKey("cleared") || emptied.HasKey("unflushed"));
    }

    [Fact]
    public void ReadsAfterLoadAreServedFromMemory()
    {
        var store = Open();
        store.SetString("a", "in memory");
        store.Flush();
        var loaded = Open();
        // With the file gone, a read that went back to disk would fail, so this shows that the
        // constructor loads the values.
        File.Delete(StorePath);

        Assert.Equal("in memory", loaded.GetString("a"));
    }

    [Fact]
    public void MissingFileAndMissingFolderGiveAnEmptyStoreThatCanFlush()
    {
        var path = Path.Combine(folder.Path, "deeper", "still", "settings.json");
        var store = new FileSettingsStore(path, clock);
        Assert.False(store.HasKey("anything"));
        // The constructor itself creates the missing folders, before there is anything to flush.
        Assert.True(Directory.Exists(Path.GetDirectoryName(path)));

        store.SetInt("n", 1);
        store.Flush();
        Assert.Equal(1, new FileSettingsStore(path, clock).GetInt("n"));
        // A missing file is an ordinary first start, so not even an informational line is
        // expected.
        Assert.Empty(log.Lines);
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // The valid shape of an entry: "t" is the type tag, "i" or "s", and "v" the value. The cut
        // row keeps its first 12 bytes, which end at {"a":{"t":"i, inside the first entry.
        var good = Encoding.UTF8.GetBytes("{\"a\":{\"t\":\"i\",\"v\":1},\"b\":{\"t\":\"s\",\"v\":\"some longer text to cut\"}}");
        var garbage = new byte[512];
        // The fixed seed gives the same bytes in each run, so a failure can be repeated.
        new System.Random(7).NextBytes(garbage);
        return new TheoryData<string, byte[]>
        {
            { "empty file", [] },
            { "not JSON", Encoding.UTF8.GetBytes("hello=world") },
            { "cut before the first entry ends", good[..12] },
            { "binary garbage", garbage },
            { "invalid UTF-8 in a string", [.. Encoding.UTF8.GetBytes("{\"a\":{\"t\":\"s\",\"v\":\""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\"}}")] },
            { "top level is an array", Encoding.UTF8.GetBytes("[1,2,3]") },
            { "top level is null", Encoding.UTF8.GetBytes("null") },
            { "untyped value", Encoding.UTF8.GetBytes("{\"a\":5}") },
            { "unknown type tag", Encoding.UTF8.GetBytes("{\"a\":{\"t\":\"f\",\"v\":1.5}}") },
            { "int tag with text", Encoding.UTF8.GetBytes("{\"a\":{\"t\":\"i\",\"v\":\"12\"}}") },
            { "int tag with a fraction", Encoding.UTF8.GetBytes("{\"a\":{\"t\":\"i\",\"v\":1.5}}") },
            { "int out of range", Encoding.UTF8.GetBytes("{\"a\":{\"t\":\"i\",\"v\":3000000000}}") },
            { "string tag with a number", Encoding.UTF8.GetBytes("{\"a\":{\"t\":\"s\",\"v\":12}}") },
            { "value missing", Encoding.UTF8.GetBytes("{\"a\":{\"t\":\"s\"}}") },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsKeptAsideLoggedOnceAndTheStoreStartsEmpty(string what, byte[] content)
    {
        File.WriteAllBytes(StorePath, content);

        var store = Open();

        // None of the rows holds an entry that can be read, which is why the store must come up
        // without "a" even where the file names that key.
        Assert.False(store.HasKey("a"), what);
        Assert.Equal(folder.File(AsideName), store.CorruptCopyPath);
        Assert.Equal(content, File.ReadAllBytes(store.CorruptCopyPath));
        // The path is free again: with nothing to salvage, the file is moved aside and no new one
        // is written until the next flush.
        Assert.False(File.Exists(StorePath));
        var warning = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains(StorePath, warning);
        Assert.Contains(AsideName, warning);

        // The store works normally from here on.
        store.SetInt("a", 42);
        store.Flush();
        Assert.Equal(42, new FileSettingsStore(StorePath, clock).GetInt("a"));
    }

    [Fact]
    public void OversizedFileIsKeptAsideWithoutBeingReadIn()
    {
        // One megabyte above the limit of 64 MB that the warning names.
        using (var fs = File.Create(StorePath)) fs.SetLength(65L * 1024 * 1024); // sparse: no disk used

        var store = Open();

        Assert.Equal(folder.File(AsideName), store.CorruptCopyPath);
        // The full length under the new name shows that the file was moved whole, not cut to the
        // limit.
        Assert.Equal(65L * 1024 * 1024, new FileInfo(store.CorruptCopyPath).Length);
        Assert.Contains("larger than 64 MB", Assert.Single(log.At(LogLevel.Warning)));
    }

    [Fact]
    public void SecondDamagedFileInTheSameSecondGetsACounterInsteadOfReplacingTheFirst()
    {
        File.WriteAllText(StorePath, "first damage");
        // Opening is enough to set the file aside. The clock does not move, so all three damaged
        // files want the same name; the first gets it plain and the next ones get -2 and -3.
        Open();
        File.WriteAllText(StorePath, "second damage");
        var second = Open();
        File.WriteAllText(StorePath, "third damage");
        var third = Open();

        Assert.Equal("first damage", File.ReadAllText(folder.File(AsideName)));
        Assert.Equal(folder.File(AsideName + "-2"), second.CorruptCopyPath);
        Assert.Equal("second damage", File.ReadAllText(second.CorruptCopyPath));
        Assert.Equal("third damage", File.ReadAllText(folder.File(AsideName + "-3")));
    }

    [Fact]
    public void FolderStandingInPlaceOfTheFileIsMovedAsideWithItsContents()
    {
        // A folder at this path would make the flush fail, so it has to be out of the way before
        // the store can write its file.
        Directory.CreateDirectory(StorePath);
        File.WriteAllText(Path.Combine(StorePath, "inside.txt"), "keep me");

        var store = Open();
        store.SetInt("n", 1);
        store.Flush();

        Assert.Equal("keep me", File.ReadAllText(Path.Combine(folder.File(AsideName), "inside.txt")));
        Assert.Equal(1, new FileSettingsStore(StorePath, clock).GetInt("n"));
        Assert.Single(log.At(LogLevel.Warning));
    }

    [Fact]
    public void LoadRemovesOnlyTheTempFilesAnInterruptedFlushLeft()
    {
        var store = Open();
        store.SetInt("n", 5);
        store.Flush();
        // Three names that look alike: the first is a leftover of this store, the second has a
        // suffix that the store does not take for its own, and the third belongs to another file
        // name. Loading may delete just the first.
        File.WriteAllText(StorePath + ".tmp-0123abcd", "{\"half\":");
        File.WriteAllText(StorePath + ".tmp-notours", "user file");
        File.WriteAllText(folder.File("other.json.tmp-0123abcd"), "another store's temp");

        var reloaded = Open();

        Assert.Equal(5, reloaded.GetInt("n"));
        Assert.Equal(["other.json.tmp-0123abcd", "settings.json", "settings.json.tmp-notours"], folder.Names());
    }

    [Fact]
    public void FailedFlushIsLoggedKeepsTheValuesAndTheNextFlushWritesThem()
    {
        var path = Path.Combine(folder.Path, "sub", "settings.json");
        var store = new FileSettingsStore(path, clock);
        store.SetString("a", "precious");
        // This delete is not recursive and works because the constructor made the folder and
        // nothing has been flushed into it. The file that takes its name then makes it impossible
        // to create the folder or write inside it.
        Directory.Delete(Path.GetDirectoryName(path));
        File.WriteAllText(Path.GetDirectoryName(path), "a file where the folder was");

        store.Flush();

        Assert.Contains(log.At(LogLevel.Error), l => l.Contains(path));
        // The count covers flushes that succeeded, so a failed one leaves it at 0.
        Assert.Equal(0, store.FlushCount);
        Assert.Equal("precious", store.GetString("a"));

        File.Delete(Path.GetDirectoryName(path));
        // Nothing was set since the failure, so the store must still regard its values as
        // unwritten, and it must create the folder again by itself.
        store.Flush();
        Assert.Equal(1, store.FlushCount);
        Assert.Equal("precious", new FileSettingsStore(path, clock).GetString("a"));
    }
}
