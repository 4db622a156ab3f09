// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Diagnostics;
using BrickVolley.Engine.Services;
using BrickVolley.Tests.Ads;
using Kiv.SelfPromotion;

namespace BrickVolley.Tests.SelfPromo;

/// <summary>
/// The game (or only its engine) with a data folder of its own on the disk, the real HTTP client
/// and image loader, and a campaign server on 127.0.0.1 that each test fills.
/// </summary>
public abstract class SelfPromoFixture : AdHarness
{
    protected readonly CampaignServer Server = new();
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "bv-promo-" + Guid.NewGuid().ToString("N"));
    protected readonly List<LaunchRequest> Launched = new();

    protected const string Conf = "/remote_config/conf/normal.conf";
    protected const string Icons = "/remote_config/icon/";
    protected const string Pics = "/remote_config/pic/";

    protected SelfPromoFixture() => UseDataFolder();

    /// <summary>Gives the running engine the data folder, the HTTP client, the image loader and a URL opener that records what it would start.</summary>
    protected void UseDataFolder()
    {
        Context.Files = new LocalFileStore(DataDir);
        Context.Images = new ImageLoader();
        Context.Http = new HttpClientService();
        Context.Urls = new UrlOpener(r => { Launched.Add(r); return true; });
    }

    protected string CacheDir => Path.Combine(DataDir, AssetDownloader.CACHE_FOLDER);

    protected string[] CachedFiles => Directory.Exists(CacheDir) ? Directory.GetFiles(CacheDir) : Array.Empty<string>();

    /// <summary>Points the game at the test server through the data folder's setting.</summary>
    protected void PointAtServer(string address = null) =>
        File.WriteAllText(Path.Combine(DataDir, SelfAdWrapper.SETTINGS_FILE), "{\"server\": \"" + (address ?? Server.Address) + "\"}");

    /// <summary>The downloader of the running engine, with a short request timeout for the slow answers.</summary>
    protected AssetDownloader Downloader
    {
        get
        {
            var d = AssetDownloader.Instance;
            d.requestTimeout = TimeSpan.FromSeconds(1.5);
            return d;
        }
    }

    /// <summary>Runs frames until the condition holds or <paramref name="seconds"/> of wall time have passed (the server answers in real time).</summary>
    protected bool RunUntilReal(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of wall time: long enough for a request that should not come to have come.</summary>
    protected void RunReal(double seconds) => RunUntilReal(() => false, seconds);

    /// <summary>The downloader has nothing queued or running.</summary>
    protected bool Idle() => !AssetDownloader.Instance.isRunning && AssetDownloader.Instance.taskList.Count == 0;

    /// <summary>A real PNG picture of one colour, written by the picture library the game decodes with.</summary>
    public static unsafe byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var image = Raylib_cs.Raylib.GenImageColor(width, height, new Raylib_cs.Color(r, g, b, (byte)255));
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8) data = Raylib_cs.Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            Assert.True(data != null && size > 0, "the picture library wrote no PNG");
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { Raylib_cs.Raylib.MemFree(data); }
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    /// <summary>A campaign document in the server's format.</summary>
    protected static string Document(IEnumerable<string> icons, params (string id, string url, string[] pics)[] apps)
    {
        var list = string.Join(",", icons.Select(Json));
        var appList = string.Join(",", apps.Select(a =>
            "{\"id\":" + Json(a.id) + ",\"url\":" + Json(a.url) + ",\"priority\":1,\"title\":\"T\",\"desc\":\"D\",\"reward\":0,\"portrait_pic\":[" +
            string.Join(",", a.pics.Select(Json)) + "]}"));
        return "{\"icon\":[" + list + "],\"app\":[" + appList + "]}";
    }

    private static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>Serves a document of two apps, each with an icon and a portrait picture, all good.</summary>
    protected void ServeTwoApps()
    {
        Server.Serve(Conf, Answer.Text(Document(new[] { "a.png,1,com.example.alpha", "b.png,2,com.example.beta" },
            ("com.example.alpha", "https://example.com/alpha", new[] { "alpha.png" }),
            ("com.example.beta", "market://details?id=com.example.beta", new[] { "beta.png" }))));
        Server.Serve(Icons + "a.png", Answer.Ok(Png(8, 8, 200, 40, 40), "image/png"));
        Server.Serve(Icons + "b.png", Answer.Ok(Png(8, 8, 40, 200, 40), "image/png"));
        Server.Serve(Pics + "alpha.png", Answer.Ok(Png(6, 9, 200, 40, 40), "image/png"));
        Server.Serve(Pics + "beta.png", Answer.Ok(Png(6, 9, 40, 200, 40), "image/png"));
    }

    public override void Dispose()
    {
        base.Dispose();
        Server.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
