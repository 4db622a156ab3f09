using System.Numerics;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Input;
using BrickVolley.Engine;
using BrickVolley.Engine.Physics;
using BrickVolley.UI.Prefabs;

namespace BrickVolley.Tests.Game;

/// <summary>The launcher's preview: where it says the ball bounces first is where the ball does.</summary>
public class AimPreviewTests : EndlessHarness
{
    private static readonly Vector2 Press = new(540, 900);

    private HeadlessHost H => Host!;
    private InputState Input => Context!.Input;

    /// <summary>Where a ball's centre was at its first contacts.</summary>
    private sealed class Contacts : Component, ICollisionEnter2D
    {
        public readonly List<Vector2> At = new();
        public void OnCollisionEnter2D(in Collision2D collision) { if (At.Count < 3) At.Add(Transform.Position); }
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

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>The field's height in world units, as drawn now.</summary>
    private float FieldHeight() => (Game.mField!.Top - Game.mField.Bottom) * Shooter.mGun!.TransformVector(Vector2.UnitY).Length();

    /// <summary>The length of the dotted path from the launcher.</summary>
    private float PathLength(List<(Vector2 at, float alpha)> dots)
    {
        float length = Vector2.Distance(Shooter.mGun!.Position, dots[0].at);
        for (int i = 1; i < dots.Count; i++) length += Vector2.Distance(dots[i - 1].at, dots[i].at);
        return length;
    }

    // angle of the drag, the brick layout's top floor (column codes), the scale the field is drawn at
    [Theory]
    [InlineData(90f, new[] { 0, 0, 0, 1, 0, 0, 0 }, 1f)]   // straight into a brick's face (and straight back)
    [InlineData(60f, new[] { 0, 0, 0, 0, 0, 0, 0 }, 1f)]   // into the right wall, then the top
    [InlineData(128f, new[] { 1, 0, 0, 0, 0, 0, 0 }, 1f)]  // the left wall, or the brick in the corner
    [InlineData(160f, new[] { 0, 0, 0, 0, 0, 0, 0 }, 1f)]  // low at the left wall: the second bounce is the right one
    [InlineData(90f, new[] { 0, 0, 0, 1, 0, 0, 0 }, 1.45f)]
    [InlineData(60f, new[] { 0, 0, 0, 0, 0, 0, 0 }, 1.45f)]
    public void TheMarkedBounceIsWhereTheBallFirstTouches_AndTheDotsGoOnToItsSecondBounce(float angle, int[] top, float scale)
    {
        StoreGame(1, Floors(3, (2, top)), Values(3, 50));
        StartEndless();
        Field.LocalScale = new Vector2(scale, scale);
        H.RunFrame();

        HoldDrag(angle);
        Assert.True(Shooter.mAimGuide!.ActiveSelf);
        Assert.True(Shooter.mAimBounce!.ActiveSelf, "no bounce marked");
        var bounce = Shooter.mAimBounce!.Transform.Position;
        var origin = Shooter.mGun!.Position;
        var dir = Vector2.Normalize(bounce - origin);
        Assert.Equal(angle, Degrees(dir), 1);
        var dots = VisibleDots();
        float length = PathLength(dots);

        Input.Enqueue(false, Input.PointerPosition);
        H.RunFrame();
        Assert.True(Shooter.VolleyInProgress);
        var contacts = Shooter.mBalls[0].GameObject.AddComponent<Contacts>();
        Assert.True(H.RunUntil(() => contacts.At.Count >= 2, 10), $"the ball touched {contacts.At.Count} things");
        var (first, second) = (contacts.At[0], contacts.At[1]);
        Assert.True(Vector2.Distance(first, bounce) < 0.05f, $"marked {bounce}, the ball touched at {first}");

        // Drawn in full to the first bounce, then fading along the ball's way to its second.
        float full = dots.Max(d => d.alpha);
        var before = dots.TakeWhile(d => d.alpha == full).ToList();
        var after = dots.Skip(before.Count).ToList();
        Assert.True(before.Count >= 5, $"{before.Count} dots before the bounce");
        Assert.All(before, d => Assert.True(DistanceToSegment(d.at, origin, first) < 0.05f, $"dot {d.at} off the way to the first bounce"));
        var secondLeg = after.TakeWhile(d => DistanceToSegment(d.at, first, second) < 0.05f).ToList();
        Assert.True(secondLeg.Count >= 2, "no dots on the way to the second bounce");
        float spacing = Vector2.Distance(before[0].at, before[1].at);
        Assert.True(Vector2.Distance(secondLeg[^1].at, second) <= spacing + 0.01f,
            $"the dots stop {Vector2.Distance(secondLeg[^1].at, second)} short of the second bounce (spacing {spacing})");
        for (int i = 1; i < after.Count; i++) Assert.True(after[i].alpha <= after[i - 1].alpha);
        Assert.True(after[^1].alpha < after[0].alpha, "the path after the bounce does not fade");
        Assert.True(length >= FieldHeight() / 3 - spacing, $"the path is {length} long, the field {FieldHeight()} high");
    }

    // the aim (degrees), the column of the brick over the launcher (-1: none)
    [Theory]
    [InlineData(171f, -1)]
    [InlineData(9f, -1)]
    [InlineData(120f, 0)]  // into the brick straight over it: the first bounce comes at once
    public void WithTheLauncherAgainstAWallThePathIsStillAThirdOfTheFieldLong(float angle, int brickColumn)
    {
        if (brickColumn >= 0)
        {
            var floor = new int[7];
            floor[brickColumn] = 1;
            // A brick on the lowest floor above the launcher, at the dead line's height.
            StoreGame(1, Floors(9, (8, floor)), Values(9, 50));
        }
        StartEndless();
        // The launcher where a volley that ended at the wall leaves it.
        var frame = Game.mField!;
        float x = angle > 90 ? frame.Left + BoardPrefabs.BallRadius + 1 : frame.Right - BoardPrefabs.BallRadius - 1;
        // The launcher's ball and gun sit under the shooter, which stands in the middle of the field.
        x -= Shooter.Transform.LocalPosition.X;
        Shooter.mBall!.LocalPosition = new Vector2(x, Shooter.mBall.LocalPosition.Y);
        Shooter.mGun!.LocalPosition = Shooter.mBall.LocalPosition;
        H.RunFrame();
        Shooter.TurnAim(angle - 90);
        H.RunFrame();
        var dots = VisibleDots();
        float length = PathLength(dots);
        Assert.True(length >= FieldHeight() / 3 * 0.95f, $"{dots.Count} dots, {length} long; the field is {FieldHeight()} high");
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
