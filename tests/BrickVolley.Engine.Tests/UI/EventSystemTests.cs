// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Engine.UI;

namespace BrickVolley.Engine.Tests.UI;

/// <summary>
/// Drives the event system through pointer input, as a player would. Positions are in canvas units
/// with the origin at the centre and y pointing up; ToScreen converts them for the input, and a
/// frame must run before handlers react.
/// </summary>
public class EventSystemTests : IDisposable
{
    private readonly UiScene ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Press and MoveTo send the same state, pointer down at a place. What went before decides the
    /// meaning: down after up is a press, down after down is a move. One frame per call keeps the
    /// steps apart.
    /// </summary>
    private void Press(Vector2 canvas) { ui.Context.Input.Enqueue(true, ui.Host.ToScreen(canvas)); ui.Host.RunFrame(); }
    private void MoveTo(Vector2 canvas) { ui.Context.Input.Enqueue(true, ui.Host.ToScreen(canvas)); ui.Host.RunFrame(); }
    private void Release(Vector2 canvas) { ui.Context.Input.Enqueue(false, ui.Host.ToScreen(canvas)); ui.Host.RunFrame(); }

    [Fact]
    public void PressAndReleaseOnTheSameButtonClicksOnce_ReleasingElsewhereDoesNot()
    {
        var (_, a) = ui.MakeButton("A", null, new Vector2(-200, 0), new Vector2(200, 100));
        var (_, b) = ui.MakeButton("B", null, new Vector2(200, 0), new Vector2(200, 100));
        ui.Host.Click(new Vector2(-200, 0));
        Assert.Equal(1, a.Count);

        // Pressed on A and released on B: neither may click, so A keeps the 1 from the click
        // above.
        Press(new Vector2(-200, 0));
        MoveTo(new Vector2(200, 0));
        Release(new Vector2(200, 0));
        Assert.Equal(1, a.Count);
        Assert.Equal(0, b.Count);

        // Wandering off and back before the release still clicks.
        Press(new Vector2(200, 0));
        // B spans x 100 to 300 and y -50 to 50, so this point is outside it and (210, 10) is
        // inside again.
        MoveTo(new Vector2(400, 300));
        MoveTo(new Vector2(210, 10));
        Release(new Vector2(210, 10));
        Assert.Equal(1, b.Count);
    }

    [Fact]
    public void TapsWhosePressAndReleaseArriveBetweenTwoFramesStillClick()
    {
        var (_, a) = ui.MakeButton("A", null, new Vector2(-200, 0), new Vector2(200, 100));
        var (_, b) = ui.MakeButton("B", null, new Vector2(200, 0), new Vector2(200, 100));
        // Unlike Press and Release, which run a frame each, the press and release here both arrive
        // before the next frame. Looking just at the pointer's state once per frame would miss
        // them.
        ui.Host.Tap(new Vector2(-200, 0));
        Assert.Equal(1, a.Count);

        // A double tap, and a tap on the other button, all before the next frame.
        var input = ui.Context.Input;
        // Three whole taps are queued with no frame between them, each at its own position. A goes
        // from 1 to 3 and B from 0 to 1; merged or misplaced events would give other counts.
        foreach (var at in new[] { new Vector2(-200, 0), new Vector2(-200, 0), new Vector2(200, 0) })
        {
            var s = ui.Host.ToScreen(at);
            input.QueuePointerMove(s);
            input.QueuePointerButton(true, s);
            input.QueuePointerButton(false, s);
        }
        ui.Host.RunQueuedEvents();
        Assert.Equal((3, 1), (a.Count, b.Count));
    }

