// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Engine.UI;

namespace BrickVolley.Engine.Tests.UI;

/// <summary>
/// Checks how a ScrollRect moves its content by drag, flick, wheel and normalised position, and
/// what happens at the ends. Make builds a vertical list with 600 units of travel. Tests then feed
/// pointer input through the headless host, run frames and read the content's anchored Y, which is
/// 0 at the top and grows as the list moves up to show later content.
/// </summary>
public class ScrollRectTests : IDisposable
{
    private readonly UiScene ui = new();
    public void Dispose() => ui.Dispose();

    // A 600 x 400 viewport over 1000 units of content: 600 units can be scrolled.
    private ScrollRect Make(MovementType type = MovementType.Elastic)
    {
        var sr = ui.MakeScroll(Vector2.Zero, new Vector2(600, 400), 1000);
        sr.MovementType = type;
        // One frame has to pass before a test sends input or reads positions.
        ui.Host.RunFrame();
        return sr;
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 600f)]
    [InlineData(0.5f, 300f)]
    [InlineData(0.25f, 450f)]
    public void VerticalNormalizedPositionMapsTopToOneAndBottomToZero(float normalized, float scrolled)
    {
        var sr = Make();
        Assert.Equal(1f, sr.VerticalNormalizedPosition, 3);
        sr.VerticalNormalizedPosition = normalized;
        // The offset is (1 - normalised) * 600, so 0.25 gives 450.
        Assert.Equal(scrolled, sr.Content.AnchoredPosition.Y, 2);
        Assert.Equal(normalized, sr.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ContentShorterThanTheViewStaysPinnedAtItsPivot()
    {
        var sr = ui.MakeScroll(Vector2.Zero, new Vector2(600, 400), 200);
        ui.Host.RunFrame();
        ui.Host.Drag(new Vector2(0, 0), new Vector2(0, 150), 6);
        // A second gives any movement left over from the drag time to settle before the content
        // must be back at 0.
        ui.Host.RunSeconds(1);
        Assert.Equal(0f, sr.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void ClampedContentStopsAtTheEnds()
    {
        var sr = Make(MovementType.Clamped);
        ui.Host.Drag(new Vector2(0, -150), new Vector2(0, 150), 4);   // up by 300
        // The lower bound lets the content trail the 300-unit drag slightly; the upper one is the
        // end of the travel.
        Assert.InRange(sr.Content.AnchoredPosition.Y, 295, 600);
        ui.Host.Drag(new Vector2(0, -190), new Vector2(0, 190), 4);   // up by 380 more: past the end
        // 300 + 380 would pass 600, so the content has to stop right at the end.
        Assert.Equal(600f, sr.Content.AnchoredPosition.Y, 2);
        ui.Host.Drag(new Vector2(0, 190), new Vector2(0, -190), 2);
        // One drag of 380 cannot cover the 600 units back to the top; two make 760.
        ui.Host.Drag(new Vector2(0, 190), new Vector2(0, -190), 2);
        ui.Host.RunSeconds(1);
        Assert.Equal(0f, sr.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void ElasticContentStretchesPastTheEndAndSpringsBack()
    {
        var sr = Make();
        var input = ui.Context.Input;
        input.Enqueue(true, ui.Host.ToScreen(new Vector2(0, 150)));
        // Queues the moves by hand, without a release, because the stretch can only be read while
        // the finger is down.
        for (int i = 1; i <= 6; i++) input.Enqueue(true, ui.Host.ToScreen(new Vector2(0, 150 - 50 * i)));
        // One press and six moves, seven samples for seven frames.
        ui.Host.RunFrames(7);
        float stretched = sr.Content.AnchoredPosition.Y;
        // The finger moved 300 down, so staying above -299 shows that the content resists the
        // pull.
        Assert.InRange(stretched, -299, -1); // pulled down past the top, less than the finger moved
        input.Enqueue(false, ui.Host.ToScreen(new Vector2(0, -150)));
        // After the release, a second and a half is enough for the spring to bring the content
        // back to 0.
        ui.Host.RunSeconds(1.5f);
        Assert.Equal(0f, sr.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void AFlickCoastsAndSlowsDown_StopMovementHaltsIt()
    {
        // Clamped movement has no spring, so motion after the release comes from the flick alone.
        var sr = Make(MovementType.Clamped);
        sr.DecelerationRate = 0.135f;
        ui.Host.Drag(new Vector2(0, -100), new Vector2(0, 20), 3);
        float atRelease = sr.Content.AnchoredPosition.Y;
        ui.Host.RunFrames(3);
        float later = sr.Content.AnchoredPosition.Y;
        Assert.True(later > atRelease + 5, $"no coasting: {atRelease} -> {later}");
        Assert.True(sr.Velocity.Y > 0);
        sr.StopMovement();
        ui.Host.RunFrames(3);
        // Compares with the position just before StopMovement: three further frames must add
        // nothing.
        Assert.Equal(later, sr.Content.AnchoredPosition.Y, 3);

        sr.DecelerationRate = 0; // stops as soon as the finger lifts
        ui.Host.Drag(new Vector2(0, -100), new Vector2(0, 20), 3);
        atRelease = sr.Content.AnchoredPosition.Y;
        ui.Host.RunFrames(3);
        Assert.Equal(atRelease, sr.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void TheWheelScrollsWithinTheEndsAndValueChangesAreReported()
    {
        var sr = Make();
        var seen = new List<Vector2>();
        sr.OnValueChanged.AddListener(seen.Add);
        ui.Context.Input.SetPointer(false, ui.Host.ToScreen(Vector2.Zero));
        ui.Context.Input.AddScroll(-2); // towards the user: further down the list
        ui.Host.RunFrame();
        // Two notches towards the user move the list by twice the sensitivity, in the single frame
        // that was run.
        Assert.Equal(2 * sr.ScrollSensitivity, sr.Content.AnchoredPosition.Y, 2);
        Assert.NotEmpty(seen);
        // Far more than is needed to reach the top. Even an elastic list must not overshoot from
        // the wheel, so one frame later it is exactly at 0.
        ui.Context.Input.AddScroll(50);
        ui.Host.RunFrame();
        Assert.Equal(0f, sr.Content.AnchoredPosition.Y, 2);
        // Listeners receive the normalised position, where 1 is the top.
        Assert.Equal(1f, seen[^1].Y, 3);
    }

    [Fact]
    public void TheWheelScrollsTheAreaUnderThePointer_AlsoOverAButtonInIt_AndNothingElsewhere()
    {
        var sr = Make(MovementType.Clamped);
        var (_, clicks) = ui.MakeButton("Item", sr.Content, new Vector2(0, 300), new Vector2(400, 80)); // in view near the top
        ui.Host.Scroll(new Vector2(0, 150), -1);
        Assert.Equal(sr.ScrollSensitivity, sr.Content.AnchoredPosition.Y, 2);
        // Over the list's button, the wheel scrolls the list and presses nothing.
        var button = sr.Content.Find("Item").Position;
        // The button's place was read after the first scroll, because it moves with the content.
        // The two scrolls add up: 1 + 1.5 = 2.5 notches.
        ui.Host.Scroll(button, -1.5f);
        Assert.Equal(2.5f * sr.ScrollSensitivity, sr.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0, clicks.Count);
        // Beside the area: nothing scrolls.
        ui.Host.Scroll(new Vector2(450, 0), -1);
        Assert.Equal(2.5f * sr.ScrollSensitivity, sr.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void ScrollingOnlyMovesTheAxesThatAreSwitchedOn()
    {
        var sr = Make();
        sr.Horizontal = false;
        // A diagonal drag offers movement on both axes, so an X of 0 shows that the switch was
        // obeyed.
        ui.Host.Drag(new Vector2(-100, -100), new Vector2(100, 50), 5);
        Assert.Equal(0f, sr.Content.AnchoredPosition.X, 3);
        Assert.True(sr.Content.AnchoredPosition.Y > 100);

        sr.Vertical = false;
        float y = sr.Content.AnchoredPosition.Y;
        // Clears the speed left by the first drag, which could otherwise blur what the second one
        // does.
        sr.StopMovement();
        ui.Host.Drag(new Vector2(0, -100), new Vector2(0, 100), 5);
        Assert.Equal(y, sr.Content.AnchoredPosition.Y, 3);
    }
}
