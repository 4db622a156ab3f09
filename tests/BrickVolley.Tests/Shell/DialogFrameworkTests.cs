// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Framework;
using Kiv.Common;

namespace BrickVolley.Tests.Shell;

/// <summary>Views built in code, so the show/close/jump sequences can be timed without the game.</summary>
public class DialogFrameworkTests : GameTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the canvas and the templates
    /// registered below are made afresh every time.
    /// </summary>
    private readonly Canvas canvas;

    /// <summary>
    /// The registered path carries the "Prefabs/" prefix, while UIDialog.Create is given only the
    /// bare name, such as "TestFloat".
    /// </summary>
    public DialogFrameworkTests()
    {
        canvas = Canvas.Create();
        Context.Resources.RegisterTemplate("Prefabs/TestFloat", () =>
        {
            var go = GameObject.CreateRect("TestFloat");
            go.AddComponent<RecordingFloat>();
            return go;
        });
        Context.Resources.RegisterTemplate("Prefabs/KivCommonMsgDialog", () =>
        {
            var go = GameObject.CreateRect("KivCommonMsgDialog");
            var d = go.AddComponent<KivCommonMsgDialog>();
            // No prefab fills the dialog's fields here, so the button row is built and assigned by
            // hand; the spacing checks read it through btnLayoutGroup.
            var row = GameObject.CreateRect("Buttons", go.Transform);
            d.btnLayoutGroup = row.AddComponent<HorizontalLayoutGroup>();
            return go;
        });
        Context.Resources.RegisterTemplate("Prefabs/KivCommonMsgDialogButton", () =>
        {
            var go = GameObject.CreateRect("Button");
            go.AddComponent<Image>();
            go.AddComponent<UIButton>();
            return go;
        });
    }

    /// <summary>
    /// The overrides only record their names in call order, so a test can compare both which hooks
    /// ran and when.
    /// </summary>
    public class RecordingScreen : UIDialog
    {
        public readonly List<string> Calls = new();
        public override void BeforeShow() => Calls.Add("BeforeShow");
        public override void AfterShow() => Calls.Add("AfterShow");
        public override void AfterClose() => Calls.Add("AfterClose");
    }

    public class RecordingFloat : UIFloatDialog
    {
        public readonly List<string> Calls = new();
        public override void AfterClose() => Calls.Add("AfterClose");
    }

    /// <summary>
    /// Builds a hidden screen with one animation slot per duration. No durations gives an empty
    /// array, the case in which nothing has to be waited for.
    /// </summary>
    private RecordingScreen Screen(string name, params float[] animDurations)
    {
        var go = GameObject.CreateRect(name, canvas.Transform);
        var s = go.AddComponent<RecordingScreen>();
        s.anims = animDurations.Select(d =>
        {
            // A negative duration leaves a null slot: 0.2, -1, 0.3, 0.5, -1 gives five slots, with
            // indexes 1 and 4 empty.
            if (d < 0) return null;
            var a = go.AddComponent<TweenAnimation>();
            a.Duration = d;
            a.Ease = Ease.Linear;
            return a;
        }).ToArray();
        // Left inactive so that a later IsShow can only be true because the dialog code showed the
        // screen.
        go.SetActive(false);
        return s;
    }

    [Fact]
    public void WithoutAnimationsBothCallbacksFireInsideShowAndTheHooksOneFrameLater()
    {
        var s = Screen("A");
        var order = new List<string>();
        s.beforeShowCallback = () => order.Add("before-cb");
        s.afterShowCallback = () => order.Add("after-cb");
        s.Show(true);
        Assert.Equal(new[] { "before-cb", "after-cb" }, order);
        // The callbacks have already run inside Show, but the overridden hooks wait for the next
        // frame; code that relies on BeforeShow must not expect it on return from Show.
        Assert.Empty(s.Calls);
        Host.RunFrame();
        Assert.Equal(new[] { "BeforeShow", "AfterShow" }, s.Calls);
        // The callback is dropped once used, so a second Show would not run it again.
        Assert.Null(s.beforeShowCallback);
        Assert.Same(s, CurrentTopDialog.Instance.mCurrentTopDialog);
    }

    [Fact]
    public void AnimationsPlayOneAfterAnotherAndMissingOnesAreSkipped()
    {
        // The three real durations add up to 0.2 + 0.3 + 0.5 = 1.0 second; the null slots must add
        // no time and must not stop the chain.
        var s = Screen("A", 0.2f, -1, 0.3f, 0.5f, -1);
        double firedAt = -1;
        s.afterShowCallback = () => firedAt = Context.Time.Time;
        double start = Context.Time.Time;
        s.Show(true);
        Host.RunSeconds(0.9f);
        Assert.True(firedAt < 0, $"fired at {firedAt - start}");
        Host.RunSeconds(0.3f);
        // The upper bound allows two and a half frames at 60 per second, about 0.042 s, for the
        // steps between animations.
        Assert.InRange(firedAt - start, 1.0, 1.0 + 2.5 / 60);
        Host.RunFrame();
        Assert.Contains("AfterShow", s.Calls);

        // Closing plays them backwards, last to first, then the close runs.
        s.Close(true);
        Host.RunSeconds(0.9f);
        Assert.True(s.IsShow());
        Host.RunSeconds(0.3f);
        Assert.False(s.IsShow());
        // Slot 0 is the last to play on closing, so its scale being back at 0, to three decimals,
        // shows that the backward run reached its end.
        Assert.Equal(0, s.anims[0].Transform.LocalScale.X, 3);
    }

    [Fact]
    public void ClosingAScreenShowsItsSonElseItsParentElseNothing()
    {
        var a = Screen("A");
        var b = Screen("B");
        var c = Screen("C");
        a.Show(false);
        // Sets the link in both directions: a gets b as its son, and b gets a as its parent, which
        // the later close of b falls back on.
        a.SetSonDialog(b);
        Assert.Same(a, b.parentDialog);
        a.Close(false);
        Assert.True(b.IsShow());
        Assert.False(a.IsShow());
        b.Close(false);
        Assert.True(a.IsShow());
        Assert.Null(a.sonDialog); // cleared by the show
        c.Show(false);
        c.Close(false);
        Assert.False(a.IsShow() && b.IsShow());
        Assert.False(c.IsShow());
    }

    [Fact]
    public void FloatingDialogsStackAndHandTheTopBackAsTheyClose()
    {
        var screen = Screen("Game");
        // The screen has to be shown first: that makes it the current top, which the first
        // floating dialog then takes as its floatParentDialog.
        screen.Show(false);
        var lower = UIDialog.Create<RecordingFloat>(canvas.Transform, "TestFloat");
        lower.Show(true);
        var upper = UIDialog.Create<RecordingFloat>(canvas.Transform, "TestFloat");
        upper.Show(true);
        Assert.Same(screen, lower.floatParentDialog);
        Assert.Same(lower, upper.floatParentDialog);
        Assert.Same(upper, CurrentTopDialog.Instance.mCurrentTopDialog);
        // The last shown is drawn on top of its siblings.
        Assert.Equal(canvas.Transform.ChildCount - 1, upper.Transform.GetSiblingIndex());

        upper.Close(true);
        // The top is handed back inside Close, before any frame runs, whereas the closed object is
        // only checked as destroyed after one.
        Assert.Same(lower, CurrentTopDialog.Instance.mCurrentTopDialog);
        Assert.Empty(lower.floatSonDialog);
        lower.Close(true);
        Assert.Same(screen, CurrentTopDialog.Instance.mCurrentTopDialog);
        Host.RunFrame();
        // The engine's == reports a destroyed object as null although the C# reference remains,
        // which is why lower.Calls can still be read on the next line.
        Assert.True(lower == null && upper == null, "closed floating dialogs are destroyed");
        Assert.Equal(new[] { "AfterClose" }, lower.Calls);
    }

    [Fact]
    public void JumpFromAFloatingDialogClosesItsBrothersAndTheScreenThenShowsTheTarget()
    {
        var game = Screen("Game");
        var home = Screen("Home");
        game.Show(false);
        var a = UIDialog.Create<RecordingFloat>(canvas.Transform, "TestFloat");
        a.Show(true);
        // Without this the top would be a, and b would stack on a instead of becoming its brother.
        CurrentTopDialog.Instance.mCurrentTopDialog = game; // a second dialog beside the first, both on the game
        var b = UIDialog.Create<RecordingFloat>(canvas.Transform, "TestFloat");
        b.Show(true);
        Assert.Equal(2, game.floatSonDialog.Count);
        var order = new List<string>();
        // The text is built when the callback fires, so it records whether the target was already
        // visible at that moment.
        a.afterJumpToCallback = () => order.Add("after-jump home shown=" + home.IsShow());
        a.JumpTo(home);
        Host.RunFrames(2);
        Assert.True(home.IsShow());
        Assert.False(game.IsShow());
        Assert.Empty(game.floatSonDialog);
        Assert.True(a == null && b == null);
        Assert.Equal(new[] { "after-jump home shown=True" }, order);

        // Without a parent nothing happens.
        var orphan = UIDialog.Create<RecordingFloat>(canvas.Transform, "TestFloat");
        // Show is not called on this one, so it has no dialog beneath it to jump away from, and it
        // must stay alive and visible.
        orphan.JumpTo(home);
        Host.RunFrames(2);
        Assert.True(orphan != null && orphan.IsShow());
    }

    [Fact]
    public void CommonMessageDialogNeedsButtonsAndSpacesThemByCount()
    {
        // An empty list is refused before anything is built: the result is null, one warning is
        // logged and no dialog is left on the canvas.
        Assert.Null(KivCommonMsgDialog.Show("T", "C", new List<MsgBtnData>(), canvas.Transform));
        Assert.Single(Logged(LogLevel.Warning, "Msg dialog btnDatas is null"));
        Assert.Null(canvas.Transform.FindDeep("KivCommonMsgDialog"));

        bool confirmed = false, cancelled = false;
        KivCommonMsgDialog.Show("Upgrade", "New version", () => confirmed = true, () => cancelled = true, canvas.Transform);
        var two = canvas.Transform.FindDeep("KivCommonMsgDialog").GameObject.GetComponent<KivCommonMsgDialog>();
        Assert.Equal(50, two.btnLayoutGroup.Spacing);
        // The names count from 1 but the list from 0, and Cancel comes first although its callback
        // is passed second. So buttons[1], named "2", is the confirm button.
        Assert.Equal(new[] { "1", "2" }, two.buttons.Select(b => b.GameObject.Name));
        Assert.Equal("Cancel", two.btnDataList[0].text);
        Assert.Equal(UIUtilsColor("#51C5C1"), two.btnDataList[1].bgColor);
        two.buttons[1].Click();
        Assert.True(confirmed);
        Assert.False(cancelled);
        Host.RunFrame();
        // A click also closes the dialog, so it counts as null one frame later.
        Assert.True(two == null);

        // Only the number of entries matters for the spacing: two buttons sit 50 apart, three sit
        // 10 apart.
        var three = KivCommonMsgDialog.Show("T", "C", new List<MsgBtnData> { new() { id = 1 }, new() { id = 2 }, new() { id = 3 } }, canvas.Transform);
        Assert.Equal(10, three.btnLayoutGroup.Spacing);
    }

    private static Color UIUtilsColor(string html) => Kiv.Common.UIUtils.ColorWithHtmlStr(html);

    [Fact]
    public void AButtonWithoutASoundNamePlaysTheClick()
    {
        var go = GameObject.CreateRect("B", canvas.Transform);
        var b = go.AddComponent<UIButton>();
        Assert.Equal("btn_click.mp3", b.mAudioName);
    }
}
