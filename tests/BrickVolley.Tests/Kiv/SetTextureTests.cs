// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;
using BrickVolley.Engine.Services;
using Kiv.Common;

namespace BrickVolley.Tests.KivLayer;

/// <summary>
/// Checks UIUtils.SetTexture, which fetches a picture through `Context.Images` over some frames,
/// then logs the outcome and calls back. A fake loader replaces the disk, so a test decides whether
/// a path loads, is missing or throws.
/// </summary>
public class SetTextureTests : GameTestBase
{
    private sealed class FakeImages : IImageLoader
    {
        public readonly List<string> Paths = new();
        public readonly Dictionary<string, Sprite> Files = new();
        public bool Throw;
        public Sprite Load(byte[] encoded, string name) => throw new NotSupportedException();
        /// <summary>
        /// Notes the path before anything can fail, so failed loads are counted too. An unknown
        /// path gives null, which is the second way to fail besides the exception.
        /// </summary>
        public Sprite LoadFile(string path)
        {
            Paths.Add(path);
            if (Throw) throw new IOException("disk gone");
            return Files.TryGetValue(path, out var s) ? s : null;
        }
    }

    private sealed class Picture : Component, IRawImage
    {
        public Sprite? texture { get; set; }
    }

    private readonly FakeImages images = new();
    private readonly Picture picture;
    private readonly Sprite old = new("old", 1, 1, new byte[4]);
    /// <summary>
    /// The buffers hold width × height × 4 bytes: 2 × 2 × 4 = 16 here and 4 for the single pixel
    /// above.
    /// </summary>
    private readonly Sprite loaded = new("icon", 2, 2, new byte[16]);

    /// <summary>
    /// xUnit builds the class anew for each test case, so recorded paths do not carry over. The
    /// picture starts with `old`, so a kept picture can be told from one that was never set.
    /// </summary>
    public SetTextureTests()
    {
        Context.Images = images;
        picture = new GameObject("icon").AddComponent<Picture>();
        picture.texture = old;
    }

    [Theory]
    [InlineData("/cache/icon.png", "/cache/icon.png", "file:////cache/icon.png")]
    [InlineData("file:///cache/icon.png", "/cache/icon.png", "file:///cache/icon.png")]
    public void ALoadedPicture_IsShown_OnALaterFrame_ThenTheCallbackRuns(string given, string path, string url)
    {
        images.Files[path] = loaded;
        int callbacks = 0;

        UIUtils.SetTexture(picture, given, () => callbacks++);
        // Nothing may change during the call itself; the picture and the callback wait for the
        // frames run below.
        Assert.Same(old, picture.texture);
        Assert.Equal(0, callbacks);
        Host.RunFrames(2);

        Assert.Same(loaded, picture.texture);
        Assert.Equal(1, callbacks);
        Assert.Equal(new[] { path }, images.Paths);
        Assert.Equal((LogLevel.Info, "OnSetTexture www.error: , localUrl: " + url), Assert.Single(LogLines));
    }

    /// <summary>
    /// A null from the loader is reported as "cannot load" plus the path, an exception by its own
    /// message. The callback runs in both cases, so it is no sign of success.
    /// </summary>
    [Theory]
    [InlineData(false, "cannot load /missing.png")]
    [InlineData(true, "disk gone")]
    public void AFailedLoad_KeepsThePicture_ButStillCallsBack(bool loaderThrows, string error)
    {
        images.Throw = loaderThrows;
        int callbacks = 0;

        UIUtils.SetTexture(picture, "/missing.png", () => callbacks++);
        Host.RunFrames(2);

        Assert.Same(old, picture.texture);
        Assert.Equal(1, callbacks);
        Assert.Equal("OnSetTexture www.error: " + error + ", localUrl: file:////missing.png", Assert.Single(LogLines).text);
    }

    [Fact]
    public void WithoutACallback_ThePictureIsStillSet()
    {
        images.Files["/a.png"] = loaded;
        // A null callback must not stop the load or throw once the picture is in place.
        UIUtils.SetTexture(picture, "/a.png", null);
        Host.RunFrames(2);
        Assert.Same(loaded, picture.texture);
    }
}
