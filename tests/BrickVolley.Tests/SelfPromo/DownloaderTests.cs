// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Text;
using BrickVolley.Engine;
using Kiv.Ads;
using Kiv.SelfPromotion;

namespace BrickVolley.Tests.SelfPromo;

/// <summary>The download queue against a real server on 127.0.0.1: what is kept, what is thrown away, how often it asks.</summary>
public class DownloaderTests : SelfPromoFixture
{
    /// <summary>
    /// A real, complete PNG. The bad answers below are cut from it or wrapped around it, so each
    /// differs from a good one in a single respect.
    /// </summary>
    private static readonly byte[] Picture = Png(4, 4, 10, 20, 30);

    /// <summary>
    /// Each row breaks one rule and keeps the others. The first announces the full length but sends
    /// 20 bytes; the third arrives complete but lacks the last 12, the PNG's closing chunk, so only
    /// a look at the content can tell. The oversized one begins with a whole picture, the error
    /// status carries a good one, and the slow one waits 3 seconds against a timeout of 1.5.
    /// </summary>
    public static TheoryData<string, Answer, string> BadPictures => new()
    {
        { "cut off in transfer", Answer.Ok(Picture[..20]) with { DeclaredLength = Picture.Length }, "/p.png" },
        { "a web page, not a picture", Answer.Text("<html><body>hello</body></html>", "text/html"), "/p.png" },
        { "a PNG cut short but sent whole", Answer.Ok(Picture[..^12], "image/png"), "/p.png" },
        { "a JPEG without its end", Answer.Ok(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4 }, "image/jpeg"), "/p.png" },
        { "larger than a picture may be", Answer.Ok(Picture.Concat(new byte[AssetDownloader.MAX_PICTURE_BYTES]).ToArray(), "image/png"), "/p.png" },
        { "an error status", new Answer(500, Picture, "image/png"), "/p.png" },
        { "slower than the timeout", Answer.Ok(Picture, "image/png") with { DelaySeconds = 3 }, "/p.png" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void ABrokenPictureIsThrownAwayLoggedAndTriedOnceMore_ThenNobodyIsCalled(string what, Answer answer, string path)
    {
        Server.Serve(path, answer);
        int calls = 0;
        // The 1 is the number of further tries after a failure, which makes the two requests
        // counted below.
        Downloader.DownloadFile(Server.Address + path, 2.5f, 1, _ => calls++);
        Assert.True(RunUntilReal(Idle, 15), what + ": the queue did not finish");
        Assert.Equal(0, calls);
        Assert.Empty(CachedFiles);
        Assert.Equal(2, Server.Count(path));
        // One warning for the download as a whole, not one for each try.
        Assert.Single(Logged(LogLevel.Warning, Server.Address + path + " is given up"));
    }

    [Fact]
    public void AGoodPictureIsStoredUnderTheHashOfItsAddressInTheCacheFolder_AndFoundThereLater()
    {
        Server.Serve("/icon/a.png", Answer.Ok(Picture, "image/png"));
        string url = Server.Address + "/icon/a.png";
        string path = null;
        Downloader.DownloadFile(url, 2.5f, 1, p => path = p);
        Assert.True(RunUntilReal(() => path != null), "the picture did not arrive");
        // The name is the hash of the full address, so it can be worked out again from the address
        // alone, without an index.
        Assert.Equal(Path.Combine(CacheDir, AdUtils.Md5Sum(url)), path);
        Assert.Equal(Picture, File.ReadAllBytes(path));
        Assert.Matches("^[0-9a-f]{32}$", Path.GetFileName(path));
        Assert.Equal(path, Downloader.GetCachedAssetFilePath(url));
        Assert.True(Downloader.IsAssetCached(url));
        // A query string makes it another address with another hash, and so another file.
        Assert.False(Downloader.IsAssetCached(url + "?v=2"));
    }

    [Fact]
    public void TheDocumentIsDeliveredAsText_AndAFailingOneIsAskedForFourTimes()
    {
        Server.Serve("/good.conf", Answer.Text("{\"icon\":[]}"));
        Server.Serve("/bad.conf", new Answer(503, Encoding.UTF8.GetBytes("busy"), "text/plain"));
        string text = null;
        int badCalls = 0;
        // The failing document is queued first and has three more tries, so the good one also
        // shows that a failure does not block what comes after it.
        Downloader.DownloadContent(Server.Address + "/bad.conf", 0, 3, _ => badCalls++);
        Downloader.DownloadContent(Server.Address + "/good.conf", 0, 3, t => text = t);
        // Idle is part of the condition because the text may arrive while the bad address still
        // has tries left, and the count of four would then come out short.
        Assert.True(RunUntilReal(() => text != null && Idle(), 15), "the document did not arrive");
        Assert.Equal("{\"icon\":[]}", text);
        Assert.Equal(0, badCalls);
        Assert.Equal(4, Server.Count("/bad.conf"));
        Assert.Equal(1, Server.Count("/good.conf"));
        // Text is not a file: nothing lands in the cache.
        Assert.Empty(CachedFiles);
    }

    [Fact]
    public void ADocumentOverItsLimitIsRefused()
    {
        // Well-formed JSON, 13 bytes over the limit: the filler alone is as long as allowed, and
        // the text around it adds 10 bytes before and 3 after. Size is the one ground for refusal.
        Server.Serve("/huge.conf", Answer.Text("{\"icon\":[\"" + new string('a', (int)AssetDownloader.MAX_CONTENT_BYTES) + "\"]}"));
        int calls = 0;
        // With 0 further tries there is one attempt, hence the single warning.
        Downloader.DownloadContent(Server.Address + "/huge.conf", 0, 0, _ => calls++);
        Assert.True(RunUntilReal(Idle, 10), "the queue did not finish");
        Assert.Equal(0, calls);
        Assert.Single(Logged(LogLevel.Warning, "more than " + AssetDownloader.MAX_CONTENT_BYTES));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("/remote_config/icon/a.png")]
    [InlineData("")]
    public void OnlyWebAddressesAreFetched(string url)
    {
        int calls = 0;
        // One retry is allowed, yet one warning is expected: an address is refused before it is
        // queued, so there is nothing to repeat.
        Downloader.DownloadFile(url, 0, 1, _ => calls++);
        // Leaves time for a wrongly started request to reach the server, since an empty Asked
        // right after the call would prove nothing.
        RunReal(0.3);
        Assert.Equal(0, calls);
        Assert.Empty(Downloader.taskList);
        Assert.Empty(Server.Asked);
        Assert.Single(Logged(LogLevel.Warning, "refused address"));
    }

    [Fact]
    public void TwoDownloadsOfOneAddressMakeOneRequestAndBothHearTheSameFile()
    {
        // The delay keeps the first request unanswered for a while, so the second call meets a
        // download that is still open.
        Server.Serve("/p.png", Answer.Ok(Picture, "image/png") with { DelaySeconds = 0.2 });
        var heard = new List<string>();
        Downloader.DownloadFile(Server.Address + "/p.png", 2.5f, 1, heard.Add);
        // The numbers differ from those of the first call, so the two are joined by address alone.
        Downloader.DownloadFile(Server.Address + "/p.png", 0, 5, heard.Add);
        Assert.True(RunUntilReal(() => heard.Count == 2), "both callers should hear");
        Assert.Equal(heard[0], heard[1]);
        Assert.Equal(1, Server.Count("/p.png"));
    }

    [Fact]
    public void AStoredCopyThatIsNoLongerAPictureIsDeletedAndCountsAsNotCached()
    {
        string url = Server.Address + "/p.png";
        Directory.CreateDirectory(CacheDir);
        string file = Path.Combine(CacheDir, AdUtils.Md5Sum(url));
        // The first 30 bytes end inside the PNG's header chunk, which runs to byte 33, so the file
        // has the right signature but no usable picture.
        File.WriteAllBytes(file, Picture[..30]);
        // Looking the file up is what checks and deletes it. The answer for "not cached" is an
        // empty string, not null.
        Assert.Equal("", Downloader.GetCachedAssetFilePath(url));
        Assert.False(File.Exists(file));
    }
}
