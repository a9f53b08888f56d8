using System.Globalization;
using System.Text.Json.Nodes;

namespace Lanelight.Benchmarks;

/// <summary>
/// A level part ten times the size of a hand-made one, written as a Tiled map: 15 columns of straight circuits 1.5
/// units apart, each column a circuit every other row of 20, so 150 circuits. Neighbouring columns are staggered by a
/// row, so every circuit overlaps the two beside it. The route zig-zags between the two middle columns from the
/// first row to the last; the other columns are ordinary, inversion and weak circuits off the route. Every circuit is
/// long enough for a row of coins.
/// </summary>
public static class LargePart
{
    public const int Columns = 15;
    public const int Rows = 20;
    private const int PixelsPerUnit = 32;
    private const float ColumnSpacing = 1.5f;
    private const float RowStep = 8f;
    private const float CircuitLength = 12f;

    /// <summary>Where the route switches, up from a circuit's start; inside the overlap with the next row.</summary>
    private const float SwitchAlong = 9f;

    private static readonly string[] OffRouteKinds = ["Circuit", "InversionCircuit", "WeakCircuit"];

    /// <summary>Writes the part to <paramref name="path"/> and returns the path.</summary>
    public static string Write(string path)
    {
        File.WriteAllText(path, Build().ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = false }));
        return path;
    }

    /// <summary>A fresh file in the temporary folder.</summary>
    public static string WriteToTemp() =>
        Write(Path.Combine(Path.GetTempPath(), $"largepart-{Guid.NewGuid():N}.tmj"));

    private static int RouteColumn(int row) => row % 2 == 0 ? Columns / 2 + 1 : Columns / 2;

    private static JsonObject Build()
    {
        var objects = new JsonArray();
        var ids = new Dictionary<(int Column, int Row), int>();
        int nextId = 1;
        for (int column = 0; column < Columns; column++)
            for (int row = column % 2; row < Rows; row += 2)
                ids[(column, row)] = nextId++;

        float height = Rows * RowStep + CircuitLength;
        foreach (var ((column, row), id) in ids)
        {
            bool onRoute = RouteColumn(row) == column;
            var properties = new JsonArray();
            if (onRoute)
            {
                if (row == 0) properties.Add(Property("isLevelPartStart", "bool", true));
                if (row == Rows - 1) properties.Add(Property("isLevelPartEnd", "bool", true));
                properties.Add(Property("isMainPath", "bool", true));
                if (row > 0) properties.Add(Property("prevCircuit", "object", ids[(RouteColumn(row - 1), row - 1)]));
                if (row < Rows - 1)
                {
                    int next = RouteColumn(row + 1);
                    properties.Add(Property("nextCircuit", "object", ids[(next, row + 1)]));
                    properties.Add(Property("switchStartPoint", "string", Point(0f, SwitchAlong)));
                    properties.Add(Property("switchEndPoint", "string", Point((next - column) * ColumnSpacing, SwitchAlong)));
                }
            }
            string kind = onRoute ? "Circuit" : OffRouteKinds[column % OffRouteKinds.Length];
            float x = 4f + column * ColumnSpacing;
            float y = height - row * RowStep; // Tiled is y-down: the track runs up the map
            objects.Add(new JsonObject
            {
                ["id"] = id,
                ["name"] = $"{kind}{id}",
                ["type"] = kind,
                ["x"] = x * PixelsPerUnit,
                ["y"] = y * PixelsPerUnit,
                ["width"] = 0,
                ["height"] = 0,
                ["rotation"] = 0,
                ["visible"] = true,
                ["polyline"] = new JsonArray(Vertex(0f, 0f), Vertex(0f, -CircuitLength * PixelsPerUnit)),
                ["properties"] = properties,
            });
        }

        return new JsonObject
        {
            ["type"] = "map",
            ["version"] = "1.10",
            ["tiledversion"] = "1.10.2",
            ["orientation"] = "orthogonal",
            ["renderorder"] = "right-down",
            ["infinite"] = false,
            ["width"] = (int)(Columns * ColumnSpacing + 8),
            ["height"] = (int)height + 4,
            ["tilewidth"] = PixelsPerUnit,
            ["tileheight"] = PixelsPerUnit,
            ["nextlayerid"] = 2,
            ["nextobjectid"] = nextId,
            ["tilesets"] = new JsonArray(),
            ["properties"] = new JsonArray(Property("pixelsPerUnit", "int", PixelsPerUnit)),
            ["layers"] = new JsonArray(new JsonObject
            {
                ["id"] = 1,
                ["name"] = "Level",
                ["type"] = "objectgroup",
                ["draworder"] = "topdown",
                ["opacity"] = 1,
                ["visible"] = true,
                ["x"] = 0,
                ["y"] = 0,
                ["objects"] = objects,
            }),
        };
    }

    private static JsonObject Property(string name, string type, JsonNode value) =>
        new() { ["name"] = name, ["type"] = type, ["value"] = value };

    private static JsonObject Vertex(float x, float y) => new() { ["x"] = x, ["y"] = y };

    private static string Point(float x, float y) =>
        string.Create(CultureInfo.InvariantCulture, $"{x},{y}");
}
