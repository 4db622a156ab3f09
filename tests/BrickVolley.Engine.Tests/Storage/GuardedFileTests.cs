/*
 * Checks GuardedFile.Read against real pipes, devices, links, folders and files placed where a
 * data file is expected. Make puts one such thing at Target, the read runs with a cap and a fixed
 * clock, and the tests then look at both the returned outcome and the folders on disk. With a data
 * folder given, an unusable entry directly inside it is renamed to Aside; with none given, or when
 * the path runs through a folder link that leads out, it is refused and left where it is. The
 * fixed clock is what makes the Aside name predictable.
 */
using BrickVolley.Engine.Services;
using BrickVolley.Engine.Storage;

namespace BrickVolley.Engine.Tests.Storage;

/// <summary>
/// The one read of a data file: what is not a regular file of the data folder within its cap is
/// never read (a pipe would block, /dev/zero never ends), and inside the data folder it is moved
/// aside under its own kind (a link stays a link) so that nothing is lost.
/// </summary>
public class GuardedFileTests : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// The moment is given in local time and converted to UTC, so the local stamp in the aside name
    /// is 20250304-050607 in whatever time zone the tests run.
    /// </summary>
    private readonly ManualClock clock = new(new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Local).ToUniversalTime());
    private readonly string data;
    private readonly string outside;
    private string Target => Path.Combine(data, "window.json");
    private string Aside => Target + ".corrupt-20250304-050607";
    /// <summary>
    /// 4096 bytes is the "4 KB" that the over-cap reason has to mention, so the two change
    /// together.
    /// </summary>
    private const long Cap = 4096;

    public GuardedFileTests()
    {
        data = Path.Combine(temp.Path, "data");
        outside = Path.Combine(temp.Path, "outside");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.json"), "{\"not\": \"ours\"}");
    }

    public void Dispose() => temp.Dispose();

    public static TheoryData<string, string> NotToRead => new()
    {
        { "a named pipe", "named pipe" },
        { "a link to /dev/zero", "character device" },
        { "a link to a folder", "not a regular file" },
        { "a folder", "not a regular file" },
        { "a link to nothing", "broken link" },
        { "a link to a file outside the data folder", "outside the data folder" },
        { "a file over its cap", "larger than 4 KB" },
    };

    /// <summary>
    /// The strings are the first column of NotToRead. A row added there needs a case here, or
    /// nothing is placed at Target.
    /// </summary>
    private void Make(string what)
    {
        switch (what)
        {
            case "a named pipe": Skip.IfNot(Fifo.Make(Target), "mkfifo is not available"); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(Target, "/dev/zero"); break;
            // This folder also lies outside the data folder, yet the expected reason is "not a
            // regular file": what the target is gets reported ahead of where it is. The same holds
            // for /dev/zero and the broken link.
            case "a link to a folder": File.CreateSymbolicLink(Target, outside); break;
            case "a folder": Directory.CreateDirectory(Target); break;
            case "a link to nothing": File.CreateSymbolicLink(Target, Path.Combine(outside, "gone")); break;
            case "a link to a file outside the data folder": File.CreateSymbolicLink(Target, Path.Combine(outside, "secret.json")); break;
            // One byte over the cap, 4097, is already too large; the test of usable files reads
            // exactly 4096.
            case "a file over its cap": File.WriteAllBytes(Target, new byte[Cap + 1]); break;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(NotToRead))]
    public void WhatIsNotARegularFileOfTheDataFolderIsMovedAsideUnread(string what, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes, devices and links are a Unix matter");
        Make(what);
        // This has to be noted before the read, which renames the entry away from Target.
        bool wasLink = new FileInfo(Target).LinkTarget != null;

        // The read runs on another thread so that one stuck on a pipe or an endless device fails
        // the test after 20 seconds instead of hanging the run.
        var reading = Task.Run(() => GuardedFile.Read(Target, Cap, data, clock));
        Assert.True(reading.Wait(TimeSpan.FromSeconds(20)), $"{what}: the read did not finish");
        var read = reading.Result;

        Assert.Equal(GuardedOutcome.Unusable, read.Outcome);
        Assert.Null(read.Bytes);
        Assert.Contains(reason, read.Problem);
        Assert.Equal(Aside, read.AsidePath);
        // LinkTarget looks at the link itself, so a link left behind counts even when what it
        // points to is gone.
        Assert.False(Path.Exists(Target) || new FileInfo(Target).LinkTarget != null, $"{what}: still in the file's place");
        // Moving aside must rename the link; copying what it points to would leave an ordinary
        // file here.
        Assert.Equal(wasLink, new FileInfo(Aside).LinkTarget != null);
        Assert.Contains("moved aside to window.json.corrupt-20250304-050607 unread", read.Describe(Target));
        Assert.Equal("{\"not\": \"ours\"}", File.ReadAllText(Path.Combine(outside, "secret.json")));
        // The link's target stays put: nothing outside is renamed, and no "gone" is created for
        // the broken link.
        Assert.Equal(["secret.json"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
    }

    [SkippableTheory]
    [MemberData(nameof(NotToRead))]
    public void OutsideADataFolderNothingIsMovedOnlyRefused(string what, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes, devices and links are a Unix matter");
        if (what.Contains("outside the data folder")) return; // without a data folder nothing is outside it
        Make(what);

        // A null data folder tells the read that it owns no place where it may rename things.
        var reading = Task.Run(() => GuardedFile.Read(Target, Cap, null, clock));
        Assert.True(reading.Wait(TimeSpan.FromSeconds(20)), $"{what}: the read did not finish");

        Assert.Equal(GuardedOutcome.Unusable, reading.Result.Outcome);
        Assert.Contains(reason, reading.Result.Problem);
        Assert.Null(reading.Result.AsidePath);
        Assert.False(Path.Exists(Aside));
    }

    [Fact]
    public void ARegularFileWithinItsCapIsRead_ThroughALinkThatStaysInside_AndNothingThereIsMissing()
    {
        // The file is exactly as long as the cap, which is still allowed.
        File.WriteAllBytes(Path.Combine(data, "real.json"), new byte[Cap]);
        File.CreateSymbolicLink(Target, Path.Combine(data, "real.json"));

        var read = GuardedFile.Read(Target, Cap, data, clock);
        var missing = GuardedFile.Read(Path.Combine(data, "none.json"), Cap, data, clock);

        Assert.Equal(GuardedOutcome.Usable, read.Outcome);
        Assert.Equal(Cap, read.Bytes!.Length);
        Assert.Equal(GuardedOutcome.Missing, missing.Outcome);
        Assert.Null(missing.Problem);
        // Both names are still in place and nothing was added, so neither the link nor the missing
        // file led to a move.
        Assert.Equal(["real.json", "window.json"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order());
    }

    [SkippableFact]
    public void AFileReachedThroughAFolderLinkOutIsRefusedAndNotRenamedThere()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "links are a Unix matter");
        Directory.CreateSymbolicLink(Path.Combine(data, "cache"), outside);

        var read = GuardedFile.Read(Path.Combine(data, "cache", "secret.json"), Cap, data, clock);

        Assert.Equal(GuardedOutcome.Unusable, read.Outcome);
        // The file's real place is the outside folder, so renaming it would change a folder that
        // is not the store's; the read reports no aside path.
        Assert.Null(read.AsidePath);
        Assert.Equal(["secret.json"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
    }
}
