using System.Numerics;
using System.Runtime.InteropServices;

namespace Lanelight.Engine;

/// <summary>
/// A polygon collider's outline and the convex pieces it is split into, with the room the split works in: kept from
/// one collider to the next, so a level part's glass circuits are split without garbage.
/// </summary>
internal sealed class PolygonSplit
{
    private readonly List<Vector2> _corners = [];
    private readonly List<int> _ends = [];

    /// <summary>The outline's points as given, to be simplified into <see cref="Outline"/>.</summary>
    public List<Vector2> Points { get; } = [];

    /// <summary>The simplified outline the pieces are cut from.</summary>
    public List<Vector2> Outline { get; } = [];

    // The split's working room: the piece being grown, the ear clipping's links, the triangle just cut.
    internal List<Vector2> Current { get; } = [];
    internal int[] Next = [];
    internal int[] Previous = [];
    internal readonly Vector2[] Triangle = new Vector2[3];

    public int Count => _ends.Count;

    /// <summary>The corners of piece <paramref name="index"/>, counter-clockwise.</summary>
    public ReadOnlySpan<Vector2> this[int index]
    {
        get
        {
            int start = index == 0 ? 0 : _ends[index - 1];
            return CollectionsMarshal.AsSpan(_corners)[start.._ends[index]];
        }
    }

    public void ClearPieces()
    {
        _corners.Clear();
        _ends.Clear();
    }

    public void AddPiece(List<Vector2> corners)
    {
        _corners.AddRange(CollectionsMarshal.AsSpan(corners));
        _ends.Add(_corners.Count);
    }

    /// <summary>Room for the links of an outline of <paramref name="count"/> corners.</summary>
    internal void EnsureLinks(int count)
    {
        if (Next.Length >= count) return;
        // Grown by half again at least, so a run of ever longer outlines makes few arrays.
        int size = Math.Max(count, Next.Length * 3 / 2);
        Next = new int[size];
        Previous = new int[size];
    }
}
