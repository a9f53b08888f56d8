using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.Track;

/// <summary>What a circuit keeps with its level part: its place in the part, its direction and its path.</summary>
public sealed class CircuitData
{
    public bool isLevelPartStart;
    public bool isLevelPartEnd;
    public bool isReverseDirection;

    /// <summary>Authoring data only.</summary>
    public Vector3 lineSwitchPosition;

    public event Action? circuitPathModified;
    public event Action? circuitCreated;

    private CircuitVertexPath? _circuitPath;
    public bool vertexPathUpToDate;

    private const float DefaultMaxAngleError = 0.3f;
    private const float DefaultMinVertexSpacing = 0.01f;

    public float vertexPathMaxAngleError = DefaultMaxAngleError;
    public float vertexPathMinVertexSpacing = DefaultMinVertexSpacing;

    private readonly Action _circuitPathEdited;

    public CircuitData() => _circuitPathEdited = CircuitPathEdited;

    /// <summary>The stored path. Writing it rewires the change chain to the new path and announces it.</summary>
    public CircuitVertexPath? circuitPath
    {
        get => _circuitPath;
        set
        {
            if (_circuitPath != null) _circuitPath.OnModified -= _circuitPathEdited;
            _circuitPath = value;
            if (_circuitPath != null) _circuitPath.OnModified += _circuitPathEdited;
            vertexPathUpToDate = false;
            circuitPathModified?.Invoke();
            circuitCreated?.Invoke();
        }
    }

    /// <summary>The path with its transform set; a missing path is created at the transform's position.</summary>
    public CircuitVertexPath GetVertexPath(Transform transform)
    {
        if (vertexPathUpToDate && _circuitPath != null) return _circuitPath;
        vertexPathUpToDate = true;
        if (_circuitPath != null)
        {
            _circuitPath.transform = transform;
            return _circuitPath;
        }
        _circuitPath = new CircuitVertexPath(transform);
        _circuitPath.OnModified += _circuitPathEdited;
        return _circuitPath;
    }

    /// <summary>Back to a new data's state with its path kept (emptied), for a circuit used again.</summary>
    internal void ResetToNew()
    {
        isLevelPartStart = false;
        isLevelPartEnd = false;
        isReverseDirection = false;
        lineSwitchPosition = Vector3.Zero;
        circuitPathModified = null;
        circuitCreated = null;
        vertexPathUpToDate = false;
        vertexPathMaxAngleError = DefaultMaxAngleError;
        vertexPathMinVertexSpacing = DefaultMinVertexSpacing;
        _circuitPath?.ResetToNew();
    }

    public void Initialize(bool defaultIs2D)
    {
        if (_circuitPath == null)
        {
            Log.Info("CircuitData circuitPath is null. Creating");
            CreateCircuitPath(Vector3.Zero, defaultIs2D);
        }
        vertexPathUpToDate = false;
        _circuitPath!.OnModified -= _circuitPathEdited;
        _circuitPath.OnModified += _circuitPathEdited;
        _circuitPath.recalculateSwitchHelpers();
    }

    public void CreateCircuitPath(Vector3 centre, bool defaultIs2D) =>
        circuitPath = new CircuitVertexPath(centre, false, defaultIs2D ? PathSpace.xy : PathSpace.xyz);

    public void CircuitPathEdited()
    {
        vertexPathUpToDate = false;
        circuitPathModified?.Invoke();
    }

    /// <summary>Tells whoever listens that the path moved, without marking the vertex path stale.</summary>
    internal void RaisePathModified() => circuitPathModified?.Invoke();
}
