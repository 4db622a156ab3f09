/*
 * Checks that each new engine reads a text resource as it is on disk at that moment, by rewriting
 * and deleting one file between reads.
 */
namespace BrickVolley.Engine.Tests.Services;

public sealed class ResourceTextTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string? Read(string path)
    {
        // A new context for each call, disposed on return, so an answer kept in one instance
        // cannot pass for a fresh read.
        using var engine = new EngineContext(temp.Path);
        return engine.Resources.LoadText(path)?.Text;
    }

    [Fact]
    public void EveryEngineReadsATextFileAsItIsNow()
    {
        Directory.CreateDirectory(temp.File("Level"));
        var file = temp.File("Level/Rows.txt");
        File.WriteAllText(file, "1;1\n2;2");
        Assert.Equal("1;1\n2;2", Read("Level/Rows"));
        Assert.Equal("1;1\n2;2", Read("Level/Rows"));

        // The same length, other text, a later time: the next engine reads the new text.
        var stamp = File.GetLastWriteTimeUtc(file);
        File.WriteAllText(file, "3;3\n4;4");
        File.SetLastWriteTimeUtc(file, stamp.AddSeconds(1));
        Assert.Equal("3;3\n4;4", Read("Level/Rows"));

        // Longer within the same second: the size tells.
        File.WriteAllText(file, "3;3\n4;4\n5;5");
        // With the stamp put back to the last one, just the length differs: 11 characters against
        // 7.
        File.SetLastWriteTimeUtc(file, stamp.AddSeconds(1));
        Assert.Equal("3;3\n4;4\n5;5", Read("Level/Rows"));

        File.Delete(file);
        Assert.Null(Read("Level/Rows"));
    }
}
