using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Lanelight.Engine;

/// <summary>
/// What a collider builds its shapes into, in its body's space: each piece is put on a fixture of the pool, and the
/// physics hands them to the body once the whole collider is built (none of them when building fails).
/// </summary>
internal sealed class ShapeBuilder(FixturePool pool)
{
    private readonly List<Fixture> _built = [];

    /// <summary>A list of corners to fill for <see cref="AddPolygon"/>; the polygon copies them.</summary>
    public Vertices Corners { get; } = new(nkast.Aether.Physics2D.Settings.MaxPolygonVertices);

    /// <summary>Room for splitting a polygon collider's outline into convex pieces.</summary>
    public PolygonSplit Polygon { get; } = new();

    public int Count => _built.Count;

    public void AddEdge(Vector2 start, Vector2 end) => _built.Add(pool.TakeEdge(start.ToAether(), end.ToAether()));

    public void AddCircle(float radius, Vector2 centre) =>
        _built.Add(pool.TakeCircle(radius, ColliderGeometry.Density, centre.ToAether()));

    /// <summary>A convex polygon; throws when the corners make none.</summary>
    public void AddPolygon(Vertices corners) => _built.Add(pool.TakePolygon(corners, ColliderGeometry.Density));

    /// <summary>The fixtures built, in order; <see cref="Clear"/> once they are on their body.</summary>
    public List<Fixture> Built => _built;

    public void Clear() => _built.Clear();

    /// <summary>Gives back what was built when the collider could not finish.</summary>
    public void Discard()
    {
        for (int i = 0; i < _built.Count; i++) pool.Return(_built[i]);
        _built.Clear();
    }
}
