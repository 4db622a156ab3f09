// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;
using Kiv.Common;
using Kiv.SelfPromotion;

namespace BrickVolley.Tests.SelfPromo;

/// <summary>The campaign store reading documents from a local server: what becomes a campaign, what is fetched, what is picked.</summary>
public class CampaignStoreTests : SelfPromoFixture
{
    /// <summary>
    /// Stands in for the platform's package check: it answers true for one id, compared exactly and
    /// with regard to case, and false for any other name.
    /// </summary>
    private sealed class Installed : PlatformUtilsAbstract
    {
        private readonly string id;
        public Installed(string id) => this.id = id;
        public override bool IsPackageInstalled(string packageName) => packageName == id;
    }

    /// <summary>
    /// Looked up through SelfAd.Instance at each use instead of being kept in a field, so a test
    /// that restarts the game does not hold on to a store from before.
    /// </summary>
    private SelfAd Store => SelfAd.Instance;

    /// <summary>Starts the store on the test server and runs until the document and every download are through.</summary>
    private SelfAd Load(string document)
    {
        // The answer has to be in place before Init, because the server replies 404 to a path that
        // has not been set. Pictures the document names are the caller's to serve first, for the
        // same reason.
        Server.Serve(Conf, Answer.Text(document));
        Downloader.requestTimeout = TimeSpan.FromSeconds(1.5);
        // The first address is the document's own; the other two are folder prefixes to which the
        // names in the document are added, so "a1.png" becomes the icon folder followed by
        // "a1.png".
        Store.Init(Server.Address + Conf, Server.Address + Icons, Server.Address + Pics);
        // Both halves are needed. documentDone can hold while pictures are still on their way, and
        // Idle also holds after a document has failed for good, which leaves documentDone false.
        Assert.True(RunUntilReal(() => Store.documentDone && Idle(), 15), "the store did not finish");
        return Store;
    }

    /// <summary>
    /// Gives each path the same small portrait PNG, 4 by 6. A path left out here is answered with
    /// 404, yet still shows up in Server.Asked, since the server notes a path before it looks for
    /// the answer.
    /// </summary>
    private void ServePictures(params string[] paths)
    {
        foreach (var p in paths) Server.Serve(p, Answer.Ok(Png(4, 6, 90, 90, 200), "image/png"));
    }

    [Fact]
    public void TheTwoAppDocumentBecomesTwoShowableCampaigns()
    {
        ServeTwoApps();
        Store.Init(Server.Address + Conf, Server.Address + Icons, Server.Address + Pics);
        Assert.True(RunUntilReal(() => Store.documentDone && Idle(), 15), "the store did not finish");

        // Compares order as well as content: the campaigns stand in the list as the document gives
        // them, which the rotation below depends on.
        Assert.Equal(new[] { "com.example.alpha", "com.example.beta" }, Store.selfAdUnitList.Select(c => c.id));
        Assert.True(Store.TryGetAdCampaign("com.example.beta", true, out var beta));
        // The store address is kept just as the document has it. Its translation to a web address
        // is seen only when the link is opened, in the quit dialog's test.
        Assert.Equal("market://details?id=com.example.beta", beta.url);
        // What a campaign hands out is the path of a stored file, not the web address it was
        // fetched from.
        Assert.StartsWith(CacheDir, beta.GetIconUnit());
        Assert.StartsWith(CacheDir, beta.GetInterstitial(true));
        Assert.True(Store.InterstitialReady(true));
        // Two icons and two portrait pictures. The document is delivered as text and leaves no
        // file.
        Assert.Equal(4, CachedFiles.Length);
        // Rotation: the first campaign with a picture goes to the back.
        Assert.Equal("com.example.alpha", Store.GetInterstitial(true).id);
        // With alpha moved to the back the order is beta, alpha. This call takes beta and moves it
        // back too, so the next one finds alpha in front again.
        Assert.Equal("com.example.beta", Store.GetInterstitial(true).id);
        Assert.Equal("com.example.alpha", Store.GetInterstitial(true).id);
        // The document has no landscape pictures.
        Assert.Null(Store.GetInterstitial(false));
        // Readiness has to agree with the pick above: no campaign with a landscape picture means
        // false here and null there.
        Assert.False(Store.InterstitialReady(false));
    }

