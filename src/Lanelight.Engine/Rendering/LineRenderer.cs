using System.Numerics;

namespace Lanelight.Engine;

/// <summary>A polyline drawn with a width and a colour that run from its start to its end.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = [];

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) value = 0;
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (int i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    private int _count;

    /// <summary>Positions are in the object's local space unless this is set.</summary>
    public bool UseWorldSpace { get; set; }

    public const float DefaultWidth = 0.3f;

    public bool Loop { get; set; }
    public float StartWidth { get; set; } = DefaultWidth;
    public float EndWidth { get; set; } = DefaultWidth;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public int NumCornerVertices { get; set; }
    public int NumCapVertices { get; set; }

    /// <summary>Puts the line back as a new one starts, for a line used again; its point store is kept.</summary>
    public void ResetToNew()
    {
        Enabled = true;
        PositionCount = 0;
        UseWorldSpace = false;
        Loop = false;
        StartWidth = DefaultWidth;
        EndWidth = DefaultWidth;
        StartColor = Color.White;
        EndColor = Color.White;
        NumCornerVertices = 0;
        NumCapVertices = 0;
        SortingOrder = 0;
        Material = null;
    }

    public float WidthMultiplier
    {
        get => StartWidth;
        set { StartWidth = value; EndWidth = value; }
    }

    /// <summary>The live positions, valid up to <see cref="PositionCount"/>; read without copying.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _positions[index] = position;
    }

    /// <summary>Copies the positions into <paramref name="into"/> and returns how many there are.</summary>
    public int GetPositions(Vector3[] into)
    {
        int n = Math.Min(into.Length, _count);
        Array.Copy(_positions, into, n);
        return n;
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>The position as a world point.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));
}
