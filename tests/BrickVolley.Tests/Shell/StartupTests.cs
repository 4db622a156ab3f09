// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Game.Board;
using BrickVolley.UI;

namespace BrickVolley.Tests.Shell;

/// <summary>
/// Follows the game from Build to the home screen. The tests that watch the start itself call Build
/// and then run frames one at a time, because StartToHome would run past the states they look at.
/// Settings that the start reads, such as the screen size or a checkpoint, are put in place before
/// it.
/// </summary>
public class StartupTests : ShellHarness
{
    /// <summary>Counts what a frame asks of the renderer.</summary>
    private sealed class CountingRenderer : Engine.Rendering.IRenderer
    {
        /// <summary>
        /// One word for each drawing call, in the order of the calls. Clip and alpha calls put
        /// nothing on the screen and are left out, so a frame that only makes those still counts as
        /// empty.
        /// </summary>
        public readonly List<string> Drawn = new();
        public void FillRect(in System.Numerics.Matrix3x2 w, Rect l, Color c, float r = 0) => Drawn.Add("rect");
        public void StrokeRect(in System.Numerics.Matrix3x2 w, Rect l, Color c, float t, float r = 0) => Drawn.Add("stroke");
        public void FillCircle(in System.Numerics.Matrix3x2 w, System.Numerics.Vector2 c, float r, Color col) => Drawn.Add("circle");
        public void StrokeCircle(in System.Numerics.Matrix3x2 w, System.Numerics.Vector2 c, float r, float t, Color col) => Drawn.Add("ring");
        public void FillRing(in System.Numerics.Matrix3x2 w, System.Numerics.Vector2 c, float i, float o, float a, float b, Color col) => Drawn.Add("sector");
        public void FillPolygon(in System.Numerics.Matrix3x2 w, ReadOnlySpan<System.Numerics.Vector2> p, Color c) => Drawn.Add("polygon");
        public void DrawSprite(in System.Numerics.Matrix3x2 w, Sprite s, Rect l, Color t) => Drawn.Add("sprite " + s.Name);
        public void DrawSpriteRegion(in System.Numerics.Matrix3x2 w, Sprite s, Rect l, Rect uv, Color t) => Drawn.Add("sprite " + s.Name);
        public void FillSpriteFan(in System.Numerics.Matrix3x2 w, Sprite s, Rect l, ReadOnlySpan<System.Numerics.Vector2> p, Color t) => Drawn.Add("fan " + s.Name);
        public void DrawText(in System.Numerics.Matrix3x2 w, Engine.Rendering.TextLayout layout, in Engine.Rendering.TextStyle style) => Drawn.Add("text");
        public void DrawLine(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float width, Color c) => Drawn.Add("line");
        public void PushClip(Rect world) { }
        public void PopClip() { }
        public void PushAlpha(float alpha) { }
        public void PopAlpha() { }
    }

    [Fact]
    public void TheFirstFrameDrawsNothing_SoTheWindowShowsItBeforeAnyShaderIsMade()
    {
        // The window shows its first frame as soon as it is drawn; anything drawn in it (even off
        // the canvas) makes the graphics driver build its shaders first.
        Build();
        // No frame is run between Build and Draw, so this is the picture before the game has taken
        // a step.
        var r = new CountingRenderer();
        Context.Draw(r);
        Assert.Empty(r.Drawn);
    }

    [Fact]
    public void LoadingClimbsOnePointPerPhysicsStepAndReaches100OnlyAfterTheControllerAndAHundredSteps()
    {
        Build();
        var loading = Ctl.uiLoadingScene;
        // Here and below, -1 means not seen yet, so each value is taken only once, in the first
        // frame where its condition holds.
        long loadingStartedStep = -1;
        int controllerReached100AtProgress = -1;
        int lastShown = 0;
        long lastStep = 0;
        bool climbedTooFast = false, passedController = false;
        // Six seconds of game time is the limit. A start that gets stuck ends the loop and fails
        // at the check for the home screen.
        while (Context.Time.Time < 6 && !Ctl.uiHome.IsShow())
        {
            Host.RunFrame();
            if (loadingStartedStep < 0 && loading.GameObject.ActiveSelf) loadingStartedStep = Context.Time.StepCount;
            if (controllerReached100AtProgress < 0 && Ctl.mLoadingProgress == 100) controllerReached100AtProgress = loading.mProgress;
            // A frame can hold no physics step or several, so the climb is measured against steps
            // and not frames. Going from 40 to 42 is fine in a frame of two steps and too fast in
            // a frame of one.
            long steps = Context.Time.StepCount - lastStep;
            if (loading.mProgress - lastShown > steps) climbedTooFast = true;
            if (loading.mProgress > Ctl.mLoadingProgress) passedController = true;
            lastShown = loading.mProgress;
            lastStep = Context.Time.StepCount;
        }
        Assert.True(Ctl.uiHome.IsShow());
        Assert.False(climbedTooFast, "the percentage climbed more than one point in a physics step");
        Assert.False(passedController, "the percentage passed the controller's progress");
        // The display climbs at its own pace behind the controller, so it must still be below 100
        // in the frame where the controller gets there.
        Assert.True(controllerReached100AtProgress < 100, "the display reached 100 before the controller did");
        Assert.Equal("100%", loading.uiLoadingProgress.Value);
        // One point a step from 0 to 100 needs at least 100 steps, counted from the frame where
        // the loading screen was first active.
        Assert.True(Context.Time.StepCount - loadingStartedStep >= 100, $"home after {Context.Time.StepCount - loadingStartedStep} steps");
        // One frame after the completion the loading screen hides.
        Host.RunFrames(2);
        Assert.False(loading.GameObject.ActiveSelf);
    }

    [Fact]
    public void StartUpRunsItsStepsInOrderOneStepPerFrame()
    {
        Build();
        var seen = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            Host.RunFrame();
            // Only changes are noted, so the frames left over after 100 add nothing. The twelve
            // values fit well within the 20 frames.
            if (seen.Count == 0 || seen[^1] != Ctl.mLoadingProgress) seen.Add(Ctl.mLoadingProgress);
        }
        Assert.Equal(new[] { 0, 10, 15, 20, 30, 40, 50, 60, 70, 80, 90, 100 }, seen);
        // The pool is filled and the app start counted by the end.
        Assert.Equal(50, WidgetPool.Instance.balls.Count);
        Assert.Equal(1, DataStatistics.Instance.appTimes);
        Assert.Same(Ctl, UIControl.gUIControl);
    }

    [Fact]
    public void HomeButtonReadsPlayOrTheCheckpoint()
    {
        // Stored before the start, so the home screen finds checkpoint 7 when it writes its
        // button.
        DataUser.Instance.SetCheckPoint(7);
        StartToHome();
        Assert.Equal("Level   7   Checkpoint", Ctl.uiHome.mCheckpointText.Value);
    }

    /// <summary>
    /// 1080 / 1920 is about 0.56, a tall screen, and the canvas follows the width (0). 1536 / 2048
    /// is 0.75, a wider shape, and it follows the height (1). The size must be set before Build,
    /// where the match is chosen.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1536, 2048, 1f)]
    public void CanvasMatchesWidthOrHeightByTheScreenShape(int w, int h, float match)
    {
        Context.Viewport.SetScreenSize(w, h);
        Build();
        Assert.Equal(match, Ctl.canvasScaler.MatchWidthOrHeight);
    }
}
