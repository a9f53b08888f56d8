namespace Lanelight.Engine;

/// <summary>
/// Base of everything the host draws. The engine keeps the state; the desktop host reads it each frame.
/// Lower sorting orders draw first.
/// </summary>
public abstract class Renderer : Component
{
    public int SortingOrder { get; set; }
    public Material? Material { get; set; }

    /// <summary>Where the world keeps it among the enabled renderers, -1 while it is not there.</summary>
    internal int RendererSlot = -1;
}

/// <summary>A named material with named colour and float properties (for example "_Color", "_EmissionColor").</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name) => Name = name;

    public string Name { get; set; }

    public Color Color
    {
        get => GetColor(MaterialProperties.Color);
        set => SetColor(MaterialProperties.Color, value);
    }

    public bool HasColor(string property) => _colors.ContainsKey(property);
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.White;
    public void SetColor(string property, Color color) => _colors[property] = color;
    public float GetFloat(string property) => _floats.TryGetValue(property, out var f) ? f : 0f;
    public void SetFloat(string property, float value) => _floats[property] = value;

    public Material Clone()
    {
        var m = new Material(Name);
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        return m;
    }
}
