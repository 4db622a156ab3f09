/*
 * Checks keyboard and controller navigation on a headless UI scene. A test builds one or more
 * scopes full of buttons, runs a frame, then sends keys, pad buttons, stick leans or clicks
 * through ui.Host and compares the focused control's name with the expected one. Buttons made by
 * the Button helper also add their name to the clicked list, so a test can tell moving the focus
 * from activating a control. Positions are measured from the centre of the parent with y pointing
 * up, which is what reading order and the arrow directions are judged by.
 */
using System.Numerics;
using BrickVolley.Engine.Input;
using BrickVolley.Engine.UI;

namespace BrickVolley.Engine.Tests.UI;

/// <summary>Keyboard and controller navigation: the top scope, reading order, directions, grids, scrolling into view, activation.</summary>
public sealed class FocusTests : IDisposable
{
    // What was clicked, by name, in order.
    private readonly List<string> clicked = new();
    private readonly UiScene ui = new();

    public void Dispose() => ui.Dispose();

    private FocusSystem Focus => FocusSystem.For(ui.Context)!;
    private InputState Input => ui.Context.Input;

    /// <summary>
    /// Gives "none" both when nothing is focused and when the focused object is not a Component, so
    /// a lost focus shows up as a plain name mismatch and not as an exception.
    /// </summary>
    private string FocusedName => (Focus.Focused as Component)?.GameObject.Name ?? "none";

    /// <summary>
    /// Without a parent the scope goes under the canvas, after those already there. The dialog and
    /// passive tests rely on this: the scope made last is the one that gets the keys.
    /// </summary>
    private FocusScope Scope(string name, Transform? parent = null)
    {
        var rt = UiScene.Rect(name, parent ?? ui.Canvas.Transform, Vector2.Zero, new Vector2(1080, 1920));
        return rt.GameObject.AddComponent<FocusScope>();
    }

    /// <summary>
    /// The parent can differ from the scope, as for items inside a scroll's content, which must
    /// still belong to the scope above them.
    /// </summary>
    private Button Button(FocusScope scope, string name, float x, float y, float w = 200, float h = 100, Transform? parent = null)
    {
        var (b, _) = ui.MakeButton(name, parent ?? scope.Transform, new Vector2(x, y), new Vector2(w, h));
        b.OnClick.AddListener(() => clicked.Add(name));
        return b;
    }

    private void Tap(Key key) => ui.Host.TapKey(key);

    /// <summary>A screen with a back button at the top left over a scrolled list.</summary>
    private (FocusScope scope, ScrollRect list) ListScreen(string name, Vector2 view, float contentHeight)
    {
        var s = Scope(name);
        Button(s, "Back", -400, 850, 100, 100);
        return (s, ui.MakeScroll(new Vector2(0, -100), view, contentHeight, s.Transform));
    }

    private void TapShiftTab()
    {
        // Shift is queued ahead of Tab so that Tab is handled with it held. The release is run
        // through at once, so no queued event is left over for the next step.
        Input.QueueKey(Key.LeftShift, true);
        Tap(Key.Tab);
        Input.QueueKey(Key.LeftShift, false);
        ui.Host.RunQueuedEvents();
    }

    /// <summary>
    /// A screen like the home screen: a coin pill top right, a wide play button, two buttons side by
    /// side under it and a row of three small ones at the bottom.
    /// </summary>
    private FocusScope Home()
    {
        var s = Scope("Home");
        Button(s, "Coins", 380, 850, 250, 90);
        var play = Button(s, "Play", 0, 300, 600, 160);
        Button(s, "Stages", -160, 100);
        Button(s, "Daily", 160, 100);
        Button(s, "Options", -250, -150);
        Button(s, "Skins", 0, -150);
        Button(s, "Free", 250, -140); // a little off its row: still the same row
        s.First = play;
        return s;
    }

