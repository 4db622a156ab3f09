/*
 * Puts text on the clipboard from inside a window's first frame, reads it back, and checks
 * afterwards which clipboard the context holds. The body only stores what it saw in locals; the
 * assertions wait until the run has returned.
 */
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Services;

namespace BrickVolley.Engine.Tests.Window;

public class ClipboardWindowTests
{
    [SkippableFact]
    public void TheWindowsClipboardGivesBackWhatWasPutOnIt_AndTheProcessClipboardReturnsWhenTheWindowCloses()
    {
        Skip.If(!WindowHost.DisplayAvailable(), "no display: run the tests under xvfb-run -a");
        using var ctx = new EngineContext();
        // Kept from before the run, so the last assertion can tell by reference that this very
        // object is back.
        var own = ctx.Clipboard;
        string? read = null, readLong = null;
        IClipboard? inWindow = null;
        var run = new GameObject("Run").AddComponent<InWindow>();
        run.Body = () =>
        {
            inWindow = ctx.Clipboard;
            ctx.Clipboard.SetText("BV1-code ünïcode");
            read = ctx.Clipboard.GetText();
            // What is too long to be of use comes back cut to the first 64 KB.
            ctx.Clipboard.SetText(new string('x', 200_000));
            readLong = ctx.Clipboard.GetText();
        };
        int code = WindowHost.Run(ctx, new WindowHostOptions { Width = 200, Height = 300, Frames = 3 });
        Assert.Equal(WindowHost.ExitOk, code);
        Assert.IsType<RaylibClipboard>(inWindow);
        Assert.Equal("BV1-code ünïcode", read);
        // Each x is one byte in UTF-8, so a length in characters can be checked against a limit in
        // bytes.
        Assert.Equal(RaylibClipboard.MaxBytes + 1, readLong!.Length);
        Assert.Same(own, ctx.Clipboard);
    }
}
