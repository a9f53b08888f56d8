using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.Track;

/// <summary>
/// The editable path of a circuit. Edits round every point to thousandths and announce themselves through
/// <see cref="OnModified"/>; the right-hand normals of the segments (<see cref="switchHelpers"/>) follow them.
/// </summary>
public class CircuitVertexPath : VertexPath
{
    private const float MinNormalLength = 0.00001f;

    /// <summary>Raised by <see cref="NotifyPathModified"/>.</summary>
    public event Action? OnModified;

    /// <summary>Entry i: the unit vector to the right of segment i (point i to point i+1).</summary>
    public Vector3[] switchHelpers = [];

    /// <summary>
    /// The helpers of this path's former use, taken again when the new points need as many; a pool of paths may trade
    /// them for an array that fits.
    /// </summary>
    internal Vector3[] SpareHelpers { get; set; } = [];

    public CircuitVertexPath(Vector3 centre, bool isClosed, PathSpace space) : base(centre, isClosed, space)
    {
    }

    public CircuitVertexPath(ReadOnlySpan<Vector3> points, PathSpace space) : base(points, space)
    {
    }

    public CircuitVertexPath(Transform transform) : base(transform.Position, false, PathSpace.xy)
    {
        this.transform = transform;
    }

    /// <summary>
    /// Back to a new path's state with no points and no listener, for a circuit used again: its lists are kept and
    /// filled again by <see cref="SetPoints"/>.
    /// </summary>
    internal void ResetToNew()
    {
        OnModified = null;
        if (switchHelpers.Length > 0) SpareHelpers = switchHelpers;
        switchHelpers = [];
        localPoints.Clear();
        isClosedLoop = false;
        transform = null;
    }

    /// <summary>The points of a path made with them (<see cref="CircuitVertexPath(ReadOnlySpan{Vector3}, PathSpace)"/>), in this one.</summary>
    internal void SetPoints(ReadOnlySpan<Vector3> points, PathSpace pathSpace)
    {
        localPoints.Clear();
        localPoints.AddRange(points);
        space = pathSpace;
    }

    public PathSpace Space
    {
        get => space;
        set
        {
            if (space == value) return;
            space = value;
        }
    }

    public Vector3 this[int i] => localPoints[i];

    /// <summary>Puts point i at a world point (kept in local space, rounded). Announces nothing.</summary>
    public void SetWorldPoint(int i, Vector3 worldPoint) =>
        localPoints[i] = RoundFloatError(InverseTransformPoint(worldPoint, transform, space));

    public void MovePoint(int i, Vector3 position, bool suppressPathModifiedEvent = false)
    {
        localPoints[i] = RoundFloatError(IntoSpace(position));
        if (!suppressPathModifiedEvent) NotifyPathModified();
    }

    /// <summary>Moves point <paramref name="index"/> and shifts every point after it (or before it) by the same offset.</summary>
    public void MovePoints(int index, Vector3 position, bool isForward, bool suppressPathModifiedEvent = false)
    {
        var target = IntoSpace(position);
        var offset = target - localPoints[index];
        localPoints[index] = RoundFloatError(target);
        if (isForward)
        {
            for (int i = index + 1; i < localPoints.Count; i++) localPoints[i] = RoundFloatError(localPoints[i] + offset);
        }
        else
        {
            for (int i = index - 1; i >= 0; i--) localPoints[i] = RoundFloatError(localPoints[i] + offset);
        }
        if (!suppressPathModifiedEvent) NotifyPathModified();
    }

    public void InsertPoint(Vector3 position, int index)
    {
        localPoints.Insert(index, RoundFloatError(position));
        NotifyPathModified();
    }

    public void AddPointToStart(Vector3 position) => InsertPoint(position, 0);

    public void AddPointToEnd(Vector3 position)
    {
        localPoints.Add(RoundFloatError(position));
        NotifyPathModified();
    }

    public void DeletePoint(int index)
    {
        localPoints.RemoveAt(index);
        NotifyPathModified();
    }

    public void NotifyPathModified()
    {
        if (OnModified != null) OnModified();
        else Log.Warning("OnModified action is null");
        recalculateSwitchHelpers();
    }

    /// <summary>Each component to the nearest thousandth; an exact tie goes to the even thousandth.</summary>
    public static Vector3 RoundFloatError(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    // Dividing (rather than multiplying by 0.001) lands on the float nearest to the thousandth.
    private static float Round(float f) => MathF.Round(f * 1000f, MidpointRounding.ToEven) / 1000f;

    public void recalculateSwitchHelpers()
    {
        int count = Math.Max(0, localPoints.Count - 1);
        if (switchHelpers.Length != count)
        {
            switchHelpers = SpareHelpers.Length == count ? SpareHelpers : new Vector3[count];
            SpareHelpers = [];
        }
        for (int i = 0; i < count; i++)
        {
            var right = Vector3.Cross(localPoints[i + 1] - localPoints[i], Vector3.UnitZ);
            float length = right.Length();
            switchHelpers[i] = length > MinNormalLength ? right / length : Vector3.Zero;
        }
    }

    private Vector3 IntoSpace(Vector3 p)
    {
        if (space == PathSpace.xz) p.Y = 0f;
        else if (space == PathSpace.xy) p.Z = 0f;
        return p;
    }
}
