/*
 * Checks the window's font atlases and drawn text against what can be worked out without a window:
 * the size rounding, the advances in the font file and the headless layout. Tests that open a
 * window queue their work on a component first, then call WindowHost.Run, which returns once its
 * frames are used up. The queued work leaves its results in captured locals, and the assertions
 * after the run read them. Those tests skip when there is no display or no TrueType font; the
 * rounding test needs neither.
 */
using System.Numerics;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Rendering.Raylib;
using BrickVolley.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace BrickVolley.Engine.Tests.Window;

public class TextWindowTests
{
    /// <summary>Runs one step per frame in the window, for as many frames as there are steps.</summary>
    private sealed class FrameSteps : Component
    {
        public readonly List<Action> Steps = new();
        private int next;
        protected internal override void Update()
        {
            // The index moves on before the step is called, so a step that throws is not run
            // again. Once the list is used up, further frames do nothing, which lets a run ask for
            // more frames than there are steps.
            if (next < Steps.Count) Steps[next++]();
        }
    }

    [Fact]
    public void LargeTextComesFromAFewSizes_NeverEnlarged_SmallTextFromItsOwn()
    {
        var sizes = new HashSet<int>();
        // A quarter is exact in binary, so the loop does not drift and really ends on 160: 617
        // sizes in all.
        for (float px = 6; px <= 160; px += 0.25f)
        {
            int atlas = RaylibFonts.Quantize(px);
            sizes.Add(atlas);
            // MathF.Round takes halves to the even number, so 20.5 must give 20 and 21.5 must give
            // 22. Above 32 the atlas may be larger than the rounded size but not smaller: 100 px
            // may come from an atlas of 100 to 112.
            if (px <= 32) Assert.Equal((int)MathF.Round(px), atlas);
            else Assert.InRange(atlas, (int)MathF.Round(px), MathF.Round(px) * 1.12f);
        }
        // Every pixel size up to 32, then a size about every tenth.
        Assert.InRange(sizes.Count(s => s > 32), 10, 20);
    }

    [SkippableFact]
    public void ASizeThatAnAnimationPassesThroughIsLent_TheSizeItSettlesAtGetsItsOwnAtlas()
    {
        Skip.If(!WindowHost.DisplayAvailable(), "no display: run the tests under xvfb-run -a");
        Skip.If(FontLocator.Find(true) == null, "no TrueType font on this machine");
        using var ctx = new EngineContext();
        RaylibFonts? fonts = null;
        var lent = new List<int>();
        int builtWhileGrowing = 0;
        var run = new GameObject("Steps").AddComponent<FrameSteps>();
        // The fonts are made in a step because their textures need the open window. The 20 px
        // atlas gives the growing text something to borrow from.
        run.Steps.Add(() => { fonts = new RaylibFonts(); fonts.Get(true, 20); });
        // A text swelling from 20 to 100 px over 40 frames, a new size nearly every frame.
        for (int f = 0; f < 40; f++)
        {
            // Declared inside the loop so that each step captures its own size, from 20 up to 98.
            // The loop variable is shared by all the closures and would read 40 in every step by
            // the time they run.
            float px = 20 + 2 * f;
            run.Steps.Add(() =>
            {
                fonts!.BeginFrame();
                var a = fonts.Get(true, px);
                Assert.NotNull(a);
                // This is the size of the atlas handed out, which may differ from the size asked
                // for.
                lent.Add(a.Pixels);
            });
        }
        // Counted in a step of its own between growing and resting, so an atlas built for the
        // resting size is not included.
        run.Steps.Add(() => builtWhileGrowing = fonts!.AtlasesBuilt);
        // Then it rests at 100 px: after a few frames and the worker's time, its own atlas.
        for (int f = 0; f < 60; f++) run.Steps.Add(() => { fonts!.BeginFrame(); fonts.Get(true, 100); Thread.Sleep(5); });
        int settled = 0;
        // Textures belong to the window: read and free them while it is open.
        run.Steps.Add(() => { fonts!.BeginFrame(); settled = fonts.Get(true, 100)!.Pixels; fonts.Dispose(); });
        // One frame for each step and two to spare. If the last step did not run, the fonts would
        // stay undisposed and the settled size would still be 0.
        int code = WindowHost.Run(ctx, new WindowHostOptions { Width = 200, Height = 300, Frames = run.Steps.Count + 2 });
        Assert.Equal(WindowHost.ExitOk, code);
        // A growing step that failed before its Add would leave this list short.
        Assert.Equal(40, lent.Count);
        // Forty sizes asked once each are not forty atlases: most were drawn from one that existed.
        Assert.InRange(builtWhileGrowing, 1, 6);
        // Compared with the quantized size, not with 100 itself, because above 32 px a text's own
        // atlas may be somewhat larger than the text.
        Assert.Equal(RaylibFonts.Quantize(100), settled);
    }

