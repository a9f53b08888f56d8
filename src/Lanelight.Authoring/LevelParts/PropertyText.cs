using System.Globalization;
using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Authoring.LevelParts;

/// <summary>How route values are written into a file and shown in messages. Points are rounded to thousandths so a bake writes the same text every time.</summary>
internal static class PropertyText
{
    public const int PointDecimals = 3;

    public static Vector2 Round(Vector2 p) => new(Round(p.X), Round(p.Y));

    /// <summary>"x,y" with at most three decimals, never "-0".</summary>
    public static string Point(Vector2 p)
    {
        var r = Round(p);
        return Number(r.X) + "," + Number(r.Y);
    }

    public static string Bool(bool value) => value ? "true" : "false";

    public static string Object(TiledMap map, int id)
    {
        if (id == 0) return "none";
        var obj = map.FindObject(id);
        return obj == null ? $"object {id}" : obj.ToString();
    }

    private static float Round(float value)
    {
        float rounded = (float)Math.Round(value, PointDecimals, MidpointRounding.ToEven);
        return rounded == 0f ? 0f : rounded;
    }

    private static string Number(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