    [Fact]
    public void TheDocumentsOwnEdgeCases()
    {
        // own.png and us.png are left unserved on purpose of the check below: a request for them
        // would be answered 404 but would still be recorded.
        ServePictures(Icons + "loose.png", Icons + "a1.png", Icons + "a2.png", Pics + "noicon.png", Pics + "installed.png");
        var store = Load(Document(new[]
            {
                "loose.png",                                   // no priority, no app: the icons of ""
                "a1.png,3,com.example.alpha", "a2.png,1,com.example.alpha",
                "own.png,1," + Utils.APPLICATION_IDENTIFIER,  // our own icon: never fetched
                "inst.png,1,com.example.installed",
            },
            ("com.example.alpha", "https://example.com/a", Array.Empty<string>()),
            ("com.example.noicon", "https://example.com/n", new[] { "noicon.png" }),
            (Utils.APPLICATION_IDENTIFIER, "https://example.com/us", new[] { "us.png" }),
            ("com.example.installed", "https://example.com/i", new[] { "installed.png" })));
        // Absence from Asked proves that no request was made, not merely that none succeeded,
        // because the server records a path before it chooses an answer.
        Assert.DoesNotContain(Icons + "own.png", Server.Asked);
        Assert.DoesNotContain(Pics + "us.png", Server.Asked);
        Assert.DoesNotContain(Utils.APPLICATION_IDENTIFIER, store.selfAdUnitList.Select(c => c.id));
        // The entry without commas is read with an empty id and priority 1. No campaign carries
        // that id, so the log line is where the defaults can be seen; isLoaded is False because it
        // is written before the picture has arrived.
        Assert.Single(Logged(LogLevel.Info, "SelfAd OnFetchConfig SelfAdAsset id: , assetUrl: " + Server.Address + Icons + "loose.png, isLoaded: False, priority: 1"));

        // Icons take turns, in list order.
        var alpha = store.selfAdUnitList.Single(c => c.id == "com.example.alpha");
        // Each call moves on by one icon, so with two icons the third call must give the first
        // path again.
        var first = alpha.GetIconUnit();
        var second = alpha.GetIconUnit();
        Assert.NotEqual(first, second);
        Assert.Equal(first, alpha.GetIconUnit());
        // a1.png is listed first with priority 3, a2.png second with priority 1, so a 3 here rules
        // out sorting from the lowest priority up. The match works because assetUrl, a web address
        // in the log line above, holds the local path once the icon is loaded.
        Assert.Equal(3, alpha.assetsIcon.Single(a => a.assetUrl == first).priority);

        // An app without icons is a campaign that the icon never recommends but the quit dialog may show.
        Assert.False(store.TryGetAdCampaign("com.example.noicon", true, out _));
        // The campaign is in the list with its portrait picture loaded, so the refusal above comes
        // from the missing icon and not from a failed download.
        Assert.Contains(store.selfAdUnitList, c => c.id == "com.example.noicon" && c.IsPortraitLoaded());
        Assert.False(store.TryGetAdCampaign("com.example.alpha", true, out _)); // icons, no picture
    }

