// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;

namespace BrickVolley.Tests.Shell;

public class StartupTests : ShellHarness
{
    [Fact]
    public void LoadingClimbsOnePointPerPhysicsStepAndReaches100OnlyAfterTheControllerAndAHundredSteps()
    {
        Build();
        var loading = Ctl.uiLoadingScene;
        long loadingStartedStep = -1;
        int controllerReached100AtProgress = -1;
        int lastShown = 0;
        long lastStep = 0;
        bool climbedTooFast = false, passedController = false;
        while (Context.Time.Time < 6 && !Ctl.uiHome.IsShow())
        {
            Host.RunFrame();
            if (loadingStartedStep < 0 && loading.GameObject.ActiveSelf) loadingStartedStep = Context.Time.StepCount;
            if (controllerReached100AtProgress < 0 && Ctl.mLoadingProgress == 100) controllerReached100AtProgress = loading.mProgress;
            long steps = Context.Time.StepCount - lastStep;
            if (loading.mProgress - lastShown > steps) climbedTooFast = true;
            if (loading.mProgress > Ctl.mLoadingProgress) passedController = true;
            lastShown = loading.mProgress;
            lastStep = Context.Time.StepCount;
        }
        Assert.True(Ctl.uiHome.IsShow());
        Assert.False(climbedTooFast, "the percentage climbed more than one point in a physics step");
        Assert.False(passedController, "the percentage passed the controller's progress");
        Assert.True(controllerReached100AtProgress < 100, "the display reached 100 before the controller did");
        Assert.Equal("100%", loading.uiLoadingProgress.Value);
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
        DataUser.Instance.SetCheckPoint(7);
        StartToHome();
        Assert.Equal("Level   7   Checkpoint", Ctl.uiHome.mCheckpointText.Value);
    }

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