    [SkippableFact]
    public void AnAtlasUnusedForItsIdleFramesIsLetGo_ButNeverAFacesLastOne()
    {
        Skip.If(!WindowHost.DisplayAvailable(), "no display: run the tests under xvfb-run -a");
        Skip.If(FontLocator.Find(true) == null || FontLocator.Find(false) == null, "no TrueType font on this machine");
        using var ctx = new EngineContext();
        RaylibFonts? fonts = null;
        var run = new GameObject("Steps").AddComponent<FrameSteps>();
        int before = 0;
        var sizesAfter = new List<(bool Bold, int Pixels)>();
        run.Steps.Add(() =>
        {
            // With the budget lifted, all three atlases are expected by the end of this single
            // step; the count of 3 below checks that.
            fonts = new RaylibFonts { UnlimitedBudget = true, IdleFrames = 100 };
            // A dialog's sizes: two bold and one regular, all drawn in this frame.
            fonts.Get(true, 40); fonts.Get(true, 64); fonts.Get(false, 20);
            before = fonts.AtlasCount;
        });
        // Then only the bold 40 px text stays on screen, for more than the idle frames.
        for (int f = 0; f < 200; f++) run.Steps.Add(() => { fonts!.BeginFrame(); fonts.Get(true, 40); });
        // By now bold 64 and regular 20 have both gone 200 frames unused, twice the idle limit.
        // Only the bold one may go, since bold still has its 40 px atlas while regular has no
        // other.
        run.Steps.Add(() =>
        {
            fonts!.BeginFrame();
            // Copied into a list of the test's own before the fonts are disposed, since the
            // assertions run after the window has closed.
            sizesAfter.AddRange(fonts.AtlasSizes);
            fonts.Dispose();
        });
        int code = WindowHost.Run(ctx, new WindowHostOptions { Width = 200, Height = 300, Frames = run.Steps.Count + 2 });
        Assert.Equal(WindowHost.ExitOk, code);
        Assert.Equal(3, before);
        // The unused bold size went; the regular face keeps its only atlas, the one in use stays.
        Assert.Equal(new[] { (false, 20), (true, 40) }, sizesAfter.OrderBy(s => s.Bold).ThenBy(s => s.Pixels));
    }