    [Fact]
    public void AnInstalledAppsCampaignFetchesNoPicturesAndIsNeverShown()
    {
        // The stub must be in place before Init, since whether to fetch an app's pictures is
        // settled while the document is being read.
        PackageInstalledUtils.platformUtils = new Installed("com.example.beta");
        ServeTwoApps();
        Store.Init(Server.Address + Conf, Server.Address + Icons, Server.Address + Pics);
        Assert.True(RunUntilReal(() => Store.documentDone && Idle(), 15), "the store did not finish");
        var beta = Store.selfAdUnitList.Single(c => c.id == "com.example.beta");
        // An installed app stays in the list with a flag, unlike the game's own id, which gets no
        // entry at all. Code that walks the list has to look at the flag.
        Assert.True(beta.packageInstalled);
        Assert.Empty(beta.assetsPortrait);
        Assert.DoesNotContain(Pics + "beta.png", Server.Asked);
        Assert.False(Store.TryGetAdCampaign("com.example.beta", true, out _));
        // Alpha is still offered, which shows that the refusal of beta does not spill over to the
        // rest of the document.
        Assert.True(Store.TryGetAdCampaign("com.example.alpha", true, out _));
    }

    [Fact]
    public void ASecondInitWithOtherAddressesChangesNothing()
    {
        ServeTwoApps();
        Store.Init(Server.Address + Conf, Server.Address + Icons, Server.Address + Pics);
        // No frame has run since the first Init, so the second call comes while the first document
        // is still outstanding. The first addresses must win even then.
        Store.Init(Server.Address + "/other.conf", Server.Address + "/i/", Server.Address + "/p/");
        Assert.True(RunUntilReal(() => Store.documentDone && Idle(), 15), "the store did not finish");
        Assert.Equal(Server.Address + Conf, Store.mConfUrl);
        Assert.DoesNotContain("/other.conf", Server.Asked);
        // Two and not four: the second Init must not read the document again and add the same
        // campaigns twice.
        Assert.Equal(2, Store.selfAdUnitList.Count);
    }

    [Fact]
    public void APriorityThatIsNotAWholeNumberEndsTheReadingThere_KeepingWhatCameBefore()
    {
        // The picture for com.example.a is served so that its campaign could be complete. The
        // empty list below is then due to where the reading stopped, not to a missing file.
        ServePictures(Icons + "a.png", Pics + "a.png");
        // The entry with "high" is the second of three. The first has already been taken and its
        // icon is fetched, the third is not reached, and neither is the app list, which Document
        // writes after the icons.
        var store = Load(Document(new[] { "a.png,1,com.example.a", "b.png,high,com.example.b", "c.png,1,com.example.c" },
            ("com.example.a", "https://example.com/a", new[] { "a.png" })));
        Assert.Contains(Icons + "a.png", Server.Asked);
        Assert.DoesNotContain(Icons + "c.png", Server.Asked);
        // Empty although com.example.a is a sound app: the apps come after the bad icon entry, so
        // they are never read.
        Assert.Empty(store.selfAdUnitList);
        Assert.Single(Logged(LogLevel.Warning, "read only up to here"));
    }

    /// <summary>
    /// Each row is a label for the failure message and a document. Some are broken JSON; others are
    /// well formed but hold the wrong kind of value, such as a priority "1" in quotes where
    /// Document writes the number 1. The cut-off row has a complete icon entry before the cut, and
    /// even that must not be fetched.
    /// </summary>
    public static TheoryData<string, string> UnreadableDocuments => new()
    {
        { "not JSON", "<html>oops</html>" },
        { "cut off", "{\"icon\":[\"a.png,1,com.example.a\"],\"app\":[{\"id\":\"com.exa" },
        { "a list at the top", "[{\"id\":\"com.example.a\"}]" },
        { "icons that are not texts", "{\"icon\":[1,2,3]}" },
        { "an app that is a text", "{\"app\":[\"com.example.a\"]}" },
        { "a priority in quotes", "{\"app\":[{\"id\":\"com.example.a\",\"url\":\"https://e.com\",\"priority\":\"1\"}]}" },
        { "nested too deep", "{\"icon\":[[[[[[[[[[\"a\"]]]]]]]]]]}" },
    };