    [Fact]
    public void TheTopmostGraphicTakesThePress()
    {
        // Both buttons cover the same area, and the later sibling is on top. The count of 0 for
        // the lower one shows that a press is not handed on to what lies beneath.
        var (_, under) = ui.MakeButton("Under", null, Vector2.Zero, new Vector2(300, 300));
        var (_, over) = ui.MakeButton("Over", null, Vector2.Zero, new Vector2(300, 300));
        ui.Host.Click(Vector2.Zero);
        Assert.Equal((0, 1), (under.Count, over.Count));

        // Moving the later sibling to the front of the list puts the other one on top.
        ui.Canvas.Transform.GetChild(1).SetAsFirstSibling();
        // Over keeps its 1 from the first click, and Under now gets its first.
        ui.Host.Click(Vector2.Zero);
        Assert.Equal((1, 1), (under.Count, over.Count));
    }

    [Fact]
    public void APlainImageOverAButtonSwallowsThePress_ALabelDoesNot()
    {
        var (button, clicks) = ui.MakeButton("Button", null, Vector2.Zero, new Vector2(300, 120));
        var label = GameObject.CreateRect("Label", button.Transform);
        label.RectTransform.Stretch();
        label.AddComponent<Text>().Value = "Play";
        ui.Host.Click(Vector2.Zero);
        Assert.Equal(1, clicks.Count);

        // The cover is the button's sibling, added later and so on top. It has no click handler,
        // yet it takes the press; as it is not a child of the button, nothing bubbles up to it
        // either.
        var cover = UiScene.Rect("Cover", ui.Canvas.Transform, Vector2.Zero, new Vector2(1080, 1920));
        cover.GameObject.AddComponent<Image>();
        ui.Host.Click(Vector2.Zero);
        Assert.Equal(1, clicks.Count);
    }

    /// <summary>
    /// Ways to put the upper button out of use. Public because the public test method takes it as a
    /// parameter.
    /// </summary>
    public enum TopState { Inactive, ComponentDisabled, NotRaycastTarget, GroupDoesNotBlock, GroupNotInteractable, ButtonNotInteractable, ScaledToZero }

    /// <summary>
    /// The two counts tell the outcomes apart: 0, 1 means the press fell through to the lower
    /// button, and 0, 0 means the upper one caught it and did nothing. A new state needs both an
    /// enum member and a branch in the switch, or the upper button stays usable.
    /// </summary>
    [Theory]
    [InlineData(TopState.Inactive, 0, 1)]
    [InlineData(TopState.ComponentDisabled, 0, 1)]
    [InlineData(TopState.NotRaycastTarget, 0, 1)]
    [InlineData(TopState.GroupDoesNotBlock, 0, 1)]
    [InlineData(TopState.ScaledToZero, 0, 1)]
    [InlineData(TopState.GroupNotInteractable, 0, 0)] // still catches the pointer, but does not click
    [InlineData(TopState.ButtonNotInteractable, 0, 0)]
    public void APressSkipsWhatCannotBeHitAndStopsAtWhatCannotBeUsed(TopState state, int topClicks, int bottomClicks)
    {
        var (_, bottom) = ui.MakeButton("Bottom", null, Vector2.Zero, new Vector2(300, 300));
        var (top, topCount) = ui.MakeButton("Top", null, Vector2.Zero, new Vector2(300, 300));
        // Two of the states are set on the image, not on the button, since the image is the
        // graphic that the pointer hits.
        var img = top.GetComponent<Image>();
        switch (state)
        {
            case TopState.Inactive: top.GameObject.SetActive(false); break;
            case TopState.ComponentDisabled: img.Enabled = false; break;
            case TopState.NotRaycastTarget: img.RaycastTarget = false; break;
            case TopState.GroupDoesNotBlock: top.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case TopState.GroupNotInteractable: top.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case TopState.ButtonNotInteractable: top.Interactable = false; break;
            case TopState.ScaledToZero: top.Transform.LocalScale = Vector2.Zero; break;
        }
        ui.Host.Click(Vector2.Zero);
        Assert.Equal((topClicks, bottomClicks), (topCount.Count, bottom.Count));
    }

