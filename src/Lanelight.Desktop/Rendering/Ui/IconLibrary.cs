using System.Numerics;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// One painted layer of an icon: triangles in a unit box centred on the origin (x right, y up) and a shade that
/// multiplies the tint (1 the tint itself, lower darker); an erasing layer cuts its triangles out of what lies below.
/// </summary>
public sealed record IconLayer(Vector2[] Triangles, float Shade, bool Erases = false);

/// <summary>
/// The UI's sprites drawn in code: the world's shapes ("square", "circle", "ring", "diamond", "triangle", "star")
/// and icons made to read at a glance at any size: "coin", "gem", "shield", "boost", "pause", "play", "magnet",
/// "close", "arrow" (pointing right; "arrow-left", "arrow-up", "arrow-down" turn it), "hand" (pointing up, for tap
/// hints) and "check". Each is a few opaque layers painted in order, so one tint colours the whole icon and darker
/// shades draw its detail. Built once.
/// </summary>
public static class IconLibrary
{
    private static readonly Dictionary<string, IconLayer[]> Icons = Build();

    public static bool Contains(string name) => Icons.ContainsKey(name);

    public static bool TryGet(string name, out IconLayer[] layers) => Icons.TryGetValue(name, out layers!);

    /// <summary>Every name drawn in code.</summary>
    public static IEnumerable<string> Names => Icons.Keys;

    private static Dictionary<string, IconLayer[]> Build()
    {
        var icons = new Dictionary<string, IconLayer[]>(StringComparer.OrdinalIgnoreCase);
        foreach (string shape in new[] { "square", "circle", "ring", "diamond", "triangle", "star" })
        {
            ShapeLibrary.TryGet(shape, out var triangles);
            icons[shape] = [new IconLayer(triangles.ToArray(), 1f)];
        }
        icons["coin"] = Coin();
        icons["gem"] = Gem();
        icons["shield"] = Shield();
        icons["boost"] = Boost();
        icons["pause"] = Pause();
        icons["play"] = Play();
        icons["magnet"] = Magnet();
        icons["close"] = Close();
        var arrow = Arrow();
        icons["arrow"] = arrow;
        icons["arrow-up"] = Turned(arrow, MathF.PI * 0.5f);
        icons["arrow-left"] = Turned(arrow, MathF.PI);
        icons["arrow-down"] = Turned(arrow, MathF.PI * 1.5f);
        icons["hand"] = Hand();
        icons["check"] = Check();
        return icons;
    }

    /// <summary>A gold piece: a darker rim, a bright face and an embossed bar.</summary>
    private static IconLayer[] Coin() =>
    [
        new IconBuilder().Disc(Vector2.Zero, 0.48f).Layer(0.7f),
        new IconBuilder().Disc(Vector2.Zero, 0.38f).Layer(1f),
        new IconBuilder().Capsule(new Vector2(0f, -0.16f), new Vector2(0f, 0.16f), 0.07f).Layer(0.7f),
    ];

    /// <summary>A cut stone: a crown of three facets over a pavilion of three, each lit differently.</summary>
    private static IconLayer[] Gem()
    {
        Vector2 t1 = new(-0.21f, 0.34f), t2 = new(0.21f, 0.34f);
        Vector2 g1 = new(-0.48f, 0.1f), g2 = new(0.48f, 0.1f);
        Vector2 c1 = new(-0.16f, 0.1f), c2 = new(0.16f, 0.1f);
        Vector2 bottom = new(0f, -0.46f);
        return
        [
            new IconBuilder().Polygon(g1, c1, t1).Layer(0.82f),
            new IconBuilder().Polygon(c1, c2, t2, t1).Layer(1f),
            new IconBuilder().Polygon(c2, g2, t2).Layer(0.68f),
            new IconBuilder().Polygon(g1, bottom, c1).Layer(0.72f),
            new IconBuilder().Polygon(c1, bottom, c2).Layer(0.9f),
            new IconBuilder().Polygon(c2, bottom, g2).Layer(0.56f),
        ];
    }

    /// <summary>A heater shield, its right half in shade.</summary>
    private static IconLayer[] Shield()
    {
        var outline = new List<Vector2> { new(-0.4f, 0.46f), new(0f, 0.4f), new(0.4f, 0.46f), new(0.4f, 0.08f) };
        IconBuilder.AddQuadratic(outline, new Vector2(0.4f, 0.08f), new Vector2(0.38f, -0.3f), new Vector2(0f, -0.48f), 10);
        IconBuilder.AddQuadratic(outline, new Vector2(0f, -0.48f), new Vector2(-0.38f, -0.3f), new Vector2(-0.4f, 0.08f), 10);
        var right = new List<Vector2> { new(0f, 0.4f), new(0.4f, 0.46f), new(0.4f, 0.08f) };
        IconBuilder.AddQuadratic(right, new Vector2(0.4f, 0.08f), new Vector2(0.38f, -0.3f), new Vector2(0f, -0.48f), 10);
        var inner = new List<Vector2> { new(-0.28f, 0.33f), new(0f, 0.28f), new(0.28f, 0.33f), new(0.28f, 0.07f) };
        IconBuilder.AddQuadratic(inner, new Vector2(0.28f, 0.07f), new Vector2(0.27f, -0.2f), new Vector2(0f, -0.34f), 10);
        IconBuilder.AddQuadratic(inner, new Vector2(0f, -0.34f), new Vector2(-0.27f, -0.2f), new Vector2(-0.28f, 0.07f), 10);
        return
        [
            new IconBuilder().Polygon([.. outline]).Layer(1f),
            new IconBuilder().Polygon([.. right]).Layer(0.78f),
            new IconBuilder().Polygon([.. inner]).Layer(0.9f),
        ];
    }