    [Theory]
    [MemberData(nameof(UnreadableDocuments))]
    public void ADocumentThatDoesNotReadGivesNoCampaignAndFetchesNothing(string what, string document)
    {
        // Load itself demands documentDone, so a document that arrived but does not read counts as
        // finished. Otherwise the wait would run out here.
        var store = Load(document);
        Assert.True(store.documentDone, what);
        Assert.Empty(store.selfAdUnitList);
        // Exact equality covers two rules at once: no picture was asked for, and the document was
        // asked for once. Retries are for failed transfers, not for text that arrived and does not
        // read.
        Assert.Equal(new[] { Conf }, Server.Asked);
        Assert.Single(Logged(LogLevel.Warning, "the campaign document does not read"));
    }

    [Fact]
    public void AHostileDocumentCannotReachOutsideItsFoldersOrOpenAnythingButTheWeb()
    {
        ServePictures(Icons + "ok.png", Pics + "ok.png", Pics + "fine.png");
        // The same server and port under another host name, so a fetch from this "foreign" host
        // would still end up here and be seen in Asked as /steal.png.
        string evil = Server.Address.Replace("127.0.0.1", "localhost");
        // Each bad entry sits beside a good one of the same kind, so the test also shows that a
        // refused name costs only itself and not its campaign. fine.png is served, so its absence
        // from Asked comes from the refusal of the campaigns that name it.
        var store = Load(Document(new[]
            {
                "../../../etc/passwd,1,com.example.good",
                "/etc/passwd,1,com.example.good",
                "\\windows\\win.ini,1,com.example.good",
                evil + "/steal.png,1,com.example.good",
                "file:///etc/passwd,1,com.example.good",
                "ok.png,1,com.example.good",
                "ok.png,1,com.example.script",
            },
            ("com.example.good", "https://example.com/good", new[] { "../pic/../../conf/normal.conf", "/abs.png", "ok.png" }),
            ("com.example.script", "javascript:alert(document.cookie)", new[] { "fine.png" }),
            ("com.example.file", "file:///etc/passwd", new[] { "fine.png" }),
            ("com.example.intent", "intent://scan/#Intent;scheme=zxing;end", new[] { "fine.png" })));

        // Only the plain names under the two folders were asked for, and the document once.
        Assert.All(Server.Asked, p => Assert.True(p == Conf || p == Icons + "ok.png" || p == Pics + "ok.png", "asked for " + p));
        // com.example.script has a good icon and a good picture name; its link alone keeps it out.
        Assert.Equal(new[] { "com.example.good" }, store.selfAdUnitList.Select(c => c.id));
        // The counts match the document: five icon names that are not plain names, two such
        // picture names of com.example.good, and three apps whose link is neither a web nor a
        // store address.
        Assert.Equal(5, Logged(LogLevel.Warning, "SelfAd: the icon").Count);
        Assert.Equal(2, Logged(LogLevel.Warning, "of \"com.example.good\" is left out").Count);
        Assert.Equal(3, Logged(LogLevel.Warning, "is not a web or store address").Count);
        // Every stored file is a hash-named file directly in the cache folder.
        Assert.All(Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".json")),
            f => { Assert.Equal(CacheDir, Path.GetDirectoryName(f)); Assert.Matches("^[0-9a-f]{32}$", Path.GetFileName(f)); });
    }

    [Fact]
    public void WithTheServerDownNothingIsPromotedAndTheDocumentIsTriedFourTimes()
    {
        // Read before Dispose, because the address takes its port from the listener, which no
        // longer reports the port in use once it is stopped.
        string down = Server.Address;
        Server.Dispose();
        Store.Init(down + Conf, down + Icons, down + Pics);
        // Waits for Idle alone, since documentDone stays false here. The condition is tested
        // before the first frame, so Init must have queued the download by the time it returns.
        Assert.True(RunUntilReal(Idle, 15), "the queue did not finish");
        Assert.Empty(Store.selfAdUnitList);
        Assert.False(Store.documentDone);
        // One first try and three more, each logging one warning with the address.
        Assert.Equal(4, Logged(LogLevel.Warning, down + Conf + ":").Count);
    }

    [Fact]
    public void StoredPicturesAreNotFetchedAgainOnTheNextStart_ButTheDocumentIs()
    {
        ServeTwoApps();
        Store.Init(Server.Address + Conf, Server.Address + Icons, Server.Address + Pics);
        Assert.True(RunUntilReal(() => Store.documentDone && Idle(), 15), "the first start did not finish");
        // Asked keeps growing over both starts, so this count marks where the second one begins.
        int firstRun = Server.Asked.Count;

        Restart();
        // The restarted engine needs its services set again. DataDir and the server stay the same
        // for the whole test, so the second start finds the same folder, and the same addresses
        // give the same file names.
        UseDataFolder();
        SelfAd.Instance.Init(Server.Address + Conf, Server.Address + Icons, Server.Address + Pics);
        Assert.True(RunUntilReal(() => SelfAd.Instance.documentDone && Idle(), 15), "the second start did not finish");
        // Only the document is new. It is asked for again because it is not stored, and because it
        // may have changed.
        Assert.Equal(new[] { Conf }, Server.Asked.Skip(firstRun));
        Assert.True(SelfAd.Instance.TryGetAdCampaign("com.example.alpha", true, out _), "the stored pictures count at once");
    }

    [SkippableFact]
    public void AStoredPictureThatIsANamedPipeIsMovedAsideUnread_AndFetchedAgain()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes are a Unix matter");
        ServeTwoApps();
        Store.Init(Server.Address + Conf, Server.Address + Icons, Server.Address + Pics);
        Assert.True(RunUntilReal(() => Store.documentDone && Idle(), 15), "the first start did not finish");
        // Directory listings have no fixed order, so the names are sorted before one is taken.
        string picture = CachedFiles.Order(StringComparer.Ordinal).First();
        // mkfifo refuses a path that already exists, so the picture has to go first.
        File.Delete(picture);
        using (var mkfifo = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [picture]) { UseShellExecute = false }))
        {
            mkfifo.WaitForExit();
            Skip.If(mkfifo.ExitCode != 0, "mkfifo is not available");
        }
        // Should the game open the pipe, this lets it go again after a while, so the test ends either way.
        using var done = new CancellationTokenSource();
        var release = Task.Run(async () =>
        {
            try { await Task.Delay(TimeSpan.FromSeconds(10), done.Token); }
            catch (TaskCanceledException) { return; }
            // Opening is enough: a reader blocked on a pipe goes on as soon as a writer opens it,
            // and nothing is written.
            try { using var writer = new FileStream(picture, FileMode.Open, FileAccess.Write, FileShare.ReadWrite); }
            catch (IOException) { }
        });

        Restart();
        UseDataFolder();
        var started = DateTime.UtcNow;
        SelfAd.Instance.Init(Server.Address + Conf, Server.Address + Icons, Server.Address + Pics);
        // The limit of 15 seconds leaves room for the helper's release at 10, so a start that hung
        // on the pipe comes through here and fails at the next check with a clearer message.
        Assert.True(RunUntilReal(() => SelfAd.Instance.documentDone && Idle(), 15), "the second start did not finish");

        // Eight seconds lies below the ten after which the helper lets a blocked reader go, so a
        // start that waited for it cannot pass.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(8), "the start waited on the pipe");
        Assert.Single(Directory.GetFileSystemEntries(CacheDir, Path.GetFileName(picture) + ".corrupt-*"));
        // A pipe has length 0, so a positive length shows that an ordinary file with content has
        // taken its place.
        Assert.True(new FileInfo(picture).Length > 0, "the picture was not fetched again");
        Assert.True(SelfAd.Instance.TryGetAdCampaign("com.example.alpha", true, out _));
        // Ends the helper's delay early, and the wait makes sure it has finished before its token
        // source is disposed and the fixture deletes the folder.
        done.Cancel();
        release.Wait();
    }
}