    [Fact]
    public void TheFirstKeyShowsTheFocusOnFirst_TabFollowsReadingOrderRoundAndBack_ArrowsGoToTheNearestInTheirDirection()
    {
        Home();
        ui.Host.RunFrame();
        Assert.False(Focus.RingVisible, "a pointer user sees no ring");
        Tap(Key.Down);
        Assert.Equal("Play", FocusedName);
        Assert.True(Focus.RingVisible);

        // Seven presses for seven buttons: starting from Play, the walk runs to the bottom row,
        // wraps to Coins at the top and ends where it began.
        var tabbed = new List<string>();
        for (int i = 0; i < 7; i++) { Tap(Key.Tab); tabbed.Add(FocusedName); }
        Assert.Equal(new[] { "Stages", "Daily", "Options", "Skins", "Free", "Coins", "Play" }, tabbed);
        TapShiftTab();
        Assert.Equal("Coins", FocusedName);

        // (from, key, to)
        foreach (var (key, to) in new[] { (Key.Down, "Play"), (Key.Down, "Stages"), (Key.Right, "Daily"), (Key.Down, "Free"),
                                          (Key.Left, "Skins"), (Key.Right, "Free"), (Key.Right, "Free"), (Key.Up, "Daily"), (Key.Up, "Play"), (Key.Up, "Coins") })
        {
            // Stages and Daily are equally far from Play, and Down takes the left one. From Daily
            // at x 160, Down takes Free at 250 (90 aside) over Skins at 0 (160 aside). The second
            // Right on Free has nowhere to go and must leave the focus alone.
            Tap(key);
            Assert.Equal(to, FocusedName);
        }
        Assert.Empty(clicked);
    }

    [Fact]
    public void EnterSpaceAndTheControllersAActivate_AltEnterDoesNot_AndADisabledButtonIsSkipped()
    {
        var s = Home();
        var stages = s.ButtonNamed("Stages");
        ui.Host.RunFrame();
        // Three presses must give three clicks, so even this first Enter, sent before any ring was
        // shown, activates First. A first arrow key, by contrast, only shows the focus.
        Tap(Key.Enter);
        Tap(Key.Space);
        ui.Host.TapPad(PadButton.A);
        Input.QueueKey(Key.LeftAlt, true);
        Tap(Key.Enter);
        Input.QueueKey(Key.LeftAlt, false);
        ui.Host.RunQueuedEvents();
        Assert.Equal(new[] { "Play", "Play", "Play" }, clicked);

        stages.Interactable = false;
        // With Stages disabled, Down from Play lands on the other button of that row.
        Tap(Key.Down);
        Assert.Equal("Daily", FocusedName);
        // The focused button goes away: the focus starts again at the first.
        FocusedButton().GameObject.SetActive(false);
        // Had the focus gone on from Daily's old place, Tab would have reached Options.
        Tap(Key.Tab);
        Assert.Equal("Play", FocusedName);
    }

    /// <summary>
    /// The cast fails the test at once if the focused control is not a Button.
    /// </summary>
    private Button FocusedButton() => (Button)Focus.Focused!;

    [Fact]
    public void ADialogShownOverAScreenTakesTheKeys_AndClosedGivesTheFocusBackWhereItWas()
    {
        Home();
        ui.Host.RunFrame();
        Tap(Key.Down);
        Tap(Key.Down);
        Assert.Equal("Stages", FocusedName);

        var dialog = Scope("Dialog");
        // The close button comes first in reading order; the focus starts past it.
        dialog.Avoid.Add(Button(dialog, "Close", 400, 500, 80, 80));
        Button(dialog, "Ok", 0, -200);
        ui.Host.RunFrame();
        // No key was pressed since the dialog appeared: the frame alone moved the focus into it.
        // Avoid only affects where the focus starts, as Up still reaches Close below.
        Assert.Equal("Ok", FocusedName);
        Tap(Key.Up);
        Assert.Equal("Close", FocusedName);
        Tap(Key.Tab);
        Assert.Equal("Ok", FocusedName);
        Tap(Key.Space);
        Assert.Equal(new[] { "Ok" }, clicked);

        // Hiding the dialog makes the home screen the top scope again, and its focus must be on
        // Stages, where it was left, and not on First.
        dialog.GameObject.SetActive(false);
        ui.Host.RunFrame();
        Assert.Equal("Stages", FocusedName);
        Tap(Key.Right);
        Assert.Equal("Daily", FocusedName);
    }

