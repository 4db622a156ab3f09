// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.ComponentModel;
using BrickVolley.Engine.Services;

namespace BrickVolley.Engine.Tests.Services;

/// <summary>
/// Runs UrlOpener with a launch delegate that records requests, so the tests can check the exact
/// program, arguments and shell flag without starting a browser.
/// </summary>
public class UrlOpenerTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly List<LaunchRequest> launched = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Returning true stands for a launch that worked, which is what lets Open return true.
    /// </summary>
    private UrlOpener Opener(DataPlatform platform = DataPlatform.Linux) => new(r => { launched.Add(r); return true; }, platform);

    /// <summary>
    /// Pairs of input and the address that must be launched: scheme and host come out in lower
    /// case, a bare host gains a slash, and spaces, quotes and backticks are percent-encoded. A
    /// market link becomes a web address built from its id alone, so referrer=x is dropped.
    /// </summary>
    public static TheoryData<string, string> Accepted => new()
    {
        { "https://example.com/page?a=1&b=2", "https://example.com/page?a=1&b=2" },
        { "http://example.com", "http://example.com/" },
        { "HTTPS://Example.COM/Path", "https://example.com/Path" },
        { "  https://example.com/trimmed  ", "https://example.com/trimmed" },
        { "https://example.com/a b\"c", "https://example.com/a%20b%22c" },
        { "https://example.com/?q=$(rm -rf ~);echo `id`", "https://example.com/?q=$(rm%20-rf%20~);echo%20%60id%60" },
        { "market://details?id=com.example.game", "https://play.google.com/store/apps/details?id=com.example.game" },
        { "MARKET://details?id=com.example.game&referrer=x", "https://play.google.com/store/apps/details?id=com.example.game" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void AcceptedAddressReachesTheOpenerAsOneArgument(string url, string expected)
    {
        Assert.True(Opener().Open(url));

        var request = Assert.Single(launched);
        Assert.Equal("xdg-open", request.FileName);
        // The list must hold exactly one element, so an address with $(...) or ; in it stays a
        // single argument.
        Assert.Equal([expected], request.Arguments);
        Assert.False(request.UseShellExecute);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    [InlineData("example.com")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("market://search?q=bricks")]
    [InlineData("market://details?id=")]
    [InlineData("market://details")]
    public void OtherAddressesAreRefusedWithALogLine(string? url)
    {
        // Null and empty input give false like the other rows, not an exception. The market rows
        // fail for a wrong host, an empty id and a missing id.
        Assert.False(Opener().Open(url));

        Assert.Empty(launched);
        Assert.Single(log.At(LogLevel.Warning), l => l.StartsWith("URL refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(DataPlatform.Linux, "xdg-open", new[] { "https://example.com/" }, false)]
    [InlineData(DataPlatform.MacOS, "open", new[] { "https://example.com/" }, false)]
    // Windows hands the address itself to the shell's URL handler (no command interpreter).
    [InlineData(DataPlatform.Windows, "https://example.com/", new string[0], true)]
    public void EachDesktopUsesItsOwnOpener(DataPlatform platform, string program, string[] arguments, bool shell)
    {
        Opener(platform).Open("https://example.com/");

        var request = Assert.Single(launched);
        Assert.Equal(program, request.FileName);
        Assert.Equal(arguments, request.Arguments);
        // The flag must be true on Windows, where an address used as file name starts its handler
        // through the shell; the other two run a real program.
        Assert.Equal(shell, request.UseShellExecute);
    }

    [Fact]
    public void MissingOpenerProgramIsALogLineNotACrash()
    {
        // Process.Start throws this exception type when the program does not exist. Open has to
        // turn it into false and a warning that names the program.
        var opener = new UrlOpener(_ => throw new Win32Exception(2, "No such file or directory"), DataPlatform.Linux);

        Assert.False(opener.Open("https://example.com/"));
        Assert.Contains(log.At(LogLevel.Warning), l => l.Contains("xdg-open is not available"));
    }
}
