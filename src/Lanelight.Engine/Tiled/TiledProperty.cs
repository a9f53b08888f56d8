using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lanelight.Engine;

/// <summary>
/// One custom property as Tiled stores it: a name, a type ("bool", "int", "float", "string", "color", "file",
/// "object", "class") and a value already checked against that type when the map was read.
/// </summary>
public sealed class TiledProperty
{
    internal TiledProperty(string name, string type, string? propertyType, JsonNode? value, JsonObject json)
    {
        Name = name;
        Type = type;
        PropertyType = propertyType;
        Value = value;
        Json = json;
    }

    public string Name { get; }
    public string Type { get; }

    /// <summary>The custom type's name for class and enum properties, else null.</summary>
    public string? PropertyType { get; }

    /// <summary>The raw value (for a class property, the object of its members).</summary>
    public JsonNode? Value { get; }

    /// <summary>The property's entry in the document.</summary>
    public JsonObject Json { get; }

    /// <summary>
    /// The point its text was read as, once it has been (a level part is read once and built many times, and reading
    /// the text makes garbage). A changed property is a new one, so this never goes stale.
    /// </summary>
    internal Vector2? ReadPoint;
    internal bool IsPointRead;

    public override string ToString() => $"{Name} ({Type}) = {Value?.ToJsonString()}";
}

/// <summary>The custom properties of a map, a layer or an object, with typed access.</summary>
public sealed class TiledProperties
{
    private readonly List<TiledProperty> _items;

    internal TiledProperties(string fileName, string owner, List<TiledProperty> items)
    {
        FileName = fileName;
        Owner = owner;
        _items = items;
    }

    /// <summary>The file the properties were read from, for messages.</summary>
    public string FileName { get; }

    /// <summary>What carries them ("map", "layer 'Level'", "object 12 'Circuit'"), for messages.</summary>
    public string Owner { get; }

    public int Count => _items.Count;
    public TiledProperty this[int index] => _items[index];
    public IReadOnlyList<TiledProperty> All => _items;

    public bool Contains(string name) => Find(name) != null;

    public TiledProperty? Find(string name)
    {
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Name == name) return _items[i];
        return null;
    }

    public bool GetBool(string name, bool fallback = false)
    {
        var p = Find(name);
        if (p == null) return fallback;
        Expect(p, "bool");
        return p.Value!.GetValue<bool>();
    }

    public int GetInt(string name, int fallback = 0)
    {
        var p = Find(name);
        if (p == null) return fallback;
        Expect(p, "int");
        return p.Value!.GetValue<int>();
    }

    /// <summary>A float property (an int property reads as well).</summary>
    public float GetFloat(string name, float fallback = 0f)
    {
        var p = Find(name);
        if (p == null) return fallback;
        if (p.Type != "int") Expect(p, "float");
        return (float)p.Value!.GetValue<double>();
    }

    /// <summary>A text property: "string", "file" and "color" all hold text.</summary>
    public string? GetString(string name, string? fallback = null)
    {
        var p = Find(name);
        if (p == null) return fallback;
        if (p.Type != "file" && p.Type != "color") Expect(p, "string");
        return p.Value!.GetValue<string>();
    }

    /// <summary>The id of the object an "object" property points at; 0 when it points at none or is missing.</summary>
    public int GetObjectId(string name)
    {
        var p = Find(name);
        if (p == null) return 0;
        Expect(p, "object");
        return p.Value!.GetValue<int>();
    }

    /// <summary>A point stored as the text "x,y" (world units); null when the property is missing or empty.</summary>
    public Vector2? GetPoint(string name)
    {
        var p = Find(name);
        if (p == null) return null;
        if (p.IsPointRead) return p.ReadPoint;
        var text = GetString(name);
        Vector2? read = null;
        if (!string.IsNullOrWhiteSpace(text))
        {
            if (!TiledPoint.TryParse(text, out var point))
                throw new TiledMapException(FileName, $"property '{name}' of {Owner} is \"{text}\", expected a point \"x,y\"");
            read = point;
        }
        p.ReadPoint = read;
        p.IsPointRead = true;
        return read;
    }

    private void Expect(TiledProperty p, string type)
    {
        if (p.Type != type)
            throw new TiledMapException(FileName, $"property '{p.Name}' of {Owner} is of type {p.Type}, expected {type}");
    }

    internal void Replace(TiledProperty property)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i].Name != property.Name) continue;
            _items[i] = property;
            return;
        }
        _items.Add(property);
    }
}

/// <summary>Points written as the text "x,y" with invariant-culture numbers.</summary>
public static class TiledPoint
{
    public static bool TryParse(string text, out Vector2 point)
    {
        point = default;
        int comma = text.IndexOf(',');
        if (comma < 0 || text.IndexOf(',', comma + 1) >= 0) return false;
        const NumberStyles style = NumberStyles.Float;
        if (!float.TryParse(text.AsSpan(0, comma), style, CultureInfo.InvariantCulture, out float x)) return false;
        if (!float.TryParse(text.AsSpan(comma + 1), style, CultureInfo.InvariantCulture, out float y)) return false;
        if (!float.IsFinite(x) || !float.IsFinite(y) || MathF.Abs(x) > TiledLimits.MaxCoordinate || MathF.Abs(y) > TiledLimits.MaxCoordinate) return false;
        point = new Vector2(x, y);
        return true;
    }

    /// <summary>The "x,y" text of a point, short and round-trippable.</summary>
    public static string Format(Vector2 point) =>
        point.X.ToString("R", CultureInfo.InvariantCulture) + "," + point.Y.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>What a sane level file stays within; anything beyond is refused as corrupt.</summary>
public static class TiledLimits
{
    public const long MaxFileBytes = 32L * 1024 * 1024;
    public const double MaxCoordinate = 1_000_000;
    public const double MaxRotation = 3600;
    /// <summary>The fewest pixels to a world unit: even the largest coordinates stay well inside a float.</summary>
    public const double MinPixelsPerUnit = 0.01;
    public const double MaxPixelsPerUnit = 10_000;
    public const int MaxPointsPerObject = 10_000;
    public const int MaxObjects = 100_000;
    public const int MaxLayers = 1_000;
    public const int MaxPropertiesPerOwner = 1_000;
    public const int MaxDepth = 64;
}
