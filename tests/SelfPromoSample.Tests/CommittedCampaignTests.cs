/*
 * Draws the sample campaign into a temporary folder and compares it with the committed one. The
 * comparison goes from cheap to costly: lists of paths, then bytes, then pixels for PNG files
 * whose bytes differ. Dispose removes the temporary folder after the test, passed or failed.
 */
using SkiaSharp;

namespace SelfPromoSample.Tests;

/// <summary>The sample campaign in the tree is what the tool draws today, file for file.</summary>
public sealed class CommittedCampaignTests : IDisposable
{
    private const string Regenerate = "run `dotnet run --project tools/SelfPromoSample -- tools/SelfPromoSample/campaign`";

    /// <summary>Skia's raster paths differ by the processor's vector instructions and may round a level apart.</summary>
    private const int Tolerance = 2;

    /// <summary>
    /// The Guid gives each test object its own folder, so runs at the same time do not mix their
    /// files.
    /// </summary>
    private readonly string drawn = Path.Combine(Path.GetTempPath(), "selfpromo-sample-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may not exist if the test failed before drawing, and Directory.Delete throws
        // on a missing one.
        if (Directory.Exists(drawn)) Directory.Delete(drawn, recursive: true);
    }

    [Fact]
    public void Every_committed_file_is_the_tools_and_the_tool_writes_no_other()
    {
        string committed = Path.Combine(FindRepository(), "tools", "SelfPromoSample", "campaign");
        Assert.Equal(4, Campaign.Write(drawn));

        var ours = Files(committed);
        var tools = Files(drawn);
        // Equal lists let the loop read each name from both folders.
        Assert.True(ours.SequenceEqual(tools), $"files differ: committed [{string.Join(", ", ours)}], drawn [{string.Join(", ", tools)}]: {Regenerate}");
        foreach (var name in ours)
        {
            var a = File.ReadAllBytes(Path.Combine(committed, name));
            var b = File.ReadAllBytes(Path.Combine(drawn, name));
            if (a.AsSpan().SequenceEqual(b)) continue;
            Assert.True(name.EndsWith(".png", StringComparison.Ordinal), $"{name} differs from the tool's: {Regenerate}");
            int worst = WorstDifference(a, b);
            Assert.True(worst <= Tolerance, $"{name} differs from the tool's drawing by {worst} levels: {Regenerate}");
        }
    }

    /// <summary>
    /// Forward slashes and ordinal order make the two lists comparable on any system.
    /// </summary>
    private static List<string> Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal).ToList();

    private static int WorstDifference(byte[] pngA, byte[] pngB)
    {
        using var a = SKBitmap.Decode(pngA);
        using var b = SKBitmap.Decode(pngB);
        // An undecodable picture or a different size counts as the largest difference, which no
        // tolerance admits.
        if (a == null || b == null || a.Width != b.Width || a.Height != b.Height) return int.MaxValue;
        int worst = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                // The worst single channel decides, not an average: one pixel with green 20
                // against 17 gives 3 and fails a tolerance of 2.
                worst = Math.Max(worst, Math.Max(Math.Max(Math.Abs(p.Red - q.Red), Math.Abs(p.Green - q.Green)),
                    Math.Max(Math.Abs(p.Blue - q.Blue), Math.Abs(p.Alpha - q.Alpha))));
            }
        return worst;
    }

    private static string FindRepository()
    {
        // Climbs from the test binaries to the folder that holds the solution; Parent is null
        // above the root, which ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BrickVolley.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }
}
