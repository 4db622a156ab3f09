/*
 * Checks World.CircleCast first against hand-computed distances, then against a ball that really
 * flies the same path. Each test builds its field with the fixture's helpers and casts without
 * stepping, except where a step is needed to let the world take in the field before it changes.
 * The last test steps a ball until its first contact and compares that contact with the hit.
 */
using System.Numerics;
using BrickVolley.Engine.Physics;

namespace BrickVolley.Engine.Tests.Physics;

/// <summary>The circle cast: the balls' own sweep, asked ahead of time.</summary>
public class CircleCastTests : PhysicsFixture
{
    [Fact]
    public void TheCastStopsWhereABallOfThatSizeWouldTouchTheFirstSolidFace()
    {
        Box(new(0, 200), new(300, 40), name: "near");
        Box(new(0, 400), new(300, 40), name: "far");
        // The direction is five units long, yet the distance below is still in canvas units: only
        // its heading counts.
        Assert.True(World.CircleCast(Vector2.Zero, 10, new Vector2(0, 5), 1000, 0, out var hit));
        Assert.Equal("near", hit.Collider.GameObject.Name);
        Assert.Equal(170f, hit.Distance, 3);           // the face at 180, less the radius
        Assert.Equal(new Vector2(0, 170), hit.Centroid);
        Assert.Equal(new Vector2(0, 180), hit.Point);
        Assert.Equal(new Vector2(0, -1), hit.Normal);

        // One unit short of the 170 needed to touch.
        Assert.False(World.CircleCast(Vector2.Zero, 10, new Vector2(0, 1), 169, 0, out _)); // not far enough
        Assert.False(World.CircleCast(Vector2.Zero, 10, new Vector2(0, -1), 1000, 0, out _)); // nothing behind
        Assert.False(World.CircleCast(Vector2.Zero, 10, Vector2.Zero, 1000, 0, out _));        // no direction
    }

    [Fact]
    public void TriggersAndLayersTheBallDoesNotMeetAreCastThrough()
    {
        // The trigger spans y 70 to 130, right across the path, so a cast that counted triggers
        // would stop here first.
        Item(new(0, 100), 30);
        var masked = Box(new(0, 200), new(300, 40));
        masked.GameObject.Layer = 3;
        World.SetLayerCollision(8, 3, false);
        var solid = Box(new(0, 300), new(300, 40));
        Assert.True(World.CircleCast(Vector2.Zero, 10, Vector2.UnitY, 1000, 8, out var hit));
        Assert.Same(solid, hit.Collider);
        Assert.True(World.CircleCast(Vector2.Zero, 10, Vector2.UnitY, 1000, 0, out hit)); // layer 0 meets layer 3
        Assert.Same(masked, hit.Collider);
    }

    [Fact]
    public void TheCastSeesTheFieldAsGameCodeLeftItSinceTheLastStep()
    {
        var gone = Box(new(0, 100), new(300, 40));
        var moved = Box(new(0, 300), new(300, 40));
        Step();
        // Destruction is carried out at the end of a frame and none runs here, so the cast has to
        // pass over an object still waiting to go.
        EngineObject.Destroy(gone.GameObject);
        moved.Transform.LocalPosition = new Vector2(0, 250);
        Assert.True(World.CircleCast(Vector2.Zero, 10, Vector2.UnitY, 1000, 0, out var hit));
        Assert.Same(moved, hit.Collider);
        // 250 less the half height 20 and the radius 10; the position at the last step would give
        // 270.
        Assert.Equal(220f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.45f)]
    public void ABallSentAlongTheCastFirstTouchesWhereTheCastSaid(float scale)
    {
        // A small field under a scaled parent, as the board is drawn: walls and a tilted brick.
        var field = GameObject.Create("field").Transform;
        field.LocalScale = new Vector2(scale, scale);
        field.LocalPosition = new Vector2(30, -20);
        Box(new(-200, 0), new(20, 800), parent: field);
        Box(new(200, 0), new(20, 800), parent: field);
        Box(new(60, 180), new(90, 90), rotation: 20, parent: field, name: "brick");
        var origin = field.TransformPoint(new Vector2(-20, -300));
        var dir = Vector2.Normalize(new Vector2(0.2f, 1));
        // The ball gets no parent, so its radius is scaled by hand to match the field.
        float radius = 15 * scale;

        Assert.True(World.CircleCast(origin, radius, dir, 5000, 0, out var hit));
        Assert.Equal("brick", hit.Collider.GameObject.Name);
        var ball = Ball(origin, dir * 6, radius);
        var seen = Record(ball);
        // At 12 units a step, 200 steps cover 2400; the limit ends the loop if nothing is ever
        // met.
        for (int i = 0; i < 200 && seen.Contacts.Count == 0; i++) Step();
        Assert.NotEmpty(seen.Contacts);
        var contact = seen.Contacts[0];
        Assert.Same(hit.Collider, contact.Collider);
        Assert.True(Vector2.Distance(hit.Point, contact.Point) < 0.01f, $"cast {hit.Point}, ball {contact.Point}");
        Assert.True(Vector2.Distance(hit.Normal, contact.Normal) < 1e-4f);
    }
}
