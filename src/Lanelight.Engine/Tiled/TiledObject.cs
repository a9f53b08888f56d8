using System.Numerics;
using System.Text.Json.Nodes;

namespace Lanelight.Engine;

/// <summary>The shape of a Tiled object, from the fields it carries.</summary>
public enum TiledShape { Rectangle, Ellipse, Point, Polygon, Polyline, Tile, Text }

/// <summary>
/// One object of an object layer. Raw fields are in Tiled pixels (y down); the World* members give world units
/// (pixels divided by the map's pixels per unit, y up).
/// </summary>
public sealed class TiledObject
{
    internal TiledObject(TiledMap map, TiledLayer layer, JsonObject json)
    {
        Map = map;
        Layer = layer;
        Json = json;
    }

    public TiledMap Map { get; }
    public TiledLayer Layer { get; }

    /// <summary>The object's entry in the document, for tools that write the file back.</summary>
    public JsonObject Json { get; }

    public int Id { get; internal set; }
    public string Name { get; internal set; } = "";

    /// <summary>The object's type, or its class where the file says "class" instead.</summary>
    public string Type { get; internal set; } = "";

    public TiledShape Shape { get; internal set; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Width { get; internal set; }
    public float Height { get; internal set; }

    /// <summary>Degrees clockwise on screen, as Tiled stores it.</summary>
    public float Rotation { get; internal set; }

    public bool Visible { get; internal set; } = true;

    /// <summary>Polyline or polygon points in pixels, relative to <see cref="X"/>, <see cref="Y"/>; empty for other shapes.</summary>
    public IReadOnlyList<Vector2> PixelPoints { get; internal set; } = [];

    public TiledProperties Properties { get; internal set; } = null!;

    /// <summary>The object's position in world units, within its layer.</summary>
    public Vector2 WorldPosition => Map.ToWorldPoint(X, Y);

    /// <summary>Rotation about z in degrees, counter-clockwise (y up).</summary>
    public float WorldRotation => Rotation == 0f ? 0f : -Rotation;

    /// <summary>Width and height in world units.</summary>
    public Vector2 WorldSize => new(Width / Map.PixelsPerUnit, Height / Map.PixelsPerUnit);

    /// <summary>The centre of a rectangle or ellipse relative to its position (its top-left corner), in world units.</summary>
    public Vector2 LocalCenter => new(Width * 0.5f / Map.PixelsPerUnit, -Height * 0.5f / Map.PixelsPerUnit);

    /// <summary>Polyline or polygon points in world units, relative to the object's position.</summary>
    public Vector2[] GetLocalPoints()
    {
        var points = new Vector2[PixelPoints.Count];
        for (int i = 0; i < points.Length; i++) points[i] = Map.ToWorldOffset(PixelPoints[i].X, PixelPoints[i].Y);
        return points;
    }

    public bool GetBool(string name, bool fallback = false) => Properties.GetBool(name, fallback);
    public int GetInt(string name, int fallback = 0) => Properties.GetInt(name, fallback);
    public float GetFloat(string name, float fallback = 0f) => Properties.GetFloat(name, fallback);
    public string? GetString(string name, string? fallback = null) => Properties.GetString(name, fallback);
    public int GetObjectId(string name) => Properties.GetObjectId(name);
    public Vector2? GetPoint(string name) => Properties.GetPoint(name);

    /// <summary>Sets a custom property in the document and in <see cref="Properties"/>, keeping everything else.</summary>
    public void SetProperty(string name, string type, JsonNode? value)
    {
        // Checked before the document changes, so a bad value leaves the file as it was.
        var candidate = new JsonObject { ["name"] = name, ["type"] = type, ["value"] = value == null ? null : JsonNode.Parse(value.ToJsonString()) };
        TiledMapReader.ReadProperty(candidate, Map.FileName, Properties.Owner);
        var json = TiledWriter.SetProperty(Json, name, type, value);
        Properties.Replace(TiledMapReader.ReadProperty(json, Map.FileName, Properties.Owner));
    }

    public void SetBool(string name, bool value) => SetProperty(name, "bool", JsonValue.Create(value));
    public void SetFloat(string name, float value) => SetProperty(name, "float", JsonValue.Create((double)value));
    public void SetString(string name, string value) => SetProperty(name, "string", JsonValue.Create(value));
    public void SetObjectId(string name, int objectId) => SetProperty(name, "object", JsonValue.Create(objectId));
    public void SetPoint(string name, Vector2 point) => SetString(name, TiledPoint.Format(point));

    public override string ToString() => $"object {Id} '{Name}'";
}
