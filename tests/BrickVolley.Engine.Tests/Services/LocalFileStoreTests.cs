// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine.Services;

namespace BrickVolley.Engine.Tests.Services;

/// <summary>
/// Runs a LocalFileStore against a real temp folder and checks both what it returns and what lands
/// on disk. The constructor, which xUnit runs again for each test case, lays out a root with links
/// in it and a sibling folder whose one file must stay as it is. Hostile paths must be refused with
/// a warning and allowed ones must round-trip, while missing files and failed writes show up as
/// null, false or a log line instead of an exception.
/// </summary>
public class LocalFileStoreTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly LogCapture log = new();
    private readonly string root;
    private readonly string outside;
    private readonly LocalFileStore store;

    public LocalFileStoreTests()
    {
        // Root and outside are siblings in one temp folder, so a single ".." too many from the
        // root reaches outside and an escape shows up there.
        root = Path.Combine(temp.Path, "root");
        outside = Path.Combine(temp.Path, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "outside the root");
        store = new LocalFileStore(root);
        // This also creates root if it is not there yet, so the links below have a folder to sit
        // in.
        Directory.CreateDirectory(Path.Combine(root, "inner"));
        // Three links lead out of root: to a folder, to a file and to a path that does not exist.
        // The fourth, in-link, stays inside and must keep working.
        File.CreateSymbolicLink(Path.Combine(root, "out-link"), outside);
        File.CreateSymbolicLink(Path.Combine(root, "secret-link.txt"), Path.Combine(outside, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(root, "dangling"), Path.Combine(temp.Path, "nowhere"));
        File.CreateSymbolicLink(Path.Combine(root, "in-link"), Path.Combine(root, "inner"));
    }

    public void Dispose()
    {
        log.Dispose();
        temp.Dispose();
    }

    public static TheoryData<string> HostilePaths => new()
    {
        "",
        "   ",
        "/etc/passwd",
        "/tmp/anything",
        "\\rooted\\backslash",
        "C:\\Windows\\win.ini",
        "C:relative-to-drive",
        "\\\\server\\share\\file",
        "..",
        "../outside/secret.txt",
        "inner/../../outside/secret.txt",
        "inner/..",
        "..\\outside\\secret.txt",
        "inner\\..\\..\\outside\\secret.txt",
        "a\0b",
        "out-link/secret.txt",
        "out-link/new-file.txt",
        "out-link/deeper/new-file.txt",
        "secret-link.txt",
        "dangling",
        "dangling/new-file.txt",
    };

    /// <summary>Reads in these tests may take a megabyte.</summary>
    private const long Cap = 1 << 20;

    /// <summary>Paths whose last entry is itself a link out: a read moves the link aside rather than refusing the path.</summary>
    private static readonly string[] LinksOut = ["secret-link.txt", "dangling"];

    /// <summary>
    /// Example: "inner/../../outside/secret.txt" goes into inner, back to root, up to the temp
    /// folder and down to the file outside.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostilePaths))]
    public void PathsThatLeaveTheRootAreRefusedAndLogged(string path)
    {
        Assert.False(store.Exists(path));
        Assert.Null(store.FullPath(path));
        store.WriteAllBytes(path, "written"u8.ToArray());
        store.Delete(path);
        // The read comes last because it moves a link in LinksOut aside, and the four calls before
        // it need that link in place.
        Assert.Null(store.ReadAllBytes(path, Cap));

        // Each of the five calls logs one refusal. For a path in LinksOut the read deals with the
        // link itself and logs no refusal, which leaves 4.
        int refused = LinksOut.Contains(path) ? 4 : 5;
        Assert.Equal(refused, log.At(LogLevel.Warning).Count(l => l.StartsWith("Files: refused path", StringComparison.Ordinal)));
        Assert.Equal(["secret.txt"], Directory.GetFiles(outside).Select(Path.GetFileName));
        Assert.Equal("outside the root", File.ReadAllText(Path.Combine(outside, "secret.txt")));
        // The dangling link points to "nowhere", so a write that followed it and created the
        // missing folder would be caught here.
        Assert.False(Directory.Exists(Path.Combine(temp.Path, "nowhere")));
    }

    public static TheoryData<string, string> AllowedPaths => new()
    {
        { "plain.txt", "plain.txt" },
        { "deep/er/file.bin", "deep/er/file.bin" },
        { "./dot.txt", "dot.txt" },
        { "inner/./x.txt", "inner/x.txt" },
        { "name..with..dots", "name..with..dots" },
        { "...", "..." },
        { "in-link/through-a-link-inside.txt", "in-link/through-a-link-inside.txt" },
        { "ünïcødé 名前.txt", "ünïcødé 名前.txt" },
    };

    [Theory]
    [MemberData(nameof(AllowedPaths))]
    public void PathsInsideTheRootWriteReadAndDelete(string path, string underRoot)
    {
        // The byte 255 never occurs in valid UTF-8, so a store that passed the data through text
        // would not return it intact.
        var data = new byte[] { 0, 1, 2, 255 };
        store.WriteAllBytes(path, data);

        string expectedFull = Path.Combine(root, underRoot.Replace('/', Path.DirectorySeparatorChar));
        // The path keeps its spelling through in-link: the expected result names in-link, not the
        // inner folder it leads to.
        Assert.Equal(expectedFull, store.FullPath(path));
        Assert.True(store.Exists(path));
        Assert.Equal(data, store.ReadAllBytes(path, Cap));
        Assert.Equal(data, File.ReadAllBytes(expectedFull));

        store.Delete(path);
        Assert.False(store.Exists(path));
        Assert.Null(store.ReadAllBytes(path, Cap));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void RewriteReplacesTheWholeFileAndLeavesNoTempFiles()
    {
        // The second write is far shorter than the first, so writing over the old bytes in place
        // would leave a tail of zeros.
        store.WriteAllBytes("cache/item", new byte[10_000]);
        store.WriteAllBytes("cache/item", [7, 7, 7]);

        Assert.Equal([7, 7, 7], store.ReadAllBytes("cache/item", Cap));
        Assert.Equal(["item"], Directory.GetFiles(Path.Combine(root, "cache")).Select(Path.GetFileName));
    }

    [Fact]
    public void MissingFileReadsAsNullWithoutComplaint()
    {
        Assert.False(store.Exists("never-written"));
        Assert.Null(store.ReadAllBytes("never-written", Cap));
        store.Delete("never-written");
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void NewStoreSweepsTempFilesThatInterruptedWritesLeft()
    {
        Directory.CreateDirectory(Path.Combine(root, "cache"));
        // Both names start with "item.tmp-" and differ only in what follows, so the sweep has to
        // look at the ending too.
        File.WriteAllText(Path.Combine(root, "cache", "item.tmp-0a1b2c3d"), "half");
        File.WriteAllText(Path.Combine(root, "cache", "item.tmp-keepme"), "not ours");
        // Root's out-link leads to this file, and a sweep that walked through links would delete
        // it.
        File.WriteAllText(Path.Combine(outside, "far.tmp-0a1b2c3d"), "behind a link, not ours to touch");

        // The sweep happens on construction, and the fixture's own store was built before these
        // files existed.
        _ = new LocalFileStore(root);

        Assert.Equal(["item.tmp-keepme"], Directory.GetFiles(Path.Combine(root, "cache")).Select(Path.GetFileName));
        Assert.True(File.Exists(Path.Combine(outside, "far.tmp-0a1b2c3d")));
    }

    [Fact]
    public void WriteThatCannotHappenIsLoggedNotThrown()
    {
        File.WriteAllText(Path.Combine(root, "blocker"), "a file where a folder is needed");

        // The parent of child.txt would have to be a folder, but a file already has that name, so
        // the write fails on disk and is logged as an error. Null data is only a warning.
        store.WriteAllBytes("blocker/child.txt", [1]);
        store.WriteAllBytes("null-data.txt", null);

        Assert.Contains(log.At(LogLevel.Error), l => l.Contains("blocker"));
        Assert.Contains(log.At(LogLevel.Warning), l => l.Contains("null-data.txt"));
        Assert.False(store.Exists("null-data.txt"));
    }
}