    [Fact]
    public void AHeldButtonLooksPressedAndComesBackOnRelease()
    {
        var (button, _) = ui.MakeButton("B", null, Vector2.Zero, new Vector2(200, 100));
        var img = button.GetComponent<Image>();
        Press(Vector2.Zero);
        Assert.True(button.IsPressed);
        Assert.Equal(new Vector2(0.95f), button.Transform.LocalScale);
        Assert.Equal(button.PressedTint, img.StateTint);
        Assert.Equal(Color.White, img.Color); // the colour itself is left alone

        // Still held, but outside the 200 by 100 button: the pressed look goes away without a
        // release and returns when the pointer does.
        MoveTo(new Vector2(400, 400));
        Assert.False(button.IsPressed);
        Assert.Equal(Vector2.One, button.Transform.LocalScale);
        MoveTo(Vector2.Zero);
        Assert.True(button.IsPressed);

        Release(Vector2.Zero);
        Assert.False(button.IsPressed);
        Assert.Equal(Vector2.One, button.Transform.LocalScale);
        Assert.Equal(Color.White, img.StateTint);
    }

    [Fact]
    public void ADragThatStartsOnAButtonInAScrollAreaScrollsAndDoesNotClick()
    {
        var sr = ui.MakeScroll(Vector2.Zero, new Vector2(600, 800), 3000);
        var (_, clicks) = ui.MakeButton("Item", sr.Content, Vector2.Zero, new Vector2(200, 100));
        // The button is the content's first child. Anchoring it to the top centre makes its y
        // count down from the content's top edge.
        var item = sr.Content.GetChild(0) as RectTransform;
        item.SetAnchor(new Vector2(0.5f, 1));
        item.AnchoredPosition = new Vector2(0, -200); // 200 below the top of the content
        ui.Host.RunFrame();
        var at = item.Position;

        // Drags 150 units upwards in 10 steps. The content has to follow by more than 140, which
        // leaves 10 units of slack, and the press must not end as a click.
        ui.Host.Drag(at, at + new Vector2(0, 150), 10);
        Assert.Equal(0, clicks.Count);
        Assert.True(sr.Content.AnchoredPosition.Y > 140, $"content moved to {sr.Content.AnchoredPosition.Y}");

        // A wobble below the drag threshold is still a click.
        sr.StopMovement();
        // Scrolling has been stopped and a few frames run, so the item rests before its position
        // is read again; the drag has moved it away from the old one.
        ui.Host.RunFrames(5);
        at = item.Position;
        Press(at);
        // The wobble is 5 units long, as 3 and 4 are the sides of a 3-4-5 triangle.
        MoveTo(at + new Vector2(3, 4));
        Release(at + new Vector2(3, 4));
        Assert.Equal(1, clicks.Count);
    }

