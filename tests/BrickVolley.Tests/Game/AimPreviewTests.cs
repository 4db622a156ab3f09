using System.Numerics;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Input;
using BrickVolley.Engine;
using BrickVolley.Engine.Physics;

namespace BrickVolley.Tests.Game;

/// <summary>The launcher's preview: where it says the ball bounces first is where the ball does.</summary>
public class AimPreviewTests : EndlessHarness
{
    private static readonly Vector2 Press = new(540, 900);

    private HeadlessHost H => Host!;
    private InputState Input => Context!.Input;

    /// <summary>Where a ball's centre was at its first contact.</summary>
    private sealed class FirstContact : Component, ICollisionEnter2D
    {
        public Vector2? At;
        public void OnCollisionEnter2D(in Collision2D collision) => At ??= Transform.Position;
    }

    /// <summary>Presses and drags towards <paramref name="angle"/>, holding the drag (no release).</summary>
    private void HoldDrag(float angle)
    {
        float rad = angle * MathF.PI / 180f;
        var input = Input;
        input.Enqueue(true, Press);
        for (int i = 1; i <= 4; i++) input.Enqueue(true, Press + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * (60 * i));
        H.RunFrames(5);
    }

    private List<(Vector2 at, float alpha)> VisibleDots() =>
        Shooter.mAimDots!.Where(d => d.Color.A > 0).Select(d => (d.Transform.Position, d.Color.A)).ToList();

    private static float DistanceToLine(Vector2 p, Vector2 a, Vector2 dir)
    {
        var d = p - a;
        return MathF.Abs(d.X * dir.Y - d.Y * dir.X);
    }

    // angle of the drag, the brick layout's top floor (column codes), the scale the field is drawn at
    [Theory]
    [InlineData(90f, new[] { 0, 0, 0, 1, 0, 0, 0 }, 1f)]   // straight into a brick's face
    [InlineData(60f, new[] { 0, 0, 0, 0, 0, 0, 0 }, 1f)]   // into the right wall
    [InlineData(128f, new[] { 1, 0, 0, 0, 0, 0, 0 }, 1f)]  // the left wall, or the brick in the corner
    [InlineData(90f, new[] { 0, 0, 0, 1, 0, 0, 0 }, 1.45f)]
    [InlineData(60f, new[] { 0, 0, 0, 0, 0, 0, 0 }, 1.45f)]
    public void TheMarkedBounceIsWhereTheFirstBallFirstTouches_AndTheDotsFollowThePath(float angle, int[] top, float scale)
    {
        StoreGame(1, Floors(3, (2, top)), Values(3, 50));
        StartEndless();
        var field = Field;
        Assert.NotNull(field);
        field.LocalScale = new Vector2(scale, scale);
        H.RunFrame();

        HoldDrag(angle);
        Assert.True(Shooter.mAimGuide!.ActiveSelf);
        Assert.True(Shooter.mAimBounce!.ActiveSelf, "no bounce marked");
        var bounce = Shooter.mAimBounce!.Transform.Position;
        var origin = Shooter.mGun!.Position;
        var dir = Vector2.Normalize(bounce - origin);
        Assert.Equal(angle, Degrees(dir), 1);

        // The path to the bounce is drawn in full, what follows it fades.
        var dots = VisibleDots();
        float full = dots.Max(d => d.alpha);
        var before = dots.Where(d => d.alpha == full).ToList();
        var after = dots.Where(d => d.alpha < full).ToList();
        Assert.True(before.Count >= 5, $"{before.Count} dots before the bounce");
        Assert.NotEmpty(after);
        Assert.All(before, d => Assert.True(DistanceToLine(d.at, origin, dir) < 0.05f, $"dot {d.at} off the line"));
        Assert.All(before, d => Assert.True(Vector2.Distance(d.at, origin) < Vector2.Distance(bounce, origin)));
        // After the bounce: one ray from it, turned away from the way in, fading as it goes.
        var outward = Vector2.Normalize(after[0].at - bounce);
        Assert.True(Vector2.Dot(outward, dir) < 0.99f, "the path goes on straight through the bounce");
        Assert.All(after, d => Assert.True(DistanceToLine(d.at, bounce, outward) < 0.05f, $"dot {d.at} off the reflected line"));
        for (int i = 1; i < after.Count; i++)
        {
            Assert.True(after[i].alpha < after[i - 1].alpha);
            Assert.True(Vector2.Distance(after[i].at, bounce) > Vector2.Distance(after[i - 1].at, bounce));
        }

        Input.Enqueue(false, Input.PointerPosition);
        H.RunFrame();
        Assert.True(Shooter.VolleyInProgress);
        var first = Shooter.mBalls[0].GameObject.AddComponent<FirstContact>();
        Assert.True(H.RunUntil(() => first.At != null, 10), "the ball touched nothing");
        Assert.True(first.At is { } touched && Vector2.Distance(touched, bounce) < 0.05f, $"marked {bounce}, the ball touched at {first.At}");
    }

    [Fact]
    public void TheDragHintGoesAsSoonAsADragArms()
    {
        StartEndless();
        Assert.True(Game.mDragGuide!.ActiveSelf);
        Input.Enqueue(true, Press);
        Input.Enqueue(true, Press + new Vector2(0, 50));
        H.RunFrames(2);
        Assert.True(Game.mDragGuide!.ActiveSelf, "not armed yet");
        Input.Enqueue(true, Press + new Vector2(0, 100));
        H.RunFrame();
        Assert.True(Shooter.mReady);
        Assert.False(Shooter.VolleyInProgress);
        Assert.False(Game.mDragGuide!.ActiveSelf);
        Assert.True(Shooter.mLine!.ActiveSelf);
    }

    [Fact]
    public void AimingAllocatesNothingOnceWarm()
    {
        StoreGame(1, Floors(3, (2, new[] { 1, 0, 1, 0, 1, 0, 1 })), Values(3, 50));
        StartEndless();
        var input = Input;
        input.Enqueue(true, Press);
        for (int i = 1; i <= 20; i++) input.Enqueue(true, Press + new Vector2(200 - 20 * i, 150));
        H.RunFrames(6); // warm: the first frames of a drag may build what they keep
        long before = GC.GetAllocatedBytesForCurrentThread();
        H.RunFrames(15);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(Shooter.mAimGuide!.ActiveSelf && Shooter.mAimBounce!.ActiveSelf);
        Assert.Equal(0, allocated);
    }
}