    [Fact]
    public void APassiveScopeMovesNothing_NorDoesTheOneUnderIt()
    {
        Home();
        ui.Host.RunFrame();
        Tap(Key.Down);
        var game = Scope("Game");
        game.Passive = true;
        Button(game, "Pause", -400, 850, 100, 100);
        ui.Host.RunFrame();
        // An arrow, Tab and Space cover moving, stepping and activating. Home still has a
        // remembered focus on Play, so a key leaking through to it would show up in one of the
        // three assertions.
        Tap(Key.Down);
        Tap(Key.Tab);
        Tap(Key.Space);
        Assert.Null(Focus.Focused);
        Assert.False(Focus.RingVisible);
        Assert.Empty(clicked);
    }

    [Fact]
    public void HoldingADirectionRepeats_TheControllerMovesWithTheDpadAndTheStick()
    {
        var s = Scope("List");
        // Twelve rows leave space below Row7, so the held key is stopped by its release and not by
        // the end of the list.
        for (int i = 0; i < 12; i++) Button(s, "Row" + i, 0, 800 - i * 130, 600, 100);
        ui.Host.RunFrame();
        // This scope sets no First, so the first press puts the focus on the first button in
        // reading order, and only the second press moves it.
        ui.Host.TapPad(PadButton.DpadDown);
        Assert.Equal("Row0", FocusedName);
        ui.Host.TapPad(PadButton.DpadDown);
        Assert.Equal("Row1", FocusedName);
        // Held for a second: one move at once, then a repeat every 0.12 s after 0.4 s.
        Input.QueueKey(Key.Down, true);
        ui.Host.RunSeconds(1f);
        Input.QueueKey(Key.Down, false);
        ui.Host.RunQueuedEvents();
        // From Row1, one move at once and five repeats make Row7.
        Assert.Equal("Row7", FocusedName);
        // The lean is mostly upward, so it counts as Up, and 0.1 s is too short for a repeat:
        // exactly one move.
        ui.Host.HoldStick(new Vector2(0.2f, 0.9f), 0.1f);
        Assert.Equal("Row6", FocusedName);
        ui.Host.HoldStick(new Vector2(0.3f, -0.3f), 0.5f); // too little lean: nothing
        Assert.Equal("Row6", FocusedName);
    }

    [Fact]
    public void AClickMovesTheFocusThere_AndThePointerHidesTheRing()
    {
        var s = Home();
        ui.Host.RunFrame();
        Tap(Key.Down);
        Assert.True(Focus.RingVisible);
        // The ring goes round the focused control, over everything drawn, even what came after it.
        UiScene.Rect("Later", ui.Canvas.Transform, Vector2.Zero, new Vector2(50, 50)).GameObject.AddComponent<Image>();
        var drawn = new RecordingRenderer();
        ui.Context.Draw(drawn);
        // The last recorded call has the form "stroke x,y,width,height ...", so ring[0] is the
        // left edge and ring[3] the height. Play spans x from -300 to 300, hence the gap on the
        // left is -300 - ring[0]; the height grows on two sides, hence the doubled limits below.
        var ring = drawn.Calls[^1].Split(' ')[1].Split(',').Select(float.Parse).ToArray();
        Assert.StartsWith("stroke", drawn.Calls[^1]);
        // Round the play button (600 x 160 about its centre), with room between them.
        Assert.InRange(-300 - ring[0], FocusRing.Gap, FocusRing.Gap + FocusRing.Width + 3);
        Assert.InRange(ring[3] - 160, 2 * FocusRing.Gap, 2 * (FocusRing.Gap + FocusRing.Width + 3));
        Assert.StartsWith("stroke", drawn.Calls[^2]);
        var skins = (RectTransform)s.Transform.Find("Skins")!;
        ui.Host.Click(skins.WorldRect.Center);
        Assert.Equal(new[] { "Skins" }, clicked);
        Assert.False(Focus.RingVisible);
        drawn.Calls.Clear();
        ui.Context.Draw(drawn);
        Assert.DoesNotContain(drawn.Calls, c => c.StartsWith("stroke", StringComparison.Ordinal));
        // The keys go on from the clicked button. Free is next to Skins and at the end of its row,
        // so a further Right stays there.
        Tap(Key.Right);
        Tap(Key.Right);
        Assert.Equal("Free", FocusedName);
    }