    [Fact]
    public void ItemsScrolledOutOfTheViewportCannotBeHit()
    {
        var sr = ui.MakeScroll(Vector2.Zero, new Vector2(600, 400), 2000);
        var (_, hidden) = ui.MakeButton("Below", sr.Content, Vector2.Zero, new Vector2(200, 100));
        var item = (RectTransform)sr.Content.GetChild(0);
        item.SetAnchor(new Vector2(0.5f, 1));
        // With the content's top at the viewport's top edge, y 200, the item's centre is at -300.
        // It spans -350 to -250, wholly below the viewport's lower edge at -200.
        item.AnchoredPosition = new Vector2(0, -500); // 300 below the bottom of the viewport
        // Reaches from y -700 to 700, so it also lies under the item's place outside the viewport,
        // where it can show that the press went on.
        var (_, behind) = ui.MakeButton("Behind", null, Vector2.Zero, new Vector2(600, 1400));
        ui.Canvas.Transform.GetChild(1).SetAsFirstSibling(); // a big button behind the scroll area
        ui.Host.RunFrame();

        ui.Host.Click(item.Position);
        Assert.Equal(0, hidden.Count);
        Assert.Equal(1, behind.Count); // the press went through the clipped-away item
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsMarks()
    {
        var rt = UiScene.Rect("T", ui.Canvas.Transform, Vector2.Zero, new Vector2(120, 120));
        // The image gives the pointer something to hit; the toggle has no graphic of its own here.
        rt.GameObject.AddComponent<Image>();
        var on = GameObject.CreateRect("On", rt);
        var off = GameObject.CreateRect("Off", rt);
        var t = rt.GameObject.AddComponent<Toggle>();
        t.OnMark = on;
        t.OffMark = off;
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        ui.Host.Click(Vector2.Zero);
        ui.Host.Click(Vector2.Zero);
        // The toggle starts off, so two clicks report true, then false, and leave the off mark
        // showing.
        Assert.Equal(new[] { true, false }, seen);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
    }

    /// <summary>
    /// Notes the name of each pointer event in the order received. Last is set by down, up and
    /// click but not by the drag events, so after a plain click it holds the click's data.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public PointerEventData? Last;
        public void OnPointerDown(PointerEventData e) { Events.Add("down"); Last = e; }
        public void OnPointerUp(PointerEventData e) { Events.Add("up"); Last = e; }
        public void OnPointerClick(PointerEventData e) { Events.Add("click"); Last = e; }
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    [Fact]
    public void PointerHandlersGetTheirEventsInOrderWithPositions()
    {
        var rt = UiScene.Rect("R", ui.Canvas.Transform, new Vector2(100, 100), new Vector2(400, 400));
        rt.GameObject.AddComponent<Image>();
        var rec = rt.GameObject.AddComponent<Recorder>();
        var child = UiScene.Rect("Child", rt, Vector2.Zero, new Vector2(100, 100));
        child.GameObject.AddComponent<Image>(); // presses on the child bubble up to the recorder

        // The child is centred on the recorder's own centre and lies on top, so it is what the
        // pointer hits.
        ui.Host.Click(new Vector2(100, 100));
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
        Assert.Equal(new Vector2(100, 100), rec.Last.WorldPosition);
        // The event data names the object that was hit, the child, even though the handler sits on
        // its parent.
        Assert.Equal(child.GameObject, rec.Last.PointerPressRaycast);

        rec.Events.Clear();
        ui.Host.Drag(new Vector2(100, 100), new Vector2(100, 200), 5);
        Assert.Equal("down", rec.Events[0]);
        Assert.Equal("begin", rec.Events[1]);
        // How many drag events arrive is left open. The end must be the last event, so an "up" has
        // to come before it.
        Assert.Contains("drag", rec.Events);
        Assert.Equal("end", rec.Events[^1]);
        Assert.DoesNotContain("click", rec.Events); // a press that became a drag is no click
    }

    [Fact]
    public void PointerOverUiIsKnownForTheCurrentFrame()
    {
        ui.MakeButton("B", null, new Vector2(0, 500), new Vector2(200, 100));
        // Sets a pointer that is not pressed: hovering is enough. The frame after it is needed,
        // because the answer is worked out for the frame that ran.
        ui.Context.Input.SetPointer(false, ui.Host.ToScreen(new Vector2(0, 500)));
        ui.Host.RunFrame();
        Assert.True(EventSystem.Current.IsPointerOverUI());
        ui.Context.Input.SetPointer(false, ui.Host.ToScreen(new Vector2(0, -500)));
        ui.Host.RunFrame();
        Assert.False(EventSystem.Current.IsPointerOverUI());
    }

    [Fact]
    public void AFailingClickActionIsReportedAndTheOthersStillRun()
    {
        // The console switch is static and outlives this test, so the finally block turns it back
        // on even when an assertion fails.
        Log.Console = false;
        try
        {
            var (button, clicks) = ui.MakeButton("B", null, Vector2.Zero, new Vector2(200, 100));
            button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            button.OnClick.AddListener(() => clicks.Count += 10);
            ui.Host.Click(Vector2.Zero);
            // The button's own counter adds 1 and the listener after the failing one adds 10. A
            // result of 1 would mean that the exception stopped the rest.
            Assert.Equal(11, clicks.Count);
            Assert.Contains(ui.Context.UnhandledExceptions, e => e.Message == "boom");
        }
        finally { Log.Console = true; }
    }
}
