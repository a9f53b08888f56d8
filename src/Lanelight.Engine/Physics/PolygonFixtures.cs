using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Lanelight.Engine;

/// <summary>
/// The polygon fixtures of the <see cref="FixturePool"/>, each with the corners and density its shape was made from.
/// The engine's polygon copies, wraps and measures its corners whenever it is given some, making new lists each
/// time; a fixture asked for with the corners it was made from is handed back untouched instead, its shape being
/// exactly what making it again would give. A level part streamed in again, or a glass circuit switched on again,
/// puts the same corners on its root's body, so its polygons cost nothing. To that end corners not kept yet get a new
/// fixture, the kept ones waiting for their own corners to come back, until <c>max</c> polygons are in use or kept:
/// from then on a kept one is given the new corners.
/// </summary>
internal sealed class PolygonFixtures(int max)
{
    /// <summary>Room made up front: for the glass pieces of every level part there is, mirrored or not.</summary>
    private const int Room = 256;

    /// <summary>Corners a recipe holds: as many as the engine's polygons have at most (its settings' default).</summary>
    private const int RowLength = 8;

    [InlineArray(RowLength)]
    private struct CornerRow
    {
        private AVector2 _first;
    }

    /// <summary>What a polygon's shape was made from; a count of -1 matches nothing (more corners than a row holds).</summary>
    private struct Recipe
    {
        public CornerRow Corners;
        public int Count;
        public float Density;

        public static Recipe Of(Vertices vertices, float density)
        {
            var recipe = new Recipe { Density = density, Count = vertices.Count <= RowLength ? vertices.Count : -1 };
            for (int i = 0; i < recipe.Count; i++) recipe.Corners[i] = vertices[i];
            return recipe;
        }

        public readonly bool Makes(Vertices vertices, float density)
        {
            if (Count != vertices.Count || Density != density) return false;
            for (int i = 0; i < Count; i++)
                if (Corners[i] != vertices[i]) return false;
            return true;
        }
    }

    private readonly List<Fixture> _kept = new(Room);
    private readonly List<Recipe> _keptRecipes = new(Room);
    // The recipes of the fixtures given out, until they come back.
    private readonly Dictionary<Fixture, Recipe> _out = new(Room);

    public int Count => _kept.Count;

    /// <summary>A convex polygon; throws, as the engine's polygon does, when the vertices make none.</summary>
    public Fixture Take(Vertices vertices, float density)
    {
        Fixture fixture;
        int same = IndexOfSame(vertices, density);
        if (same >= 0)
        {
            fixture = RemoveAt(same);
        }
        else if (_kept.Count > 0 && _kept.Count + _out.Count >= max)
        {
            // Should the vertices make no polygon, the fixture, half set, is let go with the exception.
            fixture = RemoveAt(_kept.Count - 1);
            var polygon = (PolygonShape)fixture.Shape;
            polygon.Density = density;
            polygon.Vertices = vertices;
        }
        else
        {
            fixture = new Fixture(new PolygonShape(vertices, density));
        }
        _out[fixture] = Recipe.Of(vertices, density);
        return fixture;
    }

    /// <summary>Keeps a polygon fixture given out from here, its settings already reset.</summary>
    public void Keep(Fixture fixture)
    {
        if (!_out.Remove(fixture, out var recipe) || _kept.Count >= max) return;
        // Its density may have been changed since (a shared static body's shapes carry none): back to the recipe's,
        // which measures the shape again from its corners as making it did.
        var shape = fixture.Shape;
        if (shape.Density != recipe.Density) shape.Density = recipe.Density;
        _kept.Add(fixture);
        _keptRecipes.Add(recipe);
    }

    /// <summary>A fixture given out is let go (its filter was changed): its recipe goes too.</summary>
    public void Forget(Fixture fixture) => _out.Remove(fixture);

    private int IndexOfSame(Vertices vertices, float density)
    {
        var recipes = CollectionsMarshal.AsSpan(_keptRecipes);
        for (int i = recipes.Length - 1; i >= 0; i--)
            if (recipes[i].Makes(vertices, density)) return i;
        return -1;
    }

    private Fixture RemoveAt(int index)
    {
        var fixture = _kept[index];
        int last = _kept.Count - 1;
        _kept[index] = _kept[last];
        _keptRecipes[index] = _keptRecipes[last];
        _kept.RemoveAt(last);
        _keptRecipes.RemoveAt(last);
        return fixture;
    }
}