    /// <summary>A lightning bolt.</summary>
    private static IconLayer[] Boost() =>
    [
        new IconBuilder().Polygon(new(0.16f, 0.5f), new(-0.32f, -0.04f), new(-0.03f, -0.04f), new(-0.16f, -0.5f),
            new(0.32f, 0.1f), new(0.03f, 0.1f)).Layer(1f),
    ];

    private static IconLayer[] Pause() =>
    [
        new IconBuilder()
            .RoundedBox(new Vector2(-0.31f, -0.4f), new Vector2(-0.07f, 0.4f), 0.06f)
            .RoundedBox(new Vector2(0.07f, -0.4f), new Vector2(0.31f, 0.4f), 0.06f)
            .Layer(1f),
    ];

    /// <summary>A right-pointing triangle with rounded corners, moved right so it looks centred.</summary>
    private static IconLayer[] Play() =>
    [
        new IconBuilder().RoundedPolygon(0.07f, new(-0.2f, 0.34f), new(-0.2f, -0.34f), new(0.39f, 0f)).Layer(1f),
    ];

    /// <summary>A horseshoe magnet, open at the top, with its poles in shade.</summary>
    private static IconLayer[] Magnet()
    {
        const float outer = 0.44f, inner = 0.18f, bend = -0.04f, poles = 0.2f;
        Vector2 c = new(0f, bend);
        return
        [
            new IconBuilder()
                .Ring(c, inner, outer, MathF.PI, MathF.Tau)
                .Box(new Vector2(-outer, bend), new Vector2(-inner, 0.46f))
                .Box(new Vector2(inner, bend), new Vector2(outer, 0.46f))
                .Layer(1f),
            new IconBuilder()
                .Box(new Vector2(-outer, poles), new Vector2(-inner, 0.46f))
                .Box(new Vector2(inner, poles), new Vector2(outer, 0.46f))
                .Layer(0.55f),
            new IconBuilder()
                .Box(new Vector2(-outer - 0.01f, poles - 0.035f), new Vector2(-inner + 0.01f, poles))
                .Box(new Vector2(inner - 0.01f, poles - 0.035f), new Vector2(outer + 0.01f, poles))
                .Layer(0f, erases: true),
        ];
    }

    private static IconLayer[] Close() =>
    [
        new IconBuilder()
            .Capsule(new Vector2(-0.3f, -0.3f), new Vector2(0.3f, 0.3f), 0.09f)
            .Capsule(new Vector2(-0.3f, 0.3f), new Vector2(0.3f, -0.3f), 0.09f)
            .Layer(1f),
    ];

    private static IconLayer[] Arrow() =>
    [
        new IconBuilder()
            .Capsule(new Vector2(-0.38f, 0f), new Vector2(0.1f, 0f), 0.1f)
            .RoundedPolygon(0.06f, new(0.0f, 0.32f), new(0.38f, 0f), new(0.0f, -0.32f))
            .Layer(1f),
    ];

    /// <summary>A hand pointing up with its index finger: curled fingers, a thumb, and a cuff at the wrist.</summary>
    private static IconLayer[] Hand() =>
    [
        new IconBuilder()
            .RoundedBox(new Vector2(-0.21f, -0.34f), new Vector2(0.27f, 0.06f), 0.12f)
            .Capsule(new Vector2(-0.12f, -0.05f), new Vector2(-0.12f, 0.38f), 0.085f)
            .Disc(new Vector2(0.0f, 0.05f), 0.075f)
            .Disc(new Vector2(0.1f, 0.04f), 0.072f)
            .Disc(new Vector2(0.195f, 0.02f), 0.068f)
            .Capsule(new Vector2(-0.2f, -0.16f), new Vector2(-0.34f, 0.02f), 0.07f)
            .Layer(1f),
        new IconBuilder()
            .Capsule(new Vector2(-0.04f, -0.02f), new Vector2(-0.04f, 0.07f), 0.012f)
            .Capsule(new Vector2(0.05f, -0.03f), new Vector2(0.05f, 0.06f), 0.012f)
            .Capsule(new Vector2(0.148f, -0.04f), new Vector2(0.148f, 0.045f), 0.012f)
            .Layer(0.7f),
        new IconBuilder().RoundedBox(new Vector2(-0.2f, -0.5f), new Vector2(0.26f, -0.37f), 0.03f).Layer(0.72f),
    ];

    private static IconLayer[] Check() =>
    [
        new IconBuilder()
            .Capsule(new Vector2(-0.34f, 0.02f), new Vector2(-0.1f, -0.24f), 0.09f)
            .Capsule(new Vector2(-0.1f, -0.24f), new Vector2(0.38f, 0.3f), 0.09f)
            .Layer(1f),
    ];

    private static IconLayer[] Turned(IconLayer[] layers, float angle)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        var turned = new IconLayer[layers.Length];
        for (int l = 0; l < layers.Length; l++)
        {
            var source = layers[l].Triangles;
            var points = new Vector2[source.Length];
            for (int i = 0; i < source.Length; i++)
                points[i] = new Vector2(source[i].X * cos - source[i].Y * sin, source[i].X * sin + source[i].Y * cos);
            turned[l] = layers[l] with { Triangles = points };
        }
        return turned;
    }
}