    [SkippableFact]
    public void TheRasterisedAtlasesAdvanceAsTheFontFileSays()
    {
        Skip.If(!WindowHost.DisplayAvailable(), "no display: run the tests under xvfb-run -a");
        Skip.If(FontLocator.Find(true) == null, "no TrueType font on this machine");
        // Mismatches are gathered instead of asserted one by one, so a failure shows up to twenty
        // glyphs at once.
        var mismatches = new List<string>();
        int compared = 0;
        using var ctx = new EngineContext();
        new GameObject("Check").AddComponent<InWindow>().Body = () =>
        {
            using var fonts = new RaylibFonts { UnlimitedBudget = true };
            foreach (bool bold in new[] { false, true })
            {
                // Read straight from the font file, so the expected advances do not come from the
                // rasteriser being checked.
                var face = TrueTypeFont.Load(FontLocator.Find(bold)!);
                Assert.NotNull(face);
                // These must be sizes that quantizing leaves as they are. Otherwise the atlas
                // would have another pixel size than the one the exact advance is scaled by, and
                // the assertion on Pixels below would fail.
                foreach (int pixels in new[] { 20, 48, 94, 160 })
                {
                    var atlas = fonts.Get(bold, pixels);
                    Assert.NotNull(atlas);
                    Assert.Equal(pixels, atlas.Pixels);
                    // Glyphs runs parallel to Codepoints: the same index names the same character
                    // in both.
                    for (int i = 0; i < RaylibFonts.Codepoints.Length; i++)
                    {
                        int cp = RaylibFonts.Codepoints[i];
                        if (!face.HasGlyph(cp)) continue;
                        // The face gives the advance as a fraction of the font size. An advance of
                        // 0.55 at 48 px is 26.4, so only 26 passes: it must be above 25.39 and at
                        // most 26.41.
                        float exact = face.Advance(cp) * pixels;
                        int drawn = atlas.Glyphs[i].AdvanceX;
                        compared++;
                        // A blank with no picture reports no advance; the layout's own spaces it out.
                        if (drawn == 0 && char.IsWhiteSpace((char)cp)) continue;
                        // The rasteriser keeps the whole pixels of the same advance.
                        if (!(drawn <= exact + 0.01f && drawn > exact - 1.01f))
                            mismatches.Add($"{(bold ? "bold" : "regular")} U+{cp:X4} at {pixels}px: atlas {drawn}, file {exact:0.###}");
                    }
                }
            }
        };
        int code = WindowHost.Run(ctx, new WindowHostOptions { Width = 200, Height = 300, Frames = 2 });
        Assert.Equal(WindowHost.ExitOk, code);
        // Guards against an empty success: if the body stopped early or the face lacked most
        // glyphs, the list of mismatches would be empty too.
        Assert.True(compared > 1000, $"only {compared} glyphs compared");
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches.Take(20)));
    }

    private static unsafe Raylib_cs.Color[] Decode(string path, out int width, out int height)
    {
        var image = Rl.LoadImage(path);
        width = image.Width;
        height = image.Height;
        var colours = Rl.LoadImageColors(image);
        // Copies the colours into managed memory, row by row from the top, because both native
        // buffers are released just below. Loading an image needs no window, so this works after
        // the run.
        var result = new ReadOnlySpan<Raylib_cs.Color>(colours, width * height).ToArray();
        Rl.UnloadImageColors(colours);
        Rl.UnloadImage(image);
        return result;
    }

    private static Text Label(Transform parent, Vector2 at, Vector2 size, string value, float fontSize, bool wrap)
    {
        var go = GameObject.CreateRect("Label", parent);
        go.RectTransform.AnchoredPosition = at;
        go.RectTransform.SizeDelta = size;
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        // With Fit on, the text may shrink from fontSize down to this size to fit its rectangle.
        t.MinFontSize = 30;
        t.Wrap = wrap;
        t.Fit = true;
        // White, so that the search for ink can go by the red channel alone.
        t.Color = Color.White;
        return t;
    }

    [SkippableFact]
    public void FittedTextIsDrawnWhereTheHeadlessLayoutPutsIt()
    {
        Skip.If(!WindowHost.DisplayAvailable(), "no display: run the tests under xvfb-run -a");
        Skip.If(FontLocator.Find(true) == null, "no TrueType font on this machine");
        var shot = Path.Combine(Path.GetTempPath(), $"bv-text-{Environment.ProcessId}.png");
        // Does nothing when the file is absent; a picture left by an earlier run must not be
        // mistaken for this one's.
        File.Delete(shot);
        using var ctx = new EngineContext();
        var canvas = Canvas.Create();
        var labels = new[]
        {
            Label(canvas.Transform, new Vector2(0, 500), new Vector2(900, 110), "Balls bounce back once from the bottom", 80, false),
            Label(canvas.Transform, new Vector2(0, 0), new Vector2(560, 300), "Lasers hit every brick in a row, a column, or both", 80, true),
            Label(canvas.Transform, new Vector2(0, -500), new Vector2(500, 200), "Level <size=110>999</size> Checkpoint", 70, false),
        };
        // Measured before the window exists: the same numbers must hold on screen.
        var measured = labels.Select(l => (bounds: l.Bounds, lines: l.Layout.LineCount)).ToArray();
        // Makes sure the samples really exercise shrinking and wrapping; text that fitted anyway
        // would prove little about either.
        Assert.True(labels[0].FittedFontSize < 80 && labels[0].Layout.LineCount == 1, "the first label shrinks on one line");
        Assert.True(labels[1].Layout.LineCount >= 2, "the second label wraps");

        int code = WindowHost.Run(ctx, new WindowHostOptions { Width = 540, Height = 960, Frames = 2, ScreenshotPath = shot });
        Assert.Equal(WindowHost.ExitOk, code);
        var px = Decode(shot, out int w, out int h);
        for (int i = 0; i < labels.Length; i++)
        {
            var t = labels[i];
            Assert.Equal(measured[i].bounds, t.Bounds);
            Assert.Equal(measured[i].lines, t.Layout.LineCount);
            var rt = t.RectTransform!;
            var world = rt.LocalToWorld;
            // Bounds are in the label's own space, so they go through its transform to the world
            // and then through the viewport to pixels.
            var lo = ctx.Viewport.WorldToScreen(Vector2.Transform(t.Bounds.Min, world));
            var hi = ctx.Viewport.WorldToScreen(Vector2.Transform(t.Bounds.Max, world));
            var rectLo = ctx.Viewport.WorldToScreen(Vector2.Transform(rt.Rect.Min, world));
            var rectHi = ctx.Viewport.WorldToScreen(Vector2.Transform(rt.Rect.Max, world));
            // The ink of the label, searched over its rectangle and a margin around it.
            int x0 = int.MaxValue, x1 = int.MinValue, y0 = int.MaxValue, y1 = int.MinValue;
            // The margin of 30 pixels lets ink that strayed outside the rectangle be found and
            // reported.
            for (int y = (int)rectLo.Y - 30; y < (int)rectHi.Y + 30; y++)
                for (int x = (int)rectLo.X - 30; x < (int)rectHi.X + 30; x++)
                {
                    if (x < 0 || y < 0 || x >= w || y >= h) continue;
                    // Screen y grows upwards while the picture's rows start at the top, so with a
                    // height of 960, y = 0 reads row 959. Pixels below half brightness do not
                    // count, which drops the faint edges of glyphs.
                    if (px[(h - 1 - y) * w + x].R < 128) continue;
                    x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                }
            string where = $"label {i}: ink {x0}..{x1} x {y0}..{y1}, laid out {lo.X:0.#}..{hi.X:0.#} x {lo.Y:0.#}..{hi.Y:0.#}";
            // With no ink found, x0 keeps the largest integer and x1 the smallest, so this
            // comparison fails.
            Assert.True(x0 <= x1, $"label {i} drew nothing");
            Assert.True(x0 >= lo.X - 2 && x1 <= hi.X + 2 && y0 >= lo.Y - 2 && y1 <= hi.Y + 2, "ink outside the layout: " + where);
            Assert.True(x1 - x0 >= (hi.X - lo.X) * 0.95f, "ink narrower than the layout: " + where);
            // The height is held less strictly than the width, because a line's height includes
            // room that its letters need not fill: bounds 100 pixels tall ask for 60 of ink.
            Assert.True(y1 - y0 >= (hi.Y - lo.Y) * 0.6f, "ink lower than the layout: " + where);
        }
        File.Delete(shot);
    }
}
