using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lanelight.Engine;

/// <summary>
/// A parsed Tiled map. World units are Tiled pixels divided by the map property "pixelsPerUnit" (default 32),
/// with y flipped, Tiled being y-down. The whole document stays in <see cref="Document"/> so a tool can change
/// properties and write the file back without losing anything.
/// </summary>
public sealed class TiledMap
{
    public const float DefaultPixelsPerUnit = 32f;
    private readonly Dictionary<int, TiledObject> _objectsById = [];

    internal TiledMap(string fileName, JsonObject document)
    {
        FileName = fileName;
        Document = document;
    }

    /// <summary>The file as named when it was read; every message about the map names it.</summary>
    public string FileName { get; }

    public JsonObject Document { get; }
    public float PixelsPerUnit { get; internal set; } = DefaultPixelsPerUnit;
    public List<TiledLayer> Layers { get; } = [];
    public TiledProperties Properties { get; internal set; } = null!;
    public int ObjectCount => _objectsById.Count;

    /// <summary>A point in Tiled pixels to world units.</summary>
    public Vector2 ToWorldPoint(float x, float y) => new(x / PixelsPerUnit, -y / PixelsPerUnit);

    /// <summary>An offset in Tiled pixels to world units (the same flip and scale as a point).</summary>
    public Vector2 ToWorldOffset(float dx, float dy) => new(dx / PixelsPerUnit, -dy / PixelsPerUnit);

    public TiledObject? FindObject(int id) => _objectsById.GetValueOrDefault(id);

    /// <summary>The first layer with this name and type, searching groups depth first; any type when none given.</summary>
    public TiledLayer? FindLayer(string name, string? type = null) => FindLayer(Layers, name, type);

    private static TiledLayer? FindLayer(List<TiledLayer> layers, string name, string? type)
    {
        foreach (var layer in layers)
        {
            if (layer.Name == name && (type == null || layer.Type == type)) return layer;
            var nested = FindLayer(layer.Layers, name, type);
            if (nested != null) return nested;
        }
        return null;
    }

    /// <summary>Every object layer in document order, groups entered depth first.</summary>
    public void GetObjectLayers(List<TiledLayer> results) => CollectObjectLayers(Layers, results);

    private static void CollectObjectLayers(List<TiledLayer> layers, List<TiledLayer> results)
    {
        foreach (var layer in layers)
        {
            if (layer.IsObjectLayer) results.Add(layer);
            CollectObjectLayers(layer.Layers, results);
        }
    }

    /// <summary>The document as JSON text, as Tiled writes it (indented).</summary>
    public string ToJson() => Document.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    /// <summary>Writes the document to a file through a temporary file, so a failed write leaves the old one whole.</summary>
    public void Save(string path)
    {
        string temp = path + ".tmp";
        File.WriteAllText(temp, ToJson());
        File.Move(temp, path, overwrite: true);
    }

    internal bool TryAddObject(TiledObject obj) => _objectsById.TryAdd(obj.Id, obj);

    public override string ToString() => $"Tiled map {FileName}";
}
