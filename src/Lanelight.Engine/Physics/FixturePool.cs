using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Lanelight.Engine;

/// <summary>
/// Fixtures taken off their bodies (a collider switched off, destroyed or reshaped), kept by the kind of shape they
/// hold and given a new shape of that kind when a collider is built again: a level part's circuits, streamed in one
/// after another, then cost no fixture, shape or proxy array each. A fixture taken from here is, to the physics
/// engine, the same as a new one made from the same shape (its shape set as that shape's constructor sets it, every
/// setting back at its default), so contacts and queries come out as they would with new ones. Polygons are kept
/// with what they were made from (see <see cref="PolygonFixtures"/>).
/// </summary>
internal sealed class FixturePool
{
    /// <summary>
    /// Fixtures of each kind kept at most, room made up front so keeping them never allocates: more segments than a
    /// large level part has, circles for every collectable of several parts, and more polygons than glass circuits have.
    /// </summary>
    internal const int MaxEdges = 4096, MaxCircles = 1024, MaxPolygons = 1024;

    private readonly Stack<Fixture> _edges = new(MaxEdges);
    private readonly Stack<Fixture> _circles = new(MaxCircles);
    private readonly PolygonFixtures _polygons = new(MaxPolygons);

    /// <summary>Fixtures waiting in the pool; for tests and diagnostics.</summary>
    public int Count => _edges.Count + _circles.Count + _polygons.Count;

    public Fixture TakeEdge(AVector2 start, AVector2 end)
    {
        if (!_edges.TryPop(out var fixture)) return new Fixture(new EdgeShape(start, end));
        ((EdgeShape)fixture.Shape).Set(start, end);
        return fixture;
    }

    public Fixture TakeCircle(float radius, float density, AVector2 centre)
    {
        if (!_circles.TryPop(out var fixture)) return new Fixture(new CircleShape(radius, density) { Position = centre });
        var circle = (CircleShape)fixture.Shape;
        circle.Density = density;
        circle.Radius = radius;
        circle.Position = centre;
        return fixture;
    }

    /// <summary>A convex polygon; throws, as the engine's polygon does, when the vertices make none.</summary>
    public Fixture TakePolygon(Vertices vertices, float density) => _polygons.Take(vertices, density);

    /// <summary>
    /// Keeps a fixture taken off its body, its settings put back to a new one's. One whose collision filter was
    /// changed is let go instead: the engine cannot reset that without a body.
    /// </summary>
    public void Return(Fixture fixture)
    {
        if (fixture.Body != null || !HasDefaultFilter(fixture))
        {
            if (fixture.Shape.ShapeType == ShapeType.Polygon) _polygons.Forget(fixture);
            return;
        }
        fixture.Tag = null;
        fixture.IsSensor = false;
        fixture.Friction = DefaultFriction;
        fixture.Restitution = 0f;
        fixture.AfterCollision = null;
        fixture.BeforeCollision = null;
        fixture.OnCollision = null;
        fixture.OnSeparation = null;
        Array.Clear(fixture.Proxies);
        switch (fixture.Shape.ShapeType)
        {
            case ShapeType.Edge: Keep(_edges, MaxEdges, fixture); break;
            case ShapeType.Circle: Keep(_circles, MaxCircles, fixture); break;
            case ShapeType.Polygon: _polygons.Keep(fixture); break;
        }
    }

    private static void Keep(Stack<Fixture> stack, int max, Fixture fixture)
    {
        if (stack.Count < max) stack.Push(fixture);
    }

    /// <summary>What the engine gives a new fixture.</summary>
    private const float DefaultFriction = 0.2f;

    private static bool HasDefaultFilter(Fixture fixture) =>
        fixture.CollisionCategories == Category.Cat1 && fixture.CollidesWith == Category.All && fixture.CollisionGroup == 0;
}