    [Fact]
    public void ControlsInAScrolledListAreScrolledIntoView()
    {
        var (s, scroll) = ListScreen("Shop", new Vector2(900, 1000), 2600);
        var content = scroll.Content!;
        for (int i = 0; i < 20; i++)
        {
            var b = Button(s, "Item" + i, 0, 0, 300, 200, content);
            var rt = b.RectTransform!;
            // Even items go in the left column and odd ones in the right, hung from the content's
            // top edge. Row r has its centre 130 + 250 * r below that edge, and ten rows do not
            // fit the 1000-unit view.
            rt.SetAnchor(new Vector2(i % 2 == 0 ? 0.25f : 0.75f, 1));
            rt.AnchoredPosition = new Vector2(0, -130 - (i / 2) * 250);
        }
        s.First = content.GetChild(0).GameObject.GetComponent<Button>();
        ui.Host.RunFrame();
        Tap(Key.Down);
        Assert.Equal("Item0", FocusedName);
        var view = scroll.RectTransform!.WorldRect;
        // Down keeps to the left column, so the indices go up by two: nine steps lead from Item0
        // to Item18, each of which must be in view right after its key.
        for (int i = 0; i < 9; i++)
        {
            Tap(Key.Down);
            var r = Focus.Focused!.FocusRect!.WorldRect;
            Assert.True(r.YMin >= view.YMin - 0.5f && r.YMax <= view.YMax + 0.5f, $"step {i}: {r} out of {view}");
        }
        Assert.Equal("Item18", FocusedName);
        // Just far enough: the last item's bottom edge and the margin at the view's bottom.
        Assert.Equal(130 + 9 * 250 + 100 + FocusSystem.ScrollMargin - 1000, content.AnchoredPosition.Y, 1);
        for (int i = 0; i < 9; i++) Tap(Key.Up);
        Assert.Equal("Item0", FocusedName);
        // Item0's top edge is 130 - 100 = 30 below the content's top, and scrolling back stops one
        // margin short of it, not necessarily at zero.
        Assert.Equal(130 - 100 - FocusSystem.ScrollMargin, content.AnchoredPosition.Y, 1);
        Tap(Key.Up);
        Assert.Equal("Back", FocusedName);
    }

    [Fact]
    public void ARecyclingGridMovesByCell_ScrollsAsItGoes_AndIsLeftAtItsTopAndBottom()
    {
        var (s, scroll) = ListScreen("Stages", new Vector2(1000, 800), 0);
        var grid = UiScene.MakeGrid<Button>(scroll);
        // The name is set on each call because the grid may hand back an object that carried
        // another index before.
        grid.Initialize(998, i => { var go = grid.NewItem("Item")!; go.Name = "Stage" + i; return go; });
        s.FirstChoice = () => grid.Reveal(12);
        ui.Host.RunFrame();
        Tap(Key.Right);
        Assert.Equal("Stage12", FocusedName);
        // The grid has five columns, so 14 ends its row: Right runs on to 15 in the next row, Left
        // comes back, and Down and Up change the index by five.
        foreach (var (key, to) in new[] { (Key.Right, 13), (Key.Right, 14), (Key.Right, 15), (Key.Left, 14), (Key.Down, 19), (Key.Up, 14) })
        {
            Tap(key);
            Assert.Equal("Stage" + to, FocusedName);
        }
        // From 14 (row 2, last column), 196 presses reach 994 and the next would be 999, which
        // does not exist, so it ends on 997. The presses left over must change nothing.
        for (int i = 0; i < 200; i++) Tap(Key.Down);
        // 998 items: the last row holds three; down from the row above ends on the last item.
        Assert.Equal("Stage997", FocusedName);
        var r = Focus.Focused!.FocusRect!.WorldRect;
        var view = scroll.RectTransform!.WorldRect;
        Assert.True(r.YMin >= view.YMin && r.YMax <= view.YMax, $"{r} out of {view}");
        Tap(Key.Down);
        Assert.Equal("Stage997", FocusedName);
        // 997 is in the third column of row 199, so 199 rows up in that column is 2.
        for (int i = 0; i < 199; i++) Tap(Key.Up);
        Assert.Equal("Stage2", FocusedName);
        Tap(Key.Up);
        Assert.Equal("Back", FocusedName);
    }
}

internal static class FocusTestExtensions
{
    /// <summary>
    /// A misspelt name fails here with a null reference.
    /// </summary>
    public static Button ButtonNamed(this FocusScope s, string name) => s.Transform.Find(name)!.GameObject.GetComponent<Button>()!;
}
